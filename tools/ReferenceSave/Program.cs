// Writes a saved game with distinctive values through the platform's binary serialiser, so that the
// game's reader is checked against a writer that is not its own. The values are listed again in
// tests/Marlowick.Game.Tests/Save/ReferenceSaveTests.cs: change both together.
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.Serialization.Formatters.Binary;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

/// <summary>
/// Builds one save of each generation in memory and writes each to a path given on the command
/// line. Main checks the arguments, then for each file calls a builder and hands the result to
/// Write; the two saves share no objects. The builders use fixed values that largely differ from
/// the initial ones, so a field that a reader skips or mixes up tends to show in a comparison.
/// </summary>
public static class ReferenceSave
{
    public static int Main(string[] args)
    {
        // Both paths are required, and the check comes before any file is opened, so a wrong call
        // leaves existing files untouched and exits with 2.
        if (args.Length != 2)
        {
            Console.Error.WriteLine("Usage: mono ReferenceSave.exe STORED.save OLD.save");
            return 2;
        }
        // The order of the arguments decides which generation lands where. Exceptions are not
        // caught, so if the second write fails the first file is already in place.
        Write(args[0], NewGeneration());
        Write(args[1], FirstGeneration());
        return 0;
    }

    private static void Write(string path, object data)
    {
        // File.Create empties an existing file, so a rerun replaces the old save. The using block
        // closes the file even when serialising throws, though a partial file can then remain.
        using (var file = File.Create(path))
        {
            // The serialiser follows references from the root object, so one call stores the whole
            // tree. Each class it reaches must be marked Serializable or it throws.
            new BinaryFormatter().Serialize(file, data);
        }
    }

    private static StoredData NewGeneration()
    {

        var data = new StoredData();
        data.languageData.GameLanguage = SystemLanguage.Japanese;

        // A reference to the nested record, not a copy: setting fields through s changes data. The
        // same holds for g below.
        var s = data.gameSettingsData;
        // The seven switches alternate between false and true, so a reader that slips by one field
        // gets the wrong value.
        s.isIndicatorBite = false;
        s.isVibration = true;
        s.isUseAccelerometer = false;
        s.isUseSoundsNature = true;
        s.isUseSoundsEffects = false;
        s.isUseNotification = true;
        s.loadGameFromCloud = false;
        // Text outside ASCII checks the string length, which the format counts in UTF-8 bytes:
        // these 7 characters take 14 bytes.
        s.referredUserName = "Zoë 釣り人";
        s.isPayedForRefer = 2;
        s.backgroundSoundVolume = -12.5f;
        s.foregroundSoundVolume = -3.25f;
        s.isAdsEnabled = false;
        s.amberholdInstallState = 3;
        s.amberholdLinkID = "link-7f3a";

        var g = data.gameData;
        g.xp = 4321;
        g.coinsData.coinsCount = 98765;
        g.fishData.DictFishes.Add(FishID.Carp, 1234.5f);
        g.fishData.DictFishes.Add(FishID.Perch, 10000f);
        g.fishData.DictFishesAllWeight.Add(FishID.Carp, 5678.25f);
        g.fishData.DictFishesAllWeight.Add(FishID.Perch, 23456.75f);
        // SepatSiam has a total but no entry in DictFishes, so a reader cannot assume matching
        // keys. It is also the highest FishID, 14.
        g.fishData.DictFishesAllWeight.Add(FishID.SepatSiam, 0.5f);
        // A zero count is stored on purpose as an entry, to be told apart from a bait that is
        // absent.
        g.baitData.DictBaits.Add(BaitID.Bread, 0);
        g.baitData.DictBaits.Add(BaitID.Worm, 7);
        g.baitData.DictBaits.Add(BaitID.Mix, 42);
        g.baitData.selectedBaitID = BaitID.Worm;
        g.bobberData.listBobbers.AddRange(new[] { BobberID.Barrel, BobberID.Poseidon });
        // Poseidon is stored as 78 although it is second in the list, which exposes a reader that
        // takes ids for positions. As with the other selections, the chosen item is also in its
        // list.
        g.bobberData.selectedBobberID = BobberID.Poseidon;
        g.hookData.listHooks.AddRange(new[] { HookID.Hook1, HookID.Hook6Boil });
        g.hookData.selectedHookID = HookID.Hook6Boil;
        g.fishLineData.listFishLines.AddRange(new[] { FishLineID.Fishline1, FishLineID.Fishline3 });
        g.fishLineData.selectedFishlineID = FishLineID.Fishline3;
        g.fishingRodData.listFishingRods.AddRange(new[] { FishingRodID.FishingRod1, FishingRodID.FishingRod5 });
        g.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod5;
        g.levelData.listLevels.AddRange(new[] { LevelID.Level_Europe_1, LevelID.Level_Asia_2 });
        g.levelData.selectedLevelID = LevelID.Level_Asia_2;
        g.isLucky = false;
        g.countTryCatchFish = 4;
        g.countTryBeforeShowADS = 9;
        g.firstFishCatched = 1;
        g.unlockedAchievemntsID.Add("ach_first_fish");
        g.unlockedAchievemntsID.Add("ach_carp_10kg");

        return data;
    }

