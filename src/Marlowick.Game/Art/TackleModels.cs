/*
 * Builds the meshes for bobbers, hooks, line spools, fishing rods and baits, and the coin keg, out
 * of spheres, cylinders, boxes and swept tubes. A public method takes an id, picks the shape or
 * colours for it, gathers coloured parts in a ModelParts and returns the result of Build. Helpers
 * such as JHook, Grip and Star return nothing: they add their parts to the ModelParts the caller
 * passes in. A part is added with a null colour where Paint, Sweep or an earlier Build has already
 * given it colours. Scatter and speckle come from Hash and Noise fed with loop indices, positions
 * and constants, not from a running random generator. The only shared state is a few read-only
 * colours and small unit meshes, so calls need no order.
 */
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Engine;
using static Marlowick.Art.Shapes;

namespace Marlowick.Art;

/// <summary>
/// Tackle and bait meshes at the fish scale (20 cm a unit). Bobbers stand on +Y with the waterline at the
/// origin; hooks hang from their eye at the origin; spools, baits and rods are centred.
/// </summary>
public static class TackleModels
{
    private static readonly Color Steel = Hex("#B8BEC6");
    private static readonly Color DarkSteel = Hex("#4A4E56");
    /// <summary>
    /// Shared by the gold float, the star, the trident, the fourth hook, the fallback spool flange
    /// and the keg's coins, so a change here shows in all of them. The reel in LookOf's fallback
    /// repeats the same hex as its own literal and would not follow.
    /// </summary>
    private static readonly Color GoldMetal = Hex("#E8B830");

    // ---- Bobbers ----

