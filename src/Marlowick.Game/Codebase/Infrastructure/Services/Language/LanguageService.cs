using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Language;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.Language;

public interface ILanguageService : IService
{
    string GetText(LanguageStaticData? languageStaticStaticData);
}

/// <summary>Picks a word's text in the stored game language; no fallback to English.</summary>
public sealed class LanguageService : ILanguageService
{
    public const string NotFound = "Not found";

    private readonly IPersistentDataService _persistentDataService;

    public LanguageService(IPersistentDataService persistentDataService) => _persistentDataService = persistentDataService;

    public string GetText(LanguageStaticData? languageStaticStaticData)
    {
        if (languageStaticStaticData == null) return NotFound;
        return TextFor(languageStaticStaticData, _persistentDataService.StoredData.languageData.GameLanguage) ?? NotFound;
    }

    /// <summary>
    /// The word's field for a game language (an empty or missing field is an empty text), or null for a
    /// language the game does not offer.
    /// </summary>
    public static string? TextFor(LanguageStaticData w, SystemLanguage language) => language switch
    {
        SystemLanguage.Arabic => w._Arab ?? "",
        SystemLanguage.Bulgarian => w._Bulgarian ?? "",
        SystemLanguage.Czech => w._Czech ?? "",
        SystemLanguage.English => w._English ?? "",
        SystemLanguage.French => w._French ?? "",
        SystemLanguage.German => w._Deutsch ?? "",
        SystemLanguage.Hungarian => w._Hungarian ?? "",
        SystemLanguage.Indonesian => w._Indonseia ?? "",
        SystemLanguage.Italian => w._Italian ?? "",
        SystemLanguage.Japanese => w._Japanese ?? "",
        SystemLanguage.Polish => w._Polish ?? "",
        SystemLanguage.Romanian => w._Romanian ?? "",
        SystemLanguage.Russian => w._Russian ?? "",
        SystemLanguage.Spanish => w._Spanish ?? "",
        SystemLanguage.Ukrainian => w._Ukraine ?? "",
        SystemLanguage.Vietnamese => w._Vietnames ?? "",
        _ => null,
    };
}
