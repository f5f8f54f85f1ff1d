using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Builds a font's glyph atlas for a set of code points at one pixel size. The atlas is sized from the glyphs
/// actually rendered, and grown until every one of them fits: raylib's own atlas guesses its size from the
/// font size and silently drops the glyphs that do not fit (large sets of Japanese glyphs lost some).
/// </summary>
public static class FontAtlas
{
    /// <summary>Empty space kept round each glyph, as raylib's text drawing expects.</summary>
    public const int Padding = 4;

    /// <summary>The pixel sizes label atlases are built at (a label picks the nearest at or above its drawn size).</summary>
    public static readonly int[] Sizes = { 32, 64, 128 };

    /// <summary>The largest atlas side tried; textures of this size open on every graphics card we draw on.</summary>
    public const int MaxSide = 8192;

    /// <summary>Where each glyph landed; the atlas pixels (grey and alpha) and what could not be drawn.</summary>
    public sealed class Packed
    {
        internal Packed(string file, int size, int[] codepoints)
        {
            File = file;
            Size = size;
            Codepoints = codepoints;
            Rects = new RL.Rectangle[codepoints.Length];
        }

        public string File { get; }
        public int Size { get; }
        public int[] Codepoints { get; }
        /// <summary>The glyph of each code point in the atlas (empty where the glyph has no pixels).</summary>
        public RL.Rectangle[] Rects { get; }
        public int Width { get; internal set; }
        public int Height { get; internal set; }
        /// <summary>Grey and alpha, two bytes a pixel, rows from the top.</summary>
        public byte[] Pixels { get; internal set; } = Array.Empty<byte>();
        /// <summary>Glyphs that did not fit even the largest atlas (none, unless a font is asked for thousands of large glyphs).</summary>
        public List<int> Unpacked { get; } = new();
        /// <summary>Raylib's glyph records (owned by this result until they go into a font).</summary>
        internal unsafe GlyphInfo* Glyphs;

        /// <summary>Code points that are asked for and should show ink but have no glyph picture in the atlas.</summary>
        public IEnumerable<int> Missing()
        {
            for (int i = 0; i < Codepoints.Length; i++)
                if (!IsBlank(Codepoints[i]) && (Rects[i].Width <= 0 || Rects[i].Height <= 0)) yield return Codepoints[i];
        }
    }

    /// <summary>Characters drawn without ink (spaces, joiners, direction marks): they need an advance, not a picture.</summary>
    public static bool IsBlank(int codepoint)
    {
        if (codepoint < 32 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return true;
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        return category is UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.Control
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }

    /// <summary>Renders and packs the glyphs; null when the file cannot be read as a font.</summary>
    public static unsafe Packed? Pack(string file, int size, int[] codepoints, int maxSide = MaxSide)
    {
        int dataSize = 0;
        byte* data = Raylib.LoadFileData(file, ref dataSize);
        if (data == null || dataSize == 0) return null;
        GlyphInfo* glyphs;
        try
        {
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, dataSize, size, cps, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.UnloadFileData(data);
        }
        if (glyphs == null) return null;
        var packed = new Packed(file, size, codepoints) { Glyphs = glyphs };
        Place(packed, maxSide);
        return packed;
    }

    /// <summary>Shelves of glyphs, tallest first, in the smallest power-of-two atlas they all fit in.</summary>
    private static unsafe void Place(Packed p, int maxSide)
    {
        int n = p.Codepoints.Length;
        var order = Enumerable.Range(0, n).Where(i => p.Glyphs[i].Image.Width > 0 && p.Glyphs[i].Image.Height > 0)
            .OrderByDescending(i => p.Glyphs[i].Image.Height).ThenBy(i => i).ToArray();
        long area = order.Sum(i => (long)(p.Glyphs[i].Image.Width + 2 * Padding) * (p.Glyphs[i].Image.Height + 2 * Padding));
        int widest = order.Length == 0 ? 1 : order.Max(i => p.Glyphs[i].Image.Width + 2 * Padding);
        int width = 64, height = 64;
        while (((long)width * height < area || width < widest) && (width < maxSide || height < maxSide))
        {
            if (width <= height && width < maxSide) width *= 2;
            else height = Math.Min(maxSide, height * 2);
        }
        var at = new (int X, int Y)[n];
        while (true)
        {
            int fitted = Shelve(p, order, width, height, at);
            if (fitted == order.Length || (width >= maxSide && height >= maxSide))
            {
                p.Unpacked.AddRange(order.Skip(fitted).Select(i => p.Codepoints[i]));
                order = order.Take(fitted).ToArray();
                break;
            }
            if (width <= height && width < maxSide) width *= 2;
            else height = Math.Min(maxSide, height * 2);
        }
        p.Width = width;
        p.Height = height;
        var pixels = new byte[width * height * 2];
        for (int k = 0; k < pixels.Length; k += 2) pixels[k] = 255;
        foreach (int i in order)
        {
            var img = p.Glyphs[i].Image;
            var grey = (byte*)img.Data;
            var (x0, y0) = at[i];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                    pixels[((y0 + y) * width + x0 + x) * 2 + 1] = grey[y * img.Width + x];
            p.Rects[i] = new RL.Rectangle(x0, y0, img.Width, img.Height);
        }
        p.Pixels = pixels;
    }

    /// <summary>Places glyphs in rows; how many of them (in order) fitted.</summary>
    private static unsafe int Shelve(Packed p, int[] order, int width, int height, (int X, int Y)[] at)
    {
        int x = 0, y = 0, row = 0;
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            int w = p.Glyphs[i].Image.Width + 2 * Padding, h = p.Glyphs[i].Image.Height + 2 * Padding;
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }
            if (w > width || y + h > height) return k;
            at[i] = (x + Padding, y + Padding);
            x += w;
            row = Math.Max(row, h);
        }
        return order.Length;
    }

    /// <summary>Puts the atlas on the graphics card as a raylib font (which then owns the glyph records).</summary>
    public static unsafe RL.Font Upload(Packed p)
    {
        RL.Texture2D texture;
        fixed (byte* px = p.Pixels)
        {
            var image = new RL.Image { Data = px, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        var recs = (RL.Rectangle*)Raylib.MemAlloc((uint)(sizeof(RL.Rectangle) * Math.Max(1, p.Rects.Length)));
        for (int i = 0; i < p.Rects.Length; i++) recs[i] = p.Rects[i];
        var font = new RL.Font
        {
            BaseSize = p.Size,
            GlyphCount = p.Codepoints.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = p.Glyphs,
        };
        p.Glyphs = null;
        return font;
    }

    /// <summary>Frees the glyph records of an atlas that did not go into a font.</summary>
    public static unsafe void Release(Packed p)
    {
        if (p.Glyphs == null) return;
        Raylib.UnloadFontData(p.Glyphs, p.Codepoints.Length);
        p.Glyphs = null;
    }
}
