/*
 * Exercises the saved-data records as plain objects: the fish, bait, owned gear, coins and
 * settings records, plus the older SaveData record with its JSON form. Each test builds its own
 * record, changes it through the record's methods or fields, and reads it back, so the outer tests
 * share no state. The nested DefaultLanguage class is the exception: it writes the static
 * Device.systemLanguage, so it runs under a GameTestHost and joins the shared game collection.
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

namespace Marlowick.Game.Tests.Save;

public sealed class SavedDataModelTests
{
    /// <summary>
    /// The cap is 10000 for a species and reaching it exactly counts as full. In the first row 6000
    /// + 6000 gives an all-time total of 12000 while the net stops at 10000; the second row gets
    /// the same result from one oversized catch, and 4000 + 5999 = 9999 stays just short.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6000f, 6000f }, 10000f, 12000f, true)]
    [InlineData(new[] { 12000f }, 10000f, 12000f, true)]
    [InlineData(new[] { 4000f, 5999f }, 9999f, 9999f, false)]
    [InlineData(new[] { 9000f, 1000f }, 10000f, 10000f, true)]
    public void Keep_net_is_capped_per_species_while_the_all_time_total_is_not(float[] catches, float keepNet, float allTime, bool full)
    {
        var fish = new FishData();
        foreach (var w in catches) fish.AddFish(FishID.Perch, w);

        Assert.Equal(keepNet, fish.GetFishWeight(FishID.Perch));
        Assert.Equal(allTime, fish.GetAllWeightForFish(FishID.Perch));
        Assert.Equal(full, fish.IsFishCathedFull(FishID.Perch));
        // Carp was never added, so the full check has to answer false for a species without an
        // entry.
        Assert.False(fish.IsFishCathedFull(FishID.Carp));
    }

    [Fact]
    public void Selling_keeps_the_species_entry_at_zero()
    {
        var fish = new FishData();
        fish.AddFish(FishID.Rudd, 300);
        fish.AddFish(FishID.Roach, 200);

        fish.SaleFish(FishID.Rudd);
        // Crucian was never caught. Selling it must neither throw nor create an entry, which the
        // count of 2 and the last assertion confirm.
        fish.SaleFish(FishID.Crucian);

        Assert.Equal(2, fish.GetFishCatchedCount());
        Assert.True(fish.IsFishExists(FishID.Rudd));
        Assert.Equal(0f, fish.GetFishWeight(FishID.Rudd));
        // A sale empties only the net; the all-time total keeps the 300 that was caught.
        Assert.Equal(300f, fish.GetAllWeightForFish(FishID.Rudd));
        Assert.False(fish.IsFishExists(FishID.Crucian));
    }

    [Fact]
    public void A_record_without_its_all_time_map_creates_it_on_first_use()
    {
        var fish = new FishData { DictFishesAllWeight = null! };
        Assert.Equal(0f, fish.GetAllWeightForFish(FishID.Tench));
        Assert.NotNull(fish.DictFishesAllWeight);

        // The getter has just created the map, so it is set to null again to make AddFish meet the
        // missing map by itself.
        fish.DictFishesAllWeight = null!;
        fish.AddFish(FishID.Tench, 50);
        Assert.Equal(50f, fish.GetAllWeightForFish(FishID.Tench));
    }

    /// <summary>
    /// A null held count means the bait was never added. Using it then reads as 0 and must not
    /// create an entry, while a held count of 1 drops to 0 and the entry stays. A count already at
    /// 0 is not taken below it.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    public void Using_a_bait_lowers_a_positive_count_only(int? held, int after)
    {
        var baits = new BaitData { selectedBaitID = BaitID.Worm };
        if (held != null) baits.AddBait(BaitID.Worm, held.Value);

        baits.UseBait();

        Assert.Equal(after, baits.GetCountSelectedBait());
        Assert.Equal(held != null, baits.IsBaitExists(BaitID.Worm));
    }

    [Fact]
    public void Adding_baits_creates_or_grows_the_entry()
    {
        var baits = new BaitData { selectedBaitID = BaitID.Boil };
        // Adding zero still creates the entry, so owning an entry and having bait left are
        // separate questions.
        baits.AddBait(BaitID.Corn, 0);
        baits.AddBait(BaitID.Boil, 10);
        // Adds one to whichever bait is selected, here Boil, taking it from 10 to 11.
        baits.AddToSelectedBait();

        Assert.True(baits.IsBaitExists(BaitID.Corn));
        Assert.Equal(0, baits.GetCountBaits(BaitID.Corn));
        Assert.Equal(11, baits.GetCountSelectedBait());
        Assert.Equal(0, baits.GetCountBaits(BaitID.Mix));
    }

    [Fact]
    public void Owned_lists_keep_acquisition_order_and_never_repeat()
    {
        var d = new GameData();
        d.bobberData.AddBobber(BobberID.Winner);
        d.bobberData.AddBobber(BobberID.Barrel);
        // The repeated Winner is ignored and does not move to the end, so the order stays Winner,
        // Barrel.
        d.bobberData.AddBobber(BobberID.Winner);
        d.hookData.AddHook(HookID.Hook2);
        d.hookData.AddHook(HookID.Hook2);
        d.fishLineData.AddFishline(FishLineID.Fishline6);
        d.fishLineData.AddFishline(FishLineID.Fishline6);
        d.fishingRodData.AddFishingRod(FishingRodID.FishingRod2);
        d.fishingRodData.AddFishingRod(FishingRodID.FishingRod2);
        d.levelData.AddLevel(LevelID.Level_Asia_6);
        d.levelData.AddLevel(LevelID.Level_Asia_6);

        Assert.Equal(new[] { BobberID.Winner, BobberID.Barrel }, d.bobberData.listBobbers);
        Assert.Single(d.hookData.listHooks);
        Assert.Single(d.fishLineData.listFishLines);
        Assert.Single(d.fishingRodData.listFishingRods);
        Assert.Single(d.levelData.listLevels);
        Assert.True(d.levelData.IsLevelExists(LevelID.Level_Asia_6) && !d.levelData.IsLevelExists(LevelID.Level_Asia_5));
        Assert.True(d.fishingRodData.IsFishingRodExists(FishingRodID.FishingRod2) && d.fishLineData.IsFishLineExists(FishLineID.Fishline6));
    }

    [Fact]
    public void Coins_can_go_below_zero()
    {
        var coins = new CoinsData();
        coins.AddCoins(30);
        // 30 - 100 is stored as -70 without clamping, so code that must not overdraw has to
        // compare the balance before calling ReduceCoins.
        coins.ReduceCoins(100);
        Assert.Equal(-70, coins.coinsCount);
    }

    [Fact]
    public void New_records_start_with_their_new_values()
    {
        var d = new StoredData();
        var s = d.gameSettingsData;
        Assert.True(s.isIndicatorBite && s.isVibration && s.isUseAccelerometer && s.isUseSoundsNature && s.isUseSoundsEffects
            && s.isUseNotification && s.loadGameFromCloud && s.isAdsEnabled);
        Assert.Equal(("", "", 0f, 0f), (s.referredUserName, s.amberholdLinkID, s.backgroundSoundVolume, s.foregroundSoundVolume));
        Assert.True(d.gameData.isLucky);
        Assert.Equal(BaitID.Unknow, d.gameData.baitData.selectedBaitID);
        // Compared as a number, because what matters is that a new record holds the enum's zero
        // value, whichever member that is.
        Assert.Equal(0, (int)d.gameData.bobberData.selectedBobberID);
        Assert.Equal((SystemLanguage)0, d.languageData.GameLanguage);
        Assert.Empty(d.gameData.unlockedAchievemntsID);
    }

    [Collection(GameCollection.Name)]
    public sealed class DefaultLanguage
    {
        /// <summary>
        /// Ukrainian and Arabic are offered and kept as they are; Korean and Unknown are not, and
        /// both fall back to English.
        /// </summary>
        [Theory]
        [InlineData(SystemLanguage.Ukrainian, SystemLanguage.Ukrainian)]
        [InlineData(SystemLanguage.Arabic, SystemLanguage.Arabic)]
        [InlineData(SystemLanguage.Korean, SystemLanguage.English)]
        [InlineData(SystemLanguage.Unknown, SystemLanguage.English)]
        public void Device_language_is_kept_when_the_game_offers_it(SystemLanguage device, SystemLanguage expected)
        {
            using var host = new GameTestHost(boot: false);
            // Set before SetDefaultLanguage, which chooses from the device language at the moment
            // it is called.
            Device.systemLanguage = device;
            var language = new LanguageData();

            language.SetDefaultLanguage();

            Assert.Equal(expected, language.GameLanguage);
        }
    }

    [Fact]
    public void Old_record_json_round_trips_and_overwrites_only_what_the_text_holds()
    {
        var old = new SaveData { m_Score = 42, language = SystemLanguage.Italian, selectedKindInShop = SHOPKIND.FISHROD };
        // A list inside a list is included to show that nested collections survive the trip
        // through JSON.
        old.BuyedBaits.Add(new List<int> { 3, 9 });

        var copy = SaveData.GetSaveDataFromJSON(old.ToJsonn())!;
        Assert.Equal((42, SystemLanguage.Italian, SHOPKIND.FISHROD), (copy.m_Score, copy.language, copy.selectedKindInShop));
        Assert.Equal(new[] { 3, 9 }, copy.BuyedBaits[0]);
        Assert.Contains("\"m_Score\":42", old.ToJsonn(), StringComparison.Ordinal);

        var target = new SaveData { xp = 77, m_Score = 1 };
        // Loads into an existing object. The text names only m_Score and isLucky, so the score
        // goes from 1 to 500 while xp, absent from the text, must keep its 77.
        target.LoadFromJson("{\"m_Score\":500,\"isLucky\":false}");
        Assert.Equal((500, false, 77), (target.m_Score, target.isLucky, target.xp));
    }
}
