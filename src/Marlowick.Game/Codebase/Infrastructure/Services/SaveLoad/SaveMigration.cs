using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Level;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad;

/// <summary>Turns the first generation's save record into a live saved game (identifiers copied as numbers).</summary>
internal static class SaveMigration
{
    public static StoredData Convert(SaveData old)
    {
        var data = new StoredData();
        var settings = data.gameSettingsData;
        var game = data.gameData;

        // The old game may have its own cloud copy; never let a first sign-in replace the migrated game.
        settings.loadGameFromCloud = false;
        data.languageData.GameLanguage = old.language;
        settings.isVibration = old.isVibration;
        settings.isAdsEnabled = old.isAdsEnabled;
        settings.isIndicatorBite = old.isIndicatorBite;
        settings.isUseNotification = old.isUseNotification;
        settings.isPayedForRefer = old.isPayedForRefer;
        settings.isUseAccelerometer = old.isUseAccelerometer;
        settings.isUseSoundsEffects = old.isUseSoundsEffects;
        settings.isUseSoundsNature = old.isUseSoundsNature;
        settings.backgroundSoundVolume = old.BackgroundSoundValume;
        settings.foregroundSoundVolume = old.ForegroundSoundVolume;
        settings.referredUserName = old.referedUserName ?? "";
        settings.amberholdInstallState = old.AmberholdInstallState;
        settings.amberholdLinkID = old.AmberholdLinkID ?? "";
        game.coinsData.coinsCount = old.m_Score;
        game.firstFishCatched = old.firstFishCatched;

        foreach (int id in Ids(old.ItemBobbers)) game.bobberData.AddBobber((BobberID)id);
        game.bobberData.selectedBobberID = (BobberID)old.BobberID;
        foreach (int id in Ids(old.ItemFishingRods)) game.fishingRodData.AddFishingRod((FishingRodID)id);
        game.fishingRodData.selectedFishingRodID = (FishingRodID)old.FishingrodID;
        foreach (int id in Ids(old.ItemHooks)) game.hookData.AddHook((HookID)id);
        game.hookData.selectedHookID = (HookID)old.HookID;
        foreach (int id in Ids(old.ItemFishlines)) game.fishLineData.AddFishline((FishLineID)id);
        game.fishLineData.selectedFishlineID = (FishLineID)old.FishLineID;

        foreach (int id in Ids(old.ItemBaits)) game.baitData.AddBait((BaitID)id, 0);
        foreach (var pair in old.BuyedBaits ?? new List<List<int>>())
        {
            // A row too short to hold a count carries nothing to migrate.
            if (pair == null || pair.Count < 2) continue;
            game.baitData.AddBait((BaitID)pair[0], pair[1]);
        }
        game.baitData.selectedBaitID = (BaitID)old.BaitID;

        foreach (int id in Ids(old.ItemLakes)) game.levelData.AddLevel((LevelID)id);
        game.levelData.selectedLevelID = (LevelID)old.LakeID;

        // Rows are fish id, grams and (unused here) the coin sum; the id is stored as a float.
        foreach (var row in old.TropheyInfo ?? new List<List<float>>())
        {
            if (row == null || row.Count < 2) continue;
            game.fishData.AddFish((FishID)(int)row[0], row[1]);
        }
        return data;
    }

    private static IEnumerable<int> Ids(List<int>? ids) => ids ?? Enumerable.Empty<int>();
}
