using System.Globalization;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad;

/// <summary>
/// Makes a tree read from outside (the save file, an old save, a cloud copy) safe for the rest of the game:
/// every record, list, map and text present; only identifiers the game knows; no negative counts, coins or
/// weights; a selected item that exists and is owned. Filling in what an older file lacks is silent; every
/// change to a stored value is reported, so the caller can keep the original.
/// </summary>
internal static class SavedGameRepair
{
    public static IReadOnlyList<string> Repair(StoredData data)
    {
        var changes = new List<string>();

        data.languageData ??= new LanguageData();
        var language = data.languageData.GameLanguage;
        if (Array.IndexOf(LanguageData.GameLanguages, language) < 0)
        {
            data.languageData.SetDefaultLanguage();
            changes.Add($"language {(int)language} is not a game language, now {data.languageData.GameLanguage}");
        }

        var settings = data.gameSettingsData ??= new GameSettingsData();
        settings.referredUserName ??= "";
        settings.amberholdLinkID ??= "";
        settings.isPayedForRefer = NotNegative(settings.isPayedForRefer, "isPayedForRefer", changes);
        settings.amberholdInstallState = NotNegative(settings.amberholdInstallState, "amberholdInstallState", changes);
        settings.backgroundSoundVolume = Volume(settings.backgroundSoundVolume, "backgroundSoundVolume", changes);
        settings.foregroundSoundVolume = Volume(settings.foregroundSoundVolume, "foregroundSoundVolume", changes);

        var game = data.gameData ??= new GameData();
        game.xp = NotNegative(game.xp, "xp", changes);
        game.countTryCatchFish = NotNegative(game.countTryCatchFish, "countTryCatchFish", changes);
        game.countTryBeforeShowADS = NotNegative(game.countTryBeforeShowADS, "countTryBeforeShowADS", changes);
        game.firstFishCatched = NotNegative(game.firstFishCatched, "firstFishCatched", changes);
        game.unlockedAchievemntsID ??= new List<string>();
        int nullIds = game.unlockedAchievemntsID.RemoveAll(id => id == null);
        if (nullIds > 0) changes.Add($"unlockedAchievemntsID: dropped {nullIds} empty entries");

        var coins = game.coinsData ??= new CoinsData();
        coins.coinsCount = NotNegative(coins.coinsCount, "coinsCount", changes);

        var fish = game.fishData ??= new FishData();
        fish.DictFishes = RepairWeights(fish.DictFishes, "DictFishes", FishData.MaxWeightInKeepNet, changes);
        fish.DictFishesAllWeight = RepairWeights(fish.DictFishesAllWeight, "DictFishesAllWeight", float.MaxValue, changes);

        RepairBaits(game.baitData ??= new BaitData(), changes);

        var bobbers = game.bobberData ??= new BobberData();
        RepairItems(ref bobbers.listBobbers, ref bobbers.selectedBobberID, SaveLoadService.NewGameBobber, "listBobbers", "selectedBobberID", changes);

        var hooks = game.hookData ??= new HookData();
        RepairItems(ref hooks.listHooks, ref hooks.selectedHookID, SaveLoadService.NewGameHook, "listHooks", "selectedHookID", changes);

        var lines = game.fishLineData ??= new FishLineData();
        RepairItems(ref lines.listFishLines, ref lines.selectedFishlineID, SaveLoadService.NewGameFishLine, "listFishLines", "selectedFishlineID", changes);

        var rods = game.fishingRodData ??= new FishingRodData();
        RepairItems(ref rods.listFishingRods, ref rods.selectedFishingRodID, SaveLoadService.NewGameFishingRod, "listFishingRods", "selectedFishingRodID", changes);

        var levels = game.levelData ??= new LevelData();
        RepairItems(ref levels.listLevels, ref levels.selectedLevelID, SaveLoadService.NewGameLevel, "listLevels", "selectedLevelID", changes,
            IsPlayableLake);

        return changes;
    }

    /// <summary>The range of the volume sliders, in decibels: silent to full.</summary>
    public const float MinVolume = -80f;
    public const float MaxVolume = 0f;

    // The championship lake is entered through its own loading state; selected as the saved lake it can never load.
    private static bool IsPlayableLake(LevelID id) => id != LevelID.ChampionShip;

