/*
 * Builds one mesh for each fish species from a handful of profile curves, colours and fin
 * settings. Build picks the species method, which describes the trunk as a Body, paints its skin,
 * and adds fins, eyes, mouth and extras to a ModelParts collector that is finally built into a
 * single mesh. Body ties the pieces together: the helpers ask it for surface points and outline
 * heights, so a changed curve moves whatever is attached to it. Positions along the fish are given
 * as s, from 0 at the tail root to 1 at the nose, and Body turns them into Z. No state is kept
 * between calls, because each call creates its own Body and collector.
 */
using System.Numerics;
using Marlowick.Codebase.Fish;
using Marlowick.Engine;
using static Marlowick.Art.Shapes;

namespace Marlowick.Art;

/// <summary>
/// The fourteen species as vertex-coloured meshes. A model is one unit long (nose at +Z, tail fin at -Z,
/// back up, centred on the body), so a catch hung at scale length/20 is true to size at 20 cm a unit.
/// </summary>
public static class FishModels
{
    /// <summary>
    /// Nose and TailTip must stay one unit apart, since the catch scale of length/20 relies on it.
    /// TailRoot is where the trunk ends by default and the tail fin takes over, leaving 0.8 of the
    /// unit for the trunk.
    /// </summary>
    private const float Nose = 0.5f;
    private const float TailRoot = -0.30f;
    private const float TailTip = -0.5f;

    /// <summary>
    /// Both carp share one method and differ only by the flag. ArtNames.Models registers a template
    /// for every FishID value, so a new value without an arm here still registers and throws only
    /// when its mesh is first built.
    /// </summary>
    public static Mesh Build(FishID id) => id switch
    {
        FishID.Tench => Tench(),
        FishID.Carp => Carp(mirror: false),
        FishID.Bream => Bream(),
        FishID.SlvBreaming => SilverBream(),
        FishID.Rudd => Rudd(),
        FishID.Roach => Roach(),
        FishID.Crucian => Crucian(),
        FishID.Perch => Perch(),
        FishID.MirroCarp => Carp(mirror: true),
        FishID.IkanGurame => Gurame(),
        FishID.IkanNila => Nila(),
        FishID.LeleDumbo => LeleDumbo(),
        FishID.RedPomfret => RedPomfret(),
        FishID.SepatSiam => SepatSiam(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "No model for this fish."),
    };

    /// <summary>
    /// Body outline: heights above and below the centre line and half width along s (0 tail root, 1 nose).
    /// The ends are closed with elliptic caps so the snout comes out round.
    /// </summary>
    private sealed class Body
    {
        /// <summary>
        /// Share of s over which the tail end narrows. The nose share can be set for each fish, but
        /// this one is fixed.
        /// </summary>
        private const float BackCap = 0.05f;

        /// <summary>
        /// The curves hold (s, value) keys, and all heights and widths are positive distances from
        /// the centre line, the bottom one included. Moving zBack or zFront stretches the same
        /// curves over another length, and TailFin follows because it starts from ZBack.
        /// </summary>
        public Body(Curve top, Curve bottom, Curve width, float zBack = TailRoot, float zFront = Nose, Curve? lift = null, float noseCap = 0.1f)
        {
            TopCurve = top;
            BottomCurve = bottom;
            WidthCurve = width;
            ZBack = zBack;
            ZFront = zFront;
            Lift = lift;
            NoseCap = noseCap;
        }

        /// <summary>
        /// These are the raw curves without the end caps. Use Top, Bottom and Width for the real
        /// surface; TailFin reads TopCurve directly because the cap would shrink its root.
        /// </summary>
        public Curve TopCurve { get; }
        public Curve BottomCurve { get; }
        public Curve WidthCurve { get; }
        /// <summary>
        /// Raises or lowers the centre line along s. Null means a straight centre line at height 0.
        /// </summary>
        public Curve? Lift { get; }
        public float ZBack { get; }
        public float ZFront { get; }
        public float NoseCap { get; }

        /// <summary>
        /// Returns the factor that narrows a section near either end, and 1 between them. With the
        /// default nose cap of 0.1, s = 0.95 gives u = 0.5 and a factor of about 0.87, and s = 1
        /// gives 0, which closes the snout.
        /// </summary>
        private float Cap(float s)
        {
            float k = 1f;
            float s0 = 1f - NoseCap;
            if (s > s0)
            {
                float u = (s - s0) / NoseCap;
                // Max keeps the root from turning into NaN when s lies slightly beyond the end,
                // through rounding or an offset sample.
                k = MathF.Sqrt(MathF.Max(0, 1 - u * u));
            }
            if (s < BackCap)
            {
                float u = (BackCap - s) / BackCap;
                // The tail end shrinks only to 0.4 of the curve, not to a point, so there is still
                // a stump for the tail fin to grow from.
                k *= MathF.Sqrt(MathF.Max(0, 1 - u * u)) * 0.6f + 0.4f;
            }
            return k;
        }

        /// <summary>
        /// Height, depth and half width with the cap applied. The skin, Point and the fin roots all
        /// go through these, so attached parts meet the surface that is actually drawn.
        /// </summary>
        public float Top(float s) => TopCurve[s] * Cap(s);
        public float Bottom(float s) => BottomCurve[s] * Cap(s);
        public float Width(float s) => WidthCurve[s] * Cap(s);
        public float LiftAt(float s) => Lift?[s] ?? 0f;

        public float Z(float s) => ZBack + s * (ZFront - ZBack);
        /// <summary>
        /// Inverse of Z. It does not clamp, so a z outside the trunk gives an s below 0 or above 1.
        /// </summary>
        public float S(float z) => (z - ZBack) / (ZFront - ZBack);
        public float TopAt(float z) => Top(S(z)) + LiftAt(S(z));
        /// <summary>
        /// Bottom is a positive depth, so it is negated here to give a model-space height, as TopAt
        /// does for the back.
        /// </summary>
        public float BottomAt(float z) => -Bottom(S(z)) + LiftAt(S(z));

        /// <summary>
        /// Samples the surface with the same functions that Mesh lofts, so a part placed here lies
        /// on the skin. Callers use positive angles above the flank and negative ones towards the
        /// belly, as far as -88, and pass -1 or 1 as xSign to choose the side.
        /// </summary>
        public Vector3 Point(float s, float angleDeg, float xSign = 1) =>
            LoftPoint(ZBack, ZFront, Top, Bottom, Width, s, angleDeg, xSign, LiftAt);

