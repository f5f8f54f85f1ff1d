/*
 * Registers one builder per LevelID, differing only in scene name and the water colour passed in.
 * Build sets the sky and fog, then creates the cameras, sun, water, scenery and the rig's empty
 * nodes. The rig nodes carry tags so that other code can find them, which makes tags and parent
 * links the part to preserve. BuildScenery places its pieces from a fixed number sequence through
 * Part, which creates one object per piece.
 */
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
                // ChampionShip is tested first so that its own colour wins whatever its enum
                // value. The next test compares enum values, so a lake added at or after
                // Level_Asia_1 gets the green water.
                var look = id == LevelID.ChampionShip ? new Color(0.15f, 0.45f, 0.6f)
                    : id >= LevelID.Level_Asia_1 ? new Color(0.1f, 0.5f, 0.45f) : new Color(0.12f, 0.35f, 0.55f);
                // The colour is declared inside the loop, so each lambda captures its own and
                // keeps it until the scene is built.
                SceneManager.Register(id.ToString(), scene => Build(scene, look));
            }
        }

        private static void Build(Scene scene, Color water)
        {
            var look = scene.RenderSettings;
            look.skyTopColor = new Color(0.30f, 0.55f, 0.88f);
            look.skyHorizonColor = new Color(0.80f, 0.88f, 0.95f);
            look.ambientLight = new Color(0.42f, 0.45f, 0.52f);
            // Distance fades into the horizon colour, so the far shore melts into the sky.
            look.fog = true;
            // Copied from the horizon colour, so it must be set after that colour; changing the
            // horizon later would not update the fog.
            look.fogColor = look.skyHorizonColor;
            look.fogDensity = 0.004f;

            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            var camera = cam.AddComponent<Camera>();
            camera.fieldOfView = 50;
            camera.farClipPlane = 900;
            cam.transform.position = new Vector3(-20f, 13f, 0f);
            // The position has to be set before this call, because the direction is worked out
            // from where the camera stands.
            cam.transform.LookAt(new Vector3(4f, 0f, 0f));

            var ui = new GameObject("UICamera") { tag = Constants.UI_CAMERA_TAG };
            var uiCam = ui.AddComponent<Camera>();
            uiCam.uiOnly = true;
            // Clearing depth alone leaves the main camera's picture in place beneath the
            // interface.
            uiCam.clearFlags = CameraClearFlags.Depth;
            uiCam.depth = 10;

            var sun = new GameObject("Sun");
            var light = sun.AddComponent<Light>();
            light.intensity = 0.85f;
            light.color = new Color(1f, 0.96f, 0.88f);
            sun.transform.rotation = MathEx.FromEulerDegrees(50, -30, 0);

            var waterObj = new GameObject("Water");
            waterObj.tag = Logic.ColliderBobber.WATER_TRIGGER_TAG;
            var waterTrigger = waterObj.AddComponent<BoxCollider>();
            waterTrigger.isTrigger = true;
            waterTrigger.center = new Vector3(0, -1, 0);
            waterTrigger.size = new Vector3(120, 2, 120);
            var wr = waterObj.AddComponent<MeshRenderer>();
            // With the object at x 200, the 900-wide plane runs from -250 to 650, under the near
            // bank and past the hills.
            wr.mesh = MeshFactory.Plane(900, 900, 8, 8);
            wr.sharedMaterial = new Material("Water") { color = water };
            waterObj.transform.position = new Vector3(200, 0, 0);

            BuildScenery(water);
            var rig = new GameObject("FishingMainObject") { tag = Constants.FISHING_MAIN_OBJECT_TAG };
            rig.transform.position = new Vector3(3, 0, 0);
            // The float hangs below this anchor, while the line, hook and fish containers hang
            // directly on the rig, so moving the anchor moves the float alone.
            var anchor = new GameObject("AnchorForFloat", rig.transform) { tag = Constants.ANCHOR_FOR_FLOAT_TAG };
            var floatContainer = new GameObject("FloatContainer", anchor.transform) { tag = Constants.FLOAT_CONTAINER_TAG };
            floatContainer.AddComponent<Rigidbody>().isKinematic = true;
            floatContainer.AddComponent<ConfigurableJoint>();
            floatContainer.AddComponent<Buoyancy>();
            floatContainer.AddComponent<Logic.CenterMass>().centerOfMass = new Vector3(0, -0.1f, 0);
            var bobber = new GameObject("Bobber", floatContainer.transform);
            // Same radius as the visible sphere below, so contact matches what is seen; change
            // both together.
            bobber.AddComponent<SphereCollider>().radius = 0.18f;
            bobber.AddComponent<Logic.ColliderBobber>();
            var br = bobber.AddComponent<MeshRenderer>();
            br.mesh = MeshFactory.Sphere(0.18f);
            br.sharedMaterial = new Material("Bobber") { color = new Color(0.95f, 0.25f, 0.2f) };
            new GameObject("LineContainer", rig.transform) { tag = Constants.LINE_CONTAINER_TAG };
            new GameObject("HookContainer", rig.transform) { tag = Constants.HOOK_CONTAINER_TAG }.transform.localPosition = new Vector3(0, -1.2f, 0);
            new GameObject("FishContainer", rig.transform) { tag = Constants.FISH_CONTAINER_TAG };
        }
            /// <summary>The near bank with a jetty, reeds and lily pads, and a far shore of hills and trees.</summary>
        private static void BuildScenery(Color water)
        {
            // Materials are created once here and shared by all pieces of a kind, so recolouring
            // one recolours the whole group.
            var grass = new Material("Grass") { color = new Color(0.34f, 0.58f, 0.26f) };
            var darkGrass = new Material("FarShore") { color = new Color(0.22f, 0.42f, 0.22f) };
            var pine = new Material("Pine") { color = new Color(0.12f, 0.32f, 0.18f) };
            var wood = new Material("Wood") { color = new Color(0.55f, 0.38f, 0.22f) };
            var reed = new Material("Reed") { color = new Color(0.48f, 0.55f, 0.25f) };
            var pad = new Material("LilyPad") { color = new Color(0.25f, 0.55f, 0.25f) };
            var flower = new Material("Flower") { color = new Color(1f, 0.62f, 0.78f) };

            // Spans x from -38 to -8 with its top at 1.2. The jetty starts at -10, so it overlaps
            // the bank by 2 before reaching out over the water.
            Part("Shore", MeshFactory.Box(new Vector3(30, 2, 160)), grass, new Vector3(-23, 0.2f, 0));
            Part("Jetty", MeshFactory.Box(new Vector3(7, 0.3f, 2.2f)), wood, new Vector3(-6.5f, 0.9f, -7.5f));
            for (int i = 0; i < 3; i++)
                Part("JettyPost", MeshFactory.Cylinder(0.16f, 0.16f, 2.2f, 8), wood, new Vector3(-8.5f + i * 2.6f, 0, -8.5f + (i % 2) * 2));

            // A fixed pseudo-random sequence: scenes look the same on every run and leave the game's random draws alone.
            uint state = 2166136261u;
            // Xorshift generator over the captured state, returning 0 to 1 with both ends
            // possible. The state must never start at zero, as shifts and xors would keep it
            // there. Each call advances it, so an extra draw changes all later placements.
            float Next()
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                // Uses the low 24 bits, which a float holds exactly.
                return (state & 0xFFFFFF) / (float)0xFFFFFF;
            }

            for (int i = 0; i < 14; i++)
            {
                // Keeps x between -8.3 and -7.1, around the bank's edge at -8, with reeds about
                // 2.1 apart along it.
                var at = new Vector3(-8.3f + Next() * 1.2f, 0.6f, -14 + i * 2.1f + Next());
                Part("Reed", MeshFactory.Cylinder(0.06f, 0.02f, 1.6f + Next(), 5, false), reed, at);
            }
            for (int i = 0; i < 7; i++)
            {
                var at = new Vector3(6 + Next() * 18, 0.03f, -12 + Next() * 24);
                // Keeps the water around the rig clear: a pad at x 8, z 1 is dropped, one at x 12,
                // z 1 stays. Dropped pads are not replaced, so fewer than seven may appear, and a
                // dropped one takes its flower along.
                if (MathF.Abs(at.Z) < 2.5f && at.X < 10) continue;
                Part("LilyPad", MeshFactory.Cylinder(0.9f + Next() * 0.5f, 0.9f, 0.05f, 14), pad, at);
                if (i % 3 == 0) Part("Flower", MeshFactory.Sphere(0.25f, 8, 6), flower, at + new Vector3(0, 0.2f, 0));
            }

            // Far shore: low hills with stands of pines in front of them.
            for (int i = 0; i < 9; i++)
            {
                float z = -200 + i * 50 + Next() * 15;
                var size = new Vector3(50 + Next() * 30, 34 + Next() * 24, 60 + Next() * 30);
                // The size is a full extent, halved into radii. With the centre at water level
                // only the upper half shows, giving hills 17 to 29 high.
                Part("Hill", MeshFactory.Ellipsoid(size / 2, 20, 10), darkGrass, new Vector3(185 + Next() * 25, 0, z));
            }
            for (int i = 0; i < 60; i++)
            {
                float z = -150 + i * 5 + Next() * 4;
                float h = 12 + Next() * 12;
                // A top radius of zero makes a cone, and lifting its centre by half the height
                // stands its base at y 0.
                Part("Pine", MeshFactory.Cylinder(2.2f + Next(), 0, h, 8), pine, new Vector3(160 + Next() * 15, h / 2, z));
            }
        }

        /// <summary>
        /// Creates a separate object for each piece; the material is assigned as given, not created
        /// anew.
        /// </summary>
        private static void Part(string name, Mesh mesh, Material material, Vector3 position)
        {
            var go = new GameObject(name);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            go.transform.position = position;
        }
    }
}
