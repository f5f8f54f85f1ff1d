using System.Numerics;
using Marlowick.Engine;
using static Marlowick.Art.Shapes;

namespace Marlowick.Art;

/// <summary>Trees, reeds and water plants for the lake scenery, in metres-ish world units, standing on y = 0.</summary>
public static class Plants
{
    /// <summary>Adds one plant of the kind at the position; r is a stable random number per plant.</summary>
    /// <remarks>
    /// A plant <paramref name="far"/> from the angler is made of coarser parts: across the lake a crown is a
    /// few dozen pixels wide, and its outline reads the same with fewer faces. A <paramref name="distant"/>
    /// one, on the far shore, coarser still: there a stem is a pixel or two wide and a leaf a dozen.
    /// </remarks>
    public static void Add(ModelParts parts, PlantKind kind, Vector3 at, float scale, float yaw, Color color, Color accent, int seed, bool far = false, bool distant = false)
    {
        var local = new ModelParts();
        var kit = distant ? DistantKit : far ? FarKit : NearKit;
        switch (kind)
        {
            case PlantKind.Pine: Pine(local, kit, color, accent, seed); break;
            case PlantKind.Birch: Birch(local, kit, color, accent, seed); break;
            case PlantKind.Oak: Oak(local, kit, color, accent, seed); break;
            case PlantKind.Willow: Willow(local, kit, color, accent, seed); break;
            case PlantKind.Palm: Palm(local, kit, color, accent, seed); break;
            case PlantKind.Bamboo: Bamboo(local, kit, color, accent, seed); break;
            case PlantKind.Bush: Bush(local, kit, color, seed); break;
            case PlantKind.Reeds: Reeds(local, kit, color, accent, seed); break;
            case PlantKind.LilyPads: LilyPads(local, kit, color, accent, seed, lotus: false); break;
            case PlantKind.Lotus: LilyPads(local, kit, color, accent, seed, lotus: true); break;
            case PlantKind.Flags: Flag(local, kit, color, accent, seed); break;
        }
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
        parts.Add(local, m);
    }

    /// <summary>How far a plant of the kind spreads sideways from its root at scale 1; low water plants count as none.</summary>
    public static float Reach(PlantKind kind) => kind switch
    {
        PlantKind.Palm => 6f,
        PlantKind.Willow or PlantKind.Oak => 4.5f,
        PlantKind.Pine => 3.5f,
        PlantKind.Birch or PlantKind.Bamboo or PlantKind.Flags => 3f,
        PlantKind.Bush => 2f,
        _ => -100f,
    };

    private static Color Vary(Color c, int seed, int k, float amount = 0.12f) => Shade(c, (Hash(seed, k) - 0.5f) * 2 * amount);

    // Sized for a phone-sized view of the lake from the angler's place: crowns keep a round outline, the
    // small parts (leaves, petals, joints) need only a few faces.
    private sealed record Kit(Mesh Ball, Mesh Shrub, Mesh Leaf, Mesh Cone, Mesh Pad, int TrunkSlices, int StemSlices, int PalmTrunkRings, int FrondSegments, int LotusPetals);

    private static readonly Kit NearKit = new(
        MeshFactory.Sphere(1f, 9, 6), MeshFactory.Sphere(1f, 7, 5), MeshFactory.Sphere(1f, 6, 4), Cone(9), LilyPad(10), 8, 5, 6, 6, 7);

    private static readonly Kit FarKit = new(
        MeshFactory.Sphere(1f, 7, 5), MeshFactory.Sphere(1f, 6, 4), MeshFactory.Sphere(1f, 5, 3), Cone(7), LilyPad(8), 6, 4, 5, 5, 6);

    // Stems a pixel or two wide: three faces read the same.
    private static readonly Kit DistantKit = new(
        MeshFactory.Sphere(1f, 6, 4), MeshFactory.Sphere(1f, 5, 3), MeshFactory.Sphere(1f, 4, 3), Cone(6), LilyPad(7), 5, 3, 4, 4, 5);

    // Petals, flower hearts and nuts are a few pixels at most: a bud of eight faces.
    private static readonly Mesh Bud = MeshFactory.Sphere(1f, 4, 2);

    /// <summary>A narrow leaf: flat, pointed at both ends, with a ridge on each face.</summary>
    private static readonly Mesh Blade = MeshFactory.Sphere(1f, 4, 2);