        /// <summary>
        /// The paint callback receives s, the side and up, the height within the section, from -1
        /// at the belly to 1 at the back.
        /// </summary>
        public Mesh Mesh(Func<float, float, float, Color> paint) => Loft(ZBack, ZFront, Top, Bottom, Width, paint, lift: LiftAt);
    }

    /// <summary>Back, flank and belly colours blended over the height of the section.</summary>
    private static Color Countershade(float up, Color back, Color flank, Color belly, float backEdge = 0.35f, float bellyEdge = -0.35f)
    {
        // The outer zones start at a tenth of back or belly colour, which is the amount the middle
        // zone ends with, so no seam shows at the edges. A higher backEdge leaves less of the
        // flank dark.
        if (up > backEdge) return Mix(flank, back, Smooth(backEdge, 1f, up) * 0.9f + 0.1f);
        if (up < bellyEdge) return Mix(flank, belly, Smooth(bellyEdge, -1f, up) * 0.9f + 0.1f);
        // Runs from 0 at bellyEdge to 1 at backEdge; with the defaults, up = 0 gives 0.5. backEdge
        // has to be above bellyEdge, or the division breaks down.
        float t = (up - bellyEdge) / (backEdge - bellyEdge);
        return Mix(Mix(flank, belly, 0.1f), Mix(flank, back, 0.1f), t);
    }

    /// <summary>A fin along the back or belly: rooted from zRear to zFront on the outline, reaching out by height.</summary>
    private static void MedianFin(ModelParts parts, Body body, float zRear, float zFront, Func<float, float> height, float sweep,
        Color root, Color edge, bool dorsal = true, int rays = 0, bool spiky = false, Func<float, float, Color?>? mark = null)
    {
        // The sheet is laid out directly in model space: u runs from the rear end (0) to the front
        // end (1), and v from the root (0) to the free edge (1).
        var mesh = Sheet(14, 6, (u, v) =>
        {
            float z = MathEx.LerpUnclamped(zRear, zFront, u);
            // The root is sunk 0.006 into the body so that no gap opens between the fin and the
            // curved back or belly.
            float baseY = dorsal ? body.TopAt(z) - 0.006f : body.BottomAt(z) + 0.006f;
            float h = height(u) * v;
            if (spiky && rays > 0)
            {
                // Peaks once per ray, at the same u where the colour callback darkens, so the
                // spines and the dark rays coincide. At the free edge the height varies from 0.7
                // of the profile between rays to 1.2 at a ray.
                float ray = MathF.Abs(MathF.Sin(u * rays * MathF.PI));
                h *= 0.7f + 0.3f * ray * v + (v > 0.8f ? 0.2f * ray : 0);
            }
            // The backward lean is proportional to the local height, relative to the height at mid
            // fin. Roach's dorsal with sweep 0.04 shifts its edge by about 0.017 at the low rear
            // and 0.063 at the tall front. Max prevents a division by zero when the profile is 0
            // in the middle.
            return new Vector3(0, baseY + (dorsal ? h : -h), z - sweep * v * height(u) / MathF.Max(height(0.5f), 1e-3f));
        }, (u, v) =>
        {
            // A null from mark means "no mark here" and falls back to the gradient from root to
            // edge. Rays are darkened afterwards, so they also cross a marked area.
            var c = mark?.Invoke(u, v) ?? Mix(root, edge, v);
            if (rays > 0 && MathF.Abs(MathF.Sin(u * rays * MathF.PI)) > 0.85f) c = Shade(c, -0.18f);
            return c;
        }, "Fin");
        // No single colour is passed because the sheet already carries its painted colours, and no
        // offset because its points are already in model space.
        parts.Add(DoubleSided(mesh, 0.004f), null, Vector3.Zero);
    }

    /// <summary>The tail fin: two lobes from the tail root back to the tip; fork 0 gives a straight edge, negative a rounded one.</summary>
    private static void TailFin(ModelParts parts, Body body, float span, float fork, Color root, Color edge, int rays = 10)
    {
        // Starts 0.02 inside the trunk to hide the joint. The root half height comes from the back
        // curve near the tail, with a floor of 0.012 so that a very thin tail still gets a visible
        // fin base.
        float zRoot = body.ZBack + 0.02f;
        float rootHalf = MathF.Max(body.TopCurve[0.02f], 0.012f);
        float centre = body.LiftAt(0f);
        var mesh = Sheet(12, 8, (u, v) =>
        {
            // w runs from -1 at the lower lobe to 1 at the upper. The power 0.7 makes the fin open
            // quickly behind the root: halfway back it already has about 62% of its widening.
            float w = u * 2 - 1;
            float half = MathEx.LerpUnclamped(rootHalf, span, MathF.Pow(v, 0.7f));
            // The lobe tips keep their full length while the middle is shortened by fork. Carp's
            // 0.55 leaves 45% in the middle, about 0.1 of the full 0.22.
            float reach = 1f - fork * (1f - MathF.Abs(w)) * (1f - MathF.Abs(w));
            // A negative fork needs its own formula, because the one above would push the middle
            // past TailTip and make the fish longer than one unit. Here the middle keeps its full
            // length and the tips shorten: Tench's -0.15 leaves them 85%.
            if (fork < 0) reach = 1f + fork * w * w;
            // Measured to TailTip, so a trunk that ends further forward gets a longer tail fin and
            // the total length stays the same.
            float len = (zRoot - TailTip) * reach * v;
            return new Vector3(0, centre + w * half, zRoot - len);
        }, (u, v) =>
        {
            var c = Mix(root, edge, v);
            if (rays > 0 && MathF.Abs(MathF.Sin(u * rays * MathF.PI)) > 0.88f) c = Shade(c, -0.15f);
            return c;
        }, "Tail");
        parts.Add(DoubleSided(mesh, 0.004f), null, Vector3.Zero);
    }

