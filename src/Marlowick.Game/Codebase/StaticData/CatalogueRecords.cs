/*
 * Holds the game's catalogue as plain records: JSON fills the public fields, and the properties
 * and getters hand them out. A reference to another asset is kept as a path and looked up when its
 * getter is called, so a record can be read before the things it points to are available. Records
 * for tackle, bait and lakes share ShopItemInterface, which lets a caller treat them alike by
 * identifier, type, price and template. Achievement records need one more step after reading,
 * ResolveConfiguredIdentifier, before their identifier is used.
 */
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

namespace Marlowick.Codebase.StaticData;

/// <summary>
/// System.Text.Json skips public fields unless its options include them, so these records depend on
/// that setting. A field's name is also its JSON key: after a rename the old key is ignored by
/// default and the field quietly keeps its initial value.
/// </summary>
public sealed class FishStaticData
{
    public FishID _idFish;
    public int _orderNoForTrophyList;
    /// <summary>
    /// The initial value stands when a record leaves the key out, so a missing scale means natural
    /// size and not zero.
    /// </summary>
    public float _scaleForTrophyList = 1f;
    public int _fishID;
    public string _fishName = "";
    public float _minWeight;
    public float _maxWeight;
    public float _minLength;
    public float _maxLength;
    public AssetRef<Sprite> _tropheyBlackPhoto;
    public AssetRef<Sprite> _tropheyColorPhoto;
    public AssetRef<Prefab> _fishObject;
    /// <summary>
    /// Lakes and baits are each listed twice, as record references and as enum values. Neither list
    /// is derived from the other, so an edit to a record has to change both.
    /// </summary>
    public List<AssetRef<LevelStaticData>>? _lakesLive;
    public List<LevelID>? _levelsLive;
    public List<AssetRef<BaitStaticData>>? _baites;
    public List<BaitID>? _baitIDs;
    public float _price;
    public AssetRef<LanguageStaticData> languageStaticData;
    public List<FishAnimationName>? _animationNames;
    public int _timeBait;
    public int _qtyBaits;
    public bool _diveBobber;

    /// <summary>
    /// The read-only views are kept out of JSON; otherwise writing a record would call them, load
    /// the sprites and templates, and write those as well.
    /// </summary>
    [JsonIgnore] public int OrderNoForTrophyList => _orderNoForTrophyList;
    [JsonIgnore] public FishID IdFish => _idFish;
    [JsonIgnore] public bool IsDiveBobber => _diveBobber;
    [JsonIgnore] public int TimeBaits => _timeBait;
    [JsonIgnore] public int QtyBaits => _qtyBaits;
    [JsonIgnore] public List<FishAnimationName>? FishAnimations => _animationNames;
    [JsonIgnore] public float Price => _price;
    [JsonIgnore] public float MinLength => _minLength;
    [JsonIgnore] public float MaxLength => _maxLength;
    /// <summary>
    /// Shares its name with the enum but returns the plain number in _fishID; the enum value comes
    /// from IdFish.
    /// </summary>
    [JsonIgnore] public int FishID => _fishID;
    [JsonIgnore] public string FishName => _fishName;
    [JsonIgnore] public float MinWeight => _minWeight;
    [JsonIgnore] public float MaxWeight => _maxWeight;
    /// <summary>
    /// Looked up again on each read, since AssetRef keeps only the path; null when the record gives
    /// no path. Code that needs the sprite every frame should hold on to it.
    /// </summary>
    [JsonIgnore] public Sprite? TropheyBlackPhoto => _tropheyBlackPhoto.Value;
    [JsonIgnore] public Sprite? TropheyColorPhoto => _tropheyColorPhoto.Value;
    [JsonIgnore] public Prefab? FishObject => _fishObject.Value;
    /// <summary>
    /// Builds a new list on each read and resolves every entry. Entries that resolve to nothing
    /// stay as null, so positions match _lakesLive: three references with an empty middle one give
    /// three items, the second null. A record without the list gives null, not an empty list.
    /// </summary>
    [JsonIgnore] public List<LevelStaticData?>? LakesLive => _lakesLive?.Select(l => l.Value).ToList();
    [JsonIgnore] public List<BaitStaticData?>? Baites => _baites?.Select(b => b.Value).ToList();

