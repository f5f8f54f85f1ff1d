/*
 * Turns rendered pictures into finished ones by working on their RGBA bytes or by painting them
 * onto a new Canvas. The methods are independent of one another, apart from DropShadow, which
 * softens the picture's alpha through Blur. Results are new pictures and the input bytes are only
 * read. Coordinates are in pixels with y growing downwards, and later paint covers earlier paint,
 * so the order of the drawing calls matters.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.ArtGen;

/// <summary>Finishing touches for rendered pictures.</summary>
public static class Effects
{
    /// <summary>The picture's shape filled with one colour (the trophy list's "not caught yet" picture).</summary>
    public static Picture Silhouette(Picture p, Color color)
    {
        // The colour's own alpha is ignored: opacity is taken from the source pixel, so soft edges
        // stay soft.
        var (r, g, b, _) = color.ToBytes();
        var o = new byte[p.Rgba.Length];
        for (int i = 0; i < o.Length; i += 4)
        {
            o[i] = r;
            o[i + 1] = g;
            o[i + 2] = b;
            o[i + 3] = p.Rgba[i + 3];
        }
        return new Picture(p.Width, p.Height, o);
    }

    /// <summary>A soft shadow of the picture's shape, offset down and right, under the picture.</summary>
    public static Picture DropShadow(Picture p, int dx, int dy, float opacity)
    {
        int w = p.Width, h = p.Height;
        var alpha = new float[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = p.Rgba[i * 4 + 3] / 255f;
        var blurred = Blur(alpha, w, h, 3);
        var c = new Canvas(w, h, 1);
        c.Fill((_, _) => true, (x, y) =>
        {
            // Looks back from the shadow pixel to the shape that casts it: with dx 3 and dy 5,
            // pixel (10, 10) takes the blurred alpha at (7, 5). Sources outside the picture count
            // as empty, and the canvas keeps the picture's size, so a shadow running over the edge
            // is cut off.
            int sx = (int)x - dx, sy = (int)y - dy;
            float a = sx >= 0 && sy >= 0 && sx < w && sy < h ? blurred[sy * w + sx] * opacity : 0;
            return new Color(0.05f, 0.07f, 0.1f, a);
        });
        c.Image(w, h, p.Rgba, 0, 0, w, h);
        return new Picture(w, h, c.ToRgba());
    }

    private static float[] Blur(float[] a, int w, int h, int radius)
    {
        var tmp = new float[a.Length];
        var o = new float[a.Length];
        // A box blur split into a horizontal and a vertical pass. With radius 3, a lone value of 1
        // away from the edges becomes 1/7 across seven pixels, then 1/49 across a 7 by 7 square.
        for (int pass = 0; pass < 2; pass++)
        {
            var src = pass == 0 ? a : o;
            var dst = pass == 0 ? tmp : o;
            // The second pass reads and writes the same array, so it needs this copy; otherwise
            // values already averaged would feed into later ones.
            var copy = (float[])src.Clone();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float sum = 0;
                int n = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    int xx = pass == 0 ? x + k : x, yy = pass == 0 ? y : y + k;
                    // Samples outside are left out of both sum and count, so edges do not fade: at
                    // x = 0 with radius 3 the average is over 4 values, not 7. The pixel itself is
                    // always in range, so n is at least 1.
                    if (xx < 0 || yy < 0 || xx >= w || yy >= h) continue;
                    sum += copy[yy * w + xx];
                    n++;
                }
                dst[y * w + x] = sum / n;
            }
            // Hands the horizontal result to the vertical pass, which reads from o.
            if (pass == 0) Array.Copy(tmp, o, o.Length);
        }
        return o;
    }

    /// <summary>The championship picker's round badge: a deep-water disc with a gold rim and the item on it.</summary>
    public static Picture Badge(Picture item, int size)
    {
        var c = new Canvas(size, size, 3);
        float r = size / 2f, cx = r, cy = r;
        c.Circle(cx, cy + 3, r - 2, new Color(0, 0, 0, 0.25f));
        var inner = Color.FromHex("#1E7FB8");
        var outer = Color.FromHex("#0B2E57");
        c.Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= (r - 4) * (r - 4), (x, y) =>
        {
            // The gradient's centre lies above the disc's, at 0.8 of cy, so the light part sits
            // high. At the disc's middle d is 0.2.
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy * 0.8f) * (y - cy * 0.8f)) / r;
            return Color.Lerp(inner, outer, d);
        });
        c.Ring(cx, cy, r - 4, 7, Color.FromHex("#F2C43A"));
        c.Ring(cx, cy, r - 4, 2, Color.FromHex("#9C6A12"));
        c.Ring(cx, cy, r - 10, 1.5f, new Color(1, 1, 1, 0.35f));
        // The item goes into a centred square of 78 percent of the badge, about 150 pixels for a
        // size of 192.
        float s = size * 0.78f;
        c.Image(item.Width, item.Height, item.Rgba, cx - s / 2, cy - s / 2, s, s);
        // A gloss across the top half.
        c.Fill((x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= (r - 12) * (r - 12) && y < cy - r * 0.1f,
            (x, y) => new Color(1, 1, 1, 0.12f * (1 - (y / cy))));
        return new Picture(size, size, c.ToRgba());
    }

    /// <summary>A lake view cut to a circle with a white rim and a soft shadow.</summary>
    public static Picture RoundIcon(Picture view)
    {
        // The view's width alone sets the icon's size, so the view is expected to be square.
        int size = view.Width;
        var c = new Canvas(size, size, 3);
        float r = size / 2f;
        c.Circle(r, r + 3, r - 1, new Color(0, 0, 0, 0.3f));
        var inside = (Func<float, float, bool>)((x, y) => (x - r) * (x - r) + (y - r) * (y - r) <= (r - 6) * (r - 6));
        c.Fill(inside, (x, y) =>
        {
            // The view is copied one to one, without scaling. Clamping keeps the index inside the
            // view, and the view's alpha is not used.
            int px = Math.Clamp((int)x, 0, view.Width - 1), py = Math.Clamp((int)y, 0, view.Height - 1);
            int i = (py * view.Width + px) * 4;
            return Color.FromBytes(view.Rgba[i], view.Rgba[i + 1], view.Rgba[i + 2]);
        });
        c.Ring(r, r, r - 2, 6, Color.white);
        c.Ring(r, r, r - 7.5f, 1.5f, new Color(0, 0, 0, 0.25f));
        return new Picture(size, size, c.ToRgba());
    }
}
