using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.ArtGen;

/// <summary>The keep-net pictures of the trophy rows: a net bag on a ring, holding more fish at each step.</summary>
public static class KeepNets
{
    public const int Size = 128;

    /// <summary>File names and how many fish each step shows.</summary>
    public static readonly (string Name, int Fish)[] Steps = { ("Sadok0", 0), ("Sadok2", 1), ("Sadok7", 3), ("Sadok10", 6) };

    public static void DrawAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, fish) in Steps) Draw(fish).Save(Path.Combine(folder, name + ".png"));
    }

    private static Color H(string hex) => Color.FromHex(hex);

    public static Canvas Draw(int fish)
    {
        var c = new Canvas(Size, Size);
        float s = Size;
        // The bag narrows from the ring at the top to a rounded bottom.
        Func<float, float, bool> bag = (x, y) =>
        {
            if (y < s * 0.2f || y > s * 0.92f) return false;
            float t = (y - s * 0.2f) / (s * 0.72f);
            float half = s * (0.36f - 0.12f * t * t);
            return MathF.Abs(x - s / 2) <= half;
        };
        c.Fill(bag, (_, _) => new Color(0.55f, 0.75f, 0.85f, 0.28f));
        var fishColours = new[] { "#E0A030", "#C8D0D8", "#D88A40", "#A8B8A0", "#E8C060", "#B0A0C0" };
        for (int i = 0; i < fish; i++)
        {
            int row = i / 2, col = i % 2;
            float cx = s * (fish == 1 ? 0.5f : 0.38f + col * 0.24f), cy = s * (0.8f - row * 0.16f);
            var body = H(fishColours[i]);
            float dir = col == 0 ? 1 : -1;
            c.Fill((x, y) => MathF.Pow((x - cx) / (s * 0.13f), 2) + MathF.Pow((y - cy) / (s * 0.055f), 2) <= 1, (_, _) => body);
            c.Polygon(new[] { new Vector2(cx - dir * s * 0.12f, cy), new Vector2(cx - dir * s * 0.2f, cy - s * 0.05f), new Vector2(cx - dir * s * 0.2f, cy + s * 0.05f) }, body);
            c.Circle(cx + dir * s * 0.07f, cy - s * 0.012f, s * 0.012f, H("#202020"));
        }
        // The mesh: diagonal strings clipped to the bag.
        var mesh = H("#2E5C70");
        for (float k = -s; k < 2 * s; k += s * 0.1f)
        {
            float k0 = k;
            c.Fill((x, y) => bag(x, y) && (MathF.Abs((x + y) - k0) < 1.1f || MathF.Abs((x - y) - (k0 - s / 2)) < 1.1f), (_, _) => mesh);
        }
        // The ring and the handle.
        c.Fill((x, y) => MathF.Pow((x - s / 2) / (s * 0.38f), 2) + MathF.Pow((y - s * 0.2f) / (s * 0.07f), 2) <= 1
                         && MathF.Pow((x - s / 2) / (s * 0.34f), 2) + MathF.Pow((y - s * 0.2f) / (s * 0.045f), 2) > 1,
            (_, _) => H("#8A5A2B"));
        c.Line(new Vector2(s * 0.86f, s * 0.18f), new Vector2(s * 0.98f, s * 0.04f), s * 0.05f, H("#8A5A2B"));
        return c;
    }
}
