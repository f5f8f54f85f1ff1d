/*
 * Ties each record of the saved game to its serialised form: a codec per type holds the stored
 * class name and a table of members, each with a name, a value codec, a getter and a setter.
 * SaveImage enters at StoredData for current saves and at SaveData for the old file, using one
 * table to write, read and describe, and the work descends through nested codecs to enums and
 * primitives. The codecs are static fields built once in textual order, so each must be declared
 * below those it uses. A table built by a method is built where its field stands, not where the
 * method stands.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>
/// The member tables of the save file: for every record, its class name and its members in file order.
/// These tables, not the C# declarations, define the file; keep them in step with the records.
/// </summary>
internal static class SaveSchemas
{
    /// <summary>
    /// The prefix is part of the stored class names: DataNs + "CoinsData" gives
    /// Marlowick.Codebase.Data.CoinsData. SaveImage compares the root's name with the TypeName of
    /// StoredData and throws when they differ, so changing the prefix to follow a moved C#
    /// namespace would turn existing saves away.
    /// </summary>
    private const string DataNs = "Marlowick.Codebase.Data.";

    // Far above anything a game can collect, low enough that a forged count cannot exhaust memory.
    private const int MaxItems = 4096;

    /// <summary>
    /// The game's enum names are written out as strings, so renaming or moving a C# enum leaves the
    /// file alone, while editing a string changes what is stored. SystemLanguage belongs to the
    /// engine library, the enums below to the game library. All of them stand above the tables
    /// because static initialisers run from top to bottom: a table placed higher would be handed
    /// null instead of a codec.
    /// </summary>
    public static readonly EnumCodec<SystemLanguage> Language = new(NrbfNames.SystemLanguage, NrbfNames.EngineLibrary);
    public static readonly EnumCodec<FishID> Fish = new("Marlowick.Codebase.Fish.FishID", NrbfNames.GameLibrary);
    public static readonly EnumCodec<BaitID> Bait = new("Marlowick.Codebase.Bait.BaitID", NrbfNames.GameLibrary);
    public static readonly EnumCodec<BobberID> Bobber = new("Marlowick.Codebase.Bobber.BobberID", NrbfNames.GameLibrary);
    public static readonly EnumCodec<HookID> Hook = new("Marlowick.Codebase.Hook.HookID", NrbfNames.GameLibrary);
    public static readonly EnumCodec<FishLineID> FishLine = new("Marlowick.Codebase.Fishline.FishLineID", NrbfNames.GameLibrary);
    public static readonly EnumCodec<FishingRodID> FishingRod = new("Marlowick.Codebase.FishingRods.FishingRodID", NrbfNames.GameLibrary);
    public static readonly EnumCodec<LevelID> Level = new("Marlowick.Codebase.Level.LevelID", NrbfNames.GameLibrary);
    /// <summary>
    /// SHOPKIND lies in no namespace, so its stored name has no prefix. Of the tables here only the
    /// old SaveData uses it; the StoredData tree has no member of this type.
    /// </summary>
    public static readonly EnumCodec<SHOPKIND> ShopKind = new("SHOPKIND", NrbfNames.GameLibrary);

    /// <summary>
    /// Each alias holds its codec's shared Instance, so both generations of the save go through the
    /// same primitive codecs. They too must stay above the first table that names them.
    /// </summary>
    private static readonly BooleanCodec Bool = BooleanCodec.Instance;
    private static readonly Int32Codec Int = Int32Codec.Instance;
    private static readonly SingleCodec Float = SingleCodec.Instance;
    private static readonly StringCodec Text = StringCodec.Instance;

    /// <summary>
    /// WithMembers returns the codec, which lets the chain end in the field. On writing, the getter
    /// supplies the value that Language encodes; on reading, the setter stores what Language
    /// decoded.
    /// </summary>
    public static readonly RecordCodec<LanguageData> LanguageData = new RecordCodec<LanguageData>(DataNs + "LanguageData").WithMembers(
        RecordCodec<LanguageData>.Field("GameLanguage", Language, o => o.GameLanguage, (o, v) => o.GameLanguage = v));

    /// <summary>
    /// Settings() runs at this point of the initialiser order, when Bool, Int, Float and Text are
    /// already set. Moving this field above them would compile and build a table of null codecs.
    /// </summary>
    public static readonly RecordCodec<GameSettingsData> GameSettingsData = Settings();

    private static RecordCodec<GameSettingsData> Settings()
    {
        var r = new RecordCodec<GameSettingsData>(DataNs + "GameSettingsData");
        // Name, getter and setter of a row must all mean the same member. The compiler objects
        // only when the types differ: eight rows here are Bool, so a row named isVibration that
        // sets isIndicatorBite would compile and load one setting into the other. The codec fixes
        // the stored type as well; isPayedForRefer is an Int despite its prefix.
        return r.WithMembers(
            RecordCodec<GameSettingsData>.Field("isIndicatorBite", Bool, o => o.isIndicatorBite, (o, v) => o.isIndicatorBite = v),
            RecordCodec<GameSettingsData>.Field("isVibration", Bool, o => o.isVibration, (o, v) => o.isVibration = v),
            RecordCodec<GameSettingsData>.Field("isUseAccelerometer", Bool, o => o.isUseAccelerometer, (o, v) => o.isUseAccelerometer = v),
            RecordCodec<GameSettingsData>.Field("isUseSoundsNature", Bool, o => o.isUseSoundsNature, (o, v) => o.isUseSoundsNature = v),
            RecordCodec<GameSettingsData>.Field("isUseSoundsEffects", Bool, o => o.isUseSoundsEffects, (o, v) => o.isUseSoundsEffects = v),
            RecordCodec<GameSettingsData>.Field("isUseNotification", Bool, o => o.isUseNotification, (o, v) => o.isUseNotification = v),
            RecordCodec<GameSettingsData>.Field("loadGameFromCloud", Bool, o => o.loadGameFromCloud, (o, v) => o.loadGameFromCloud = v),
            RecordCodec<GameSettingsData>.Field("referredUserName", Text, o => o.referredUserName, (o, v) => o.referredUserName = v),
            RecordCodec<GameSettingsData>.Field("isPayedForRefer", Int, o => o.isPayedForRefer, (o, v) => o.isPayedForRefer = v),
            RecordCodec<GameSettingsData>.Field("backgroundSoundVolume", Float, o => o.backgroundSoundVolume, (o, v) => o.backgroundSoundVolume = v),
            RecordCodec<GameSettingsData>.Field("foregroundSoundVolume", Float, o => o.foregroundSoundVolume, (o, v) => o.foregroundSoundVolume = v),
            RecordCodec<GameSettingsData>.Field("isAdsEnabled", Bool, o => o.isAdsEnabled, (o, v) => o.isAdsEnabled = v),
            RecordCodec<GameSettingsData>.Field("amberholdInstallState", Int, o => o.amberholdInstallState, (o, v) => o.amberholdInstallState = v),
            RecordCodec<GameSettingsData>.Field("amberholdLinkID", Text, o => o.amberholdLinkID, (o, v) => o.amberholdLinkID = v));
    }

    /// <summary>
    /// The count sits in a record of its own, so GameData stores it as a nested object and not as a
    /// plain Int beside xp.
    /// </summary>
    public static readonly RecordCodec<CoinsData> CoinsData = new RecordCodec<CoinsData>(DataNs + "CoinsData").WithMembers(
        RecordCodec<CoinsData>.Field("coinsCount", Int, o => o.coinsCount, (o, v) => o.coinsCount = v));

    /// <summary>
    /// Both fish dictionaries use this codec, so a change to its key, value or limit alters the two
    /// members together. The limit is given per dictionary, not for the two combined.
    /// </summary>
    private static readonly DictionaryCodec<FishID, float> FishWeights = new(Fish, Float, MaxItems);

    /// <summary>
    /// A missing member normally becomes a note; SaveLoadService counts notes as repairs, so the
    /// save is no longer Clean, a copy is kept aside and the backup is tried first. Marking
    /// DictFishesAllWeight optional spares saves from games that never wrote it. A member added to
    /// any StoredData table later needs the same flag, or every existing save takes that path.
    /// </summary>
    public static readonly RecordCodec<FishData> FishData = new RecordCodec<FishData>(DataNs + "FishData").WithMembers(
        RecordCodec<FishData>.Field("DictFishes", FishWeights, o => o.DictFishes, (o, v) => o.DictFishes = v),
        RecordCodec<FishData>.Field("DictFishesAllWeight", FishWeights, o => o.DictFishesAllWeight, (o, v) => o.DictFishesAllWeight = v,
            optional: true));

    /// <summary>
    /// Baits are stored as counts per kind, unlike the tackle below, which is only listed. A new
    /// game holds one entry, Bread with 10, and selects Bread. The same enum codec encodes the
    /// dictionary keys and the selection.
    /// </summary>
    public static readonly RecordCodec<BaitData> BaitData = new RecordCodec<BaitData>(DataNs + "BaitData").WithMembers(
        RecordCodec<BaitData>.Field("DictBaits", new DictionaryCodec<BaitID, int>(Bait, Int, MaxItems), o => o.DictBaits, (o, v) => o.DictBaits = v),
        RecordCodec<BaitData>.Field("selectedBaitID", Bait, o => o.selectedBaitID, (o, v) => o.selectedBaitID = v));

    /// <summary>
    /// The list and the selection are separate members, and the table does not relate them. Code
    /// that builds a tree has to set both, as GetDefaultStoredData does when it adds Barrel and
    /// then selects it. The hook, line, rod and level records follow the same pattern.
    /// </summary>
    public static readonly RecordCodec<BobberData> BobberData = new RecordCodec<BobberData>(DataNs + "BobberData").WithMembers(
        RecordCodec<BobberData>.Field("listBobbers", new ListCodec<BobberID>(Bobber, MaxItems), o => o.listBobbers, (o, v) => o.listBobbers = v),
        RecordCodec<BobberData>.Field("selectedBobberID", Bobber, o => o.selectedBobberID, (o, v) => o.selectedBobberID = v));

    public static readonly RecordCodec<HookData> HookData = new RecordCodec<HookData>(DataNs + "HookData").WithMembers(
        RecordCodec<HookData>.Field("listHooks", new ListCodec<HookID>(Hook, MaxItems), o => o.listHooks, (o, v) => o.listHooks = v),
        RecordCodec<HookData>.Field("selectedHookID", Hook, o => o.selectedHookID, (o, v) => o.selectedHookID = v));

    /// <summary>
    /// The stored names mix two spellings, listFishLines but selectedFishlineID. They are part of
    /// the file, so making them uniform would leave the member in existing saves unmatched.
    /// </summary>
    public static readonly RecordCodec<FishLineData> FishLineData = new RecordCodec<FishLineData>(DataNs + "FishLineData").WithMembers(
        RecordCodec<FishLineData>.Field("listFishLines", new ListCodec<FishLineID>(FishLine, MaxItems), o => o.listFishLines, (o, v) => o.listFishLines = v),
        RecordCodec<FishLineData>.Field("selectedFishlineID", FishLine, o => o.selectedFishlineID, (o, v) => o.selectedFishlineID = v));

    public static readonly RecordCodec<FishingRodData> FishingRodData = new RecordCodec<FishingRodData>(DataNs + "FishingRodData").WithMembers(
        RecordCodec<FishingRodData>.Field("listFishingRods", new ListCodec<FishingRodID>(FishingRod, MaxItems), o => o.listFishingRods, (o, v) => o.listFishingRods = v),
        RecordCodec<FishingRodData>.Field("selectedFishingRodID", FishingRod, o => o.selectedFishingRodID, (o, v) => o.selectedFishingRodID = v));

    public static readonly RecordCodec<LevelData> LevelData = new RecordCodec<LevelData>(DataNs + "LevelData").WithMembers(
        RecordCodec<LevelData>.Field("listLevels", new ListCodec<LevelID>(Level, MaxItems), o => o.listLevels, (o, v) => o.listLevels = v),
        RecordCodec<LevelData>.Field("selectedLevelID", Level, o => o.selectedLevelID, (o, v) => o.selectedLevelID = v));

    /// <summary>
    /// Game() passes the record codecs above by reference as they are at this moment, so this field
    /// must stay below CoinsData, FishData and the other records it nests.
    /// </summary>
    public static readonly RecordCodec<GameData> GameData = Game();

    private static RecordCodec<GameData> Game()
    {
        var r = new RecordCodec<GameData>(DataNs + "GameData");
        // Nested records take a RecordCodec where plain members take a primitive one, so Field
        // treats both alike. The spelling unlockedAchievemntsID is what saves contain and must
        // stay; the member is optional, so a save without it still counts as clean.
        return r.WithMembers(
            RecordCodec<GameData>.Field("xp", Int, o => o.xp, (o, v) => o.xp = v),
            RecordCodec<GameData>.Field("coinsData", CoinsData, o => o.coinsData, (o, v) => o.coinsData = v),
            RecordCodec<GameData>.Field("fishData", FishData, o => o.fishData, (o, v) => o.fishData = v),
            RecordCodec<GameData>.Field("baitData", BaitData, o => o.baitData, (o, v) => o.baitData = v),
            RecordCodec<GameData>.Field("bobberData", BobberData, o => o.bobberData, (o, v) => o.bobberData = v),
            RecordCodec<GameData>.Field("hookData", HookData, o => o.hookData, (o, v) => o.hookData = v),
            RecordCodec<GameData>.Field("fishLineData", FishLineData, o => o.fishLineData, (o, v) => o.fishLineData = v),
            RecordCodec<GameData>.Field("fishingRodData", FishingRodData, o => o.fishingRodData, (o, v) => o.fishingRodData = v),
            RecordCodec<GameData>.Field("levelData", LevelData, o => o.levelData, (o, v) => o.levelData = v),
            RecordCodec<GameData>.Field("isLucky", Bool, o => o.isLucky, (o, v) => o.isLucky = v),
            RecordCodec<GameData>.Field("countTryCatchFish", Int, o => o.countTryCatchFish, (o, v) => o.countTryCatchFish = v),
            RecordCodec<GameData>.Field("countTryBeforeShowADS", Int, o => o.countTryBeforeShowADS, (o, v) => o.countTryBeforeShowADS = v),
            RecordCodec<GameData>.Field("firstFishCatched", Int, o => o.firstFishCatched, (o, v) => o.firstFishCatched = v),
            RecordCodec<GameData>.Field("unlockedAchievemntsID", new ListCodec<string>(Text, MaxItems),
                o => o.unlockedAchievemntsID, (o, v) => o.unlockedAchievemntsID = v, optional: true));
    }

    /// <summary>
    /// The root of a current save, and last of its tree because it needs the three codecs it nests.
    /// Its TypeName, Marlowick.Codebase.Data.StoredData, is what SaveImage expects of the image's
    /// root and what Describe uses to tell this generation from the old one.
    /// </summary>
    public static readonly RecordCodec<StoredData> StoredData = new RecordCodec<StoredData>(DataNs + "StoredData").WithMembers(
        RecordCodec<StoredData>.Field("languageData", LanguageData, o => o.languageData, (o, v) => o.languageData = v),
        RecordCodec<StoredData>.Field("gameSettingsData", GameSettingsData, o => o.gameSettingsData, (o, v) => o.gameSettingsData = v),
        RecordCodec<StoredData>.Field("gameData", GameData, o => o.gameData, (o, v) => o.gameData = v));

    // ---- the first generation's record ----

    private static readonly ListCodec<int> IntList = new(Int, MaxItems);
    /// <summary>
    /// Used as the inner codec of TropheyInfo, a list of float lists. IntList above serves both
    /// directly, for the Item lists, and as the inner codec of BuyedBaits.
    /// </summary>
    private static readonly ListCodec<float> FloatList = new(Float, MaxItems);

    /// <summary>
    /// Read when neither a current save nor a backup exists; SaveMigration.Convert then turns the
    /// result into a StoredData tree. The table must keep describing the old file even when the
    /// current records change.
    /// </summary>
    public static readonly RecordCodec<SaveData> SaveData = OldSave();

    private static RecordCodec<SaveData> OldSave()
    {
        // The old class had no namespace, so DataNs is left out; with it, the root name check
        // would refuse every old save.
        var r = new RecordCodec<SaveData>("SaveData");
        // Fixes the record type so that the rows need only name, codec and accessors, with TValue
        // inferred from them. It passes no optional flag, so a row that needs one must call Field
        // directly.
        static Member<SaveData> F<TValue>(string name, Codec<TValue> codec, Func<SaveData, TValue> get, Action<SaveData, TValue> set) =>
            RecordCodec<SaveData>.Field(name, codec, get, set);
        // Tackle, bait and lake IDs are plain Int here, not the enum codecs of the current tables;
        // only language and selectedKindInShop are enums. Spellings such as BackgroundSoundValume
        // and referedUserName differ from the current records and must match the old file. For
        // BuyedBaits and TropheyInfo the limit applies at each level: up to 4096 inner lists, each
        // with up to 4096 items.
        return r.WithMembers(
            F("m_Score", Int, o => o.m_Score, (o, v) => o.m_Score = v),
            F("xp", Int, o => o.xp, (o, v) => o.xp = v),
            F("BobberID", Int, o => o.BobberID, (o, v) => o.BobberID = v),
            F("FishingrodID", Int, o => o.FishingrodID, (o, v) => o.FishingrodID = v),
            F("LakeID", Int, o => o.LakeID, (o, v) => o.LakeID = v),
            F("HookID", Int, o => o.HookID, (o, v) => o.HookID = v),
            F("FishLineID", Int, o => o.FishLineID, (o, v) => o.FishLineID = v),
            F("BaitID", Int, o => o.BaitID, (o, v) => o.BaitID = v),
            F("showDonate", Bool, o => o.showDonate, (o, v) => o.showDonate = v),
            F("firstFishCatched", Int, o => o.firstFishCatched, (o, v) => o.firstFishCatched = v),
            F("WeightTench", Float, o => o.WeightTench, (o, v) => o.WeightTench = v),
            F("WeightCarp", Float, o => o.WeightCarp, (o, v) => o.WeightCarp = v),
            F("WeightBream", Float, o => o.WeightBream, (o, v) => o.WeightBream = v),
            F("WeightSlvBeaming", Float, o => o.WeightSlvBeaming, (o, v) => o.WeightSlvBeaming = v),
            F("WeightRudd", Float, o => o.WeightRudd, (o, v) => o.WeightRudd = v),
            F("WeightRoach", Float, o => o.WeightRoach, (o, v) => o.WeightRoach = v),
            F("WeightCrucian", Float, o => o.WeightCrucian, (o, v) => o.WeightCrucian = v),
            F("CountTryCatchFish", Int, o => o.CountTryCatchFish, (o, v) => o.CountTryCatchFish = v),
            F("CountTryBeforeShowADS", Int, o => o.CountTryBeforeShowADS, (o, v) => o.CountTryBeforeShowADS = v),
            F("isLucky", Bool, o => o.isLucky, (o, v) => o.isLucky = v),
            F("BackgroundSoundValume", Float, o => o.BackgroundSoundValume, (o, v) => o.BackgroundSoundValume = v),
            F("ForegroundSoundVolume", Float, o => o.ForegroundSoundVolume, (o, v) => o.ForegroundSoundVolume = v),
            F("isIndicatorBite", Bool, o => o.isIndicatorBite, (o, v) => o.isIndicatorBite = v),
            F("isVibration", Bool, o => o.isVibration, (o, v) => o.isVibration = v),
            F("isUseAccelerometer", Bool, o => o.isUseAccelerometer, (o, v) => o.isUseAccelerometer = v),
            F("isUseSoundsNature", Bool, o => o.isUseSoundsNature, (o, v) => o.isUseSoundsNature = v),
            F("isUseSoundsEffects", Bool, o => o.isUseSoundsEffects, (o, v) => o.isUseSoundsEffects = v),
            F("isUseNotification", Bool, o => o.isUseNotification, (o, v) => o.isUseNotification = v),
            F("LoadGameFromCloud", Bool, o => o.LoadGameFromCloud, (o, v) => o.LoadGameFromCloud = v),
            F("referedUserName", Text, o => o.referedUserName, (o, v) => o.referedUserName = v),
            F("isPayedForRefer", Int, o => o.isPayedForRefer, (o, v) => o.isPayedForRefer = v),
            F("ItemBobbers", IntList, o => o.ItemBobbers, (o, v) => o.ItemBobbers = v),
            F("ItemFishingRods", IntList, o => o.ItemFishingRods, (o, v) => o.ItemFishingRods = v),
            F("ItemLakes", IntList, o => o.ItemLakes, (o, v) => o.ItemLakes = v),
            F("ItemHooks", IntList, o => o.ItemHooks, (o, v) => o.ItemHooks = v),
            F("ItemFishlines", IntList, o => o.ItemFishlines, (o, v) => o.ItemFishlines = v),
            F("ItemBaits", IntList, o => o.ItemBaits, (o, v) => o.ItemBaits = v),
            F("BuyedBaits", new ListCodec<List<int>>(IntList, MaxItems), o => o.BuyedBaits, (o, v) => o.BuyedBaits = v),
            F("TropheyInfo", new ListCodec<List<float>>(FloatList, MaxItems), o => o.TropheyInfo, (o, v) => o.TropheyInfo = v),
            F("language", Language, o => o.language, (o, v) => o.language = v),
            F("selectedKindInShop", ShopKind, o => o.selectedKindInShop, (o, v) => o.selectedKindInShop = v),
            F("returnToMainScene", Bool, o => o.returnToMainScene, (o, v) => o.returnToMainScene = v),
            F("isAdsEnabled", Bool, o => o.isAdsEnabled, (o, v) => o.isAdsEnabled = v),
            F("AmberholdInstallState", Int, o => o.AmberholdInstallState, (o, v) => o.AmberholdInstallState = v),
            F("AmberholdLinkID", Text, o => o.AmberholdLinkID, (o, v) => o.AmberholdLinkID = v));
    }
}
