/*
 * Checks that the font chosen for each game language can draw the text shown in it, after shaping.
 * Catalogue loads the static data that maps languages to fonts, CharactersOf reads a font's
 * character set through FontCharacters, and AllWords reads the language JSON files directly from
 * the content folder. The tests compare shaped text with that set, since shaping turns Arabic
 * letters into presentation forms that the raw words do not contain. The last test checks the
 * licence and the readme beside the font files.
 */
using System.Text.Json;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Language;

/// <summary>Every game language has a font, and that font draws every word of the game in that language.</summary>
[Collection(GameCollection.Name)]
public sealed class FontTests
{
    private static StaticDataService Catalogue()
    {
        _ = new HeadlessHost();
        Codebase.Infrastructure.Content.GameSetup.RegisterContent(GameTestHost.ContentRoot);
        var s = new StaticDataService();
        s.LoadStaticData();
        return s;
    }

    /// <summary>
    /// Keyed by file path, so languages that share a font file parse it once. The dictionary is
    /// static and outlives a single test case, hence the lock around lookup and fill.
    /// </summary>
    private static readonly Dictionary<string, HashSet<int>> CharacterCache = new();

    private static HashSet<int> CharactersOf(FontAsset font)
    {
        lock (CharacterCache)
        {
            if (!CharacterCache.TryGetValue(font.File, out var set)) CharacterCache[font.File] = set = FontCharacters.Read(font.File);
            return set;
        }
    }

    private static List<LanguageStaticData> AllWords()
    {
        var folder = Path.Combine(GameTestHost.ContentRoot, "StaticData", "Language");
        return Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Select(CatalogueJson.Read<LanguageStaticData>).ToList();
    }

    public static TheoryData<SystemLanguage> GameLanguages()
    {
        var data = new TheoryData<SystemLanguage>();
        foreach (var l in LanguageData.GameLanguages) data.Add(l);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameLanguages))]
    public void Every_word_in_a_language_can_be_drawn_with_that_language_font(SystemLanguage language)
    {
        var catalogue = Catalogue();
        var font = catalogue.ForFont(language)?._FontAsset.Value;
        // A language without a font entry ends up here as null, through the null-conditional
        // access above, and fails the test.
        Assert.NotNull(font);
        var characters = CharactersOf(font!);
        var missing = new SortedSet<string>();
        int words = 0;
        foreach (var word in AllWords())
        {
            // A missing translation counts as an empty text: it adds to the word count but asks
            // for no characters.
            var text = LanguageService.TextFor(word, language) ?? "";
            words++;
            foreach (char c in TextShaping.Shape(text))
            {
                // A line break is laid out, not drawn, so the font needs no glyph for it.
                if (c == '\n' || characters.Contains(c)) continue;
                missing.Add($"U+{(int)c:X4} '{c}' in \"{text}\"");
            }
        }
        // With no words loaded nothing could be missing and the next check would pass, so at least
        // 21 words are required first.
        Assert.True(words > 20, "the words were not found");
        Assert.True(missing.Count == 0, $"{Path.GetFileName(font!.File)} lacks {missing.Count} characters for {language}:\n" + string.Join("\n", missing.Take(40)));
    }

    [Fact]
    public void The_arabic_font_has_every_form_the_shaping_makes()
    {
        var characters = CharactersOf(Catalogue().ForFont(SystemLanguage.Arabic)!._FontAsset.Value!);
        const string tatweel = "\u0640";
        var missing = new List<string>();
        foreach (char letter in "ءآأؤإئابةتثجحخدذرزسشصضطظعغفقكلمنهوىيپچژکگی")
        {
            // The tatweel joins on both sides, so the four contexts ask in turn for the letter
            // alone, at the start, in the middle and at the end of a joined part.
            foreach (var context in new[] { $"{letter}", $"{letter}{tatweel}", $"{tatweel}{letter}{tatweel}", $"{tatweel}{letter}" })
                foreach (char c in TextShaping.Shape(context))
                    if (!characters.Contains(c)) missing.Add($"U+{(int)c:X4} from U+{(int)letter:X4}");
        }
        // Lam followed by an alef becomes one ligature. The four pairs ask for its separate form,
        // and the same pairs after a beh ask for the form joined to the letter before.
        foreach (var ligature in new[] { "لا", "لأ", "لإ", "لآ", "بلا", "بلأ", "بلإ", "بلآ" })
            foreach (char c in TextShaping.Shape(ligature))
                if (!characters.Contains(c)) missing.Add($"U+{(int)c:X4} in {ligature}");
        Assert.Empty(missing);
    }

    [Fact]
    public void Shaped_arabic_words_contain_no_unjoined_letters()
    {
        foreach (var word in AllWords())
        {
            var shaped = TextShaping.Shape(word._Arab);
            // This range holds the plain Arabic letters. Shaped letters lie in the presentation
            // form blocks, so one left in the range was not converted. The tatweel, U+0640, is in
            // the range too and would fail here.
            Assert.DoesNotContain(shaped, c => c is >= '\u0621' and <= '\u064A');
        }
    }

    [Fact]
    public void The_fonts_ship_with_their_licence()
    {
        var fonts = Path.Combine(GameTestHost.ContentRoot, "Fonts");
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(fonts, "OFL.txt")));
        var readme = File.ReadAllText(Path.Combine(fonts, "README.md"));
        foreach (var file in Directory.EnumerateFiles(fonts).Where(f => f.EndsWith(".ttf") || f.EndsWith(".otf")))
            Assert.Contains(Path.GetFileName(file), readme);
    }
}
