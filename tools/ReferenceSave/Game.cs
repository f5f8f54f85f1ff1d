// The saved game's records, declared from the save format's description alone: the same full type names,
// field names, field order and enumeration numbers as the game's save file, and nothing of the game's code.
using System;
using System.Collections.Generic;
using System.Reflection;
using Marlowick.Engine;

[assembly: AssemblyVersion("1.0.0.0")]

namespace Marlowick.Codebase.Fish
{
    /// <summary>
    /// Gives the binary serialiser two object graphs to walk: StoredData, a tree of small records
    /// whose ids are enums, and SaveData, one flat record whose ids are plain ints. ReferenceSave
    /// builds one of each, changes the values and writes them out. The only behaviour here is in
    /// the field initialisers, which create every nested record and collection so that the builders
    /// can fill them without null checks. The serialiser stores type and field names as text, so
    /// odd spellings are part of the format, and turning a field into an auto-property would change
    /// its stored name.
    /// </summary>
    public enum FishID { Tench = 1, Carp = 2, Bream = 3, SlvBreaming = 4, Rudd = 5, Roach = 6, Crucian = 7, Perch = 8, MirroCarp = 9, IkanGurame = 10, IkanNila = 11, LeleDumbo = 12, RedPomfret = 13, SepatSiam = 14 }
}

namespace Marlowick.Codebase.Bait
{
    /// <summary>
    /// Zero has a name here, unlike in the other item enums of this namespace family, so an unset
    /// bait id is still a defined member.
    /// </summary>
    public enum BaitID { Unknow = 0, Bread = 1, Worm = 2, Maggot = 3, Corn = 4, Boil = 5, Mix = 6 }
}

namespace Marlowick.Codebase.Bobber
{
    /// <summary>
    /// The numbers are neither in order nor without gaps: 5 is missing and Poseidon is 78. The
    /// number is what gets stored, so members must not be renumbered, and an id cannot serve as a
    /// list position.
    /// </summary>
    public enum BobberID { Barrel = 1, Anakonda = 2, Bobber = 3, Gold = 4, Poseidon = 78, Winner = 6 }
}

namespace Marlowick.Codebase.Hook
{
    public enum HookID { Hook1 = 1, Hook2 = 2, Hook3 = 3, Hook4 = 4, Hook5 = 5, Hook6Boil = 6 }
}

namespace Marlowick.Codebase.Fishline
{
    public enum FishLineID { Fishline1 = 1, Fishline2 = 2, Fishline3 = 3, Fishline4 = 4, Fishline5 = 5, Fishline6 = 6 }
}

namespace Marlowick.Codebase.FishingRods
{
    public enum FishingRodID { FishingRod1 = 1, FishingRod2 = 2, FishingRod3 = 3, FishingRod4 = 4, FishingRod5 = 5, FishingRod6 = 6 }
}

namespace Marlowick.Codebase.Level
{
    /// <summary>
    /// Both regions share one run of numbers, so an Asia level is its own number plus 6:
    /// Level_Asia_2 is 8.
    /// </summary>
    public enum LevelID
    {
        Level_Europe_1 = 1, Level_Europe_2 = 2, Level_Europe_3 = 3, Level_Europe_4 = 4, Level_Europe_5 = 5, Level_Europe_6 = 6,
        Level_Asia_1 = 7, Level_Asia_2 = 8, Level_Asia_3 = 9, Level_Asia_4 = 10, Level_Asia_5 = 11, Level_Asia_6 = 12,
        ChampionShip = 13,
    }
}

namespace Marlowick.Codebase.Data
{
    using Marlowick.Codebase.Bait;
    using Marlowick.Codebase.Bobber;
    using Marlowick.Codebase.Fish;
    using Marlowick.Codebase.FishingRods;
    using Marlowick.Codebase.Fishline;
    using Marlowick.Codebase.Hook;
    using Marlowick.Codebase.Level;

    [Serializable]
    public class StoredData
    {
        public LanguageData languageData = new LanguageData();
        public GameSettingsData gameSettingsData = new GameSettingsData();
        public GameData gameData = new GameData();
    }

    [Serializable]
    public class LanguageData
    {
        /// <summary>
        /// Starts at 0, which no SystemLanguage member names, so a writer has to set it.
        /// SaveData.language starts at English instead.
        /// </summary>
        public SystemLanguage GameLanguage;
    }

    [Serializable]
    public class GameSettingsData
    {
        /// <summary>
        /// The switches start as true, so only a false value proves that a reader took the field
        /// from the file and not from an initialiser.
        /// </summary>
        public bool isIndicatorBite = true;
        public bool isVibration = true;
        public bool isUseAccelerometer = true;
        public bool isUseSoundsNature = true;
        public bool isUseSoundsEffects = true;
        public bool isUseNotification = true;
        public bool loadGameFromCloud = true;
        public string referredUserName = "";
        public int isPayedForRefer;
        public float backgroundSoundVolume;
        public float foregroundSoundVolume;
        public bool isAdsEnabled = true;
        public int amberholdInstallState;
        public string amberholdLinkID = "";
    }