    /// <summary>A reed's seed head: a rod of a few pixels with rounded ends.</summary>
    private static readonly Mesh ReedHead = MeshFactory.Sphere(1f, 4, 3);

    /// <summary>A pine's tier: a cone coming to a point, closed below (the tall tiers are seen from under them).</summary>
    private static Mesh Cone(int slices) => MeshFactory.Cylinder(1f, 0f, 1f, slices);

    /// <summary>A pad floating on the water: a flat disc (its rim is thinner than a pixel, its underside never shows).</summary>
    private static Mesh LilyPad(int slices)
    {
        var verts = new Vector3[slices + 1];
        var tris = new int[slices * 3];
        for (int i = 0; i < slices; i++)
        {
            float a = 2 * MathF.PI * i / slices;
            verts[i + 1] = new Vector3(MathF.Cos(a), 0.02f, MathF.Sin(a));
            // Wound like the primitive cylinder's top cap: facing up.
            tris[i * 3] = 0;
            tris[i * 3 + 1] = (i + 1) % slices + 1;
            tris[i * 3 + 2] = i + 1;
        }
        verts[0] = new Vector3(0, 0.02f, 0);
        return new Mesh { name = "LilyPad", vertices = verts, normals = Enumerable.Repeat(Vector3.UnitY, slices + 1).ToArray(), triangles = tris };
    }

    private static void Trunk(ModelParts p, Kit kit, float height, float radius, Color bark, float lean = 0)
    {
        var top = new Vector3(lean * height, height, lean * 0.3f * height);
        // No ends: the foot stands in the ground and the top inside the crown.
        Rod(p, Vector3.Zero, top, radius, bark, kit.TrunkSlices, radius * 0.6f, caps: false);
    }

    private static void Pine(ModelParts p, Kit kit, Color needles, Color bark, int seed)
    {
        float h = 9f + Hash(seed, 1) * 5f;
        Trunk(p, kit, h * 0.35f, 0.28f, bark);
        int tiers = 5;
        for (int i = 0; i < tiers; i++)
        {
            float t = i / (float)tiers;
            float r = MathEx.LerpUnclamped(3.2f, 0.9f, t);
            float y = h * (0.2f + t * 0.72f);
            p.Add(kit.Cone, Vary(Shade(needles, -0.15f + t * 0.2f), seed, i + 2, 0.06f), new Vector3(0, y, 0), new Vector3(r, h * 0.32f, r));
        }
    }

