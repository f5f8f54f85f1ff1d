/*
 * Turns a LakeLook and a seed into scene objects: a box for the far shore, then hills, trees,
 * reeds and lily pads. For each of those four kinds, Build collects meshes with a transform and a
 * colour in a list, and Combined merges the list into one object. AddTree only appends parts to
 * the tree list. One Random feeds the whole build in sequence, so adding, removing or reordering a
 * draw moves everything placed after it.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Scenes
{
    /// <summary>
    /// Our own simple scenery for a look: the far shore with hills and trees, reeds at the water's edge and
    /// lily pads on the water. Each kind is one combined mesh, so a lake costs a handful of draws.
    /// Placement comes from the lake's own seed, never from the game's random numbers.
    /// </summary>
    public static class LakeScenery
    {
        public static void Build(LakeLook look, int seed)
        {
            // The same seed gives the same layout again; seed 3, for example, starts the generator
            // at 3 × 7919 + 17 = 23774.
            var rnd = new Random(seed * 7919 + 17);
            float shore = LakeScenes.FarShoreX;

            // Shifting the 260-wide box by half its width puts its near edge on the shore line.
            // Its top lies at -0.2 + 0.5 = 0.3, the height at which the trees are planted.
            Solid("FarShore", MeshFactory.Box(new Vector3(260f, 1f, 420f)), new Vector3(shore + 130f, -0.2f, 0f), look.Shore);

            var hills = new List<(Mesh, Matrix4x4, Color?)>();
            for (int i = 0; i < 9; i++)
            {
                // A step of 42 with at most 20 of jitter keeps neighbouring hill centres at least
                // 22 apart along the shore.
                float z = -170f + i * 42f + (float)rnd.NextDouble() * 20f;
                // The nearest centre is 90 behind the shore line and the largest x radius is 55,
                // so hills begin at least 35 back, behind the trees, whose trunks stand within 20.
                float x = shore + 90f + (float)rnd.NextDouble() * 80f;
                var radii = new Vector3(30f + (float)rnd.NextDouble() * 25f, 10f + (float)rnd.NextDouble() * 14f, 28f + (float)rnd.NextDouble() * 22f);
                var tint = Color.Lerp(look.Hills, look.FogColor, 0.15f + 0.25f * (float)rnd.NextDouble());
                hills.Add((MeshFactory.Ellipsoid(radii, 20, 10), Matrix4x4.CreateTranslation(x, 0f, z), tint));
            }
            Combined("Hills", hills, look.Hills);

            var trees = new List<(Mesh, Matrix4x4, Color?)>();
            for (int i = 0; i < look.Trees * 2; i++)
            {
                float z = -70f + (float)rnd.NextDouble() * 140f;
                float x = shore + 2f + (float)rnd.NextDouble() * 18f;
                float h = 5f + (float)rnd.NextDouble() * 5f;
                AddTree(trees, look, new Vector3(x, 0.3f, z), h, (float)rnd.NextDouble());
            }
            Combined("Trees", trees, look.Foliage);

            var reeds = new List<(Mesh, Matrix4x4, Color?)>();
            // The blade is one unit tall so that each reed can reuse this mesh and scale its Y by
            // the wanted height.
            var blade = MeshFactory.Cylinder(0.05f, 0.01f, 1f, 5, caps: false);
            var head = MeshFactory.Ellipsoid(new Vector3(0.07f, 0.22f, 0.07f), 6, 4);
            for (int i = 0; i < look.Reeds; i++)
            {
                // Clumps along the far bank and on both sides of the view.
                float side = i % 3 == 0 ? 1f : -1f;
                // Even clumps go to the far bank, odd ones beside the view, where side picks the
                // bank. Clumps 3 and 9 land on the positive side, 1, 5 and 7 on the negative.
                var clump = i % 2 == 0
                    ? new Vector3(shore - 1.5f - (float)rnd.NextDouble() * 3f, 0f, -40f + (float)rnd.NextDouble() * 80f)
                    : new Vector3(-2f + (float)rnd.NextDouble() * 22f, 0f, side * (7f + (float)rnd.NextDouble() * 5f));
                for (int k = 0; k < 9; k++)
                {
                    float h = 1.2f + (float)rnd.NextDouble() * 1.3f;
                    var at = clump + new Vector3((float)rnd.NextDouble() - 0.5f, 0f, (float)rnd.NextDouble() - 0.5f) * 1.4f;
                    var lean = Matrix4x4.CreateRotationZ(((float)rnd.NextDouble() - 0.5f) * 0.35f) * Matrix4x4.CreateRotationX(((float)rnd.NextDouble() - 0.5f) * 0.35f);
                    // Transforms apply from left to right: stretch, lift by half the height so the
                    // foot is at the origin, lean about that foot, then move into place. Leaning
                    // before the lift would swing the foot away.
                    reeds.Add((blade, Matrix4x4.CreateScale(1f, h, 1f) * Matrix4x4.CreateTranslation(0, h / 2f, 0) * lean * Matrix4x4.CreateTranslation(at),
                        Color.Lerp(look.Foliage, new Color(0.55f, 0.6f, 0.3f), 0.4f)));
                    // Blades 0, 3 and 6 get a head. It is raised to the full height before the
                    // same lean, so it stays on the blade's tip.
                    if (k % 3 == 0)
                        reeds.Add((head, Matrix4x4.CreateTranslation(0, h, 0) * lean * Matrix4x4.CreateTranslation(at), new Color(0.4f, 0.26f, 0.14f)));
                }
            }
            Combined("Reeds", reeds, look.Foliage);

            var pads = new List<(Mesh, Matrix4x4, Color?)>();
            var pad = MeshFactory.Cylinder(0.45f, 0.45f, 0.02f, 14);
            var flower = MeshFactory.Ellipsoid(new Vector3(0.14f, 0.1f, 0.14f), 8, 5);
            for (int i = 0; i < look.LilyPads * 3; i++)
            {
                float side = i % 2 == 0 ? 1f : -1f;
                // Pads alternate sides with centres 4.5 to 10.5 from the middle line, leaving a
                // lane open along it. The small height keeps them just above water level.
                var at = new Vector3(-1f + (float)rnd.NextDouble() * 26f, 0.02f, side * (4.5f + (float)rnd.NextDouble() * 6f));
                float s = 0.6f + (float)rnd.NextDouble() * 0.7f;
                pads.Add((pad, Matrix4x4.CreateScale(s, 1f, s) * Matrix4x4.CreateTranslation(at), new Color(0.22f, 0.5f, 0.2f)));
                // Multiples of four are even, so flowers appear only on the positive side.
                if (i % 4 == 0)
                    pads.Add((flower, Matrix4x4.CreateTranslation(at + new Vector3(0.1f, 0.06f, 0f)), new Color(0.98f, 0.75f, 0.85f)));
            }
            Combined("LilyPads", pads, Color.white);
        }

        /// <summary>
        /// Appends one tree whose foot is at the given point. Variation, from 0 up to 1, shifts the
        /// leaf colour and also the frond angle or the crown size. Palms is tested first and wins
        /// if Conifers is set too.
        /// </summary>
        private static void AddTree(List<(Mesh, Matrix4x4, Color?)> parts, LakeLook look, Vector3 at, float h, float variation)
        {
            var trunkColor = new Color(0.36f, 0.25f, 0.16f);
            var leaves = Color.Lerp(look.Foliage, look.Hills, variation * 0.5f);
            if (look.Palms)
            {
                parts.Add((MeshFactory.Cylinder(0.22f, 0.14f, h, 6), Matrix4x4.CreateTranslation(at + new Vector3(0, h / 2f, 0)), new Color(0.5f, 0.4f, 0.25f)));
                for (int k = 0; k < 6; k++)
                {
                    // Each frond is a unit-wide ellipsoid stretched to 2.6 and shifted by half
                    // that, so its inner end meets the trunk. It then droops about 20 degrees,
                    // turns in steps of 60 degrees, and rises to the trunk's top.
                    var frond = Matrix4x4.CreateScale(2.6f, 0.18f, 0.7f) * Matrix4x4.CreateTranslation(1.3f, 0f, 0f)
                        * Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateRotationY(k * MathF.PI / 3f + variation)
                        * Matrix4x4.CreateTranslation(at + new Vector3(0, h, 0));
                    parts.Add((MeshFactory.Ellipsoid(Vector3.One * 0.5f, 8, 4), frond, leaves));
                }
                return;
            }
            parts.Add((MeshFactory.Cylinder(0.3f, 0.22f, h * 0.4f, 6), Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.2f, 0)), trunkColor));
            if (look.Conifers)
            {
                for (int k = 0; k < 3; k++)
                {
                    // Tiers narrow upwards with base radii 1.9, 1.45 and 1.0, scaled by 0.8 to
                    // 1.2. Centres rise by 0.2 of the height while each cone is 0.45 tall, so
                    // neighbours overlap without gaps.
                    float r = (1.9f - k * 0.45f) * (0.8f + variation * 0.4f);
                    parts.Add((MeshFactory.Cylinder(r, 0.05f, h * 0.45f, 8),
                        Matrix4x4.CreateTranslation(at + new Vector3(0, h * (0.42f + k * 0.2f), 0)), leaves));
                }
            }
            else
            {
                var crown = new Vector3(2.2f, 2.4f, 2.2f) * (0.75f + variation * 0.5f);
                // Raising the centre by only 0.8 of the crown's radius sinks its underside into
                // the trunk top, so no gap shows.
                parts.Add((MeshFactory.Ellipsoid(crown, 10, 7), Matrix4x4.CreateTranslation(at + new Vector3(0, h * 0.4f + crown.Y * 0.8f, 0)), leaves));
                parts.Add((MeshFactory.Ellipsoid(crown * 0.7f, 8, 6),
                    Matrix4x4.CreateTranslation(at + new Vector3(crown.X * 0.5f, h * 0.4f + crown.Y * 0.5f, 0.4f)), Color.Lerp(leaves, Color.black, 0.12f)));
            }
        }

        private static void Solid(string name, Mesh mesh, Vector3 at, Color color)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = new Material(name) { color = color };
        }

        private static void Combined(string name, List<(Mesh, Matrix4x4, Color?)> parts, Color fallback)
        {
            // A count of zero in the look leaves an empty list, and then no object is created.
            if (parts.Count == 0) return;
            var go = new GameObject(name);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = MeshFactory.Combine(parts, name);
            // Colours travel with the parts into Combine, so the material stays white to avoid
            // tinting them a second time.
            r.sharedMaterial = new Material(name) { color = Color.white };
        }
    }
}
