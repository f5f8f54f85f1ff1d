/*
 * Keeps the player's settings and progress as a tree of mutable records rooted in StoredData, with
 * small operations beside the data they change. Fish and baits are maps from ID to weight or
 * count, while owned gear and levels are lists of IDs with a separate selected ID. Adding to a
 * missing collection creates it, and asking about one gives zero or false. Adding never changes a
 * selection, and no operation here checks that the selected item is owned.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

// The saved game. The save file's layout is the member table in SaveLoad/Nrbf/SaveSchemas.cs, not these
// declarations: a new field is only saved once it is added there (at the end of its record).
// A tree read from a file has every record, list and map present (SaveLoadService.CheckData sees to it);
// the operations still accept missing collections, as a tree built by hand may lack them.

namespace Marlowick.Codebase.Data;

/// <summary>
/// Every branch is created with its parent, so a new tree can be used at once. The language still
/// needs SetDefaultLanguage or an assignment.
/// </summary>
public sealed class StoredData
{
    public LanguageData languageData = new();
    public GameSettingsData gameSettingsData = new();
    public GameData gameData = new();
}

public sealed class LanguageData
{
    public static readonly SystemLanguage[] GameLanguages =
    {
        SystemLanguage.Arabic, SystemLanguage.Bulgarian, SystemLanguage.Czech, SystemLanguage.English,
        SystemLanguage.French, SystemLanguage.German, SystemLanguage.Hungarian, SystemLanguage.Indonesian,
        SystemLanguage.Italian, SystemLanguage.Japanese, SystemLanguage.Polish, SystemLanguage.Romanian,
        SystemLanguage.Russian, SystemLanguage.Spanish, SystemLanguage.Ukrainian, SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// Holds the enum's zero value until something assigns it, which need not be an offered
    /// language.
    /// </summary>
    public SystemLanguage GameLanguage;

    /// <summary>The device's language when the game offers it, English otherwise.</summary>
    public void SetDefaultLanguage()
    {
        var device = Device.systemLanguage;
        // IndexOf gives -1 for a language missing from GameLanguages, which selects English; a
        // Polish device is found and stays Polish.
        GameLanguage = Array.IndexOf(GameLanguages, device) >= 0 ? device : SystemLanguage.English;
    }
}

public sealed class GameSettingsData
{
    public bool isIndicatorBite = true;
    public bool isVibration = true;
    public bool isUseAccelerometer = true;
    public bool isUseSoundsNature = true;
    public bool isUseSoundsEffects = true;
    public bool isUseNotification = true;
    public bool loadGameFromCloud = true;
    public string referredUserName = "";
    public int isPayedForRefer;
    /// <summary>
    /// Both volumes start at 0, unlike the sound switches above, which start on.
    /// </summary>
    public float backgroundSoundVolume;
    public float foregroundSoundVolume;
    public bool isAdsEnabled = true;
    public int amberholdInstallState;
    public string amberholdLinkID = "";
}

public sealed class GameData
{
    public int xp;
    public CoinsData coinsData = new();
    public FishData fishData = new();
    public BaitData baitData = new();
    public BobberData bobberData = new();
    public HookData hookData = new();
    public FishLineData fishLineData = new();
    public FishingRodData fishingRodData = new();
    public LevelData levelData = new();
    public bool isLucky = true;
    public int countTryCatchFish;
    public int countTryBeforeShowADS;
    public int firstFishCatched;
    /// <summary>
    /// Has no guarded add method like the gear lists, so code adding an ID must look for duplicates
    /// itself.
    /// </summary>
    public List<string> unlockedAchievemntsID = new();
}

public sealed class CoinsData
{
    public int coinsCount;

    /// <summary>
    /// Plain arithmetic with no floor: with 20 coins, ReduceCoins(30) leaves -10, so affordability
    /// is for the caller to check first.
    /// </summary>
    public void AddCoins(int qty) => coinsCount += qty;
    public void ReduceCoins(int qty) => coinsCount -= qty;
}

public sealed class FishData
{
    /// <summary>
    /// The limit applies to each fish ID separately, not to the net as a whole.
    /// </summary>
    public const float MaxWeightInKeepNet = 10000f;

    public Dictionary<FishID, float> DictFishes = new();
    /// <summary>
    /// Running total per fish ID that a sale leaves alone, whereas DictFishes holds only the weight
    /// still in the net.
    /// </summary>
    public Dictionary<FishID, float> DictFishesAllWeight = new();

    public void AddFish(FishID fishID, float weight)
    {
        DictFishes ??= new Dictionary<FishID, float>();
        float total = DictFishes.TryGetValue(fishID, out var w) ? w + weight : weight;
        // Only the net is capped: with 9900 held, a catch of 250 stores 10000 here, while the
        // running total below still grows by the full 250.
        DictFishes[fishID] = total > MaxWeightInKeepNet ? MaxWeightInKeepNet : total;

        DictFishesAllWeight ??= new Dictionary<FishID, float>();
        DictFishesAllWeight[fishID] = DictFishesAllWeight.TryGetValue(fishID, out var all) ? all + weight : weight;
    }

    /// <summary>
    /// AddFish stores exactly the limit when a catch overshoots it, so the test must include
    /// equality.
    /// </summary>
    public bool IsFishCathedFull(FishID fishID) =>
        DictFishes != null && DictFishes.TryGetValue(fishID, out var w) && w >= MaxWeightInKeepNet;

    /// <summary>
    /// Counts distinct fish IDs, not single catches, and includes those already sold.
    /// </summary>
    public int GetFishCatchedCount() => DictFishes?.Count ?? 0;

    public void SaleFish(FishID fishID)
    {
        // Sets the weight to 0 but keeps the key, so IsFishExists stays true and the count is
        // unchanged. No coins are paid here: read GetFishWeight before calling, as the weight is
        // gone afterwards.
        if (DictFishes != null && DictFishes.ContainsKey(fishID)) DictFishes[fishID] = 0;
    }

    public float GetFishWeight(FishID fishID) => DictFishes != null && DictFishes.TryGetValue(fishID, out var w) ? w : 0;

    public bool IsFishExists(FishID fishID) => DictFishes != null && DictFishes.ContainsKey(fishID);

    public float GetAllWeightForFish(FishID fishID)
    {
        DictFishesAllWeight ??= new Dictionary<FishID, float>();
        return DictFishesAllWeight.TryGetValue(fishID, out var w) ? w : 0;
    }
}

public sealed class BaitData
{
    public Dictionary<BaitID, int> DictBaits = new();
    public BaitID selectedBaitID = BaitID.Unknow;

    public void AddBait(BaitID baitID, int qty)
    {
        DictBaits ??= new Dictionary<BaitID, int>();
        DictBaits[baitID] = DictBaits.TryGetValue(baitID, out var n) ? n + qty : qty;
    }

    /// <summary>
    /// The count goes to whichever bait is selected at the time of the call, with an entry created
    /// if it has none.
    /// </summary>
    public void AddToSelectedBait() => AddBait(selectedBaitID, 1);

    public void UseBait()
    {
        // Stops at zero and does not report whether a bait was used, so ask GetCountSelectedBait
        // first if that matters. Going from 1 to 0 keeps the entry.
        if (DictBaits != null && DictBaits.TryGetValue(selectedBaitID, out var n) && n > 0) DictBaits[selectedBaitID] = n - 1;
    }

    public int GetCountBaits(BaitID baitID) => DictBaits != null && DictBaits.TryGetValue(baitID, out var n) ? n : 0;

    public int GetCountSelectedBait() => GetCountBaits(selectedBaitID);

    /// <summary>
    /// Stays true for a bait that has run out; use GetCountBaits to learn whether any are left.
    /// </summary>
    public bool IsBaitExists(BaitID baitID) => DictBaits != null && DictBaits.ContainsKey(baitID);
}

public sealed class BobberData
{
    public List<BobberID> listBobbers = new();
    public BobberID selectedBobberID;

    public void AddBobber(BobberID id)
    {
        listBobbers ??= new List<BobberID>();
        // The check makes the list behave as a set in order of adding, so adding an owned bobber
        // again changes nothing.
        if (!listBobbers.Contains(id)) listBobbers.Add(id);
    }

    public bool IsBobberExists(BobberID id) => listBobbers != null && listBobbers.Contains(id);
}

public sealed class HookData
{
    public List<HookID> listHooks = new();
    public HookID selectedHookID;

    public void AddHook(HookID id)
    {
        listHooks ??= new List<HookID>();
        if (!listHooks.Contains(id)) listHooks.Add(id);
    }

    public bool IsHookExists(HookID id) => listHooks != null && listHooks.Contains(id);
}

public sealed class FishLineData
{
    public List<FishLineID> listFishLines = new();
    public FishLineID selectedFishlineID;

    public void AddFishline(FishLineID id)
    {
        listFishLines ??= new List<FishLineID>();
        if (!listFishLines.Contains(id)) listFishLines.Add(id);
    }

    public bool IsFishLineExists(FishLineID id) => listFishLines != null && listFishLines.Contains(id);
}

public sealed class FishingRodData
{
    public List<FishingRodID> listFishingRods = new();
    public FishingRodID selectedFishingRodID;

    public void AddFishingRod(FishingRodID id)
    {
        listFishingRods ??= new List<FishingRodID>();
        if (!listFishingRods.Contains(id)) listFishingRods.Add(id);
    }

    public bool IsFishingRodExists(FishingRodID id) => listFishingRods != null && listFishingRods.Contains(id);
}

public sealed class LevelData
{
    public List<LevelID> listLevels = new();
    /// <summary>
    /// Set directly by callers; AddLevel makes a level available without selecting it.
    /// </summary>
    public LevelID selectedLevelID;

    public void AddLevel(LevelID id)
    {
        listLevels ??= new List<LevelID>();
        if (!listLevels.Contains(id)) listLevels.Add(id);
    }

    public bool IsLevelExists(LevelID id) => listLevels != null && listLevels.Contains(id);
}

/// <summary>The fish just caught (kilograms), handed from the fishing loop to the catch window; not saved.</summary>
public sealed class CatchedFishData
{
    private readonly FishID _fishId;
    private readonly float _weight;
    private readonly float _length;
    private readonly float _summCatch;

    /// <summary>
    /// Stores the four values as handed in and derives none from another, so the caller must supply
    /// a matching weight, length and sum. They cannot change afterwards.
    /// </summary>
    public CatchedFishData(FishID fishID, float weight, float length, float summCatch)
    {
        _fishId = fishID;
        _weight = weight;
        _length = length;
        _summCatch = summCatch;
    }

    public FishID GetFishID() => _fishId;
    public float GetWeight() => _weight;
    public float GetLength() => _length;
    public float GetSummCatch() => _summCatch;
}
