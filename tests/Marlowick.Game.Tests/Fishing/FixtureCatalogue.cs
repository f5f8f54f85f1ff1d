/*
 * Serves a handful of fish and tackle records from dictionaries in place of the real catalogue.
 * The constructor fills the dictionaries, the For... lookups and list methods read from them, and
 * tests may change the public records or dictionaries between calls. Lookups return the stored
 * records themselves, so a change is visible to whoever asks next or already holds the record.
 * Windows, words, fonts, notifications and achievements have no data here and answer with null or
 * an empty list.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>
/// A small catalogue for the fishing rules. On the first European lake: a carp (10 s bite, dives) and a
/// roach that lists bread twice take bread; a tench takes worms; maggots catch nothing there.
/// A perch lives on another lake. Records can be changed per test.
/// </summary>
internal sealed class FixtureCatalogue : IStaticDataService
{
    /// <summary>
    /// Each dictionary is keyed by the same ID that its record carries; a test that adds an entry
    /// has to keep the two equal.
    /// </summary>
    public readonly Dictionary<FishID, FishStaticData> Fishes = new();
    public readonly Dictionary<BaitID, BaitStaticData> Baits = new();
    public readonly Dictionary<BobberID, BobberStaticData> Bobbers = new();
    public readonly Dictionary<HookID, HookStaticData> Hooks = new();
    public readonly Dictionary<FishLineID, FishlineStaticData> Lines = new();
    public readonly Dictionary<FishingRodID, FishingRodStaticData> Rods = new();
    public readonly Dictionary<LevelID, LevelStaticData> Levels = new();

    /// <summary>The object templates of a lake; none unless a test gives them.</summary>
    public PrefabStaticData? Prefabs { get; set; }

    public FixtureCatalogue()
    {
        // The carp is added first but has order 2, so GetFishList must put the roach before it.
        // That shows whether the list is really sorted.
        AddFish(FishID.Carp, order: 2, timeBait: 10, dive: true, minW: 500, maxW: 4000, minL: 20, maxL: 60, price: 10,
            baits: new[] { BaitID.Bread }, lakes: new[] { LevelID.Level_Europe_1 });
        // The doubled bread entry is kept as given, so code that goes through the bait list meets
        // this fish twice.
        AddFish(FishID.Roach, order: 1, timeBait: 6, dive: false, minW: 50, maxW: 300, minL: 8, maxL: 20, price: 20,
            baits: new[] { BaitID.Bread, BaitID.Bread }, lakes: new[] { LevelID.Level_Europe_1 });
        AddFish(FishID.Tench, order: 3, timeBait: 30, dive: false, minW: 800, maxW: 2500, minL: 25, maxL: 45, price: 15,
            baits: new[] { BaitID.Worm }, lakes: new[] { LevelID.Level_Europe_1 });
        // The perch takes bread as well, so only its lake keeps it out of a bread catch on the
        // first lake.
        AddFish(FishID.Perch, order: 4, timeBait: 8, dive: false, minW: 100, maxW: 900, minL: 10, maxL: 30, price: 25,
            baits: new[] { BaitID.Bread }, lakes: new[] { LevelID.Level_Europe_2 });

        // The two try counts are the lowest and highest number of tries before the bait goes down.
        // Maggot has 1 for both, which leaves nothing to chance.
        Baits[BaitID.Bread] = new BaitStaticData { _IDBait = BaitID.Bread, _rating = 1, _minTryCountBeforeDown = 1, _maxTryCountBeforeDown = 2 };
        Baits[BaitID.Worm] = new BaitStaticData { _IDBait = BaitID.Worm, _rating = 1, _minTryCountBeforeDown = 2, _maxTryCountBeforeDown = 3 };
        Baits[BaitID.Maggot] = new BaitStaticData { _IDBait = BaitID.Maggot, _rating = 1, _minTryCountBeforeDown = 1, _maxTryCountBeforeDown = 1 };
        Bobbers[BobberID.Barrel] = new BobberStaticData { _idBobber = BobberID.Barrel, _rating = 1 };
        Hooks[HookID.Hook1] = new HookStaticData { _idHook = HookID.Hook1, _rating = 1 };
        // The first line holds 3000 g, less than the heaviest carp at 4000 g, so a break is
        // possible; the second holds 20000 g, more than any fish here weighs.
        Lines[FishLineID.Fishline1] = new FishlineStaticData { _idFishLine = FishLineID.Fishline1, _rating = 1, _maxWeight = 3000 };
        Lines[FishLineID.Fishline2] = new FishlineStaticData { _idFishLine = FishLineID.Fishline2, _rating = 1, _maxWeight = 20000 };
        // The rods differ in length and in weight share, 0.5 against 1, so a test can tell which
        // rod was used.
        Rods[FishingRodID.FishingRod1] = new FishingRodStaticData { _idFishingRod = FishingRodID.FishingRod1, _rating = 1, _catingLength = 4, _percentWeightFish = 0.5f };
        Rods[FishingRodID.FishingRod2] = new FishingRodStaticData { _idFishingRod = FishingRodID.FishingRod2, _rating = 1, _catingLength = 6, _percentWeightFish = 1f };
        // With every rating at 1, the six selected items add up to 6 until SetRatingSum changes
        // them.
        Levels[LevelID.Level_Europe_1] = new LevelStaticData { _levelID = LevelID.Level_Europe_1, _rating = 1 };
        Levels[LevelID.Level_Europe_2] = new LevelStaticData { _levelID = LevelID.Level_Europe_2, _rating = 1 };
    }

    /// <summary>
    /// Stores the fish under its ID, replacing an earlier one, and returns the stored record so
    /// that a test can adjust it further. The arrays are copied into new lists, so editing the
    /// record's baits or lakes leaves the caller's arrays alone.
    /// </summary>
    public FishStaticData AddFish(FishID id, int order, int timeBait, bool dive, float minW, float maxW, float minL, float maxL, float price,
        BaitID[] baits, LevelID[] lakes)
    {
        var fish = new FishStaticData
        {
            _idFish = id, _orderNoForTrophyList = order, _timeBait = timeBait, _diveBobber = dive,
            _minWeight = minW, _maxWeight = maxW, _minLength = minL, _maxLength = maxL, _price = price,
            _baitIDs = baits.ToList(), _levelsLive = lakes.ToList(),
        };
        Fishes[id] = fish;
        return fish;
    }

    /// <summary>Sets every selected item's rating so that the six add up to <paramref name="sum"/> (spread as evenly as possible).</summary>
    public void SetRatingSum(int sum)
    {
        int[] parts = new int[6];
        // Integer division gives the base, and the remainder is handed out one by one with its
        // sign. A sum of 20 gives 4, 4, 3, 3, 3, 3; a sum of −8 gives −2, −2, −1, −1, −1, −1.
        for (int i = 0; i < 6; i++) parts[i] = sum / 6 + (i < Math.Abs(sum % 6) ? Math.Sign(sum) : 0);
        Bobbers[BobberID.Barrel]._rating = parts[0];
        // Rods, lakes, lines and baits are all set, so the sum holds whichever of them is
        // selected. Bobber and hook have one record each in the constructor's set, and the indexed
        // access needs that record to be present.
        foreach (var r in Rods.Values) r._rating = parts[1];
        foreach (var l in Levels.Values) l._rating = parts[2];
        foreach (var l in Lines.Values) l._rating = parts[3];
        Hooks[HookID.Hook1]._rating = parts[4];
        foreach (var b in Baits.Values) b._rating = parts[5];
    }

    public WindowConfig? ForWindow(WindowId windowId) => null;
    public void LoadStaticData() { }
    public LanguageStaticData? ForWord(string wordOnEnglish) => null;
    public PrefabStaticData? GetPrefabSettingsData() => Prefabs;
    public LocalizationStaticData? ForLocalization(SystemLanguage language) => null;
    public List<LocalizationStaticData> GetLocalizationList() => new();
    public FontsStaticData? ForFont(SystemLanguage language) => null;
    /// <summary>
    /// An ID without a record yields null and not an exception, here and in the lookups below.
    /// </summary>
    public FishStaticData? ForFish(FishID fishID) => Fishes.GetValueOrDefault(fishID);
    /// <summary>
    /// The result is a new list on each call, sorted by trophy order; reordering it does not touch
    /// the dictionary, but its records are the shared ones.
    /// </summary>
    public List<FishStaticData> GetFishList() => Fishes.Values.OrderBy(f => f._orderNoForTrophyList).ToList();
    public BaitStaticData? ForBait(BaitID baitID) => Baits.GetValueOrDefault(baitID);
    public BobberStaticData? ForBobber(BobberID bobberID) => Bobbers.GetValueOrDefault(bobberID);
    public HookStaticData? ForHook(HookID hookID) => Hooks.GetValueOrDefault(hookID);
    public FishlineStaticData? ForFishLine(FishLineID fishLineID) => Lines.GetValueOrDefault(fishLineID);
    public FishingRodStaticData? ForFishingRod(FishingRodID fishingRodID) => Rods.GetValueOrDefault(fishingRodID);
    public LevelStaticData? ForLevel(LevelID levelID) => Levels.GetValueOrDefault(levelID);
    public NotificationStaticData? ForNotification(int id) => null;
    public List<LevelStaticData> GetLevelsForCountry(LevelCountry levelCountry) => new();
    /// <summary>
    /// Filters by lake only and keeps dictionary order. A fish must have its lake list set, which
    /// AddFish sees to; a record stored directly with a null list would throw here.
    /// </summary>
    public List<FishStaticData> GetFishesForLevel(LevelID levelID) => Fishes.Values.Where(f => f._levelsLive!.Contains(levelID)).ToList();
    public List<BaitStaticData> GetListBaits() => Baits.Values.ToList();
    public List<HookStaticData> GetListHooks() => Hooks.Values.ToList();
    public List<BobberStaticData> GetListBobbers() => Bobbers.Values.ToList();
    public List<FishlineStaticData> GetListFishLines() => Lines.Values.ToList();
    public List<FishingRodStaticData> GetListFishingRods() => Rods.Values.ToList();
    public List<LevelID> GetLevelsID() => Levels.Keys.ToList();
    public List<NotificationStaticData> GetListNotifications() => new();
    public List<AchievementStaticData> GetListAchievements() => new();
}
