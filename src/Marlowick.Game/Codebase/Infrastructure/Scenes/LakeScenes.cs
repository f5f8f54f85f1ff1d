using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes
{
    /// <summary>
    /// The lake scenes: one per lake (named after its identifier) and the championship lake. Each carries the
    /// cameras, the light and sky of its look, the water with its trigger volume, the far shore, the rig with
    /// its tagged nodes and the preview point.
    /// </summary>
    public sealed class LakeScenes : IContentModule
    {
        /// <summary>The viewer stands on the near bank: the cast bobber and the pulled-out rig both stay in frame.</summary>
        public static readonly Vector3 CameraPosition = new(-24f, 13.2f, 0.17f);
        public const float CameraPitch = 19f;
        public const float CameraFieldOfView = 46f;

        /// <summary>Where the rig rests before the first cast sets it on its rod's cast point.</summary>
        public static readonly Vector3 RigStart = new(4f, 0f, 0f);

        /// <summary>The tip of the angler's rod, just above the top of the view: the line comes down from there.</summary>
        public static readonly Vector3 RodTip = new(-17.4f, 16.8f, 0.9f);

        /// <summary>The 3D preview is built far from the lake, out of the main camera's sight.</summary>
        public static readonly Vector3 PreviewPoint = new(0f, -400f, 0f);

        public const float FarShoreX = 92f;
        public const float WaterDepth = 6f;

        public int Order => 20;

        public void Register()
        {
            foreach (var id in Enum.GetValues<LevelID>())
            {
                if (id == LevelID.ChampionShip) continue;
                var lake = id;
                SceneManager.Register(lake.ToString(), scene => BuildLake(scene, lake, LakeLook.For(lake)));
            }
            SceneManager.Register(LoadChampionShipState.SceneName, scene => BuildChampionShip(scene, LakeLook.For(LevelID.ChampionShip)));
        }

        /// <summary>A single-player lake: world, rig and the splash of the cast.</summary>
        public static void BuildLake(Scene scene, LevelID lake, LakeLook look)
        {
            BuildWorld(scene, lake, look);
            var rig = Templates.Get(RigTemplates.RIG_TEMPLATE).Instantiate();
            rig.transform.position = RigStart;
            new GameObject("LakeEffects").AddComponent<CastSplash>();
            new GameObject(FishingLine.ROD_TIP_NAME).transform.position = RodTip;
        }

        /// <summary>The championship lake: the same world with the four seats marked on the water.</summary>
        public static void BuildChampionShip(Scene scene, LakeLook look)
        {
            BuildWorld(scene, LevelID.ChampionShip, look);
            string[] seats =
            {
                Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG, Constants.CHAMPIONSHIP_PLAYER_1_TAG,
                Constants.CHAMPIONSHIP_PLAYER_2_TAG, Constants.CHAMPIONSHIP_PLAYER_3_TAG,
            };
            for (int i = 0; i < seats.Length; i++)
                new GameObject(seats[i]) { tag = seats[i] }.transform.position = new Vector3(5f + 2.5f * i, 0f, (i - 1.5f) * 3.2f);
        }

        private static void BuildWorld(Scene scene, LevelID lake, LakeLook look)
        {
            var rs = scene.RenderSettings;
            rs.skyTopColor = look.SkyTop;
            rs.skyHorizonColor = look.SkyHorizon;
            rs.ambientLight = look.Ambient;
            rs.fog = look.Fog;
            rs.fogColor = look.FogColor;
            rs.fogDensity = look.FogDensity;

            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            var camera = cam.AddComponent<Camera>();
            camera.fieldOfView = CameraFieldOfView;
            camera.nearClipPlane = 0.3f;
            camera.farClipPlane = 600f;
            camera.cullingMask = ~(1 << LayerMask.NameToLayer("ShopItem") | 1 << LayerMask.NameToLayer("Preview"));
            cam.transform.position = CameraPosition;
            cam.transform.rotation = MathEx.FromEulerDegrees(CameraPitch, 90f, 0f);

            var ui = new GameObject("UICamera") { tag = Constants.UI_CAMERA_TAG };
            var uiCam = ui.AddComponent<Camera>();
            uiCam.uiOnly = true;
            uiCam.clearFlags = CameraClearFlags.Depth;
            uiCam.depth = 10;

            var sun = new GameObject("Sun");
            var light = sun.AddComponent<Light>();
            light.color = look.Sun;
            light.intensity = look.SunIntensity;
            sun.transform.rotation = MathEx.FromEulerDegrees(look.SunElevation, 120f, 0f);

            new GameObject("PreviewInitialPoint") { tag = Constants.PREVIEW_INITIAL_POINT_TAG }.transform.position = PreviewPoint;

            BuildWater(look);
            LakeScenery.Build(look, (int)lake);
        }

        /// <summary>
        /// The lake surface: deep and clear near the bank, paler towards the far shore where it mirrors the sky,
        /// with a little unevenness so it never reads as a flat sheet.
        /// </summary>
        public static Mesh WaterMesh(LakeLook look)
        {
            var mesh = MeshFactory.Plane(FarShoreX + 80f, 400f, 48, 24);
            var colors = new Color[mesh.vertices.Length];
            var near = Color.Lerp(look.Water, Color.black, 0.08f);
            var far = Color.Lerp(look.Water, look.SkyHorizon, 0.55f);
            for (int i = 0; i < colors.Length; i++)
            {
                var v = mesh.vertices[i];
                // The mesh is centred on the lake; x runs from the near bank to the far shore.
                float t = MathEx.Clamp01((v.X + (FarShoreX + 80f) / 2f - 24f) / (FarShoreX + 10f));
                float shade = 1f + 0.035f * MathF.Sin(v.X * 0.9f + v.Z * 0.35f) * MathF.Cos(v.Z * 0.6f);
                colors[i] = Color.Lerp(near, far, t * t) * shade;
            }
            mesh.colors = colors;
            mesh.MarkChanged();
            return mesh;
        }

        private static void BuildWater(LakeLook look)
        {
            var water = new GameObject("Water") { tag = ColliderBobber.WATER_TRIGGER_TAG, layer = LayerMask.NameToLayer("Water") };
            water.transform.position = new Vector3(FarShoreX / 2f, 0f, 0f);
            var trigger = water.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.center = new Vector3(0, -WaterDepth / 2f, 0);
            trigger.size = new Vector3(FarShoreX + 80f, WaterDepth, 400f);
            var r = water.AddComponent<MeshRenderer>();
            r.mesh = WaterMesh(look);
            r.castShadows = false;
            r.sharedMaterial = new Material("Water") { color = Color.white.WithAlpha(0.94f), blend = BlendMode.Transparent, unlit = true };
            // The lake bed darkens what lies deep under the surface (the hook and bait between casts).
            var bed = new GameObject("LakeBed");
            bed.transform.position = new Vector3(FarShoreX / 2f, -WaterDepth, 0f);
            var br = bed.AddComponent<MeshRenderer>();
            br.mesh = MeshFactory.Plane(FarShoreX + 80f, 400f);
            br.sharedMaterial = new Material("LakeBed") { color = look.Water * 0.35f };
        }
    }
}
