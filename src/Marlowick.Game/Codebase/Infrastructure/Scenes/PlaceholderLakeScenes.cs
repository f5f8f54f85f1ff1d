using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes
{
    /// <summary>
    /// Simple lake scenes (sky, water, light and the tagged rig nodes) so that every lake can be loaded.
    /// </summary>
    public sealed class PlaceholderLakeScenes : IContentModule
    {
        public int Order => 20;

        public void Register()
        {
            foreach (var id in Enum.GetValues<LevelID>())
            {
                var look = id == LevelID.ChampionShip ? new Color(0.15f, 0.45f, 0.6f)
                    : id >= LevelID.Level_Asia_1 ? new Color(0.1f, 0.5f, 0.45f) : new Color(0.12f, 0.35f, 0.55f);
                SceneManager.Register(id.ToString(), scene => Build(scene, look));
            }
        }

        private static void Build(Scene scene, Color water)
        {
            scene.RenderSettings.skyTopColor = new Color(0.35f, 0.62f, 0.92f);
            scene.RenderSettings.skyHorizonColor = new Color(0.82f, 0.9f, 0.97f);

            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            var camera = cam.AddComponent<Camera>();
            camera.fieldOfView = 50;
            cam.transform.position = new Vector3(-20f, 13f, 0f);
            cam.transform.LookAt(new Vector3(4f, 0f, 0f));

            var ui = new GameObject("UICamera") { tag = Constants.UI_CAMERA_TAG };
            var uiCam = ui.AddComponent<Camera>();
            uiCam.uiOnly = true;
            uiCam.clearFlags = CameraClearFlags.Depth;
            uiCam.depth = 10;

            var sun = new GameObject("Sun");
            sun.AddComponent<Light>().intensity = 1.1f;
            sun.transform.rotation = MathEx.FromEulerDegrees(50, -30, 0);

            var waterObj = new GameObject("Water");
            waterObj.tag = Logic.ColliderBobber.WATER_TRIGGER_TAG;
            var waterTrigger = waterObj.AddComponent<BoxCollider>();
            waterTrigger.isTrigger = true;
            waterTrigger.center = new Vector3(0, -1, 0);
            waterTrigger.size = new Vector3(120, 2, 120);
            var wr = waterObj.AddComponent<MeshRenderer>();
            wr.mesh = MeshFactory.Plane(120, 120, 8, 8);
            wr.sharedMaterial = new Material("Water") { color = water };

            var shore = new GameObject("Shore");
            var sr = shore.AddComponent<MeshRenderer>();
            sr.mesh = MeshFactory.Box(new Vector3(30, 2, 140));
            sr.sharedMaterial = new Material("Grass") { color = new Color(0.3f, 0.55f, 0.25f) };
            shore.transform.position = new Vector3(-38, 0.2f, 0);

            var rig = new GameObject("FishingMainObject") { tag = Constants.FISHING_MAIN_OBJECT_TAG };
            rig.transform.position = new Vector3(3, 0, 0);
            var anchor = new GameObject("AnchorForFloat", rig.transform) { tag = Constants.ANCHOR_FOR_FLOAT_TAG };
            var floatContainer = new GameObject("FloatContainer", anchor.transform) { tag = Constants.FLOAT_CONTAINER_TAG };
            floatContainer.AddComponent<Rigidbody>().isKinematic = true;
            floatContainer.AddComponent<ConfigurableJoint>();
            floatContainer.AddComponent<Buoyancy>();
            floatContainer.AddComponent<Logic.CenterMass>().centerOfMass = new Vector3(0, -0.1f, 0);
            var bobber = new GameObject("Bobber", floatContainer.transform);
            bobber.AddComponent<SphereCollider>().radius = 0.18f;
            bobber.AddComponent<Logic.ColliderBobber>();
            var br = bobber.AddComponent<MeshRenderer>();
            br.mesh = MeshFactory.Sphere(0.18f);
            br.sharedMaterial = new Material("Bobber") { color = new Color(0.95f, 0.25f, 0.2f) };
            new GameObject("LineContainer", rig.transform) { tag = Constants.LINE_CONTAINER_TAG };
            new GameObject("HookContainer", rig.transform) { tag = Constants.HOOK_CONTAINER_TAG }.transform.localPosition = new Vector3(0, -1.2f, 0);
            new GameObject("FishContainer", rig.transform) { tag = Constants.FISH_CONTAINER_TAG };
        }
    }
}