    [Serializable]
    public class GameData
    {
        public int xp;
        public CoinsData coinsData = new CoinsData();
        public FishData fishData = new FishData();
        public BaitData baitData = new BaitData();
        public BobberData bobberData = new BobberData();
        public HookData hookData = new HookData();
        public FishLineData fishLineData = new FishLineData();
        public FishingRodData fishingRodData = new FishingRodData();
        public LevelData levelData = new LevelData();
        public bool isLucky = true;
        public int countTryCatchFish;
        public int countTryBeforeShowADS;
        public int firstFishCatched;
        /// <summary>
        /// Achievements are kept as text ids, so no enum limits what the list may hold.
        /// </summary>
        public List<string> unlockedAchievemntsID = new List<string>();
    }

    [Serializable]
    public class CoinsData
    {
        public int coinsCount;
    }

    [Serializable]
    public class FishData
    {
        public Dictionary<FishID, float> DictFishes = new Dictionary<FishID, float>();
        /// <summary>
        /// Keyed apart from DictFishes, and nothing keeps the two key sets equal: a fish may have
        /// an entry here and none there.
        /// </summary>
        public Dictionary<FishID, float> DictFishesAllWeight = new Dictionary<FishID, float>();
    }

    [Serializable]
    public class BaitData
    {
        /// <summary>
        /// Maps a bait to a number, so a bait stored with 0 differs from a bait that has no entry.
        /// </summary>
        public Dictionary<BaitID, int> DictBaits = new Dictionary<BaitID, int>();
        public BaitID selectedBaitID = BaitID.Unknow;
    }

    [Serializable]
    public class BobberData
    {
        public List<BobberID> listBobbers = new List<BobberID>();
        /// <summary>
        /// Without an initialiser this is 0, which is no BobberID member. The selected hook, line,
        /// rod and level below start the same way, and nothing ties a selection to its list.
        /// </summary>
        public BobberID selectedBobberID;
    }

    [Serializable]
    public class HookData
    {
        public List<HookID> listHooks = new List<HookID>();
        public HookID selectedHookID;
    }

    [Serializable]
    public class FishLineData
    {
        public List<FishLineID> listFishLines = new List<FishLineID>();
        public FishLineID selectedFishlineID;
    }

    [Serializable]
    public class FishingRodData
    {
        public List<FishingRodID> listFishingRods = new List<FishingRodID>();
        public FishingRodID selectedFishingRodID;
    }

    [Serializable]
    public class LevelData
    {
        public List<LevelID> listLevels = new List<LevelID>();
        public LevelID selectedLevelID;
    }
}

/// <summary>Shop category of the first generation's screens.</summary>
public enum SHOPKIND { LAKE = 0, BOBBER = 1, FISHLINE = 2, FISHROD = 3, HOOK = 4, BAIT = 5, CUSTOMBAIT = 6 }

/// <summary>The first generation's whole save record ("savedData.save"), 45 fields in file order.</summary>
[Serializable]
public class SaveData
{
    public int m_Score;
    public int xp;
    /// <summary>
    /// This and the five ids after it are ints that start at 1, not enum values, so the compiler
    /// does not stop a number that no item has.
    /// </summary>
    public int BobberID = 1;
    public int FishingrodID = 1;
    public int LakeID = 1;
    public int HookID = 1;
    public int FishLineID = 1;
    public int BaitID = 1;
    public bool showDonate;
    public int firstFishCatched;
    /// <summary>
    /// One field per fish, in the order of FishID 1 to 7. Fish with higher ids have no weight field
    /// in this record.
    /// </summary>
    public float WeightTench;
    public float WeightCarp;
    public float WeightBream;
    public float WeightSlvBeaming;
    public float WeightRudd;
    public float WeightRoach;
    public float WeightCrucian;
    public int CountTryCatchFish;
    public int CountTryBeforeShowADS;
    public bool isLucky = true;
    public float BackgroundSoundValume;
    public float ForegroundSoundVolume;
    public bool isIndicatorBite = true;
    public bool isVibration = true;
    public bool isUseAccelerometer = true;
    public bool isUseSoundsNature = true;
    public bool isUseSoundsEffects = true;
    public bool isUseNotification = true;
    public bool LoadGameFromCloud = true;
    public string referedUserName = "";
    public int isPayedForRefer;
    public List<int> ItemBobbers = new List<int>();
    public List<int> ItemFishingRods = new List<int>();
    public List<int> ItemLakes = new List<int>();
    public List<int> ItemHooks = new List<int>();
    public List<int> ItemFishlines = new List<int>();
    public List<int> ItemBaits = new List<int>();
    /// <summary>
    /// The inner lists have no fixed length as far as the type goes; the reference save uses rows
    /// of two numbers, such as 3 and 12.
    /// </summary>
    public List<List<int>> BuyedBaits = new List<List<int>>();
    /// <summary>
    /// A row holds floats throughout, so the fish id at its start is a float too: 2 and 2222.25 is
    /// a row for Carp.
    /// </summary>
    public List<List<float>> TropheyInfo = new List<List<float>>();
    public SystemLanguage language = SystemLanguage.English;
    /// <summary>
    /// Starts at BOBBER, which is 1, so the initial value is not the zero member LAKE.
    /// </summary>
    public SHOPKIND selectedKindInShop = SHOPKIND.BOBBER;
    public bool returnToMainScene;
    public bool isAdsEnabled = true;
    public int AmberholdInstallState;
    public string AmberholdLinkID = "";
}
