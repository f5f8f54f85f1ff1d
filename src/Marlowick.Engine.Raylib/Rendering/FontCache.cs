using Marlowick.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Glyph atlases of the label fonts. A font file is loaded with exactly the code points its texts have
/// used so far, at a few pixel sizes; a text with a new code point reloads it. Each atlas is sized to hold
/// every glyph (<see cref="FontAtlas"/>); one that still cannot be placed is an error naming the font and
/// the character. Labels without a font, or whose font file cannot be read, use raylib's built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    private static int[] Sizes => FontAtlas.Sizes;
    private const int LargeGlyphSet = 400;

    private sealed class FontFile
    {
        public readonly SortedSet<int> Codepoints = new();
        public int Version;
        public bool Broken;
        public readonly Dictionary<int, (RL.Font Font, int Version)> Loaded = new();
        /// <summary>Per atlas size: the code points asked for that have no glyph picture in it.</summary>
        public readonly Dictionary<int, int[]> Missing = new();
    }

    private readonly Dictionary<string, FontFile> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public int Loads { get; private set; }

    public readonly record struct Resolved(RL.Font Font, bool IsDefault)
    {
        /// <summary>Extra space between letters: raylib's built-in font needs some, outline fonts none.</summary>
        public float Spacing(float size) => IsDefault ? size / 10f : 0f;
    }

    /// <summary>The atlas to draw <paramref name="text"/> at about <paramref name="pixelSize"/> pixels.</summary>
    public Resolved Get(FontAsset? asset, float pixelSize, string text)
    {
        if (asset == null || string.IsNullOrEmpty(asset.File)) return Default();
        if (!_files.TryGetValue(asset.File, out var file))
        {
            file = new FontFile { Version = 1 };
            _files[asset.File] = file;
        }
        if (file.Broken) return Default();
        foreach (int cp in TextLayout.Codepoints(text))
            if (cp >= 32 && file.Codepoints.Add(cp)) file.Version++;

        int size = PickSize(pixelSize, file.Codepoints.Count);
        if (file.Loaded.TryGetValue(size, out var loaded) && loaded.Version == file.Version) return new Resolved(loaded.Font, false);
        if (!File.Exists(asset.File))
        {
            file.Broken = true;
            if (_reported.Add(asset.File)) Debug.LogWarning($"Font file not found: {asset.File}");
            return Default();
        }
        var codepoints = file.Codepoints.ToArray();
        var packed = FontAtlas.Pack(asset.File, size, codepoints);
        if (packed == null)
        {
            file.Broken = true;
            if (_reported.Add(asset.File)) Debug.LogWarning($"Font could not be read: {asset.File}");
            return Default();
        }
        Report(asset, packed);
        file.Missing[size] = packed.Missing().ToArray();
        var font = FontAtlas.Upload(packed);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            file.Broken = true;
            if (_reported.Add(asset.File)) Debug.LogError($"Font {asset.name}: its {packed.Width}x{packed.Height} atlas did not go onto the graphics card.");
            return Default();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (file.Loaded.TryGetValue(size, out var old))
        {
            // Labels drawn earlier this frame still wait in raylib's batch with the old atlas: draw them
            // before it goes, or they come out as blocks from a texture that is no longer there.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old.Font);
        }
        file.Loaded[size] = (font, file.Version);
        Loads++;
        return new Resolved(font, false);
    }

    /// <summary>
    /// Glyphs that could not be placed are an error; characters the font file has no glyph for, a warning
    /// (a player's name may hold letters no game font has). Each once per font and character.
    /// </summary>
    private void Report(FontAsset asset, FontAtlas.Packed packed)
    {
        foreach (int cp in packed.Unpacked)
            if (_reported.Add($"{asset.File}\u0000pack\u0000{cp}"))
                Debug.LogError($"Font {asset.name}: no room in a {packed.Width}x{packed.Height} atlas for {Describe(cp)} at {packed.Size} px.");
        foreach (int cp in packed.Missing().Except(packed.Unpacked))
            if (_reported.Add($"{asset.File}\u0000glyph\u0000{cp}"))
                Debug.LogWarning($"Font {asset.name} has no glyph for {Describe(cp)}.");
    }

    public static string Describe(int codepoint) =>
        codepoint is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? $"'{char.ConvertFromUtf32(codepoint)}' (U+{codepoint:X4})" : $"U+{codepoint:X4}";

    /// <summary>
    /// Every character asked for so far that an atlas in use does not draw: "font size 'c' (U+XXXX)".
    /// Empty when every label's every letter is in its atlas.
    /// </summary>
    public List<string> MissingGlyphs()
    {
        var list = new List<string>();
        foreach (var (path, file) in _files)
            foreach (var (size, missing) in file.Missing)
                list.AddRange(missing.Select(cp => $"{Path.GetFileName(path)} {size} px {Describe(cp)}"));
        return list;
    }

    /// <summary>The smallest atlas size at or above the drawn size; big glyph sets stay at a middle size.</summary>
    public static int PickSize(float pixelSize, int glyphCount)
    {
        int max = glyphCount > LargeGlyphSet ? Sizes[1] : Sizes[^1];
        foreach (int s in Sizes)
            if (s >= pixelSize * 0.9f || s >= max) return Math.Min(s, max);
        return max;
    }

    private static Resolved Default() => new(Raylib.GetFontDefault(), true);

    public void Dispose()
    {
        foreach (var f in _files.Values)
        foreach (var (font, _) in f.Loaded.Values)
            Raylib.UnloadFont(font);
        _files.Clear();
    }
}