    /// <summary>
    /// Hands out the record's own list, so a caller that changes it changes the catalogue;
    /// GetBaitList does the same.
    /// </summary>
    public List<LevelID>? GetLevelsLive() => _levelsLive;
    public float GetScaleForTrophyList() => _scaleForTrophyList;
    public List<BaitID>? GetBaitList() => _baitIDs;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
}

/// <summary>
/// Two numbers identify a bait, and the shop identifier is taken from the enum field _IDBait, not
/// from _baitID.
/// </summary>
public sealed class BaitStaticData : ShopItemInterface
{
    public BaitID _IDBait;
    public int _baitID;
    public AssetRef<Sprite> _baitSprite;
    public AssetRef<Sprite> _championShipSprite;
    public int _rating = 1;
    public string _baitName = "";
    public string _memo = "";
    public int _price;
    public AssetRef<Prefab> _prefab;
    public AssetRef<Prefab> _prefabButtonShop;
    public AssetRef<LanguageStaticData> languageStaticData;
    public int _countAnimations;
    public AssetRef<Prefab> _prefabForShop;
    /// <summary>
    /// PreviewController.ShowBait applies this as one scale on all axes; _scaleForShopItem is a
    /// separate value with its own getter.
    /// </summary>
    public float _scaleForShop = 1f;
    public float _scaleForShopItem = 1f;
    /// <summary>
    /// The two bounds are handed out as read, without a check of their order, so the record has to
    /// keep the minimum at or below the maximum.
    /// </summary>
    public int _minTryCountBeforeDown = 1;
    public int _maxTryCountBeforeDown = 2;
    public AssetRef<Material> _materialForBox;

    /// <summary>
    /// Unique only among baits: Bread and BobberID.Barrel are both 1. A key for mixed shop items
    /// has to combine this with GetElementType.
    /// </summary>
    public int GetElementID() => (int)_IDBait;
    public Sprite? GetElementSprite() => _baitSprite.Value;
    public int GetElementRating() => _rating;
    public string GetElementName() => _baitName;
    public int GetElementPrice() => _price;
    public ShopItemType GetElementType() => ShopItemType.BAIT;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
    public string GetMemo() => _memo;
    public Prefab? GetPrefabForShop() => _prefabForShop.Value;
    public float GetScaleForShop() => _scaleForShop;
    public Material? GetMaterialForBox() => _materialForBox.Value;
    public BaitID GetBaitID() => _IDBait;
    public Sprite? GetChampionShipSprite() => _championShipSprite.Value;
    public int GetMinCountTryCatch() => _minTryCountBeforeDown;
    public int GetMaxCountTryCatch() => _maxTryCountBeforeDown;
    public int GetCountAnimations() => _countAnimations;
    public Prefab? GetPrefab() => _prefab.Value;
    public Prefab? GetPrefabButtonShop() => _prefabButtonShop.Value;
    public float GetScaleForShopItem() => _scaleForShopItem;
}

/// <summary>
/// Same shape as the bait record, with a shop order, a box rotation and a water collider scale
/// added.
/// </summary>
public sealed class BobberStaticData : ShopItemInterface
{
    public BobberID _idBobber;
    public int _bobberID;
    public int _orderNoForShop;
    public AssetRef<Sprite> _bobberSprite;
    public int _rating = 1;
    public AssetRef<Sprite> _championShipSprite;
    public string _bobberName = "";
    public string _memo = "";
    public int _price;
    public AssetRef<Prefab> _prefab;
    public AssetRef<Prefab> _prefabForShop;
    public AssetRef<LanguageStaticData> languageStaticData;
    /// <summary>
    /// PreviewController.ShowBobber does not apply this and keeps the template's own scale; here it
    /// is reached only through GetScaleForShop.
    /// </summary>
    public float _scaleForShop = 1f;
    public float waterColliderScale = 1f;
    public Vector3 _rotationInShopBox;

