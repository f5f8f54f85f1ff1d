using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Polygons of the built-in interface shapes and of partly filled images, in a frame centred on the
/// element with +Y up. Every shape is convex, so its outline can be clipped and fanned from the centre.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>The outline, counter-clockwise, starting on the right.</summary>
    public static List<Vector2> Outline(ImageShape shape, Vector2 half, float cornerRadius, int segmentsPerQuarter = 8)
    {
        half = Vector2.Max(half, Vector2.Zero);
        var points = new List<Vector2>();
        switch (shape)
        {
            case ImageShape.Ellipse:
                int n = Math.Max(4, segmentsPerQuarter) * 4;
                for (int i = 0; i < n; i++)
                {
                    float a = 2 * MathF.PI * i / n;
                    points.Add(new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y));
                }
                break;
            case ImageShape.RoundedRectangle when cornerRadius > 0:
                float r = MathF.Min(cornerRadius, MathF.Min(half.X, half.Y));
                var inner = half - new Vector2(r);
                int steps = Math.Max(1, segmentsPerQuarter);
                Vector2[] centres = { new(inner.X, inner.Y), new(-inner.X, inner.Y), new(-inner.X, -inner.Y), new(inner.X, -inner.Y) };
                for (int q = 0; q < 4; q++)
                for (int i = 0; i <= steps; i++)
                {
                    float a = MathF.PI / 2 * (q + (float)i / steps);
                    points.Add(centres[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
                break;
            default:
                points.Add(new Vector2(half.X, -half.Y));
                points.Add(new Vector2(half.X, half.Y));
                points.Add(new Vector2(-half.X, half.Y));
                points.Add(new Vector2(-half.X, -half.Y));
                break;
        }
        return points;
    }

    /// <summary>The outline of the same shape shrunk by <paramref name="inset"/> on every side, point for point.</summary>
    public static List<Vector2> InsetOutline(ImageShape shape, Vector2 half, float cornerRadius, float inset, int segmentsPerQuarter = 8)
    {
        var shrunk = Vector2.Max(half - new Vector2(inset), Vector2.Zero);
        if (shape == ImageShape.RoundedRectangle)
        {
            float r = MathF.Min(cornerRadius, MathF.Min(half.X, half.Y));
            // Keep the point count of the outer outline: a corner that vanishes becomes a zero-radius arc.
            float innerRadius = MathF.Max(r - inset, 0);
            if (r <= 0) return Outline(ImageShape.Rectangle, shrunk, 0, segmentsPerQuarter);
            var centre = shrunk - new Vector2(innerRadius);
            var points = new List<Vector2>();
            int steps = Math.Max(1, segmentsPerQuarter);
            Vector2[] centres = { new(centre.X, centre.Y), new(-centre.X, centre.Y), new(-centre.X, -centre.Y), new(centre.X, -centre.Y) };
            for (int q = 0; q < 4; q++)
            for (int i = 0; i <= steps; i++)
            {
                float a = MathF.PI / 2 * (q + (float)i / steps);
                points.Add(centres[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * innerRadius);
            }
            return points;
        }
        return Outline(shape, shrunk, 0, segmentsPerQuarter);
    }

    /// <summary>
    /// The visible part of a horizontally or vertically filled element, as fractions of its rectangle
    /// (x0, y0, x1, y1; origin bottom left). Origin 0 fills from the left or bottom, 1 from the right or top.
    /// </summary>
    public static (float X0, float Y0, float X1, float Y1) LinearFill(FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0, 1);
        bool fromEnd = origin == 1;
        return method switch
        {
            FillMethod.Horizontal => fromEnd ? (1 - amount, 0, 1, 1) : (0, 0, amount, 1),
            FillMethod.Vertical => fromEnd ? (0, 1 - amount, 1, 1) : (0, 0, 1, amount),
            _ => (0, 0, 1, 1),
        };
    }

    /// <summary>Clips a convex polygon to an axis-aligned box.</summary>
    public static List<Vector2> ClipToBox(IReadOnlyList<Vector2> polygon, Vector2 min, Vector2 max)
    {
        var result = new List<Vector2>(polygon);
        result = ClipAxis(result, 0, min.X, true);
        result = ClipAxis(result, 0, max.X, false);
        result = ClipAxis(result, 1, min.Y, true);
        result = ClipAxis(result, 1, max.Y, false);
        return result;
    }

    private static List<Vector2> ClipAxis(List<Vector2> poly, int axis, float bound, bool keepAbove)
    {
        var output = new List<Vector2>();
        if (poly.Count == 0) return output;
        bool Inside(Vector2 p) => keepAbove ? Get(p, axis) >= bound : Get(p, axis) <= bound;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            bool ia = Inside(a), ib = Inside(b);
            if (ia) output.Add(a);
            if (ia != ib)
            {
                float t = (bound - Get(a, axis)) / (Get(b, axis) - Get(a, axis));
                output.Add(a + (b - a) * t);
            }
        }
        return output;
    }

    private static float Get(Vector2 p, int axis) => axis == 0 ? p.X : p.Y;

    /// <summary>Angle (radians, counter-clockwise from +X) where a radial fill starts: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public static float RadialStart(int origin) => (origin & 3) switch
    {
        0 => -MathF.PI / 2,
        1 => 0,
        2 => MathF.PI / 2,
        _ => MathF.PI,
    };

    /// <summary>
    /// The boundary of a radially filled shape: the centre followed by the points of the outline from the
    /// start angle, sweeping <paramref name="amount"/> of a full turn. Fan it from the first point.
    /// </summary>
    public static List<Vector2> RadialFan(IReadOnlyList<Vector2> outline, int origin, bool clockwise, float amount)
    {
        amount = Math.Clamp(amount, 0, 1);
        var fan = new List<Vector2> { Vector2.Zero };
        if (amount <= 0 || outline.Count < 3) return fan;
        float start = RadialStart(origin);
        float sweep = amount * 2 * MathF.PI;
        float dir = clockwise ? -1 : 1;
        var angles = new List<float> { 0, sweep };
        foreach (var p in outline)
        {
            float rel = Wrap((MathF.Atan2(p.Y, p.X) - start) * dir);
            if (rel > 0 && rel < sweep) angles.Add(rel);
        }
        angles.Sort();
        foreach (var rel in angles)
        {
            float a = start + dir * rel;
            fan.Add(RayHit(outline, new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        return fan;
    }

    private static float Wrap(float a)
    {
        float twoPi = 2 * MathF.PI;
        a %= twoPi;
        return a < 0 ? a + twoPi : a;
    }

    /// <summary>Where a ray from the centre leaves a convex outline that contains the centre.</summary>
    public static Vector2 RayHit(IReadOnlyList<Vector2> outline, Vector2 direction)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var e = outline[(i + 1) % outline.Count] - a;
            float denom = Cross(direction, e);
            if (MathF.Abs(denom) < 1e-9f) continue;
            float t = Cross(a, e) / denom;
            float u = Cross(a, direction) / denom;
            if (t >= 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < best) best = t;
        }
        return best == float.MaxValue ? Vector2.Zero : direction * best;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The largest rectangle of the picture's aspect that fits the element, centred (preserve aspect).</summary>
    public static Rect FitAspect(Rect box, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || box.width <= 0 || box.height <= 0) return box;
        float aspect = pictureWidth / pictureHeight;
        float w = box.width, h = box.width / aspect;
        if (h > box.height)
        {
            h = box.height;
            w = h * aspect;
        }
        return new Rect(box.x + (box.width - w) / 2, box.y + (box.height - h) / 2, w, h);
    }
}