    /// <summary>
    /// One kind of tackle or lake: known identifiers only, each once, in the order they were acquired. A
    /// selection that is unknown, not owned or not usable becomes the first owned usable item, else the
    /// new-game item, which is then owned.
    /// </summary>
    private static void RepairItems<TId>(ref List<TId> owned, ref TId selected, TId newGameItem, string listName, string selectedName,
        List<string> changes, Func<TId, bool>? usable = null) where TId : struct, Enum
    {
        owned = Owned(owned, listName, changes);
        usable ??= _ => true;
        if (Enum.IsDefined(selected) && owned.Contains(selected) && usable(selected)) return;

        string why = !Enum.IsDefined(selected) ? "is unknown" : !owned.Contains(selected) ? "is not owned" : "cannot be played";
        TId replacement = newGameItem;
        bool found = false;
        foreach (var id in owned)
        {
            if (!usable(id)) continue;
            replacement = id;
            found = true;
            break;
        }
        if (!found && !owned.Contains(newGameItem)) owned.Add(newGameItem);
        changes.Add($"{selectedName} {Describe(selected)} {why}, now {replacement}");
        selected = replacement;
    }

    private static string Describe<TId>(TId id) where TId : struct, Enum =>
        Enum.IsDefined(id) ? id.ToString() : Convert.ToInt32(id, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

    private static int NotNegative(int value, string name, List<string> changes)
    {
        if (value >= 0) return value;
        changes.Add($"{name} {value.ToString(CultureInfo.InvariantCulture)} is negative, now 0");
        return 0;
    }

    private static float Volume(float value, string name, List<string> changes)
    {
        float fixedValue = float.IsNaN(value) ? MaxVolume : Math.Clamp(value, MinVolume, MaxVolume);
        if (fixedValue.Equals(value)) return value;
        changes.Add($"{name} {value.ToString(CultureInfo.InvariantCulture)} dB is outside {MinVolume}..{MaxVolume}, now {fixedValue.ToString(CultureInfo.InvariantCulture)}");
        return fixedValue;
    }

    private static Dictionary<FishID, float> RepairWeights(Dictionary<FishID, float>? weights, string name, float max, List<string> changes)
    {
        var result = new Dictionary<FishID, float>();
        if (weights == null) return result;
        foreach (var (id, grams) in weights)
        {
            if (!Enum.IsDefined(id))
            {
                changes.Add($"{name}: dropped unknown fish {(int)id}");
                continue;
            }
            float fixedGrams = grams;
            if (!float.IsFinite(grams) || grams < 0) fixedGrams = 0;
            else if (grams > max) fixedGrams = max;
            if (fixedGrams != grams) changes.Add($"{name}: {id} {grams.ToString(CultureInfo.InvariantCulture)} g, now {fixedGrams.ToString(CultureInfo.InvariantCulture)}");
            result.Add(id, fixedGrams);
        }
        return result;
    }

    private static void RepairBaits(BaitData baits, List<string> changes)
    {
        var held = new Dictionary<BaitID, int>();
        foreach (var (id, count) in baits.DictBaits ?? new Dictionary<BaitID, int>())
        {
            if (!IsKnown(id))
            {
                changes.Add($"DictBaits: dropped unknown bait {(int)id}");
                continue;
            }
            held.Add(id, NotNegative(count, $"DictBaits: {id} count", changes));
        }
        baits.DictBaits = held;
        var selected = baits.selectedBaitID;
        if (IsKnown(selected) && held.ContainsKey(selected)) return;
        // The first bait held (held.Keys keeps the order they were read in), else an empty stock of bread.
        var replacement = held.Count > 0 ? held.Keys.First() : SaveLoadService.NewGameBait;
        string why = IsKnown(selected) ? "is not held" : "is unknown";
        changes.Add($"selectedBaitID {(IsKnown(selected) ? selected.ToString() : ((int)selected).ToString(CultureInfo.InvariantCulture))} {why}, now {replacement}");
        baits.selectedBaitID = replacement;
        baits.AddBait(replacement, 0);
    }

    // Unknow is the "no bait" value: no catalogue record, so never a bait to hold or to fish with.
    private static bool IsKnown(BaitID id) => id != BaitID.Unknow && Enum.IsDefined(id);

    private static List<TId> Owned<TId>(List<TId>? owned, string name, List<string> changes) where TId : struct, Enum
    {
        var result = new List<TId>();
        if (owned == null) return result;
        foreach (var id in owned)
        {
            if (!Enum.IsDefined(id)) changes.Add($"{name}: dropped unknown id {Convert.ToInt32(id, CultureInfo.InvariantCulture)}");
            else if (result.Contains(id)) changes.Add($"{name}: dropped a second {id}");
            else result.Add(id);
        }
        return result;
    }
}