    /// <summary>
    /// Values are not consecutive (Poseidon is 78), so this must not serve as a list index.
    /// </summary>
    public int GetElementID() => (int)_idBobber;
    public Sprite? GetElementSprite() => _bobberSprite.Value;
    public int GetElementRating() => _rating;
    public string GetElementName() => _bobberName;
    public int GetElementPrice() => _price;
    public ShopItemType GetElementType() => ShopItemType.BOBBER;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
    public string GetMemo() => _memo;
    public Prefab? GetPrefabForShop() => _prefabForShop.Value;
    public float GetScaleForShop() => _scaleForShop;
    public Vector3 GetRotationInShopBox() => _rotationInShopBox;
    public int GetOrderNoForShop() => _orderNoForShop;
    public float GetWaterColliderScale() => waterColliderScale;
    public BobberID GetBobberID() => _idBobber;
    public Sprite? GetChampionShipSprite() => _championShipSprite.Value;
    public Prefab? GetPrefab() => _prefab.Value;
}

/// <summary>
/// Carries separate templates for the shop, the folded rod and the unfolded rod. The preview uses
/// the unfolded one, then tilts it and turns it about its middle.
/// </summary>
public sealed class FishingRodStaticData : ShopItemInterface
{
    public FishingRodID _idFishingRod;
    public int _orderNoForShop;
    public int _fishingRodID;
    public AssetRef<Sprite> _fishingrodSprite;
    public int _rating = 1;
    public string _fishingRodName = "";
    public string _memo = "";
    public int _price;
    public float _percentWeightFish = 0.5f;
    public AssetRef<LanguageStaticData> languageStaticData;
    public AssetRef<Prefab> _prefabForShop;
    public float _scaleForShop = 1f;
    /// <summary>
    /// The JSON key follows this spelling, not that of GetCastingLength; under another key the
    /// length would stay at 3.
    /// </summary>
    public float _catingLength = 3f;
    public AssetRef<Prefab> _prefabFolded;
    public AssetRef<Prefab> _prefabUnFolded;

    public int GetElementID() => (int)_idFishingRod;
    public Sprite? GetElementSprite() => _fishingrodSprite.Value;
    public int GetElementRating() => _rating;
    public string GetElementName() => _fishingRodName;
    public int GetElementPrice() => _price;
    public ShopItemType GetElementType() => ShopItemType.FISHINGROD;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
    public string GetMemo() => _memo;
    public Prefab? GetPrefabForShop() => _prefabForShop.Value;
    public float GetScaleForShop() => _scaleForShop;
    /// <summary>
    /// Like the other template getters, this gives null when the record names no template, so
    /// callers have to check before instantiating.
    /// </summary>
    public Prefab? GetFoldedPrefab() => _prefabFolded.Value;
    public Prefab? GetUnFoldedPrefab() => _prefabUnFolded.Value;
    public int GetOrderNoForShop() => _orderNoForShop;
    public FishingRodID GetFishingRodID() => _idFishingRod;
    public float GetPercentWeight() => _percentWeightFish;
    public float GetCastingLength() => _catingLength;
}

/// <summary>
/// Adds the line's own data, a weight limit, a colour and a material, to the common shop fields.
/// </summary>
public sealed class FishlineStaticData : ShopItemInterface
{
    public FishLineID _idFishLine;
    public int _orderNoForShop;
    public int _fishlineID;
    public AssetRef<Sprite> _fishlineSprite;
    public int _rating = 1;
    public string _fishlineName = "";
    /// <summary>
    /// A whole number, whereas fish weights are floats, so a limit with a fraction cannot be stored
    /// here.
    /// </summary>
    public int _maxWeight;
    public string _memo = "";
    public int _price;
    public AssetRef<Prefab> _prefab;
    public AssetRef<Prefab> _prefabForShop;
    public AssetRef<LanguageStaticData> languageStaticData;
    public float _scaleForShop = 1f;
    /// <summary>
    /// Must be set here because a Color left at its struct default would not be white; a record
    /// without the key then still gets a white line.
    /// </summary>
    public Color _fishlineColor = Color.white;
    public AssetRef<Material> _material;
    public Vector3 _rotationInShopBox;
    public Vector3 _rotationInPreview;

