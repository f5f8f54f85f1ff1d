using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend.Rendering;
using Marlowick.Engine.UI;

namespace Marlowick.Desktop.Tests.Language;

/// <summary>
/// What the window draws against what was asked for: the glyph atlas of each language's font holds a
/// picture of every letter of every word in that language, at every size labels are drawn at. Built the
/// way the window builds them, without a window (the atlas is made on the processor).
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class FontAtlasTests
{
    private static readonly Lazy<(Dictionary<SystemLanguage, string> Fonts, Dictionary<SystemLanguage, SortedSet<int>> Letters)> Words = new(ReadWords);

    /// <summary>Each language's font file and the code points its words draw (shaped, as the labels draw them).</summary>
    private static (Dictionary<SystemLanguage, string>, Dictionary<SystemLanguage, SortedSet<int>>) ReadWords()
    {
        _ = new HeadlessHost();
        GameSetup.RegisterContent(GameSetup.DefaultContentRoot);
        var catalogue = new StaticDataService();
        catalogue.LoadStaticData();
        var folder = Path.Combine(GameSetup.DefaultContentRoot, "StaticData", "Language");
        var words = Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Select(CatalogueJson.Read<LanguageStaticData>).ToList();
        var fonts = new Dictionary<SystemLanguage, string>();
        var letters = new Dictionary<SystemLanguage, SortedSet<int>>();
        foreach (var language in LanguageData.GameLanguages)
        {
            fonts[language] = catalogue.ForFont(language)?._FontAsset.Value?.File ?? throw new InvalidOperationException($"{language} has no font");
            // Numbers, prices and weights are drawn in every language.
            var set = new SortedSet<int>("0123456789 .,:;%+-/()".Select(c => (int)c));
            foreach (var word in words)
                foreach (var rune in TextShaping.Shape(LanguageService.TextFor(word, language) ?? "").EnumerateRunes())
                    if (rune.Value >= 32) set.Add(rune.Value);
            letters[language] = set;
        }
        return (fonts, letters);
    }

    public static TheoryData<SystemLanguage, int> LanguagesAndSizes()
    {
        var data = new TheoryData<SystemLanguage, int>();
        foreach (var language in LanguageData.GameLanguages)
            foreach (int size in FontAtlas.Sizes)
                data.Add(language, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Every_letter_of_a_language_has_a_picture_in_its_font_atlas(SystemLanguage language, int size)
    {
        var (fonts, letters) = Words.Value;
        string file = fonts[language];
        // A player who goes through the languages asks one font file for the letters of all languages it serves.
        var asked = fonts.Where(f => f.Value == file).SelectMany(f => letters[f.Key]).Distinct().Order().ToArray();
        var packed = FontAtlas.Pack(file, size, asked);
        Assert.NotNull(packed);
        try
        {
            Assert.Empty(packed!.Unpacked);
            var missing = packed.Missing().ToHashSet();
            var lost = letters[language].Where(missing.Contains).Select(cp => $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'").ToList();
            Assert.True(lost.Count == 0, $"{language} at {size} px: {Path.GetFileName(file)} has no picture for {string.Join(", ", lost)}");
            // Every picture lies inside the atlas, and no two overlap.
            var rects = packed.Rects.Where(r => r.Width > 0).ToList();
            Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= packed.Width && r.Y + r.Height <= packed.Height));
            var rows = rects.OrderBy(r => r.Y).ThenBy(r => r.X).ToList();
            for (int i = 1; i < rows.Count; i++)
                for (int j = i - 1; j >= 0 && rows[j].Y + rows[j].Height + 2 * FontAtlas.Padding > rows[i].Y - 1e-3; j--)
                    Assert.False(Overlap(rows[i], rows[j]), $"glyph pictures overlap at {rows[i].X},{rows[i].Y}");
        }
        finally
        {
            FontAtlas.Release(packed!);
        }
    }

    private static bool Overlap(Raylib_cs.Rectangle a, Raylib_cs.Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void An_atlas_too_small_for_its_glyphs_names_the_ones_it_could_not_hold()
    {
        var (fonts, letters) = Words.Value;
        var japanese = letters[SystemLanguage.Japanese].ToArray();
        var packed = FontAtlas.Pack(fonts[SystemLanguage.Japanese], 64, japanese, maxSide: 256);
        Assert.NotNull(packed);
        try
        {
            Assert.NotEmpty(packed!.Unpacked);
            Assert.Equal((256, 256), (packed.Width, packed.Height));
            // What did not fit has no picture, so a check of the drawn letters finds it.
            Assert.Subset(packed.Missing().ToHashSet(), packed.Unpacked.Where(cp => !FontAtlas.IsBlank(cp)).ToHashSet());
        }
        finally
        {
            FontAtlas.Release(packed!);
        }
    }
}
