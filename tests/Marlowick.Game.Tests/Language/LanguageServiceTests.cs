/*
 * Checks which field of a LanguageStaticData word LanguageService.GetText returns for the language
 * in the stored data. MarkedWord fills each field with its own language code, so the returned text
 * shows which field was read. ServiceIn builds a service over fresh stored data set to one
 * language. Two results are kept apart: "Not found" for no word or an unsupported language, and an
 * empty string for a supported language whose field is empty.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Language;

public sealed class LanguageServiceTests
{
    /// <summary>A word whose every field names its language, so a wrong field shows.</summary>
    public static LanguageStaticData MarkedWord() => new()
    {
        _English = "en", _Russian = "ru", _Ukraine = "uk", _Spanish = "es", _Italian = "it", _Arab = "ar", _Bulgarian = "bg",
        _Deutsch = "de", _Romanian = "ro", _French = "fr", _Czech = "cs", _Japanese = "ja", _Polish = "pl", _Hungarian = "hu",
        _Vietnames = "vi", _Indonseia = "id",
    };

    /// <summary>
    /// The language reaches the service only through the persistent data, the same way the game
    /// supplies it, so the tests cover that lookup as well as the choice of field.
    /// </summary>
    private static LanguageService ServiceIn(SystemLanguage language)
    {
        var data = new StoredData();
        data.languageData.GameLanguage = language;
        return new LanguageService(new PersistentDataService { StoredData = data });
    }

    /// <summary>
    /// Sixteen languages lead to their own field. Korean, Chinese and the bare value 99 must give
    /// the literal "Not found" and not the English text.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Arabic, "ar")]
    [InlineData(SystemLanguage.Bulgarian, "bg")]
    [InlineData(SystemLanguage.Czech, "cs")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.French, "fr")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.Hungarian, "hu")]
    [InlineData(SystemLanguage.Indonesian, "id")]
    [InlineData(SystemLanguage.Italian, "it")]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.Polish, "pl")]
    [InlineData(SystemLanguage.Romanian, "ro")]
    [InlineData(SystemLanguage.Russian, "ru")]
    [InlineData(SystemLanguage.Spanish, "es")]
    [InlineData(SystemLanguage.Ukrainian, "uk")]
    [InlineData(SystemLanguage.Vietnamese, "vi")]
    [InlineData(SystemLanguage.Korean, "Not found")]
    [InlineData(SystemLanguage.Chinese, "Not found")]
    [InlineData((SystemLanguage)99, "Not found")]
    public void A_word_is_shown_in_the_stored_language_and_languages_the_game_lacks_find_nothing(SystemLanguage language, string expected) =>
        Assert.Equal(expected, ServiceIn(language).GetText(MarkedWord()));

    [Fact]
    public void No_word_finds_nothing() => Assert.Equal("Not found", ServiceIn(SystemLanguage.English).GetText(null));

    /// <summary>
    /// Null and empty both come out as an empty string. The other fields stay filled, so a fallback
    /// to English would show as "en" and fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_field_shows_empty_without_falling_back_to_english(string? japanese)
    {
        var word = MarkedWord();
        word._Japanese = japanese!;
        Assert.Equal("", ServiceIn(SystemLanguage.Japanese).GetText(word));
    }

    [Fact]
    public void A_language_change_counts_from_the_next_call()
    {
        var data = new StoredData();
        data.languageData.GameLanguage = SystemLanguage.English;
        var service = new LanguageService(new PersistentDataService { StoredData = data });
        Assert.Equal("en", service.GetText(MarkedWord()));
        // The stored data is changed after the service was built and used. The second answer is
        // right only if the service reads the language on each call and keeps no copy of it or of
        // the text.
        data.languageData.GameLanguage = SystemLanguage.Polish;
        Assert.Equal("pl", service.GetText(MarkedWord()));
    }
}