    private static void Birch(ModelParts p, Kit kit, Color leaves, Color bark, int seed)
    {
        float h = 7f + Hash(seed, 1) * 3f;
        var trunk = new ModelParts();
        Rod(trunk, Vector3.Zero, new Vector3(0.2f, h, 0), 0.18f, Color.white, kit.TrunkSlices, 0.1f);
        p.Add(Paint(trunk.Build("BirchTrunk"), v => MathF.Sin(v.Y * 7 + seed) > 0.75f ? Hex("#2A2A2A") : Hex("#EDEBE3")), null, Vector3.Zero);
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3((Hash(seed, i) - 0.5f) * 2.4f, h * (0.55f + Hash(seed, i + 9) * 0.4f), (Hash(seed, i + 20) - 0.5f) * 2.4f);
            float r = 1.1f + Hash(seed, i + 30) * 0.8f;
            p.Add(kit.Ball, Vary(leaves, seed, i + 40), at, new Vector3(r, r * 1.25f, r));
        }
    }

    private static void Oak(ModelParts p, Kit kit, Color leaves, Color bark, int seed)
    {
        float h = 6f + Hash(seed, 1) * 3f;
        Trunk(p, kit, h * 0.55f, 0.45f, bark);
        for (int i = 0; i < 7; i++)
        {
            float a = i * 0.9f + seed;
            float rr = i == 0 ? 0 : 2.2f;
            var at = new Vector3(MathF.Cos(a) * rr, h * 0.7f + (Hash(seed, i) - 0.3f) * 1.8f, MathF.Sin(a) * rr);
            float r = 2.2f + Hash(seed, i + 10) * 1.2f;
            p.Add(kit.Ball, Vary(leaves, seed, i + 20), at, new Vector3(r, r * 0.85f, r));
        }
    }

    private static void Willow(ModelParts p, Kit kit, Color leaves, Color bark, int seed)
    {
        float h = 7f + Hash(seed, 1) * 2f;
        Trunk(p, kit, h * 0.6f, 0.45f, bark, 0.12f);
        var crown = new Vector3(h * 0.07f, h * 0.75f, 0);
        p.Add(kit.Ball, Vary(leaves, seed, 2), crown, new Vector3(3.2f, 2.2f, 3.2f));
        // Long hanging curtains of thin branches.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI * 2 / 16 + Hash(seed, i) * 0.3f;
            var top = crown + new Vector3(MathF.Cos(a) * 2.8f, 0.5f, MathF.Sin(a) * 2.8f);
            var bottom = top + new Vector3(MathF.Cos(a) * 0.6f, -(3.5f + Hash(seed, i + 5) * 1.5f), MathF.Sin(a) * 0.6f);
            p.Add(kit.Leaf, Vary(Shade(leaves, 0.05f), seed, i + 30), (top + bottom) / 2, new Vector3(0.55f, (top - bottom).Length() / 2, 0.55f));
        }
    }

    private static void Palm(ModelParts p, Kit kit, Color fronds, Color bark, int seed)
    {
        float h = 8f + Hash(seed, 1) * 4f;
        float bend = 0.8f + Hash(seed, 2) * 1.6f;
        // The trunk in one bent tube, narrowing to the crown; the fronds hide its top.
        var trunk = new List<Section>();
        for (int i = 0; i <= kit.PalmTrunkRings; i++)
        {
            float t = i / (float)kit.PalmTrunkRings;
            trunk.Add(new Section(new Vector3(bend * t * t * 2, h * t, 0), Vector3.UnitZ, MathEx.LerpUnclamped(0.3f, 0.2f, t), MathEx.LerpUnclamped(0.3f, 0.2f, t), bark));
        }
        p.Add(Sweep(trunk, kit.TrunkSlices - 2, "PalmTrunk"), null, Vector3.Zero);
        var top = trunk[^1].At;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI * 2 / 8 + Hash(seed, i) * 0.4f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = Vector3.Cross(Vector3.UnitY, dir);
            // Each frond one arching blade, widest in the middle, with a rib along it: a flat diamond section.
            var frond = new List<Section>();
            int n = kit.FrondSegments;
            for (int k = 0; k <= n; k++)
            {
                float t = k / (float)n;
                var at = top + dir * t * 4.4f + new Vector3(0, 0.8f * MathF.Sin(t * 2.2f) - t * t * 2.4f, 0);
                float w = 0.72f * MathF.Sin(MathF.PI * (0.08f + 0.86f * t));
                frond.Add(new Section(at, side, w, 0.09f, Vary(fronds, seed, i * 7 + (int)(t * 4.99f))));
            }
            p.Add(Sweep(frond, 4, "Frond"), null, Vector3.Zero);
        }
        for (int i = 0; i < 3; i++) p.Add(Bud, Hex("#5A3A1E"), top + new Vector3((i - 1) * 0.35f, -0.3f, 0.2f), new Vector3(0.3f));
    }

    private static void Bamboo(ModelParts p, Kit kit, Color stems, Color leaves, int seed)
    {
        for (int s = 0; s < 7; s++)
        {
            var at = new Vector3((Hash(seed, s) - 0.5f) * 2.5f, 0, (Hash(seed, s + 10) - 0.5f) * 2.5f);
            float h = 7f + Hash(seed, s + 20) * 5f;
            var top = at + new Vector3((Hash(seed, s + 30) - 0.5f) * 1.5f, h, (Hash(seed, s + 40) - 0.5f) * 1.5f);
            var stem = Vary(stems, seed, s + 50, 0.1f);
            // The stem in one tube: its joints are dark, slightly swollen rings of it.
            var rings = new List<Section>();
            for (int k = 0; k <= 7; k++)
            {
                float t = k / 7f, r = MathEx.LerpUnclamped(0.12f, 0.07f, t);
                bool joint = k > 0 && k < 7;
                rings.Add(new Section(Vector3.Lerp(at, top, t), Vector3.UnitX, joint ? r * 1.3f : r, joint ? r * 1.3f : r, joint ? Shade(stem, -0.25f) : stem));
            }
            p.Add(Sweep(rings, kit.StemSlices, "BambooStem"), null, Vector3.Zero);
            for (int k = 4; k < 7; k++)
            {
                var node = Vector3.Lerp(at, top, k / 7f);
                p.Add(Blade, Vary(leaves, seed, s * 10 + k), node + new Vector3(0.6f, 0, 0.2f), new Vector3(0.9f, 0.12f, 0.3f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, Hash(seed, s * 10 + k + 3) * 6.28f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f));
            }
        }
    }

    private static void Bush(ModelParts p, Kit kit, Color leaves, int seed)
    {
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3((Hash(seed, i) - 0.5f) * 2f, 0.6f + Hash(seed, i + 5) * 0.6f, (Hash(seed, i + 10) - 0.5f) * 2f);
            float r = 0.9f + Hash(seed, i + 15) * 0.6f;
            p.Add(kit.Shrub, Vary(leaves, seed, i + 20), at, new Vector3(r, r * 0.8f, r));
        }
    }

    private static void Reeds(ModelParts p, Kit kit, Color blades, Color heads, int seed)
    {
        for (int i = 0; i < 14; i++)
        {
            var at = new Vector3((Hash(seed, i) - 0.5f) * 2.5f, -0.3f, (Hash(seed, i + 20) - 0.5f) * 2.5f);
            float h = 1.8f + Hash(seed, i + 40) * 1.6f;
            var lean = new Vector3((Hash(seed, i + 60) - 0.5f) * 0.8f, h, (Hash(seed, i + 80) - 0.5f) * 0.8f);
            // Thin blades: three faces and no ends show the same from the bank.
            Rod(p, at, at + lean, 0.05f, Vary(blades, seed, i, 0.15f), 3, 0.01f, caps: false);
            if (i % 3 == 0)
            {
                var head = at + lean * 0.82f;
                p.Add(ReedHead, heads, head, new Vector3(0.1f, 0.26f, 0.1f), FromTo(Vector3.UnitY, lean));
            }
        }
    }

    private static void LilyPads(ModelParts p, Kit kit, Color pads, Color flower, int seed, bool lotus)
    {
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector3((Hash(seed, i) - 0.5f) * 4f, 0.03f, (Hash(seed, i + 10) - 0.5f) * 4f);
            float r = (lotus ? 0.7f : 0.5f) + Hash(seed, i + 20) * 0.35f;
            p.Add(kit.Pad, Vary(pads, seed, i + 30), at, new Vector3(r, 1, r));
            if (lotus && i % 2 == 0)
            {
                // A lotus leaf stands on a stem above the water beside its flower.
                var bloom = at + new Vector3(0.4f, 0.45f, 0.2f);
                Rod(p, at + new Vector3(0.4f, 0, 0.2f), bloom, 0.03f, Shade(pads, -0.2f), 3, caps: false);
                for (int k = 0; k < kit.LotusPetals; k++)
                {
                    float a = k * MathF.PI * 2 / kit.LotusPetals;
                    var petal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
                    p.Add(Bud, Vary(flower, seed, k), bloom + Vector3.Transform(new Vector3(0, 0.12f, 0.12f), petal), new Vector3(0.1f, 0.18f, 0.05f), petal);
                }
                p.Add(Bud, Hex("#F8D84A"), bloom + new Vector3(0, 0.08f, 0), new Vector3(0.08f));
            }
            else if (!lotus && i % 3 == 0)
            {
                var bloom = at + new Vector3(0.15f, 0.08f, 0);
                for (int k = 0; k < 6; k++)
                {
                    float a = k * MathF.PI / 3;
                    var petal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
                    p.Add(Bud, flower, bloom + Vector3.Transform(new Vector3(0, 0.04f, 0.09f), petal), new Vector3(0.06f, 0.03f, 0.12f), petal);
                }
                p.Add(Bud, Hex("#F8D84A"), bloom + new Vector3(0, 0.06f, 0), new Vector3(0.05f));
            }
        }
    }

    /// <summary>A championship pennant on a pole.</summary>
    private static void Flag(ModelParts p, Kit kit, Color cloth, Color pole, int seed)
    {
        Rod(p, Vector3.Zero, new Vector3(0, 6, 0), 0.08f, pole, kit.TrunkSlices);
        p.Add(kit.Ball, Hex("#F8D030"), new Vector3(0, 6.05f, 0), new Vector3(0.15f));
        var flag = Sheet(6, 3, (u, v) => new Vector3(0, 5.8f - v * 1.4f * (1 - u * 0.5f) - u * 0.35f, u * 2.2f) + new Vector3(MathF.Sin(u * 5 + seed) * 0.15f, 0, 0),
            (u, v) => v > 0.45f && v < 0.6f ? Color.white : cloth, "Pennant");
        p.Add(DoubleSided(flag, 0.02f), null, Vector3.Zero);
    }
}