    public static Mesh Bobber(BobberID id) => id switch
    {
        BobberID.Barrel => BarrelFloat(),
        BobberID.Anakonda => Anakonda(),
        BobberID.Bobber => ClassicBobber(),
        BobberID.Gold => GoldFloat(),
        BobberID.Winner => WinnerFloat(),
        BobberID.Poseidon => Poseidon(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No model for this bobber."),
    };

    /// <summary>A keg of staves with dark hoops, a red cap and an antenna.</summary>
    private static Mesh BarrelFloat()
    {
        var p = new ModelParts();
        // The keg is 0.2 high and lifted by 0.03, so its lid lies at 0.13, where the 0.04 high cap
        // centred at 0.15 begins.
        p.Add(Barrel(0.13f, 0.105f, 0.2f, Hex("#B07A3A"), Hex("#3A2A1E")), null, new Vector3(0, 0.03f, 0));
        p.Add(MeshFactory.Cylinder(0.07f, 0.05f, 0.04f, 20), Hex("#D8302A"), new Vector3(0, 0.15f, 0));
        Rod(p, new Vector3(0, 0.16f, 0), new Vector3(0, 0.34f, 0), 0.008f, Hex("#F2F2F2"));
        // Overlaps the white antenna from 0.30 to 0.34 and is 0.001 thicker, so the orange covers
        // the white instead of fighting with it in the same surface.
        Rod(p, new Vector3(0, 0.30f, 0), new Vector3(0, 0.37f, 0), 0.009f, Hex("#FF4A1E"));
        Rod(p, new Vector3(0, -0.09f, 0), new Vector3(0, -0.16f, 0), 0.006f, Hex("#2A2A2A"));
        return p.Build("BarrelFloat");
    }

    /// <summary>A keg shape: staves bulging to the middle, flat lids and hoops. Height along Y, centred.</summary>
    public static Mesh Barrel(float midRadius, float endRadius, float height, Color wood, Color hoop, int staves = 16)
    {
        // Sphere heights up to 0.9 become the staves; the last tenth at each end is folded in to
        // make the lid.
        const float lid = 0.9f;
        // t runs from -1 to 1 along the keg. Squaring it makes the bulge symmetric: with radii
        // 0.13 and 0.105, t = 0.5 or -0.5 gives 0.13 - 0.025 * 0.25 = 0.12375. The hoops use the
        // same function, so they follow the staves.
        float Radius(float t) => MathEx.LerpUnclamped(midRadius, endRadius, t * t);
        // Two slices go to each stave, so raising the stave count also refines the outline.
        var body = Deform(MeshFactory.Sphere(1f, staves * 2, 14), v =>
        {
            float r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            // At the poles r is zero and has no direction; the zero vector keeps a division by
            // zero out of the mesh and leaves the point on the axis.
            var dir = r > 1e-5f ? new Vector2(v.X / r, v.Z / r) : Vector2.Zero;
            float a = MathF.Abs(v.Y);
            // The clamp puts every point past the rim at exactly half the height, which is what
            // makes the lid flat. Only its radius still changes: at a = 0.95 it is half of 0.96
            // times the end radius.
            float t = MathF.Min(a / lid, 1f) * MathF.Sign(v.Y);
            // Past the rim the rings fold inwards into a flat lid.
            float radius = a <= lid ? Radius(t) : Radius(1f) * MathF.Max(0, 1 - (a - lid) / (1 - lid)) * 0.96f;
            return new Vector3(dir.X * radius, t * height / 2, dir.Y * radius);
        }, "Barrel");
        var painted = Paint(body, v =>
        {
            // Lid points are known by their height and by lying well inside the rim; points at the
            // rim keep the stave colours. The sine draws darker grain lines across the lid.
            if (MathF.Abs(v.Y) > height / 2 - 1e-4f && new Vector2(v.X, v.Z).Length() < endRadius * 0.95f)
                return Shade(wood, -0.15f + (MathF.Sin(v.X * 180) > 0.8f ? -0.1f : 0));
            float ang = MathF.Atan2(v.Z, v.X);
            // Maps the angle from -pi..pi to a stave number: angle 0 with 16 staves gives 8.
            // Exactly pi gives 16, one past the last, but the number only feeds the parity test
            // and Hash and does not index anything.
            int stave = (int)MathF.Floor((ang + MathF.PI) / (2 * MathF.PI) * staves);
            return Shade(wood, (stave % 2 == 0 ? 0.06f : -0.06f) + (Hash(stave, 7) - 0.5f) * 0.14f);
        });
        var p = new ModelParts();
        p.Add(painted, null, Vector3.Zero);
        foreach (float t in new[] { -0.82f, -0.45f, 0.45f, 0.82f })
        {
            // The margin must outweigh the hoop's coarser polygon. With 16 sides the middle of a
            // side lies at cos(pi / 16) = 0.981 of the radius, and 1.025 * 0.981 = 1.005 still
            // clears the stave; a margin under about 2% would let the wood show through.
            float r = Radius(t) * 1.025f;
            p.Add(MeshFactory.Cylinder(r, r, height * 0.06f, staves, caps: false), hoop, new Vector3(0, t * height / 2, 0));
        }
        return p.Build("Barrel");
    }

    /// <summary>A long slim stick float banded like a snake.</summary>
    private static Mesh Anakonda()
    {
        var p = new ModelParts();
        var body = Deform(MeshFactory.Sphere(1f, 14, 24), v => new Vector3(v.X * 0.045f, v.Y * 0.22f, v.Z * 0.045f));
        // Painted before the body is lifted by 0.1, so the bands are measured from the body's own
        // middle. One repeat is 2 * pi / 90 = 0.07 long, a little over six along the 0.44 of the
        // body.
        p.Add(Paint(body, v =>
        {
            float band = MathF.Sin(v.Y * 90f);
            var c = Hex("#3E8A2A");
            // The higher threshold is tested first, because black values would also pass the
            // yellow test. Yellow is left as a thin edge on both sides of each black band.
            if (band > 0.55f) c = Hex("#111A0C");
            else if (band > 0.25f) c = Hex("#E8D030");
            return c;
        }), null, new Vector3(0, 0.1f, 0));
        Rod(p, new Vector3(0, 0.3f, 0), new Vector3(0, 0.45f, 0), 0.007f, Hex("#FF3A1E"));
        Rod(p, new Vector3(0, -0.12f, 0), new Vector3(0, -0.2f, 0), 0.006f, Hex("#1A1A1A"));
        return p.Build("Anakonda");
    }

    /// <summary>The classic round bobber: red top, white bottom, a stem through it.</summary>
    private static Mesh ClassicBobber()
    {
        var p = new ModelParts();
        var ball = MeshFactory.Sphere(0.11f, 20, 16);
        // The colours are chosen in the ball's own space, so the black line circles its middle and
        // ends up 0.03 above the waterline once the ball is placed.
        p.Add(Paint(ball, v => v.Y > 0.006f ? Hex("#E32620") : v.Y > -0.006f ? Hex("#1A1A1A") : Hex("#F6F6F2")), null, new Vector3(0, 0.03f, 0));
        Rod(p, new Vector3(0, 0.13f, 0), new Vector3(0, 0.22f, 0), 0.012f, Hex("#F6F6F2"));
        p.Add(MeshFactory.Sphere(0.016f, 10, 8), Hex("#E32620"), new Vector3(0, 0.225f, 0));
        Rod(p, new Vector3(0, -0.07f, 0), new Vector3(0, -0.14f, 0), 0.01f, Hex("#F6F6F2"));
        return p.Build("ClassicBobber");
    }

    /// <summary>A golden teardrop with a black and white tip.</summary>
    private static Mesh GoldFloat()
    {
        var p = new ModelParts();
        var drop = Deform(MeshFactory.Sphere(1f, 18, 18), v =>
        {
            // t is 0 at the lower pole and 1 at the upper, and is spread over heights -0.1 to 0.2.
            // The power of 0.75 moves the widest place below the middle: t^0.75 = 0.5 at t = 0.4,
            // a height of about 0.02.
            float t = (v.Y + 1) / 2;
            float r = 0.07f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.75f));
            var xz = new Vector2(v.X, v.Z);
            float len = xz.Length();
            // The sphere point gives only its direction round the axis, the profile gives the
            // radius. At the poles there is no direction to divide out, so the point is set on the
            // axis.
            return len < 1e-5f ? new Vector3(0, -0.1f + t * 0.3f, 0) : new Vector3(v.X / len * r, -0.1f + t * 0.3f, v.Z / len * r);
        });
        p.Add(Paint(drop, v => Shade(GoldMetal, MathF.Sin(v.Y * 40) * 0.08f)), null, Vector3.Zero);
        p.Add(MeshFactory.Cylinder(0.03f, 0.03f, 0.012f, 20), Hex("#1A1A1A"), new Vector3(0, 0.02f, 0));
        Rod(p, new Vector3(0, 0.19f, 0), new Vector3(0, 0.3f, 0), 0.008f, Hex("#1A1A1A"));
        Rod(p, new Vector3(0, 0.3f, 0), new Vector3(0, 0.36f, 0), 0.009f, Hex("#F4F4F4"));
        Rod(p, new Vector3(0, -0.09f, 0), new Vector3(0, -0.16f, 0), 0.006f, GoldMetal);
        return p.Build("GoldFloat");
    }

    /// <summary>A tournament float in bright rings, crowned with a star.</summary>
    private static Mesh WinnerFloat()
    {
        var p = new ModelParts();
        var body = Deform(MeshFactory.Sphere(1f, 18, 20), v =>
        {
            float t = (v.Y + 1) / 2;
            // The last factor falls from 1.1 to 0.6 going up, which makes the float fuller below.
            // At t = 1 the sine of the rounded pi comes out slightly negative, and a fractional
            // power of that is NaN.
            float r = 0.085f * MathF.Pow(MathF.Sin(MathF.PI * t), 0.8f) * (1.1f - t * 0.5f);
            var xz = new Vector2(v.X, v.Z);
            float len = xz.Length();
            // The pole branch returns without using r, so besides avoiding a division by zero it
            // keeps the NaN of the upper pole out of the mesh.
            return len < 1e-5f ? new Vector3(0, -0.1f + t * 0.3f, 0) : new Vector3(v.X / len * r, -0.1f + t * 0.3f, v.Z / len * r);
        });
        Color[] rings = { Hex("#1E4AD8"), Hex("#F4F4F4"), Hex("#E82A2A"), Hex("#F8C81E"), Hex("#2AA83A") };
        // The five rings run from the bottom up, each 0.06 high: a height of 0.05 gives 2.5 and so
        // the third colour. The very top gives 5, which the clamp brings back to the last index;
        // rounding just under the bottom is caught the same way.
        p.Add(Paint(body, v => rings[(int)MathEx.Clamp((v.Y + 0.1f) / 0.3f * 5, 0, 4)]), null, Vector3.Zero);
        Rod(p, new Vector3(0, 0.19f, 0), new Vector3(0, 0.3f, 0), 0.008f, Hex("#F4F4F4"));
        Star(p, new Vector3(0, 0.34f, 0), 0.05f, 0.02f, 0.014f, GoldMetal);
        Rod(p, new Vector3(0, -0.09f, 0), new Vector3(0, -0.16f, 0), 0.006f, Hex("#1A1A1A"));
        return p.Build("WinnerFloat");
    }

    /// <summary>A five-pointed star facing +Z, made of cones.</summary>
    private static void Star(ModelParts p, Vector3 centre, float outer, float inner, float depth, Color color)
    {
        // The quarter turn about X points the disc's axis along Z, so its round face looks forward
        // and fills the middle between the points.
        p.Add(MeshFactory.Cylinder(inner * 1.2f, inner * 1.2f, depth, 10), color, centre, null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        for (int i = 0; i < 5; i++)
        {
            // Starts at a quarter turn so that one point stands straight up; the others follow at
            // 72 degrees.
            float a = MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var cone = MeshFactory.Cylinder(inner, 0.0005f, outer - inner * 0.3f, 4);
            // Flattens the cone to the star's depth: a base radius of 0.02 becomes 0.02 * 0.014 /
            // 0.04 = 0.007 along Z, 0.014 through. This is done before the turn, while the cone
            // still stands on +Y.
            var squash = Deform(cone, v => new Vector3(v.X, v.Y, v.Z * depth / (inner * 2)));
            // The cone is centred on its length, so it is set midway between inner * 0.3 and
            // outer. Here it runs from 0.006 to 0.05, its base buried in the disc.
            p.Add(squash, color, centre + dir * (outer + inner * 0.3f) / 2, null, FromTo(Vector3.UnitY, dir));
        }
    }

    /// <summary>A sea-blue float with a golden trident on top.</summary>
    private static Mesh Poseidon()
    {
        var p = new ModelParts();
        var body = Deform(MeshFactory.Sphere(1f, 18, 20), v =>
        {
            float t = (v.Y + 1) / 2;
            // A power below 1 blunts both ends. As in WinnerFloat, it can give NaN at the upper
            // pole, where the pole branch leaves r unused.
            float r = 0.08f * MathF.Pow(MathF.Sin(MathF.PI * t), 0.7f);
            var xz = new Vector2(v.X, v.Z);
            float len = xz.Length();
            return len < 1e-5f ? new Vector3(0, -0.12f + t * 0.32f, 0) : new Vector3(v.X / len * r, -0.12f + t * 0.32f, v.Z / len * r);
        });
        p.Add(Paint(body, v =>
        {
            var c = Mix(Hex("#0A3A6A"), Hex("#1AB0C8"), MathEx.Clamp01((v.Y + 0.12f) / 0.32f));
            // The angle is multiplied by a whole number so the lines meet where Atan2 jumps from
            // pi to -pi; another factor could show a seam. The absolute value peaks four times per
            // turn, giving four thin slanting lines at any height.
            if (MathF.Abs(MathF.Sin(v.Y * 60 + MathF.Atan2(v.Z, v.X) * 2)) > 0.93f) c = Shade(c, 0.35f);
            return c;
        }), null, Vector3.Zero);
        p.Add(MeshFactory.Cylinder(0.045f, 0.045f, 0.012f, 20), GoldMetal, new Vector3(0, 0.005f, 0));
        Rod(p, new Vector3(0, 0.19f, 0), new Vector3(0, 0.36f, 0), 0.007f, GoldMetal);
        Rod(p, new Vector3(-0.05f, 0.33f, 0), new Vector3(0.05f, 0.33f, 0), 0.007f, GoldMetal);
        foreach (float x in new[] { -0.05f, 0f, 0.05f })
        {
            // The middle prong stands 0.03 higher. The exact comparison works because the values
            // are the literals of the array, not computed ones.
            float top = x == 0 ? 0.45f : 0.42f;
            Rod(p, new Vector3(x, 0.33f, 0), new Vector3(x, top - 0.02f, 0), 0.006f, GoldMetal);
            // The head starts where its prong ends, at almost twice the width, and narrows nearly
            // to nothing; the middle one peaks at 0.47.
            Rod(p, new Vector3(x, top - 0.02f, 0), new Vector3(x, top + 0.02f, 0), 0.011f, GoldMetal, 8, 0.0005f);
        }
        Rod(p, new Vector3(0, -0.11f, 0), new Vector3(0, -0.18f, 0), 0.006f, GoldMetal);
        return p.Build("Poseidon");
    }

    // ---- Hooks ----

    public static Mesh Hook(HookID id) => id switch
    {
        HookID.Hook1 => SingleHookSet(Hex("#8C8E92"), 0.0055f, 1f, 1),
        HookID.Hook2 => SingleHookSet(Steel, 0.0045f, 1.15f, 1),
        HookID.Hook3 => SingleHookSet(Hex("#2A2C30"), 0.0075f, 1.05f, 1),
        HookID.Hook4 => SingleHookSet(GoldMetal, 0.0055f, 1f, 2),
        HookID.Hook5 => SingleHookSet(Hex("#C8302A"), 0.0055f, 0.95f, 3),
        HookID.Hook6Boil => BoilieRig(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No model for this hook."),
    };

    /// <summary>The bend of a J hook from the eye (origin) down the shank, round the bend and up to the point.</summary>
    private static List<Vector3> HookPath(float size)
    {
        // The path has 13 points: the eye, the foot of the shank, ten round the bend and the start
        // of the point. At size 1 the bend has radius 0.032, reaches down to -0.132 and comes up
        // at x = 0.064.
        var pts = new List<Vector3> { Vector3.Zero, new(0, -0.1f * size, 0) };
        const int steps = 10;
        float r = 0.032f * size;
        var c = new Vector3(r, -0.1f * size, 0);
        // Starts at 1 because step 0 would repeat the foot of the shank, giving the tube a section
        // of no length.
        for (int i = 1; i <= steps; i++)
        {
            float a = MathF.PI + i * MathF.PI / steps;
            pts.Add(c + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0));
        }
        // Straight above the end of the bend, so the last leg points up. JHook takes the direction
        // of the point from these last two points, which must stay distinct.
        pts.Add(new Vector3(2 * r, -0.065f * size, 0));
        return pts;
    }

    private static void JHook(ModelParts p, Color metal, float wire, float size, Quaternion turn)
    {
        // The turn is about the eye at the origin. The path, the tube's side vector and the barb's
        // offset all go through the same matrix; leaving one out would twist the wire or misplace
        // the barb on turned hooks.
        var m = Matrix4x4.CreateFromQuaternion(turn);
        var path = HookPath(size).Select(v => Vector3.Transform(v, m)).ToList();
        // The wire in one tube round the bend (the path lies in a plane: its normal is the tube's side).
        var across = Vector3.Transform(Vector3.UnitZ, m);
        p.Add(Sweep(path.Select(v => new Section(v, across, wire, wire, metal)).ToList(), 6, "HookWire"), null, Vector3.Zero);
        // Rounds off the tube's end at the eye; the other end is continued by the point's cone.
        p.Add(WireEnd, metal, path[0], new Vector3(wire));
        // Barbed point.
        var tip = path[^1];
        var dir = Vector3.Normalize(path[^1] - path[^2]);
        Rod(p, tip, tip + dir * 0.018f * size, wire, metal, 6, 0.0004f);
        // Back along the point and away from the shank: on an unturned hook (0.8, -1) normalised,
        // about (0.62, -0.78). The barb starts a third of the way up the point.
        var barbDir = Vector3.Normalize(-dir + Vector3.Transform(new Vector3(0.8f, 0, 0), m));
        Rod(p, tip + dir * 0.006f * size, tip + dir * 0.006f * size + barbDir * 0.012f * size, wire * 0.8f, metal, 6, 0.0004f);
    }

    /// <summary>
    /// Has radius 1, so the scale given at its use is the wire's radius.
    /// </summary>
    private static readonly Mesh WireEnd = MeshFactory.Sphere(1f, 6, 4);

    private static Mesh SingleHookSet(Color metal, float wire, float size, int points)
    {
        // The hooks are spread evenly round Y: two at 0 and 180 degrees, three at 120 apart. The
        // shank lies on that axis, so the shanks coincide and the set looks like one stem with
        // several bends.
        var p = new ModelParts();
        for (int i = 0; i < points; i++)
            JHook(p, metal, wire, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 2 * MathF.PI / points));
        // The eye the line is tied to.
        var ring = MeshFactory.Cylinder(0.012f, 0.012f, wire * 1.6f, 16, caps: false);
        p.Add(ring, metal, new Vector3(0, 0.01f, 0), null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // This ring and the next close the two ends of the open band, at plus and minus half its
        // 1.6 wire width. They are turned opposite ways so that they face away from each other.
        p.Add(MeshFactory.Ring(0.007f, 0.012f, 16), metal, new Vector3(0, 0.01f, wire * 0.8f), null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        p.Add(MeshFactory.Ring(0.007f, 0.012f, 16), metal, new Vector3(0, 0.01f, -wire * 0.8f), null, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        return p.Build("Hook");
    }

    /// <summary>A carp hook with a short hair holding a boilie under the bend.</summary>
    private static Mesh BoilieRig()
    {
        var p = new ModelParts();
        JHook(p, Hex("#3A3E46"), 0.0065f, 1.1f, Quaternion.Identity);
        p.Add(MeshFactory.Cylinder(0.012f, 0.012f, 0.01f, 16, caps: false), Hex("#3A3E46"), new Vector3(0, 0.01f, 0), null,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        // The hair ends at -0.16, exactly the top of the boilie (centre -0.19, radius 0.03). The
        // bend at size 1.1 reaches down to about -0.145, so the ball hangs clear of it; move hair
        // and ball together.
        Wire(p, new[] { new Vector3(0.001f, -0.05f, 0), new Vector3(-0.01f, -0.12f, 0), new Vector3(-0.012f, -0.16f, 0) }, 0.0018f, Hex("#D8C8A0"));
        p.Add(Paint(MeshFactory.Sphere(0.03f, 18, 14), v => Noise(v.X * 300, v.Y * 300 + v.Z * 200, 4) > 0.7f ? Hex("#B8402A") : Hex("#F07A2A")), null,
            new Vector3(-0.012f, -0.19f, 0));
        return p.Build("BoilieRig");
    }

    // ---- Fishing lines (spools) ----

    /// <summary>The colour of each line, on the spool and when drawn in the water.</summary>
    public static Color LineColor(FishLineID id) => id switch
    {
        FishLineID.Fishline1 => Hex("#E8E8E0"),
        FishLineID.Fishline2 => Hex("#7AC8E8"),
        FishLineID.Fishline3 => Hex("#6ED84A"),
        FishLineID.Fishline4 => Hex("#F8E040"),
        FishLineID.Fishline5 => Hex("#FF7A1E"),
        FishLineID.Fishline6 => Hex("#E83AD0"),
        _ => Color.white,
    };

    public static Mesh Spool(FishLineID id)
    {
        // The enum's number picks the flange and is also the count of stripes, so renumbering the
        // ids changes the look. An unknown id does not throw here as it does for bobbers, hooks
        // and baits: it gets the gold flange and LineColor's white.
        int n = (int)id;
        var line = LineColor(id);
        Color flange = n switch
        {
            1 => Hex("#3A3A3E"),
            2 => Hex("#1E5AA8"),
            3 => Hex("#2A7A2A"),
            4 => Hex("#2A2A2E"),
            5 => Hex("#1A1A1E"),
            _ => GoldMetal,
        };
        var p = new ModelParts();
        // The sine makes a slanting thread pattern; the whole factor 3 on the angle lets it close
        // round the spool without a seam.
        var wound = Paint(MeshFactory.Cylinder(0.11f, 0.11f, 0.1f, 32), v =>
            Shade(line, (MathF.Sin(v.Y * 900f + MathF.Atan2(v.Z, v.X) * 3) > 0.6f ? -0.1f : 0.05f)));
        p.Add(wound, null, Vector3.Zero);
        // The flange's inner face lies at 0.058 - 0.009 = 0.049, just inside the winding's end at
        // 0.05, so no gap shows between them.
        p.Add(MeshFactory.Cylinder(0.15f, 0.15f, 0.018f, 32), flange, new Vector3(0, 0.058f, 0));
        p.Add(MeshFactory.Cylinder(0.15f, 0.15f, 0.018f, 32), flange, new Vector3(0, -0.058f, 0));
        p.Add(MeshFactory.Cylinder(0.035f, 0.035f, 0.14f, 16), Hex("#E8E8E8"), Vector3.Zero);
        // The thread running off the spool.
        Wire(p, new[] { new Vector3(0.11f, 0.02f, 0), new Vector3(0.16f, -0.02f, 0.04f), new Vector3(0.2f, -0.09f, 0.06f) }, 0.0025f, line);
        // A stripe per strength step on the rim.
        for (int i = 0; i < n; i++)
        {
            // Centres the row of stripes on +X: three stripes lie at -0.22, 0 and 0.22. A step is
            // about 0.033 along the rim and a stripe 0.03 wide, so a much smaller step would merge
            // them.
            float a = i * 0.22f - (n - 1) * 0.11f;
            // The turn is by -a because a positive turn about Y carries +X towards -Z, while the
            // stripe's place goes towards +Z as a grows.
            p.Add(Box(new Vector3(0.008f, 0.02f, 0.03f)), Hex("#F4F4F4"), new Vector3(MathF.Cos(a) * 0.151f, 0.058f, MathF.Sin(a) * 0.151f), null,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        return p.Build("Spool");
    }

    // ---- Rods ----

    private sealed record RodLook(Color Blank, Color Grip, Color Reel, Color Accent, Color Whip, bool Bamboo = false);

    private static RodLook LookOf(FishingRodID id) => id switch
    {
        FishingRodID.FishingRod1 => new RodLook(Hex("#D8B870"), Hex("#8A5A2A"), Hex("#5A5A5E"), Hex("#3A2A1A"), Hex("#C8A860"), Bamboo: true),
        FishingRodID.FishingRod2 => new RodLook(Hex("#F0C828"), Hex("#2A2A2A"), Hex("#4A6A8A"), Hex("#2A2A2A"), Hex("#E83020")),
        FishingRodID.FishingRod3 => new RodLook(Hex("#2A2E34"), Hex("#C8A070"), Hex("#B8BEC6"), Hex("#C82A2A"), Hex("#F4F4F4")),
        FishingRodID.FishingRod4 => new RodLook(Hex("#1E3A78"), Hex("#C8A070"), Hex("#D8DCE0"), Hex("#F8C81E"), Hex("#F8C81E")),
        FishingRodID.FishingRod5 => new RodLook(Hex("#B01E22"), Hex("#1A1A1A"), Hex("#2A2A2E"), Hex("#F4F4F4"), Hex("#F4F4F4")),
        _ => new RodLook(Hex("#3A4A2A"), Hex("#1A1A1A"), Hex("#E8B830"), Hex("#E8B830"), Hex("#E8B830")),
    };

    /// <summary>The rod put together: grip and reel at the origin, the blank up +Y to its tip.</summary>
    public static Mesh RodUnfolded(FishingRodID id)
    {
        var look = LookOf(id);
        // The length grows with the enum's number: value 4 gives 3.8. RodFolded does not use it,
        // so folded rods differ only in colour.
        float length = 3.2f + (int)id * 0.15f;
        var p = new ModelParts();
        Grip(p, look, Vector3.Zero);
        var blankStart = new Vector3(0, 0.55f, 0);
        var tip = new Vector3(0, length, 0);
        if (look.Bamboo)
        {
            Rod(p, blankStart, tip, 0.03f, look.Blank, 12, 0.008f);
            for (int i = 1; i < 8; i++)
            {
                float t = i / 8f;
                // Repeats the blank's own taper and adds a quarter, so a joint stands out evenly
                // anywhere: halfway it is 0.019 * 1.25 = 0.024. Change the radii here and in the
                // Rod call together.
                float r = MathEx.LerpUnclamped(0.03f, 0.008f, t) * 1.25f;
                p.Add(MeshFactory.Cylinder(r, r, 0.03f, 12), Shade(look.Blank, -0.3f), Vector3.Lerp(blankStart, tip, t));
            }
        }
        else
        {
            // The last 0.5 below the tip is a separate whip; it starts at the 0.012 the blank ends
            // with, so the join has no step.
            Rod(p, blankStart, tip - new Vector3(0, 0.5f, 0), 0.028f, look.Blank, 12, 0.012f);
            Rod(p, tip - new Vector3(0, 0.5f, 0), tip, 0.012f, look.Whip, 8, 0.005f);
            // Ferrule rings where the sections join.
            foreach (float t in new[] { 0.33f, 0.66f })
            {
                float r = MathEx.LerpUnclamped(0.028f, 0.012f, t) * 1.3f;
                p.Add(MeshFactory.Cylinder(r, r, 0.04f, 12), look.Accent, Vector3.Lerp(blankStart, tip - new Vector3(0, 0.5f, 0), t));
            }
        }
        // Line guides.
        for (int i = 0; i < 6; i++)
        {
            float t = 0.12f + i * 0.15f;
            var at = Vector3.Lerp(blankStart, tip, t);
            // The guides shrink towards the tip, from 0.042 to 0.022, and foot and offset scale
            // with them. The foot ends at 1.2 rings and the loop's near edge is at 1.6 - 0.55 =
            // 1.05, so they stay joined at any size. The loop keeps its axis along the rod.
            float ring = 0.045f * (1 - t * 0.6f);
            Rod(p, at, at + new Vector3(0, 0, ring * 1.2f), 0.004f, Steel);
            p.Add(MeshFactory.Cylinder(ring * 0.55f, ring * 0.55f, 0.006f, 14, caps: false), Steel, at + new Vector3(0, 0, ring * 1.6f));
        }
        p.Add(MeshFactory.Sphere(0.014f, 8, 6), look.Whip, tip);
        return p.Build("RodUnfolded");
    }

    /// <summary>The rod taken apart for the box: grip with reel and the sections side by side.</summary>
    public static Mesh RodFolded(FishingRodID id)
    {
        var look = LookOf(id);
        var p = new ModelParts();
        Grip(p, look, Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            var x = new Vector3(0.07f + i * 0.06f, 0.05f, 0);
            // Radii 0.026, 0.020 and 0.014: the three sections get thinner outwards, and the last
            // takes the whip's colour. Bamboo rods are drawn the same way here.
            float r0 = 0.026f - i * 0.006f;
            Rod(p, x, x + new Vector3(0, 1.05f, 0), r0, i == 2 ? look.Whip : look.Blank, 12, r0 * 0.75f);
            p.Add(MeshFactory.Cylinder(r0 * 1.25f, r0 * 1.25f, 0.04f, 12), look.Accent, x + new Vector3(0, 0.04f, 0));
        }
        // A strap holding the sections together.
        p.Add(Box(new Vector3(0.32f, 0.05f, 0.08f)), Hex("#2A2A2A"), new Vector3(0.07f, 0.8f, 0));
        return p.Build("RodFolded");
    }

    private static void Grip(ModelParts p, RodLook look, Vector3 at)
    {
        // The position passed in is the butt of the grip, and the parts below are offset from it,
        // the reel towards -Z.
        var cork = Paint(MeshFactory.Cylinder(0.04f, 0.035f, 0.5f, 16), v => Shade(look.Grip, (Noise(v.Y * 60, MathF.Atan2(v.Z, v.X) * 3, 9) - 0.5f) * 0.3f));
        p.Add(cork, null, at + new Vector3(0, 0.25f, 0));
        p.Add(MeshFactory.Sphere(0.045f, 12, 8), look.Accent, at);
        p.Add(MeshFactory.Cylinder(0.042f, 0.042f, 0.05f, 16), look.Accent, at + new Vector3(0, 0.52f, 0));
        // Reel: foot, body, spool and a handle.
        var reelAt = at + new Vector3(0, 0.32f, 0);
        Rod(p, reelAt, reelAt + new Vector3(0, 0, -0.09f), 0.01f, look.Reel);
        var body = reelAt + new Vector3(0, 0, -0.13f);
        // Turned so the drum's axis lies along X. Its near edge is at z = -0.07, so the foot,
        // which ends at -0.09, runs into it.
        p.Add(MeshFactory.Cylinder(0.06f, 0.06f, 0.06f, 20), look.Reel, body, null, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        p.Add(MeshFactory.Cylinder(0.045f, 0.045f, 0.07f, 20), Shade(look.Reel, 0.3f), body + new Vector3(0, 0.06f, 0));
        Rod(p, body + new Vector3(0.035f, 0, 0), body + new Vector3(0.07f, 0, 0), 0.006f, look.Reel);
        Rod(p, body + new Vector3(0.07f, 0, 0), body + new Vector3(0.07f, -0.06f, 0), 0.006f, look.Reel);
        p.Add(MeshFactory.Sphere(0.014f, 8, 6), look.Accent, body + new Vector3(0.085f, -0.06f, 0));
    }

    // ---- Baits ----

    public static Mesh Bait(BaitID id) => id switch
    {
        BaitID.Bread => Bread(),
        BaitID.Worm => Worm(),
        BaitID.Maggot => Maggots(),
        BaitID.Corn => Corn(),
        BaitID.Boil => Boilies(),
        BaitID.Mix => Groundbait(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No model for this bait."),
    };

    private static readonly Mesh AirHole = MeshFactory.Sphere(1f, 6, 3);

    /// <summary>A slice of white bread: the classic rounded-top outline, soft crumb face, brown crust rim.</summary>
    private static Mesh Bread()
    {
        var p = new ModelParts();
        var crust = Hex("#B8742A");
        var crumb = Hex("#FFF1CC");
        void Slice(float grow, float depth, Color c)
        {
            // Only sizes and the x offsets shrink with grow, not the heights of the parts, so the
            // crumb sits centred within the crust.
            p.Add(Box(new Vector3(0.13f * grow, 0.1f * grow, depth)), c, new Vector3(0, -0.02f, 0));
            var top = MeshFactory.Cylinder(1f, 1f, depth, 24);
            foreach (float x in new[] { -0.036f, 0.036f })
                p.Add(top, c, new Vector3(x * grow, 0.04f, 0), new Vector3(0.052f * grow, 1f, 0.052f * grow), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        }
        Slice(1f, 0.03f, crust);
        // Narrower but thicker than the crust: it stands out 0.002 on both faces while the crust
        // shows as a rim. With equal depths the two faces would lie in one plane and flicker.
        Slice(0.88f, 0.034f, crumb);
        // Air holes in the crumb.
        for (int i = 0; i < 9; i++)
        {
            // The z of 0.017 is half the crumb's depth, which puts the holes right on its face;
            // the next but one line mirrors them to the back.
            var at = new Vector3((Hash(i, 1) - 0.5f) * 0.09f, (Hash(i, 2) - 0.5f) * 0.1f, 0.017f);
            p.Add(AirHole, Hex("#E0CFA0"), at, new Vector3(0.004f + Hash(i, 3) * 0.004f, 0.003f + Hash(i, 4) * 0.003f, 0.002f));
            p.Add(AirHole, Hex("#E0CFA0"), at * new Vector3(1, 1, -1), new Vector3(0.004f + Hash(i, 5) * 0.004f, 0.003f, 0.002f));
        }
        return p.Build("Bread");
    }

    /// <summary>A wriggling earthworm: a chain of pink-red rings with the saddle band.</summary>
    private static Mesh Worm()
    {
        var p = new ModelParts();
        var ring = MeshFactory.Sphere(1f, 8, 6);
        const int n = 26;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n - 1 makes the last ring reach t = 1. The rings are longer than their
            // spacing, so the body has no gaps.
            float t = i / (float)(n - 1);
            var at = new Vector3((t - 0.5f) * 0.24f, MathF.Sin(t * MathF.PI * 2.4f) * 0.035f, MathF.Cos(t * MathF.PI * 1.5f) * 0.012f);
            float r = 0.013f * (0.75f + 0.35f * MathF.Sin(MathF.PI * t));
            // Both comparisons are strict, so the saddle covers two rings, 16 and 17 (t = 0.64 and
            // 0.68).
            var c = t > 0.6f && t < 0.7f ? Hex("#E08A7A") : Shade(Hex("#B8384A"), (i % 2 == 0 ? 0.05f : -0.05f));
            p.Add(ring, c, at, new Vector3(r * 1.4f, r, r));
        }
        return p.Build("Worm");
    }

    /// <summary>A small heap of cream maggots, each a segmented grub.</summary>
    private static Mesh Maggots()
    {
        var p = new ModelParts();
        var seg = MeshFactory.Sphere(1f, 7, 5);
        for (int m = 0; m < 6; m++)
        {
            float a = m * 1.1f;
            // The remainder sets the height, stacking the grubs in three layers 0.012 apart.
            var centre = new Vector3((Hash(m, 1) - 0.5f) * 0.07f, (m % 3) * 0.012f, (Hash(m, 2) - 0.5f) * 0.07f);
            var dir = new Vector3(MathF.Cos(a), (Hash(m, 4) - 0.5f) * 0.4f, MathF.Sin(a));
            for (int s = 0; s < 6; s++)
            {
                float t = s / 5f;
                float r = 0.008f * (0.6f + 0.4f * MathF.Sin(MathF.PI * (0.2f + 0.8f * t)));
                var c = s == 0 ? Hex("#3A2A1A") : (s % 2 == 0 ? Hex("#F4EAC8") : Hex("#E8DAB0"));
                // Every third grub (2 and 5) is tinted red, except for its dark head segment.
                if (m % 3 == 2 && s > 0) c = Mix(c, Hex("#E84A2A"), 0.6f);
                p.Add(seg, c, centre + dir * (t - 0.5f) * 0.05f, new Vector3(r));
            }
        }
        return p.Build("Maggots");
    }

    /// <summary>A short piece of a sweet corn cob, rows of plump kernels round a pale core.</summary>
    private static Mesh Corn()
    {
        var p = new ModelParts();
        p.Add(MeshFactory.Cylinder(0.022f, 0.022f, 0.1f, 16), Hex("#F2E8B0"), Vector3.Zero);
        var kernel = MeshFactory.Sphere(1f, 7, 5);
        const int rows = 10, perRow = 6;
        for (int row = 0; row < rows; row++)
        for (int k = 0; k < perRow; k++)
        {
            // Odd kernels are shifted by half a row, so neighbours interlock instead of lining up
            // in rings.
            float a = (row + (k % 2) * 0.5f) * MathF.PI * 2 / rows;
            // The division by 2f keeps the middle at 2.5, so six kernels spread evenly from -0.04
            // to 0.04 on a core that reaches 0.05.
            float y = (k - (perRow - 1) / 2f) * 0.016f;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var c = Shade(Hex("#F6C91E"), (Hash(row, k) - 0.5f) * 0.18f);
            // The kernel's X is its depth, turned outwards. Its inner end lies at 0.03 - 0.011 =
            // 0.019, inside the 0.022 core, so it does not float.
            p.Add(kernel, c, outward * 0.03f + new Vector3(0, y, 0), new Vector3(0.011f, 0.0085f, 0.0105f), Shapes.FromTo(Vector3.UnitX, outward));
        }
        // Two loose kernels beside the cob.
        p.Add(kernel, Hex("#F8D030"), new Vector3(0.05f, -0.045f, 0.02f), new Vector3(0.012f, 0.009f, 0.011f));
        p.Add(kernel, Hex("#F0B820"), new Vector3(0.035f, -0.05f, 0.045f), new Vector3(0.012f, 0.009f, 0.011f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f));
        return p.Build("Corn");
    }

    /// <summary>Three round boilies in carp colours.</summary>
    private static Mesh Boilies()
    {
        var p = new ModelParts();
        (Vector3 At, Color C)[] balls =
        {
            (new Vector3(-0.03f, 0, 0), Hex("#F07A2A")),
            (new Vector3(0.03f, 0, 0.01f), Hex("#E83A6A")),
            (new Vector3(0, 0.045f, 0), Hex("#F8E0A0")),
        };
        for (int i = 0; i < balls.Length; i++)
        {
            var (at, c) = balls[i];
            // Shifts the noise so the balls get different speckles. The copy also gives each
            // lambda its own value, as one capturing i would share the loop variable.
            int seed = i;
            p.Add(Paint(MeshFactory.Sphere(0.03f, 18, 14), v => Noise(v.X * 250 + seed, v.Y * 250 + v.Z * 180, 5 + seed) > 0.68f ? Shade(c, -0.3f) : c), null, at);
        }
        return p.Build("Boilies");
    }

    /// <summary>A ball of groundbait: brown crumb with corn, seeds and maggots pressed in.</summary>
    private static Mesh Groundbait()
    {
        var p = new ModelParts();
        // Pushes points in or out along their own radius: noise of 1 gives 1.125 times, noise of 0
        // gives 0.875. The paint below samples the already roughened ball.
        var ball = Deform(MeshFactory.Sphere(0.07f, 24, 18), v => v * (1 + (Noise(v.X * 60, v.Y * 60 + v.Z * 40, 7) - 0.5f) * 0.25f));
        p.Add(Paint(ball, v => Shade(Hex("#7A5A36"), (Noise(v.X * 200, v.Z * 200 + v.Y * 120, 8) - 0.5f) * 0.4f)), null, Vector3.Zero);
        Color[] bits = { Hex("#F8D030"), Hex("#F4EAC8"), Hex("#2A1E14"), Hex("#C8902A") };
        for (int i = 0; i < 18; i++)
        {
            float a = Hash(i, 1) * MathF.PI * 2, b = (Hash(i, 2) - 0.5f) * MathF.PI;
            // a is the angle round Y and b the height angle, which together give a direction of
            // length 1; the bits are then centred just under the ball's nominal radius of 0.07.
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b));
            p.Add(MeshFactory.Sphere(0.008f + Hash(i, 3) * 0.006f, 6, 4), bits[i % bits.Length], dir * 0.068f);
        }
        return p.Build("Groundbait");
    }

    // ---- The ad barrel caught on the hook ----

    /// <summary>A small treasure keg spilling gold coins.</summary>
    public static Mesh AdBarrel()
    {
        var p = new ModelParts();
        p.Add(Barrel(0.2f, 0.16f, 0.32f, Hex("#9A6A32"), Hex("#2E2A28")), null, Vector3.Zero);
        p.Add(MeshFactory.Cylinder(0.16f, 0.16f, 0.01f, 32), Hex("#5A3A1E"), new Vector3(0, 0.16f, 0));
        var coin = MeshFactory.Cylinder(0.035f, 0.035f, 0.008f, 18);
        for (int i = 0; i < 16; i++)
        {
            // The root spreads the coins evenly over the disc's area: a hash of 0.25 gives half
            // the radius, which holds a quarter of the area. Without it they would crowd in the
            // middle.
            float a = Hash(i, 1) * MathF.PI * 2, r = MathF.Sqrt(Hash(i, 2)) * 0.13f;
            // The extra height shrinks from at most 0.05 in the centre to none at 0.13, which
            // makes a heap. The base of 0.17 lies just above the dark disc, whose top is at 0.165.
            var at = new Vector3(MathF.Cos(a) * r, 0.17f + Hash(i, 3) * 0.05f * (1 - r / 0.13f), MathF.Sin(a) * r);
            p.Add(coin, Shade(GoldMetal, (Hash(i, 4) - 0.5f) * 0.2f), at, null, Quaternion.CreateFromYawPitchRoll(a, (Hash(i, 5) - 0.5f) * 0.8f, (Hash(i, 6) - 0.5f) * 0.8f));
        }
        // A rope handle to hang it on the hook.
        var rope = new List<Vector3>();
        // Thirteen points, both ends included, make a half circle from x = 0.12 over a top at 0.29
        // to x = -0.12.
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI * i / 12;
            rope.Add(new Vector3(MathF.Cos(a) * 0.12f, 0.17f + MathF.Sin(a) * 0.12f, 0));
        }
        Wire(p, rope, 0.008f, Hex("#C8A870"));
        return p.Build("AdBarrel");
    }
}
