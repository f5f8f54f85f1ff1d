using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes;

/// <summary>
/// The lake scenes: one per lake (named after its identifier) and the championship lake. Each carries the
/// cameras, the light and sky of its look, the water with its trigger volume, the far shore, the rig with
/// its tagged nodes and the preview point.
/// </summary>
public sealed class LakeScenes : IContentModule
{
    /// <summary>The viewer stands on the near bank: the cast bobber and the pulled-out rig both stay in frame.</summary>
    public static readonly Vector3 CameraPosition = new(-24f, 11.6f, 0.17f);
    public const float CameraPitch = 14f;
    public const float CameraFieldOfView = 46f;

    /// <summary>Where the rig is built; the fishing loop sets it on the selected rod's cast point as it starts.</summary>
    public static readonly Vector3 RigStart = new(4f, 0f, 0f);

    /// <summary>The tip of the angler's rod, just above the top of the view: the line comes down from there.</summary>
    public static readonly Vector3 RodTip = new(-17.4f, 16.8f, 0.9f);

    /// <summary>The 3D preview is built far from the lake, out of the main camera's sight.</summary>
    public static readonly Vector3 PreviewPoint = new(0f, -400f, 0f);

    public const float WaterDepth = 6f;

    public int Order => 20;

    public void Register()
    {
        foreach (var id in Enum.GetValues<LevelID>())
        {
            if (id == LevelID.ChampionShip) continue;
            var lake = id;
            SceneManager.Register(lake.ToString(), scene => BuildLake(scene, lake));
        }
        SceneManager.Register(LoadChampionShipState.SceneName, BuildChampionShip);
    }

    /// <summary>A single-player lake: world, rig and the splash of the cast.</summary>
    public static void BuildLake(Scene scene, LevelID lake)
    {
        BuildWorld(scene, lake);
        var rig = Templates.Get(RigTemplates.RIG_TEMPLATE).Instantiate();
        rig.transform.position = RigStart;
        new GameObject("LakeEffects").AddComponent<CastSplash>();
        new GameObject(FishingLine.ROD_TIP_NAME).transform.position = RodTip;
    }

    /// <summary>The championship lake: the same world with the four seats marked on the water.</summary>
    public static void BuildChampionShip(Scene scene)
    {
        BuildWorld(scene, LevelID.ChampionShip);
        string[] seats =
        {
            Constants.CHAMPIONSHIP_PLAYER_MYSELF_TAG, Constants.CHAMPIONSHIP_PLAYER_1_TAG,
            Constants.CHAMPIONSHIP_PLAYER_2_TAG, Constants.CHAMPIONSHIP_PLAYER_3_TAG,
        };
        for (int i = 0; i < seats.Length; i++)
            new GameObject(seats[i]) { tag = seats[i] }.transform.position = new Vector3(5f + 2.5f * i, 0f, (i - 1.5f) * 3.2f);
    }

    internal static void BuildWorld(Scene scene, LevelID lake)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = CameraFieldOfView;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 900f;
        camera.cullingMask = ~(1 << LayerMask.NameToLayer("ShopItem") | 1 << LayerMask.NameToLayer("Preview"));
        cam.transform.position = CameraPosition;
        cam.transform.rotation = MathEx.FromEulerDegrees(CameraPitch, 90f, 0f);

        var ui = new GameObject("UICamera") { tag = Constants.UI_CAMERA_TAG };
        var uiCam = ui.AddComponent<Camera>();
        uiCam.uiOnly = true;
        uiCam.clearFlags = CameraClearFlags.Depth;
        uiCam.depth = 10;

        new GameObject("PreviewInitialPoint") { tag = Constants.PREVIEW_INITIAL_POINT_TAG }.transform.position = PreviewPoint;

        // The lake's own look: sky, sun, shore, water, hills and plants. A lake without one still fishes
        // on plain water under a plain sky.
        if (Art.LakeScenery.BuildFor(lake, Layout) == null) BuildPlainWater(scene);
        BuildWaterTrigger();
    }

    /// <summary>Where the scenery lays the lake: the viewer on the near bank, the far shore beyond the cast.</summary>
    public static readonly Art.LakeLayout Layout = new()
    {
        Centre = new Vector3(32f, 0f, 0f),
        RadiusX = 56f,
        RadiusZ = 50f,
        Angler = new Vector3(CameraPosition.X, 0f, 0f),
        Eye = CameraPosition,
        HighestSeen = CameraFieldOfView / 2f - CameraPitch,
        LowestSeen = CameraFieldOfView / 2f + CameraPitch,
    };

    /// <summary>The volume under the lake's surface that tells the bobber it is in the water.</summary>
    private static void BuildWaterTrigger()
    {
        var water = new GameObject("WaterVolume") { tag = ColliderBobber.WATER_TRIGGER_TAG, layer = LayerMask.NameToLayer("Water") };
        water.transform.position = Layout.Centre;
        var trigger = water.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, -WaterDepth / 2f, 0);
        trigger.size = new Vector3(Layout.RadiusX * 2.8f, WaterDepth, Layout.RadiusZ * 2.8f);
    }

    private static void BuildPlainWater(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = MathEx.FromEulerDegrees(45f, 120f, 0f);
        var water = new GameObject("Water");
        water.transform.position = Layout.Centre;
        var r = water.AddComponent<MeshRenderer>();
        r.mesh = MeshFactory.Plane(Layout.RadiusX * 2.8f, Layout.RadiusZ * 2.8f, 8, 8);
        r.sharedMaterial = new Material("Water") { color = new Color(0.12f, 0.36f, 0.5f), unlit = true };
    }
}
