namespace Marlowick.Engine;

/// <summary>A picture as RGBA bytes, rows from the top (a drawn frame, a decoded PNG).</summary>
public class RgbaImage
{
    public RgbaImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at x from the left, y from the top.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many different colours the picture holds (alpha ignored).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }
}