    /// <summary>A paired fin (pectoral or pelvic) on both sides, swept back and out.</summary>
    private static void PairedFin(ModelParts parts, Body body, float s, float angleDeg, float length, float width, float splayDeg, Color root, Color edge,
        float droopDeg = 20f)
    {
        // The loop runs for -1 and 1 only, giving one fin on each side.
        for (int side = -1; side <= 1; side += 2)
        {
            var at = body.Point(s, angleDeg, side);
            var mesh = Sheet(6, 5, (u, v) =>
                {
                    // Sets the fin's breadth along its length: about 55% of width at the root,
                    // full near the middle, and 0 at the tip, where the sine reaches pi. Min stops
                    // the argument from going past pi, which would turn the sheet inside out.
                    float w = (u - 0.5f) * width * MathF.Sin(MathF.PI * MathF.Min(1, v * 0.85f + 0.15f)) * (1.2f - v * 0.4f);
                    return new Vector3(0, w, -v * length);
                }, (u, v) => Mix(root, edge, v), "PairedFin");
            // Mirroring across the fish's middle plane flips yaw and roll but not pitch, so only
            // those two are multiplied by side. The rotation turns the fin about its root, which
            // then moves to the point on the body.
            var rot = Quaternion.CreateFromYawPitchRoll(side * splayDeg * MathEx.Deg2Rad, droopDeg * MathEx.Deg2Rad, side * 70 * MathEx.Deg2Rad);
            parts.Add(DoubleSided(mesh, 0.003f), null, at, null, rot);
        }
    }

    /// <summary>The long feeler threads under a gourami's belly, curving down and back.</summary>
    private static void Threads(ModelParts parts, Body body, float s, float length, Color color)
    {
        // Each thread starts almost under the belly and is sampled at nine points. The sine makes
        // it drop quickly at first and then level out: for a length of 0.42 it ends 0.42 further
        // back but only about 0.14 lower.
        for (int side = -1; side <= 1; side += 2)
        {
            var root = body.Point(s, -80, side);
            var pts = new List<Vector3>();
            for (int k = 0; k <= 8; k++)
            {
                float t = k / 8f;
                pts.Add(root + new Vector3(side * 0.02f * t, -length * 0.35f * MathF.Sin(t * 1.3f), -length * t));
            }
            Wire(parts, pts, 0.005f, color, 0.002f);
        }
    }

    /// <summary>
    /// Each eye is four scaled copies of one ball: white, iris, pupil and highlight. Their centres
    /// lie progressively further out, from -0.35 to 0.62 of the radius, so keep that order when
    /// changing sizes, or a layer may sink into the one beneath it.
    /// </summary>
    private static void Eyes(ModelParts parts, Body body, float s, float angleDeg, float radius, Color iris)
    {
        var ball = MeshFactory.Sphere(1f, 14, 10);
        // The radius passed in is enlarged before use, so 0.018 becomes about 0.024 and all
        // offsets and scales below work from that.
        radius *= 1.35f;
        for (int side = -1; side <= 1; side += 2)
        {
            var p = body.Point(s, angleDeg, side);
            // A fixed direction, slightly up and forward, instead of the true surface normal, so
            // eyes look the same way on every body shape.
            var outward = new Vector3(side, 0.1f, 0.15f);
            parts.Add(ball, Hex("#F4F1E6"), p - outward * radius * 0.35f, new Vector3(radius * 0.75f, radius, radius));
            parts.Add(ball, iris, p + outward * radius * 0.25f, new Vector3(radius * 0.55f, radius * 0.8f, radius * 0.8f));
            parts.Add(ball, Hex("#0B0B0D"), p + outward * radius * 0.48f, new Vector3(radius * 0.35f, radius * 0.5f, radius * 0.5f));
            parts.Add(ball, Color.white, p + outward * radius * 0.62f + new Vector3(0, radius * 0.2f, radius * 0.15f), new Vector3(radius * 0.12f));
        }
    }

    /// <summary>
    /// Placed by height from the centre line at the nose, not by a surface point, because the cap
    /// shrinks the section there to nothing. The dark opening is centred just ahead of the nose
    /// tip, by 0.05 of size, so that it shows in front of the lips.
    /// </summary>
    private static void Mouth(ModelParts parts, Body body, float up, float size, Color lips)
    {
        var p = new Vector3(0, body.LiftAt(1f) + up, body.ZFront - size * 0.4f);
        parts.Add(MeshFactory.Sphere(1f, 12, 8), lips, p, new Vector3(size * 0.9f, size * 0.55f, size * 0.7f));
        parts.Add(MeshFactory.Sphere(1f, 10, 6), Hex("#2A1A16"), p + new Vector3(0, 0, size * 0.45f), new Vector3(size * 0.55f, size * 0.22f, size * 0.3f));
    }

    /// <summary>
    /// All whiskers grow from one root just behind the nose tip. The drop follows t squared, so
    /// each leaves the snout level and then bends down.
    /// </summary>
    private static void Barbels(ModelParts parts, Body body, float up, float length, Color color, int pairs = 1, float droop = 0.5f, float radius = 0.004f)
    {
        var root = new Vector3(0, body.LiftAt(1f) + up, body.ZFront - 0.015f);
        for (int pair = 0; pair < pairs; pair++)
        for (int side = -1; side <= 1; side += 2)
        {
            // Each further pair spreads wider (0.5, 0.95, 1.4) and hangs slightly lower, which
            // keeps the pairs from lying on top of each other.
            float spread = 0.5f + pair * 0.45f;
            var pts = new List<Vector3>();
            for (int k = 0; k <= 5; k++)
            {
                float t = k / 5f;
                pts.Add(root + new Vector3(side * (0.01f + spread * length * 0.5f * t), -droop * length * t * t - pair * 0.01f * t, -length * 0.6f * t + 0.01f));
            }
            Wire(parts, pts, radius, color, radius * 0.4f);
        }
    }

    /// <summary>Scales laid on the flank as small flattened discs (mirror carp patches, pomfret sheen).</summary>
    private static void ScalePlates(ModelParts parts, Body body, IEnumerable<(float S, float Angle, float Size)> plates, Color color)
    {
        // One ball, flattened by its scale, serves as every plate. Each entry in plates gives a
        // disc on both sides.
        var disc = MeshFactory.Sphere(1f, 12, 8);
        foreach (var (s, angle, size) in plates)
        for (int side = -1; side <= 1; side += 2)
        {
            // Two neighbouring samples, one around the section and one along the body, give the
            // skin's slope at p. Keep s clear of the nose: where the section shrinks to a point,
            // the cross product vanishes and the normal becomes NaN.
            var p = body.Point(s, angle, side);
            var q = body.Point(s, angle + 4, side);
            var r = body.Point(s + 0.01f, angle, side);
            var n = Vector3.Normalize(Vector3.Cross(r - p, q - p)) * side;
            // Ensures that the normal points away from the middle plane whatever the order of the
            // cross product. The disc's thin axis is then turned from Y onto it, so the plate lies
            // flat on the skin.
            if (n.X * side < 0) n = -n;
            parts.Add(disc, color, p + n * 0.002f, new Vector3(size, size * 0.18f, size * 0.8f), FromTo(Vector3.UnitY, n));
        }
    }

