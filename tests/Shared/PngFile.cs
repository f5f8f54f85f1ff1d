using Marlowick.Engine;

namespace Marlowick.Tests.Shared;

/// <summary>A decoded PNG picture (8-bit, non-interlaced greyscale, RGB or RGBA), as RGBA rows from the top.</summary>
public sealed class PngFile
{
    private PngFile(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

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

    public static PngFile Read(string path)
    {
        var (width, height, rgba) = Png.Read(path);
        return new PngFile(width, height, rgba);
    }
}