    /// <summary>An old save to migrate: every kind of field, a bait pair, trophies with a fractional fish id.</summary>
    private static SaveData FirstGeneration()
    {
        var o = new SaveData();
        o.m_Score = 5555;
        o.xp = 77;
        // Each selected id from here to BaitID is the second entry of its Item list below, so the
        // save agrees with itself; bobber 4 is in 1, 4.
        o.BobberID = 4;
        o.FishingrodID = 3;
        o.LakeID = 2;
        o.HookID = 2;
        o.FishLineID = 5;
        o.BaitID = 3;
        o.showDonate = true;
        o.firstFishCatched = 1;
        o.WeightTench = 111.5f;
        o.WeightCarp = 2222.25f;
        o.CountTryCatchFish = 3;
        o.CountTryBeforeShowADS = 8;
        o.isLucky = false;
        o.BackgroundSoundValume = -20f;
        o.ForegroundSoundVolume = -6.5f;
        o.isIndicatorBite = false;
        o.isVibration = false;
        o.isUseAccelerometer = true;
        o.isUseSoundsNature = false;
        o.isUseSoundsEffects = true;
        o.isUseNotification = false;
        o.LoadGameFromCloud = true;
        o.referedUserName = "Old Friend";
        o.isPayedForRefer = 1;
        o.ItemBobbers.AddRange(new[] { 1, 4 });
        o.ItemFishingRods.AddRange(new[] { 1, 3 });
        o.ItemLakes.AddRange(new[] { 1, 2 });
        o.ItemHooks.AddRange(new[] { 1, 2 });
        o.ItemFishlines.AddRange(new[] { 1, 5 });
        o.ItemBaits.AddRange(new[] { 1, 3 });
        // The first number of each row is one of the ids in ItemBaits, but the rows run 3 then 1,
        // so they cannot be matched to that list by position.
        o.BuyedBaits.Add(new List<int> { 3, 12 });
        o.BuyedBaits.Add(new List<int> { 1, 4 });
        // Fish 2 is Carp, and the weight equals WeightCarp above, so the two places agree.
        o.TropheyInfo.Add(new List<float> { 2f, 2222.25f });
        // The id 8.9 separates truncating from rounding: cut to 8 it is Perch, rounded to 9 it is
        // MirroCarp. Neither has a weight field of its own in SaveData.
        o.TropheyInfo.Add(new List<float> { 8.9f, 12000f });
        o.language = SystemLanguage.Vietnamese;
        o.selectedKindInShop = SHOPKIND.HOOK;
        o.returnToMainScene = true;
        o.isAdsEnabled = false;
        o.AmberholdInstallState = 2;
        o.AmberholdLinkID = "old-link";
        return o;
    }
}