    private static ModelParts NewParts() => new();

    // ---- European species ----

    private static Mesh Carp(bool mirror)
    {
        // Both carp use the same outline; the flag changes colours, scale pattern, plates and the
        // mesh name.
        var body = new Body(
            new Curve((0, 0.035f), (0.12f, 0.05f), (0.35f, 0.13f), (0.55f, 0.165f), (0.72f, 0.155f), (0.86f, 0.12f), (0.95f, 0.085f), (1, 0.06f)),
            new Curve((0, 0.03f), (0.12f, 0.045f), (0.4f, 0.115f), (0.65f, 0.11f), (0.85f, 0.085f), (0.95f, 0.06f), (1, 0.045f)),
            new Curve((0, 0.015f), (0.15f, 0.03f), (0.5f, 0.075f), (0.75f, 0.07f), (0.92f, 0.05f), (1, 0.035f)));
        var back = mirror ? Hex("#4E4A2A") : Hex("#5A4A22");
        var flank = mirror ? Hex("#A88E45") : Hex("#B98C3A");
        var belly = Hex("#E8D49A");
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, back, flank, belly);
            // The product of two sines is high only in spots where both peak, which gives a
            // lattice of darker scales, about 19 along the body. The mirror carp skips it because
            // it gets separate plates instead.
            if (!mirror && MathF.Abs(MathF.Sin(s * 60) * MathF.Sin((up + 1) * 14)) > 0.82f) c = Shade(c, -0.12f);
            return c;
        }), null, Vector3.Zero);
        var fin = mirror ? Hex("#6B5A30") : Hex("#7A5A2A");
        // The profile falls slowly towards the front, then rises again over the last fifth, giving
        // a long low fin with a raised leading end. u = 1 is the front here.
        MedianFin(p, body, body.Z(0.2f), body.Z(0.62f), u => 0.07f * (1 - u * 0.55f) + 0.05f * Smooth(0.8f, 1, u), 0.05f, fin, Shade(fin, -0.2f), rays: 14);
        MedianFin(p, body, body.Z(0.12f), body.Z(0.25f), u => 0.06f * (0.4f + u), 0.04f, Hex("#A0602A"), Hex("#7A3A1A"), dorsal: false, rays: 5);
        TailFin(p, body, 0.13f, 0.55f, Hex("#8A6228"), Hex("#6A3E1A"));
        PairedFin(p, body, 0.8f, -45, 0.1f, 0.045f, 35, Hex("#A06A30"), Hex("#8A4A22"));
        PairedFin(p, body, 0.5f, -80, 0.08f, 0.04f, 20, Hex("#A86A30"), Hex("#8A4A22"), droopDeg: 40);
        Eyes(p, body, 0.9f, 25, 0.018f, Hex("#C9A23A"));
        Mouth(p, body, -0.01f, 0.03f, Hex("#C9A07A"));
        Barbels(p, body, -0.015f, 0.05f, Hex("#B88A5A"), pairs: 2, droop: 0.5f);
        if (mirror)
        {
            // Three rows for each side: nine near the back, seven along the flank and four lower
            // down. Hash varies angle and size, with a different second argument for each use so
            // that the variations do not move in step. Positions stay between about 0.25 and 0.81,
            // well clear of the nose.
            var plates = new List<(float, float, float)>();
            for (int i = 0; i < 9; i++) plates.Add((0.25f + i * 0.065f, 78 - Hash(i, 3) * 10, 0.026f + Hash(i, 5) * 0.012f));
            for (int i = 0; i < 7; i++) plates.Add((0.3f + i * 0.08f + Hash(i, 9) * 0.03f, 8 + Hash(i, 11) * 14, 0.03f + Hash(i, 13) * 0.016f));
            for (int i = 0; i < 4; i++) plates.Add((0.35f + i * 0.11f, -20 - Hash(i, 17) * 12, 0.022f + Hash(i, 19) * 0.01f));
            ScalePlates(p, body, plates, Hex("#E2C36A"));
        }
        return p.Build(mirror ? "MirrorCarp" : "Carp");
    }

    /// <summary>
    /// The sine profiles give both median fins rounded outlines, and the negative fork rounds the
    /// tail. The arguments stay between 0 and pi, so the heights cannot go negative.
    /// </summary>
    private static Mesh Tench()
    {
        var body = new Body(
            new Curve((0, 0.05f), (0.15f, 0.06f), (0.45f, 0.1f), (0.7f, 0.11f), (0.88f, 0.09f), (1, 0.06f)),
            new Curve((0, 0.045f), (0.15f, 0.055f), (0.5f, 0.09f), (0.8f, 0.08f), (1, 0.05f)),
            new Curve((0, 0.022f), (0.2f, 0.035f), (0.5f, 0.065f), (0.85f, 0.06f), (1, 0.04f)));
        var p = NewParts();
        var back = Hex("#27361A");
        var flank = Hex("#5F7A2C");
        var belly = Hex("#C2B35C");
        p.Add(body.Mesh((s, side, up) => Countershade(up, back, flank, belly, 0.3f, -0.45f)), null, Vector3.Zero);
        var fin = Hex("#2E3A1C");
        MedianFin(p, body, body.Z(0.38f), body.Z(0.58f), u => 0.08f * MathF.Sin(MathF.PI * (0.15f + 0.8f * u)), 0.01f, fin, Shade(fin, -0.3f), rays: 8);
        MedianFin(p, body, body.Z(0.18f), body.Z(0.34f), u => 0.06f * MathF.Sin(MathF.PI * (0.1f + 0.85f * u)), 0.01f, fin, Shade(fin, -0.3f), dorsal: false, rays: 6);
        TailFin(p, body, 0.1f, -0.15f, fin, Shade(fin, -0.3f), 8);
        PairedFin(p, body, 0.78f, -45, 0.09f, 0.06f, 30, fin, Shade(fin, -0.3f));
        PairedFin(p, body, 0.5f, -85, 0.1f, 0.07f, 25, fin, Shade(fin, -0.3f), droopDeg: 45);
        Eyes(p, body, 0.9f, 25, 0.014f, Hex("#D2352A"));
        Mouth(p, body, -0.005f, 0.026f, Hex("#8D8A4A"));
        Barbels(p, body, -0.008f, 0.025f, Hex("#6A6A3A"), pairs: 1, droop: 0.3f);
        return p.Build("Tench");
    }

    /// <summary>
    /// Deep and narrow: at s = 0.5 the body is 0.415 high but only 0.09 wide. The belly fin covers
    /// s from 0.08 to 0.52, far longer than the dorsal.
    /// </summary>
    private static Mesh Bream()
    {
        var body = new Body(
            new Curve((0, 0.03f), (0.1f, 0.045f), (0.3f, 0.16f), (0.5f, 0.225f), (0.65f, 0.22f), (0.8f, 0.16f), (0.92f, 0.1f), (1, 0.06f)),
            new Curve((0, 0.03f), (0.1f, 0.05f), (0.3f, 0.17f), (0.5f, 0.19f), (0.7f, 0.15f), (0.88f, 0.09f), (1, 0.05f)),
            new Curve((0, 0.01f), (0.2f, 0.02f), (0.5f, 0.045f), (0.8f, 0.04f), (1, 0.025f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) => Countershade(up, Hex("#3F3A2A"), Hex("#A98A4A"), Hex("#D9C48E"))), null, Vector3.Zero);
        var fin = Hex("#3C352A");
        MedianFin(p, body, body.Z(0.52f), body.Z(0.66f), u => 0.1f * (0.3f + u * 0.9f), 0.05f, fin, Shade(fin, -0.3f), rays: 8);
        MedianFin(p, body, body.Z(0.08f), body.Z(0.52f), u => 0.07f * (0.5f + u * 0.6f), 0.03f, fin, Shade(fin, -0.3f), dorsal: false, rays: 20);
        TailFin(p, body, 0.15f, 0.75f, fin, Shade(fin, -0.3f));
        PairedFin(p, body, 0.84f, -55, 0.09f, 0.04f, 30, Hex("#5A4A3A"), fin);
        PairedFin(p, body, 0.55f, -88, 0.08f, 0.04f, 20, Hex("#5A4A3A"), fin, droopDeg: 45);
        Eyes(p, body, 0.9f, 20, 0.017f, Hex("#B8B090"));
        Mouth(p, body, -0.015f, 0.024f, Hex("#9A8060"));
        return p.Build("Bream");
    }

    /// <summary>
    /// Close to Bream but shallower and paler, with a shorter belly fin, reddish paired fins and a
    /// larger eye, 0.022 against 0.017.
    /// </summary>
    private static Mesh SilverBream()
    {
        var body = new Body(
            new Curve((0, 0.03f), (0.1f, 0.045f), (0.3f, 0.14f), (0.5f, 0.19f), (0.66f, 0.185f), (0.82f, 0.14f), (0.93f, 0.09f), (1, 0.055f)),
            new Curve((0, 0.028f), (0.1f, 0.045f), (0.3f, 0.14f), (0.5f, 0.16f), (0.7f, 0.13f), (0.9f, 0.07f), (1, 0.045f)),
            new Curve((0, 0.01f), (0.2f, 0.02f), (0.5f, 0.042f), (0.8f, 0.038f), (1, 0.025f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) => Countershade(up, Hex("#56636E"), Hex("#C8CED2"), Hex("#F2F2EE"))), null, Vector3.Zero);
        var fin = Hex("#9AA4AA");
        MedianFin(p, body, body.Z(0.5f), body.Z(0.64f), u => 0.09f * (0.3f + u * 0.9f), 0.05f, fin, Shade(fin, -0.25f), rays: 8);
        MedianFin(p, body, body.Z(0.1f), body.Z(0.45f), u => 0.06f * (0.5f + u * 0.6f), 0.03f, fin, Shade(fin, -0.2f), dorsal: false, rays: 16);
        TailFin(p, body, 0.14f, 0.7f, fin, Shade(fin, -0.25f));
        PairedFin(p, body, 0.84f, -55, 0.08f, 0.035f, 30, Hex("#D98A7A"), Hex("#C46A5A"));
        PairedFin(p, body, 0.55f, -88, 0.07f, 0.035f, 20, Hex("#D98A7A"), Hex("#C46A5A"), droopDeg: 45);
        Eyes(p, body, 0.88f, 20, 0.022f, Hex("#D8D8D0"));
        Mouth(p, body, -0.01f, 0.02f, Hex("#B8B0A8"));
        return p.Build("SilverBream");
    }

    /// <summary>
    /// Shared outline for Roach and Rudd. Only the keys in the middle are multiplied by depth, so
    /// head and tail root stay the same: at s = 0.65 the back is 0.121 high for 1.1 and about 0.138
    /// for 1.25.
    /// </summary>
    private static Body Slim(float depth) => new(
        new Curve((0, 0.03f), (0.15f, 0.045f), (0.45f, 0.1f * depth), (0.65f, 0.11f * depth), (0.85f, 0.085f), (1, 0.05f)),
        new Curve((0, 0.028f), (0.15f, 0.04f), (0.5f, 0.095f * depth), (0.75f, 0.08f * depth), (0.92f, 0.055f), (1, 0.04f)),
        new Curve((0, 0.012f), (0.2f, 0.025f), (0.55f, 0.05f), (0.85f, 0.042f), (1, 0.028f)));

    /// <summary>
    /// Told apart from Rudd, which uses the same outline, by a slimmer depth, silver flanks, a
    /// level mouth and a dorsal that sits further forward, from s = 0.44.
    /// </summary>
    private static Mesh Roach()
    {
        var body = Slim(1.1f);
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) => Countershade(up, Hex("#2F4A5C"), Hex("#C4CCD0"), Hex("#F4F2EC"), 0.4f)), null, Vector3.Zero);
        var fin = Hex("#D86A4A");
        MedianFin(p, body, body.Z(0.44f), body.Z(0.62f), u => 0.085f * (0.3f + u * 0.8f), 0.04f, Hex("#6A7078"), Hex("#4A5058"), rays: 9);
        MedianFin(p, body, body.Z(0.16f), body.Z(0.32f), u => 0.06f * (0.4f + u * 0.7f), 0.03f, fin, Shade(fin, -0.2f), dorsal: false, rays: 8);
        TailFin(p, body, 0.12f, 0.7f, Hex("#8A8A88"), Hex("#B0604A"));
        PairedFin(p, body, 0.82f, -50, 0.08f, 0.035f, 30, fin, Shade(fin, -0.2f));
        PairedFin(p, body, 0.52f, -85, 0.075f, 0.035f, 20, fin, Shade(fin, -0.2f), droopDeg: 45);
        Eyes(p, body, 0.9f, 18, 0.02f, Hex("#D42A22"));
        Mouth(p, body, 0f, 0.02f, Hex("#B0A8A0"));
        return p.Build("Roach");
    }

    /// <summary>
    /// The dorsal starts at s = 0.36, further back than on Roach, and its fins are a stronger red.
    /// </summary>
    private static Mesh Rudd()
    {
        var body = Slim(1.25f);
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) => Countershade(up, Hex("#4A5A2A"), Hex("#D8B04A"), Hex("#F2E2A8"), 0.4f)), null, Vector3.Zero);
        var fin = Hex("#E03A22");
        MedianFin(p, body, body.Z(0.36f), body.Z(0.52f), u => 0.085f * (0.3f + u * 0.8f), 0.04f, fin, Shade(fin, -0.2f), rays: 9);
        MedianFin(p, body, body.Z(0.16f), body.Z(0.33f), u => 0.065f * (0.4f + u * 0.7f), 0.03f, fin, Shade(fin, -0.2f), dorsal: false, rays: 8);
        TailFin(p, body, 0.13f, 0.65f, fin, Shade(fin, -0.25f));
        PairedFin(p, body, 0.82f, -50, 0.08f, 0.035f, 30, fin, Shade(fin, -0.2f));
        PairedFin(p, body, 0.52f, -85, 0.08f, 0.04f, 20, fin, Shade(fin, -0.2f), droopDeg: 45);
        Eyes(p, body, 0.9f, 18, 0.02f, Hex("#E0A020"));
        // Rudd take food at the surface: the mouth turns up.
        Mouth(p, body, 0.018f, 0.02f, Hex("#C8A060"));
        return p.Build("Rudd");
    }

    /// <summary>
    /// The dorsal profile bulges from 0.042 at its ends to 0.07 in the middle, and the shallow fork
    /// of 0.25 leaves the tail nearly straight. Unlike Carp, it has no barbels.
    /// </summary>
    private static Mesh Crucian()
    {
        var body = new Body(
            new Curve((0, 0.04f), (0.12f, 0.06f), (0.35f, 0.16f), (0.55f, 0.2f), (0.72f, 0.18f), (0.88f, 0.12f), (1, 0.07f)),
            new Curve((0, 0.04f), (0.12f, 0.055f), (0.4f, 0.15f), (0.65f, 0.14f), (0.88f, 0.08f), (1, 0.05f)),
            new Curve((0, 0.015f), (0.2f, 0.035f), (0.5f, 0.07f), (0.8f, 0.06f), (1, 0.04f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) => Countershade(up, Hex("#4A3A1C"), Hex("#C89838"), Hex("#EAD08A"))), null, Vector3.Zero);
        var fin = Hex("#8A5A2A");
        MedianFin(p, body, body.Z(0.2f), body.Z(0.64f), u => 0.07f * (0.6f + 0.4f * MathF.Sin(MathF.PI * u)), 0.02f, fin, Shade(fin, -0.25f), rays: 16);
        MedianFin(p, body, body.Z(0.12f), body.Z(0.24f), u => 0.05f * (0.4f + u), 0.02f, fin, Shade(fin, -0.25f), dorsal: false, rays: 5);
        TailFin(p, body, 0.12f, 0.25f, fin, Shade(fin, -0.3f));
        PairedFin(p, body, 0.8f, -50, 0.08f, 0.04f, 30, fin, Shade(fin, -0.2f));
        PairedFin(p, body, 0.5f, -85, 0.07f, 0.04f, 20, fin, Shade(fin, -0.2f), droopDeg: 45);
        Eyes(p, body, 0.89f, 20, 0.018f, Hex("#C8A040"));
        Mouth(p, body, -0.005f, 0.022f, Hex("#B08A50"));
        return p.Build("Crucian");
    }

    /// <summary>
    /// Two separate dorsals: the spiny one spans s from 0.44 to 0.76, the soft one from 0.2 to 0.4.
    /// Moving either range can make them overlap.
    /// </summary>
    private static Mesh Perch()
    {
        var body = new Body(
            new Curve((0, 0.035f), (0.12f, 0.05f), (0.4f, 0.13f), (0.6f, 0.15f), (0.78f, 0.13f), (0.92f, 0.085f), (1, 0.055f)),
            new Curve((0, 0.03f), (0.12f, 0.045f), (0.5f, 0.1f), (0.75f, 0.09f), (0.92f, 0.06f), (1, 0.045f)),
            new Curve((0, 0.014f), (0.2f, 0.028f), (0.55f, 0.055f), (0.85f, 0.045f), (1, 0.03f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, Hex("#2E4A1E"), Hex("#8FA23A"), Hex("#EDE6C0"), 0.3f, -0.45f);
            // Dark bars down the flank, fading towards the belly.
            float bar = MathF.Sin((s - 0.12f) * MathF.PI * 6.2f);
            // The sine passes 0.45 three times between the limits, giving bars centred near s =
            // 0.2, 0.52 and 0.85, each about 0.11 wide. The blend weight falls with up, so the
            // bars fade out before the belly.
            if (s > 0.12f && s < 0.9f && bar > 0.45f && up > -0.45f) c = Mix(c, Hex("#1E2A12"), 0.75f * Smooth(-0.45f, 0.1f, up));
            return c;
        }), null, Vector3.Zero);
        // The spiny dorsal fin, with the black spot at its rear.
        MedianFin(p, body, body.Z(0.44f), body.Z(0.76f), u => 0.09f * (0.55f + 0.45f * MathF.Sin(MathF.PI * MathF.Min(1, u * 1.3f))), 0.01f,
            Hex("#6A7A58"), Hex("#2A2E24"), rays: 11, spiky: true, mark: (u, v) => u < 0.22f && v > 0.3f ? Hex("#151812") : null);
        MedianFin(p, body, body.Z(0.2f), body.Z(0.4f), u => 0.07f * (0.4f + u * 0.6f), 0.02f, Hex("#B8B070"), Hex("#9A9A5A"), rays: 8);
        MedianFin(p, body, body.Z(0.14f), body.Z(0.28f), u => 0.065f * (0.4f + u * 0.7f), 0.02f, Hex("#F05A1E"), Hex("#D2401A"), dorsal: false, rays: 6);
        TailFin(p, body, 0.12f, 0.45f, Hex("#E0602A"), Hex("#C04A1A"));
        PairedFin(p, body, 0.78f, -40, 0.08f, 0.04f, 30, Hex("#D8C060"), Hex("#C0A040"));
        PairedFin(p, body, 0.66f, -88, 0.08f, 0.04f, 20, Hex("#F05A1E"), Hex("#D2401A"), droopDeg: 45);
        Eyes(p, body, 0.88f, 22, 0.02f, Hex("#E0A02A"));
        Mouth(p, body, 0f, 0.03f, Hex("#D8D0B0"));
        return p.Build("Perch");
    }

    // ---- Asian species ----

    private static Mesh Gurame()
    {
        // The Threads call takes the place of the second pair of fins that most of the other
        // species have, so only one PairedFin call follows.
        var body = new Body(
            new Curve((0, 0.04f), (0.12f, 0.055f), (0.4f, 0.18f), (0.65f, 0.2f), (0.82f, 0.19f), (0.92f, 0.14f), (1, 0.08f)),
            new Curve((0, 0.04f), (0.12f, 0.055f), (0.45f, 0.17f), (0.7f, 0.15f), (0.9f, 0.08f), (1, 0.05f)),
            new Curve((0, 0.014f), (0.2f, 0.03f), (0.55f, 0.06f), (0.85f, 0.055f), (1, 0.035f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, Hex("#4A4A48"), Hex("#9C9088"), Hex("#E0CFC0"));
            // Darkens the forehead by mixing half of a darker tone into the upper part of the
            // head.
            if (s > 0.78f && up > 0.3f) c = Mix(c, Hex("#6E625A"), 0.5f);
            return c;
        }), null, Vector3.Zero);
        var fin = Hex("#5A5450");
        // Both long fins are tallest at the rear, since u = 0 is the tail end: the dorsal goes
        // from 0.11 there down to 0.06 at the front.
        MedianFin(p, body, body.Z(0.08f), body.Z(0.62f), u => 0.06f + 0.05f * (1 - u), 0.03f, fin, Shade(fin, -0.25f), rays: 18);
        MedianFin(p, body, body.Z(0.06f), body.Z(0.62f), u => 0.07f + 0.05f * (1 - u), 0.03f, fin, Shade(fin, -0.25f), dorsal: false, rays: 20);
        TailFin(p, body, 0.13f, -0.2f, fin, Shade(fin, -0.3f), 12);
        PairedFin(p, body, 0.8f, -40, 0.08f, 0.05f, 30, Hex("#A89890"), Hex("#8A7A70"));
        // The long threads under the belly that gouramis feel with.
        Threads(p, body, 0.7f, 0.42f, Hex("#D8B898"));
        Eyes(p, body, 0.9f, 18, 0.02f, Hex("#B83A2A"));
        Mouth(p, body, 0.01f, 0.025f, Hex("#A09080"));
        return p.Build("IkanGurame");
    }

    private static Mesh Nila()
    {
        var body = new Body(
            new Curve((0, 0.04f), (0.12f, 0.055f), (0.4f, 0.15f), (0.62f, 0.17f), (0.8f, 0.14f), (0.92f, 0.1f), (1, 0.06f)),
            new Curve((0, 0.04f), (0.12f, 0.05f), (0.45f, 0.13f), (0.7f, 0.12f), (0.9f, 0.07f), (1, 0.05f)),
            new Curve((0, 0.014f), (0.2f, 0.03f), (0.55f, 0.058f), (0.85f, 0.05f), (1, 0.035f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, Hex("#3A4A50"), Hex("#8E9A98"), Hex("#E2E2DA"));
            float bar = MathF.Sin((s - 0.1f) * MathF.PI * 8f);
            // Gives three bars, centred near s = 0.16, 0.41 and 0.66. The limit of 0.85 cuts off
            // the region where a fourth would begin.
            if (s > 0.1f && s < 0.85f && bar > 0.6f && up > -0.3f) c = Mix(c, Hex("#2A363A"), 0.35f);
            return c;
        }), null, Vector3.Zero);
        // One unbroken spiny dorsal covers most of the back, unlike the two fins of Perch.
        MedianFin(p, body, body.Z(0.08f), body.Z(0.74f), u => 0.06f + 0.03f * MathF.Sin(MathF.PI * u), 0.02f, Hex("#5A6268"), Hex("#C04A3A"), rays: 20, spiky: true);
        MedianFin(p, body, body.Z(0.08f), body.Z(0.3f), u => 0.07f * (0.5f + u * 0.5f), 0.03f, Hex("#5A6268"), Hex("#B84A3A"), dorsal: false, rays: 8);
        TailFin(p, body, 0.13f, 0.05f, Hex("#B06A5A"), Hex("#D04A3A"), 12);
        PairedFin(p, body, 0.8f, -40, 0.09f, 0.045f, 30, Hex("#A0A0A0"), Hex("#C07060"));
        PairedFin(p, body, 0.66f, -88, 0.09f, 0.04f, 20, Hex("#4A4E52"), Hex("#2A2E30"), droopDeg: 45);
        Eyes(p, body, 0.88f, 20, 0.02f, Hex("#C8A040"));
        Mouth(p, body, 0f, 0.03f, Hex("#B8B0A8"));
        return p.Build("IkanNila");
    }

    /// <summary>
    /// The trunk starts 0.06 further forward than usual, which leaves more length for the tail fin.
    /// Near s = 0.86 the head is wider than it is high, and the smaller nose cap keeps it blunt.
    /// </summary>
    private static Mesh LeleDumbo()
    {
        var body = new Body(
            new Curve((0, 0.03f), (0.1f, 0.045f), (0.5f, 0.07f), (0.8f, 0.07f), (0.93f, 0.055f), (1, 0.04f)),
            new Curve((0, 0.03f), (0.1f, 0.04f), (0.5f, 0.065f), (0.8f, 0.055f), (0.95f, 0.04f), (1, 0.03f)),
            new Curve((0, 0.012f), (0.2f, 0.03f), (0.6f, 0.06f), (0.86f, 0.085f), (0.97f, 0.075f), (1, 0.06f)),
            TailRoot + 0.06f, noseCap: 0.06f);
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, Hex("#2A2C2A"), Hex("#5A5A52"), Hex("#C8C4B8"), 0.2f, -0.5f);
            // Noise above a threshold gives irregular blotches, kept off the belly. Adding side to
            // the sample position makes the pattern differ between the two flanks.
            if (up > -0.3f && Noise(s * 18, (up + side) * 5, 3) > 0.62f) c = Shade(c, -0.25f);
            return c;
        }), null, Vector3.Zero);
        var fin = Hex("#3A3A36");
        // The constant height makes an even ribbon along nearly the whole back, and the lean is
        // then the same at every point.
        MedianFin(p, body, body.Z(0.02f), body.Z(0.78f), u => 0.045f, 0.005f, fin, Shade(fin, -0.3f), rays: 40);
        MedianFin(p, body, body.Z(0.02f), body.Z(0.55f), u => 0.04f, 0.005f, fin, Shade(fin, -0.3f), dorsal: false, rays: 30);
        TailFin(p, body, 0.06f, -0.4f, fin, Shade(fin, -0.3f), 10);
        PairedFin(p, body, 0.86f, -45, 0.06f, 0.03f, 40, fin, Shade(fin, -0.3f));
        // s = 0.94 is exactly where this fish's nose cap begins, so the eyes sit on a section that
        // is not yet narrowed.
        Eyes(p, body, 0.94f, 35, 0.01f, Hex("#8A7A3A"));
        Mouth(p, body, -0.012f, 0.04f, Hex("#6A645A"));
        // Catfish whiskers: four pairs, the top pair long.
        Barbels(p, body, 0.01f, 0.22f, Hex("#2A2A28"), pairs: 1, droop: 0.25f, radius: 0.005f);
        Barbels(p, body, -0.02f, 0.14f, Hex("#3A3A36"), pairs: 3, droop: 0.7f, radius: 0.004f);
        return p.Build("LeleDumbo");
    }

    /// <summary>
    /// The tallest trunk of all: at s = 0.5 it is 0.26 above and 0.24 below the centre line.
    /// </summary>
    private static Mesh RedPomfret()
    {
        var body = new Body(
            new Curve((0, 0.035f), (0.1f, 0.06f), (0.3f, 0.2f), (0.5f, 0.26f), (0.65f, 0.25f), (0.8f, 0.19f), (0.92f, 0.12f), (1, 0.07f)),
            new Curve((0, 0.035f), (0.1f, 0.06f), (0.3f, 0.2f), (0.5f, 0.24f), (0.68f, 0.21f), (0.86f, 0.13f), (1, 0.05f)),
            new Curve((0, 0.012f), (0.2f, 0.025f), (0.55f, 0.055f), (0.85f, 0.05f), (1, 0.03f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, Hex("#4A5460"), Hex("#AEB6BC"), Hex("#D8D8D4"), 0.3f, -0.2f);
            // The red chest and belly that give the fish its name.
            if (up < -0.1f) c = Mix(c, Hex("#D8282A"), Smooth(-0.1f, -0.6f, up) * Smooth(0.1f, 0.5f, s));
            return c;
        }), null, Vector3.Zero);
        MedianFin(p, body, body.Z(0.38f), body.Z(0.6f), u => 0.09f * (0.3f + 0.7f * u), 0.06f, Hex("#6A7078"), Hex("#3A4048"), rays: 8);
        // A tiny second fin near the tail, only 0.02 high, and without rays because it is too
        // short to show them.
        MedianFin(p, body, body.Z(0.12f), body.Z(0.16f), u => 0.02f, 0.01f, Hex("#5A6068"), Hex("#3A4048"));
        MedianFin(p, body, body.Z(0.08f), body.Z(0.42f), u => 0.06f * (0.4f + 0.6f * u), 0.03f, Hex("#D03030"), Hex("#8A1A1A"), dorsal: false, rays: 12);
        TailFin(p, body, 0.14f, 0.25f, Hex("#5A6068"), Hex("#2A2E34"), 12);
        PairedFin(p, body, 0.8f, -50, 0.07f, 0.035f, 30, Hex("#C03A3A"), Hex("#9A2A2A"));
        PairedFin(p, body, 0.6f, -88, 0.06f, 0.035f, 20, Hex("#E03030"), Hex("#B02020"), droopDeg: 45);
        Eyes(p, body, 0.9f, 20, 0.022f, Hex("#B8B0A0"));
        Mouth(p, body, -0.01f, 0.025f, Hex("#9A9A98"));
        return p.Build("RedPomfret");
    }

    /// <summary>
    /// As on Gurame, Threads replaces the second pair of fins. The belly fin runs from s = 0.06 to
    /// 0.72, more than twice as long as the dorsal.
    /// </summary>
    private static Mesh SepatSiam()
    {
        var body = new Body(
            new Curve((0, 0.035f), (0.12f, 0.05f), (0.45f, 0.12f), (0.68f, 0.13f), (0.86f, 0.1f), (1, 0.05f)),
            new Curve((0, 0.035f), (0.12f, 0.05f), (0.5f, 0.11f), (0.72f, 0.1f), (0.9f, 0.06f), (1, 0.04f)),
            new Curve((0, 0.01f), (0.2f, 0.02f), (0.55f, 0.042f), (0.85f, 0.038f), (1, 0.025f)));
        var p = NewParts();
        p.Add(body.Mesh((s, side, up) =>
        {
            var c = Countershade(up, Hex("#3A4624"), Hex("#8C9450"), Hex("#D8D4A8"));
            // The broken dark band along the flank and the slanted snakeskin bars.
            float band = MathF.Abs(up - 0.05f);
            // The band covers up from -0.11 to 0.21. The sine test drops a third of each cycle,
            // which breaks the band into dashes.
            if (band < 0.16f && MathF.Sin(s * 40) > -0.5f && s > 0.08f && s < 0.9f) c = Mix(c, Hex("#20261A"), 0.8f);
            // Adding a share of up to s slants the bars. They are shaded after the band, so they
            // darken it too where they cross.
            if (MathF.Sin((s + up * 0.25f) * 70) > 0.7f && up > -0.4f) c = Shade(c, -0.18f);
            return c;
        }), null, Vector3.Zero);
        var fin = Hex("#5A6040");
        MedianFin(p, body, body.Z(0.12f), body.Z(0.42f), u => 0.05f * (0.5f + u * 0.6f), 0.03f, fin, Shade(fin, -0.3f), rays: 10);
        MedianFin(p, body, body.Z(0.06f), body.Z(0.72f), u => 0.05f + 0.02f * (1 - u), 0.02f, fin, Shade(fin, -0.3f), dorsal: false, rays: 22);
        TailFin(p, body, 0.11f, 0.08f, fin, Shade(fin, -0.3f), 10);
        PairedFin(p, body, 0.8f, -40, 0.07f, 0.035f, 30, Hex("#A8A878"), Hex("#8A8A60"));
        Threads(p, body, 0.72f, 0.32f, Hex("#D8A870"));
        Eyes(p, body, 0.9f, 18, 0.02f, Hex("#C87A2A"));
        Mouth(p, body, 0.008f, 0.02f, Hex("#A8A080"));
        return p.Build("SepatSiam");
    }
}
