/*
 * Paints shapes and pictures into a grid of colour samples and turns that grid into PNG pixels.
 * Rect, Circle, Ring, Polygon, Line and Image each describe themselves as a test and a colour for
 * Fill, which visits the samples within the bounds and hands those that pass to Blend. Clear and
 * Mask write to the samples directly. Painting order matters, since each call works on what
 * earlier calls left there, and ToRgba or Save comes last.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.ArtGen;

/// <summary>
/// A small painter for flat pictures: shapes are filled on a supersampled grid and blended "over" what is
/// there, then averaged down to the final size. Coordinates are final pixels, origin top left.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Samples per pixel along each axis, so the default of 4 gives 16 samples to a pixel.
    /// </summary>
    private readonly int _ss;
    /// <summary>
    /// Samples row by row from the top, W to a row, with colour not multiplied by alpha; it starts
    /// out fully transparent.
    /// </summary>
    private readonly Vector4[] _px;

    public Canvas(int width, int height, int supersample = 4)
    {
        Width = width;
        Height = height;
        _ss = supersample;
        _px = new Vector4[width * supersample * height * supersample];
    }

    public int Width { get; }
    public int Height { get; }
    private int W => Width * _ss;
    private int H => Height * _ss;

    private static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);

    private void Blend(int i, Vector4 src)
    {
        var dst = _px[i];
        // Half-covering paint over a half-covered sample gives 0.5 + 0.5 * 0.5 = 0.75, of which
        // the new colour makes up two thirds and the old one third.
        float a = src.W + dst.W * (1 - src.W);
        // With nothing visible in either colour, the division below would be by zero.
        if (a <= 0)
        {
            _px[i] = Vector4.Zero;
            return;
        }
        var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - src.W)) / a;
        _px[i] = new Vector4(rgb, a);
    }

    /// <summary>Fills every sample whose centre passes the test (coordinates in final pixels).</summary>
    public void Fill(Func<float, float, bool> inside, Func<float, float, Color> color, (float X0, float Y0, float X1, float Y1)? bounds = null)
    {
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        // The bounds are widened to whole samples and cut to the canvas, so shapes may hang over
        // the edge. They must enclose the shape, as samples outside them are not tested.
        int sx0 = Math.Max(0, (int)MathF.Floor(x0 * _ss)), sy0 = Math.Max(0, (int)MathF.Floor(y0 * _ss));
        int sx1 = Math.Min(W, (int)MathF.Ceiling(x1 * _ss)), sy1 = Math.Min(H, (int)MathF.Ceiling(y1 * _ss));
        for (int y = sy0; y < sy1; y++)
        for (int x = sx0; x < sx1; x++)
        {
            float fx = (x + 0.5f) / _ss, fy = (y + 0.5f) / _ss;
            if (inside(fx, fy)) Blend(y * W + x, V(color(fx, fy)));
        }
    }

    /// <summary>
    /// Replaces the samples without blending, so a transparent colour wipes the canvas.
    /// </summary>
    public void Clear(Color c) => Array.Fill(_px, V(c));

    /// <summary>
    /// The test accepts everything, so the bounds alone make the shape and its edges move outwards
    /// to whole samples.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Color c) => Fill((_, _) => true, (_, _) => c, (x, y, x + w, y + h));

    public void Circle(float cx, float cy, float r, Color c) =>
        Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, (_, _) => c, (cx - r, cy - r, cx + r, cy + r));

    /// <summary>
    /// The band grows inwards from r: radius 10 and width 2 cover distances 8 to 10.
    /// </summary>
    public void Ring(float cx, float cy, float r, float width, Color c) =>
        Fill((x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            return d <= r && d >= r - width;
        }, (_, _) => c, (cx - r, cy - r, cx + r, cy + r));

    public void Polygon(IReadOnlyList<Vector2> pts, Color c)
    {
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        Fill((x, y) => Inside(pts, x, y), (_, _) => c, (x0, y0, x1, y1));
    }

    /// <summary>A straight band of the given width from a to b.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color c)
    {
        var d = Vector2.Normalize(b - a);
        // Half the width at right angles to the line. From (0,0) to (10,0) with width 2 this is
        // (0,1), so the band runs from y = -1 to 1. The two ends must differ, or there is no
        // direction to take it from.
        var n = new Vector2(-d.Y, d.X) * width / 2;
        Polygon(new[] { a + n, b + n, b - n, a - n }, c);
    }

    /// <summary>
    /// Counts the edges that cross the horizontal line through the point to its right; an odd count
    /// means inside. The outline closes itself, as j starts at the last point, and areas that it
    /// encloses twice count as outside.
    /// </summary>
    public static bool Inside(IReadOnlyList<Vector2> pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            // The first comparison passes over horizontal edges, which keeps the division from
            // being by zero, and counts a corner shared by two edges only once.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>The five-pointed star's outline around a centre.</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, float rotationDeg = -90)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Tips and notches alternate every 36 degrees. As y grows downwards, the default of
            // -90 puts the first tip straight above the centre.
            float a = (rotationDeg + i * 36) * MathF.PI / 180;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }

    /// <summary>Draws RGBA pixels scaled into a rectangle (bilinear), multiplied by a tint.</summary>
    public void Image(int srcW, int srcH, byte[] rgba, float x, float y, float w, float h, Color? tint = null)
    {
        var t = V(tint ?? Color.white);
        Fill((px, py) => px >= x && py >= y && px < x + w && py < y + h, (px, py) =>
        {
            // The half shift puts source pixel centres on whole numbers. For 2 source pixels drawn
            // 4 wide, a point 0.5 from the left gives u = -0.25, which Sample clamps to the edge
            // pixel.
            float u = (px - x) / w * srcW - 0.5f, v = (py - y) / h * srcH - 0.5f;
            var c = Sample(srcW, srcH, rgba, u, v) * t;
            return new Color(c.X, c.Y, c.Z, c.W);
        }, (x, y, x + w, y + h));
    }

    private static Vector4 Sample(int w, int h, byte[] rgba, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        Vector4 P(int x, int y)
        {
            // Neighbours beyond the picture repeat its edge pixels, so borders do not fade out.
            x = Math.Clamp(x, 0, w - 1);
            y = Math.Clamp(y, 0, h - 1);
            int i = (y * w + x) * 4;
            return new Vector4(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) / 255f;
        }
        // Blend premultiplied so transparent edges do not darken.
        Vector4 Pm(int x, int y)
        {
            var p = P(x, y);
            return new Vector4(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W);
        }
        var top = Vector4.Lerp(Pm(x0, y0), Pm(x0 + 1, y0), fx);
        var bottom = Vector4.Lerp(Pm(x0, y0 + 1), Pm(x0 + 1, y0 + 1), fx);
        var c = Vector4.Lerp(top, bottom, fy);
        // Divides the alpha out again, because Blend expects plain colour; next to no alpha would
        // make that division meaningless.
        return c.W > 1e-5f ? new Vector4(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W) : Vector4.Zero;
    }

    /// <summary>Keeps only what lies inside the shape (everything else becomes transparent).</summary>
    public void Mask(Func<float, float, bool> keep)
    {
        // Clears only what has been painted so far; later shapes are not held to the mask.
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
            if (!keep((x + 0.5f) / _ss, (y + 0.5f) / _ss)) _px[y * W + x] = Vector4.Zero;
    }

    /// <summary>
    /// Gives a test for Fill or Mask: the point must lie within r of the inner rectangle that
    /// remains after taking r off each side. With a 10 by 10 square and r = 3, (1,1) is 8 away
    /// squared and passes against 9, while (0.5,0.5) is 12.5 and fails. The radius may be at most
    /// half the shorter side, or Math.Clamp throws.
    /// </summary>
    public static Func<float, float, bool> RoundedRect(float x, float y, float w, float h, float r) => (px, py) =>
    {
        float cx = Math.Clamp(px, x + r, x + w - r), cy = Math.Clamp(py, y + r, y + h - r);
        return px >= x && px <= x + w && py >= y && py <= y + h && (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    };

    /// <summary>The picture as 8-bit RGBA rows from the top, each pixel the mean of its samples.</summary>
    public byte[] ToRgba()
    {
        var o = new byte[Width * Height * 4];
        float n = _ss * _ss;
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            Vector3 rgb = Vector3.Zero;
            float a = 0;
            for (int sy = 0; sy < _ss; sy++)
            for (int sx = 0; sx < _ss; sx++)
            {
                var p = _px[(y * _ss + sy) * W + x * _ss + sx];
                // Weighting by alpha keeps the unseen colour of transparent samples out of the
                // mean. If 8 of 16 samples are opaque red, the pixel is full red with alpha 128,
                // not a darker red.
                rgb += new Vector3(p.X, p.Y, p.Z) * p.W;
                a += p.W;
            }
            int i = (y * Width + x) * 4;
            if (a > 0) rgb /= a;
            o[i] = (byte)Math.Clamp(MathF.Round(rgb.X * 255), 0, 255);
            o[i + 1] = (byte)Math.Clamp(MathF.Round(rgb.Y * 255), 0, 255);
            o[i + 2] = (byte)Math.Clamp(MathF.Round(rgb.Z * 255), 0, 255);
            o[i + 3] = (byte)Math.Clamp(MathF.Round(a / n * 255), 0, 255);
        }
        return o;
    }

    public void Save(string file) => Png.Write(file, Width, Height, ToRgba());
}