    public int GetElementID() => (int)_idFishLine;
    public Sprite? GetElementSprite() => _fishlineSprite.Value;
    public int GetElementRating() => _rating;
    public string GetElementName() => _fishlineName;
    public int GetElementPrice() => _price;
    public ShopItemType GetElementType() => ShopItemType.FISHLINE;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
    public string GetMemo() => _memo;
    public Prefab? GetPrefabForShop() => _prefabForShop.Value;
    public float GetScaleForShop() => _scaleForShop;
    public Material? GetMaterial() => _material.Value;
    public Vector3 GetRotationInShopBox() => _rotationInShopBox;
    public Vector3 GetRotationInPreview() => _rotationInPreview;
    public int GetOrderNoForShop() => _orderNoForShop;
    public FishLineID GetFishLineID() => _idFishLine;
    public int GetMaxWeight() => _maxWeight;
    public Prefab? GetPrefab() => _prefab.Value;
    public Color GetFishlineColor() => _fishlineColor;
}

/// <summary>
/// Follows the bait record in having two scales and a box material; the preview applies
/// _scaleForShop to the hook's shop template.
/// </summary>
public sealed class HookStaticData : ShopItemInterface
{
    public HookID _idHook;
    public int _orderNoForShop;
    public int _hookID;
    public AssetRef<Sprite> _hookSprite;
    public int _rating = 1;
    public string _hookName = "";
    public string _memo = "";
    public int _price;
    public AssetRef<Prefab> _prefab;
    public AssetRef<Prefab> _prefabForShop;
    public AssetRef<LanguageStaticData> languageStaticData;
    public float _scaleForShop = 1f;
    public float _scaleForShopItem = 1f;
    public AssetRef<Material> _materialForBox;

    public int GetElementID() => (int)_idHook;
    public Sprite? GetElementSprite() => _hookSprite.Value;
    public int GetElementRating() => _rating;
    public string GetElementName() => _hookName;
    public int GetElementPrice() => _price;
    public ShopItemType GetElementType() => ShopItemType.HOOK;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
    public string GetMemo() => _memo;
    public Prefab? GetPrefabForShop() => _prefabForShop.Value;
    public float GetScaleForShop() => _scaleForShop;
    public Material? GetMaterialForBox() => _materialForBox.Value;
    public HookID GetHookID() => _idHook;
    public int GetOrderNoForShop() => _orderNoForShop;
    public Prefab? GetPrefab() => _prefab.Value;
    public float GetScaleForShopItem() => _scaleForShopItem;
}

/// <summary>
/// Sold through the same interface as tackle, though what is bought is a lake; the background
/// material, shop icon and sound are extra to it.
/// </summary>
public sealed class LevelStaticData : ShopItemInterface
{
    public LevelID _levelID;
    public LevelCountry _levelCountry;
    public int _orderNoForShop;
    public int _lakeID;
    public AssetRef<Sprite> _lakeSprite;
    public int _rating = 1;
    public string _lakeName = "";
    public string _memo = "";
    public int _price;
    public AssetRef<LanguageStaticData> languageStaticData;
    public AssetRef<Prefab> _prefabForShop;
    public float _scaleForShop = 1f;
    public AssetRef<Material> _material;
    public AssetRef<Sprite> _iconForShop;
    /// <summary>Resource path of the lake's ambience clip (the live ambience comes from the fixed sound table).</summary>
    public string? _backgroundSound;
    public SoundID _backgroundSoundID;

    /// <summary>
    /// Lakes give their plain number _lakeID here, where the tackle and bait records cast their
    /// enum. Code that needs the LevelID has to call GetLevelID and must not cast this value.
    /// </summary>
    public int GetElementID() => _lakeID;
    public Sprite? GetElementSprite() => _lakeSprite.Value;
    public int GetElementRating() => _rating;
    public string GetElementName() => _lakeName;
    public int GetElementPrice() => _price;
    public ShopItemType GetElementType() => ShopItemType.LAKE;
    public LanguageStaticData? GetLanguage() => languageStaticData.Value;
    public string GetMemo() => _memo;
    public Prefab? GetPrefabForShop() => _prefabForShop.Value;
    public float GetScaleForShop() => _scaleForShop;
    public LevelCountry GetLevelCountry() => _levelCountry;
    public SoundID GetBackgroundSoundID() => _backgroundSoundID;
    public LevelID GetLevelID() => _levelID;
    public int GetOrderNoForShop() => _orderNoForShop;
    public string? GetBackgroundSound() => _backgroundSound;
    public Material? GetMaterialForBackground() => _material.Value;
    public Sprite? GetIconForShop() => _iconForShop.Value;
}

