using System.Numerics;
using System.Text.Json.Serialization;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Engine;
using Marlowick.Engine.UI;

// Catalogue records: data assets read from JSON files under "StaticData/...". Field names are the
// asset's own; references to pictures, templates, materials and other records are resource paths.

namespace Marlowick.Codebase.Language;

/// <summary>One localised text in sixteen languages; keyed by its English text.</summary>
public sealed class LanguageStaticData
{
    public string _English = "";
    public string _Russian = "";
    public string _Ukraine = "";
    public string _Spanish = "";
    public string _Italian = "";
    public string _Arab = "";
    public string _Bulgarian = "";
    public string _Deutsch = "";
    public string _Romanian = "";
    public string _French = "";
    public string _Czech = "";
    public string _Japanese = "";
    public string _Polish = "";
    public string _Hungarian = "";
    public string _Vietnames = "";
    public string _Indonseia = "";

    [JsonIgnore] public string English => _English;
    [JsonIgnore] public string Russian => _Russian;
    [JsonIgnore] public string Ukraine => _Ukraine;
    [JsonIgnore] public string Spanish => _Spanish;
    [JsonIgnore] public string Italian => _Italian;
    [JsonIgnore] public string Arab => _Arab;
    [JsonIgnore] public string Bulgarian => _Bulgarian;
    [JsonIgnore] public string Deutsch => _Deutsch;
    [JsonIgnore] public string Romanian => _Romanian;
    [JsonIgnore] public string French => _French;
    [JsonIgnore] public string Czech => _Czech;
    [JsonIgnore] public string Japanese => _Japanese;
    [JsonIgnore] public string Polish => _Polish;
    [JsonIgnore] public string Hungarian => _Hungarian;
    [JsonIgnore] public string Vietnames => _Vietnames;
    [JsonIgnore] public string Indonesia => _Indonseia;

    public override string ToString() => $"Word({_English})";
}

/// <summary>A language offered in the settings list.</summary>
public sealed class LocalizationStaticData
{
    public int SortOrder;
    public SystemLanguage LanguageID;
    public string LanguageName = "";
    public AssetRef<Sprite> FlagIcon;
}

/// <summary>The font used for one language.</summary>
public sealed class FontsStaticData
{
    public SystemLanguage _Language;
    public AssetRef<FontAsset> _FontAsset;
}
