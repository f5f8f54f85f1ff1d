using Marlowick.Engine;

namespace Marlowick.Tests.Shared;

/// <summary>A decoded PNG picture (8-bit, non-interlaced greyscale, RGB or RGBA), as RGBA rows from the top.</summary>
public sealed class PngFile : RgbaImage
{
    private PngFile(int width, int height, byte[] rgba) : base(width, height, rgba)
    {
    }

    public static PngFile Read(string path)
    {
        var (width, height, rgba) = Png.Read(path);
        return new PngFile(width, height, rgba);
    }
}