/// <summary>
/// Caption and body are separate language records, each resolved on its own, so either getter can
/// return null while the other finds its text.
/// </summary>
public sealed class NotificationStaticData
{
    public int _id;
    public AssetRef<LanguageStaticData> _captionText;
    public AssetRef<LanguageStaticData> _textNotification;

    public int GetID() => _id;
    public LanguageStaticData? GetCaption() => _captionText.Value;
    public LanguageStaticData? GetTextNotification() => _textNotification.Value;
}

/// <summary>
/// One set of fields serves all achievement kinds and nothing here checks which of them a kind
/// needs, so a field that was left out reads as zero, or as null for the fish list.
/// </summary>
public sealed class AchievementStaticData
{
    public AchievementType _achievementType;
    public string _achievementID = "";
    public int _countTryForApply;
    public LevelID _levelID;
    public FishID _fishID;
    public float _weightForApply;
    public List<FishID>? _fishList;

    /// <summary>
    /// A record may give its identifier as the name of a game-services setting of <see cref="Infrastructure.Constants"/>
    /// ("ACHIEVEMENT_ID_..."): the identifiers belong to the deployment, so the record takes the configured value.
    /// </summary>
    public void ResolveConfiguredIdentifier()
    {
        // Only an exact, case-sensitive setting name is replaced; any other text is taken as a
        // finished identifier and kept. A setting whose value is null leaves its name in place.
        // The identifier must not be null, since the lookup throws on a null key.
        if (ConfiguredIdentifiers.Value.TryGetValue(_achievementID, out var read)) _achievementID = read() ?? _achievementID;
    }

    /// <summary>
    /// Built once, on first use, and shared by all records, so the reflection scan is not repeated.
    /// It stores functions that read the settings, not their values, so a setting changed later is
    /// seen by records resolved after that. Only public static string properties whose names carry
    /// the prefix are found; constants and fields are not.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Func<string?>>> ConfiguredIdentifiers = new(() =>
        typeof(Infrastructure.Constants).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(string) && p.Name.StartsWith("ACHIEVEMENT_ID_", StringComparison.Ordinal))
            .ToDictionary(p => p.Name, p => (Func<string?>)(() => (string?)p.GetValue(null)), StringComparer.Ordinal));

    public AchievementType GetAchievementType() => _achievementType;
    public string GetAchievementID() => _achievementID;
    public int GetCountTryForApply() => _countTryForApply;
    public LevelID GetLevelID() => _levelID;
    public FishID GetFishID() => _fishID;
    public List<FishID>? GetFishList() => _fishList;
    public float GetWeightForApply() => _weightForApply;
}

/// <summary>The object templates the game instantiates by role.</summary>
public sealed class PrefabStaticData
{
    /// <summary>
    /// These fields have no getters: callers read Value, which asks Templates for the name and
    /// gives null for an empty reference.
    /// </summary>
    public AssetRef<Prefab> AudioPlayerPrefab;
    public AssetRef<Prefab> UiRootPrefab;
    public AssetRef<Prefab> HudPrefab;
    public AssetRef<Prefab> IOSGameCenterServicePrefab;
    public AssetRef<Prefab> TrophyListItem;
    /// <summary>
    /// A reference holding "Preview" resolves to the scene that PreviewTemplates registers under
    /// that name, and the next field works the same way with "FishPreviewBaitItem".
    /// </summary>
    public AssetRef<Prefab> PreviewPrefab;
    public AssetRef<Prefab> FishPreviewBaitItem;
    public AssetRef<Prefab> BarelPrefab;
    public AssetRef<Prefab> ChampionShipHudPrefab;
    public AssetRef<Prefab> RippleFXPrefab;
    public AssetRef<Prefab> WaterSplashFXPrefab;
}
