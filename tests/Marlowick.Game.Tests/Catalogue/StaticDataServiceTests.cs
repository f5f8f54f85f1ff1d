/*
 * Checks how StaticDataService loads the catalogue's JSON records and answers questions about
 * them. Each test writes its own small catalogue with a FixtureCatalogue, calls Load and looks at
 * the lists, the lookups or the exception. Two kinds of failure are told apart:
 * InvalidDataException when a file cannot be read as its record, and InvalidOperationException
 * when the files read well but the catalogue breaks a rule, such as two records with one key, a
 * word without English text or no window catalogue.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Catalogue;

/// <summary>
/// Shares a collection with the other engine tests, so they do not run side by side: a fixture sets
/// the static Resources.Root, and a parallel test would load from the wrong folder.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StaticDataServiceTests
{
    [Fact]
    public void Bobbers_are_listed_by_identifier_so_Poseidon_comes_last()
    {
        using var f = new FixtureCatalogue();
        // File order differs from identifier order on purpose.
        f.Write("StaticData/Bobbers/A_Poseidon", new { _idBobber = "Poseidon", _orderNoForShop = 1 })
            .Write("StaticData/Bobbers/B_Winner", new { _idBobber = "Winner", _orderNoForShop = 2 })
            .Write("StaticData/Bobbers/C_Gold", new { _idBobber = "Gold", _orderNoForShop = 9 })
            .Write("StaticData/Bobbers/D_Barrel", new { _idBobber = "Barrel", _orderNoForShop = 8 })
            .Write("StaticData/Bobbers/E_Bobber", new { _idBobber = "Bobber", _orderNoForShop = 7 })
            .Write("StaticData/Bobbers/F_Anakonda", new { _idBobber = "Anakonda", _orderNoForShop = 6 });
        // By file name or by shop number Poseidon would come first, so the expected order can come
        // from neither.
        var ids = f.Load().GetListBobbers().Select(b => b._idBobber).ToArray();
        Assert.Equal(new[] { BobberID.Barrel, BobberID.Anakonda, BobberID.Bobber, BobberID.Gold, BobberID.Winner, BobberID.Poseidon }, ids);
    }

    [Fact]
    public void A_missing_key_returns_nothing_for_every_lookup()
    {
        using var f = new FixtureCatalogue();
        // One bait is enough to test both cases: a key missing from a filled table here, and
        // lookups in empty tables for the other kinds.
        f.Write("StaticData/Baits/Bread", new { _IDBait = "Bread" });
        var s = f.Load();
        Assert.Null(s.ForBait(BaitID.Unknow));
        Assert.NotNull(s.ForBait(BaitID.Bread));
        Assert.Null(s.ForFish(FishID.Carp));
        Assert.Null(s.ForBobber(BobberID.Poseidon));
        Assert.Null(s.ForHook(HookID.Hook6Boil));
        Assert.Null(s.ForFishLine(FishLineID.Fishline3));
        Assert.Null(s.ForFishingRod(FishingRodID.FishingRod2));
        Assert.Null(s.ForLevel(LevelID.ChampionShip));
        Assert.Null(s.ForNotification(7));
        Assert.Null(s.ForWord("Carp"));
        Assert.Null(s.ForLocalization(SystemLanguage.Japanese));
        Assert.Null(s.ForFont(SystemLanguage.Japanese));
        Assert.Null(s.ForWindow(WindowId.Trophy));
        // The shop window is the one the fixture's constructor writes.
        Assert.NotNull(s.ForWindow(WindowId.Shop));
        Assert.Null(s.GetPrefabSettingsData());
    }

    [Fact]
    public void Fish_of_a_lake_keep_load_order_and_a_fish_without_lakes_is_never_listed()
    {
        using var f = new FixtureCatalogue();
        // The number in front of each file name sets the load order. Roach loads first but has
        // order number 9 against Carp's 1, so sorting by that number would show. Tench has null
        // for its lakes and Perch omits the field; both must be taken as no lakes.
        f.Write("StaticData/Fishes/1_Roach", FixtureCatalogue.Fish("Roach", 9, "Level_Europe_1", "Level_Asia_1"))
            .Write("StaticData/Fishes/2_Carp", FixtureCatalogue.Fish("Carp", 1, "Level_Europe_1"))
            .Write("StaticData/Fishes/3_Tench", FixtureCatalogue.Fish("Tench", 5))
            .Write("StaticData/Fishes/4_Perch", new { _idFish = "Perch", _orderNoForTrophyList = 2 });
        var s = f.Load();
        Assert.Equal(new[] { FishID.Roach, FishID.Carp }, s.GetFishesForLevel(LevelID.Level_Europe_1).Select(x => x._idFish));
        Assert.Equal(new[] { FishID.Roach }, s.GetFishesForLevel(LevelID.Level_Asia_1).Select(x => x._idFish));
        // Goes through all lakes, since a fish without lakes might otherwise turn up at one that
        // the test did not think of.
        foreach (var lake in Enum.GetValues<LevelID>())
            Assert.DoesNotContain(s.GetFishesForLevel(lake), x => x._idFish is FishID.Tench or FishID.Perch);
        // The trophy list holds every fish, by its own order number.
        Assert.Equal(new[] { FishID.Carp, FishID.Perch, FishID.Tench, FishID.Roach }, s.GetFishList().Select(x => x._idFish));
    }

    [Fact]
    public void Lakes_of_a_country_are_filtered_and_in_shop_order()
    {
        using var f = new FixtureCatalogue();
        f.Write("StaticData/Levels/Level_Asia_1", FixtureCatalogue.Lake("Level_Asia_1", "Asia", 30))
            .Write("StaticData/Levels/Level_Asia_2", FixtureCatalogue.Lake("Level_Asia_2", "Asia", 10))
            .Write("StaticData/Levels/Level_Europe_1", FixtureCatalogue.Lake("Level_Europe_1", "Europe", 1))
            .Write("StaticData/Levels/Level_Asia_3", FixtureCatalogue.Lake("Level_Asia_3", "Asia", 20))
            .Write("StaticData/Levels/Level_Europe_2", FixtureCatalogue.Lake("Level_Europe_2", "Europe", 15))
            .Write("StaticData/Levels/ChampionShip", new { _levelID = "ChampionShip", _orderNoForShop = 99 });
        // ChampionShip is written without a country. It must be missing from both country lists
        // below but still appear among all identifiers.
        var s = f.Load();
        // The shop numbers 10, 20 and 30 belong to lakes 2, 3 and 1, so neither file order nor
        // identifier order gives this result.
        Assert.Equal(new[] { LevelID.Level_Asia_2, LevelID.Level_Asia_3, LevelID.Level_Asia_1 },
            s.GetLevelsForCountry(LevelCountry.Asia).Select(l => l._levelID));
        Assert.Equal(new[] { LevelID.Level_Europe_1, LevelID.Level_Europe_2 }, s.GetLevelsForCountry(LevelCountry.Europe).Select(l => l._levelID));
        Assert.Equal(new[] { LevelID.Level_Europe_1, LevelID.Level_Asia_2, LevelID.Level_Europe_2, LevelID.Level_Asia_3, LevelID.Level_Asia_1, LevelID.ChampionShip },
            s.GetLevelsID());
    }

    [Fact]
    public void A_lake_answers_its_own_lake_number_as_element_identifier()
    {
        using var f = new FixtureCatalogue();
        // The lake number 42 differs from the shop number 3, so mixing up the two would show.
        f.Write("StaticData/Levels/Level_Asia_2", FixtureCatalogue.Lake("Level_Asia_2", "Asia", 3, lakeId: 42));
        // Asked through the interface, as code that handles shop items of several kinds would do.
        ShopItemInterface lake = f.Load().ForLevel(LevelID.Level_Asia_2)!;
        Assert.Equal(42, lake.GetElementID());
        Assert.Equal(ShopItemType.LAKE, lake.GetElementType());
    }

    /// <summary>
    /// Names of the list methods, one test run for each. Those without parameters are called by
    /// reflection under this name; the last two take an argument and have a case of their own in
    /// the test.
    /// </summary>
    public static TheoryData<string> ListOperations => new()
    {
        nameof(StaticDataService.GetFishList), nameof(StaticDataService.GetListBaits), nameof(StaticDataService.GetListBobbers),
        nameof(StaticDataService.GetListHooks), nameof(StaticDataService.GetListFishLines), nameof(StaticDataService.GetListFishingRods),
        nameof(StaticDataService.GetLevelsID), nameof(StaticDataService.GetListNotifications), nameof(StaticDataService.GetListAchievements),
        nameof(StaticDataService.GetLocalizationList), "GetLevelsForCountry", "GetFishesForLevel",
    };

    [Theory]
    [MemberData(nameof(ListOperations))]
    public void Each_list_call_returns_a_fresh_list_that_callers_may_change(string operation)
    {
        using var f = new FixtureCatalogue();
        // Two records of each kind, and two that match the country and the lake asked for, because
        // the test expects 2 items whichever list it calls. A new kind of list needs two records
        // here as well.
        f.Write("StaticData/Fishes/Carp", FixtureCatalogue.Fish("Carp", 2, "Level_Asia_1"))
            .Write("StaticData/Fishes/Roach", FixtureCatalogue.Fish("Roach", 1, "Level_Asia_1"))
            .Write("StaticData/Baits/Bread", new { _IDBait = "Bread" }).Write("StaticData/Baits/Worm", new { _IDBait = "Worm" })
            .Write("StaticData/Bobbers/Gold", new { _idBobber = "Gold" }).Write("StaticData/Bobbers/Winner", new { _idBobber = "Winner" })
            .Write("StaticData/Hooks/Hook1", new { _idHook = "Hook1" }).Write("StaticData/Hooks/Hook2", new { _idHook = "Hook2" })
            .Write("StaticData/FishLines/L1", new { _idFishLine = "Fishline1" }).Write("StaticData/FishLines/L2", new { _idFishLine = "Fishline2" })
            .Write("StaticData/FishingRods/R1", new { _idFishingRod = "FishingRod1" }).Write("StaticData/FishingRods/R2", new { _idFishingRod = "FishingRod2" })
            .Write("StaticData/Levels/A1", FixtureCatalogue.Lake("Level_Asia_1", "Asia", 1)).Write("StaticData/Levels/A2", FixtureCatalogue.Lake("Level_Asia_2", "Asia", 2))
            .Write("StaticData/Notifications/N1", new { _id = 1 }).Write("StaticData/Notifications/N2", new { _id = 2 })
            .Write("StaticData/Achievements/A1", new { _achievementID = "a1" }).Write("StaticData/Achievements/A2", new { _achievementID = "a2" })
            .Write("StaticData/Localization/En", new { LanguageID = "English" }).Write("StaticData/Localization/De", new { LanguageID = "German" });
        var s = f.Load();
        // Typed as the non-generic IList, so one test can change lists of different element types.
        // Invoke passes no arguments and would throw for a method that needs some.
        System.Collections.IList Call() => operation switch
        {
            "GetLevelsForCountry" => s.GetLevelsForCountry(LevelCountry.Asia),
            "GetFishesForLevel" => s.GetFishesForLevel(LevelID.Level_Asia_1),
            _ => (System.Collections.IList)typeof(StaticDataService).GetMethod(operation)!.Invoke(s, null)!,
        };
        var first = Call();
        var second = Call();
        Assert.NotSame(first, second);
        Assert.Equal(2, first.Count);
        // Remembered before the first list is changed, to compare with what a later call returns.
        var kept = second[0];
        first.RemoveAt(0);
        first.Clear();
        // The first list is empty by now; a list shared between callers would be empty here too.
        Assert.Equal(2, second.Count);
        // Calls again after the change, which would show if the service had handed out its own
        // inner list.
        Assert.Equal(2, Call().Count);
        Assert.Equal(kept, Call()[0]);
    }

    /// <summary>
    /// Holds a folder, a record to be written twice and the word by which the error must name the
    /// kind of record. The records carry little more than a key, as fields left out keep their
    /// defaults.
    /// </summary>
    public static TheoryData<string, string, string> Duplicates => new()
    {
        { "StaticData/Fishes", "{\"_idFish\":\"Carp\"}", "fish" },
        { "StaticData/Baits", "{\"_IDBait\":\"Worm\"}", "bait" },
        { "StaticData/Bobbers", "{\"_idBobber\":\"Poseidon\"}", "bobber" },
        { "StaticData/Hooks", "{\"_idHook\":\"Hook2\"}", "hook" },
        { "StaticData/FishLines", "{\"_idFishLine\":\"Fishline2\"}", "fishing line" },
        { "StaticData/FishingRods", "{\"_idFishingRod\":\"FishingRod2\"}", "fishing rod" },
        { "StaticData/Levels", "{\"_levelID\":\"Level_Asia_3\"}", "lake" },
        { "StaticData/Notifications", "{\"_id\":3}", "notification" },
        { "StaticData/Achievements", "{\"_achievementID\":\"same\"}", "achievement" },
        { "StaticData/Localization", "{\"LanguageID\":\"Polish\"}", "language entry" },
        { "StaticData/Language/Interface", "{\"_English\":\"Keep\"}", "word" },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void Two_records_with_one_key_stop_the_load(string folder, string record, string what)
    {
        using var f = new FixtureCatalogue();
        // The second copy lies in a subfolder under another name, so the test also shows that
        // subfolders are loaded and that the key comes from the record, not from the file.
        f.Write(folder + "/One", record).Write(folder + "/Sub/Two", record);
        var ex = Assert.Throws<InvalidOperationException>(() => f.Load());
        Assert.Contains(what, ex.Message);
    }

    [Fact]
    public void A_word_without_English_text_stops_the_load()
    {
        using var f = new FixtureCatalogue();
        // The JSON itself is valid and the German text is there. The load stops because the
        // English text is the key by which ForWord finds a word.
        f.Write("StaticData/Language/Interface/Nameless", "{ \"_English\": null, \"_Deutsch\": \"Namenlos\" }");
        var ex = Assert.Throws<InvalidOperationException>(() => f.Load());
        Assert.Contains("word", ex.Message);
    }

    [Fact]
    public void The_same_English_text_in_two_word_folders_stops_the_load()
    {
        using var f = new FixtureCatalogue();
        // Both files hold the same texts, yet the load must stop: a repeated key is refused even
        // when the records agree, and word folders share one set of keys.
        f.Write("StaticData/Language/Interface/Bread", new { _English = "Bread", _Deutsch = "Brot" })
            .Write("StaticData/Language/Catalogue/Baits/Bread", new { _English = "Bread", _Deutsch = "Brot" });
        Assert.Throws<InvalidOperationException>(() => f.Load());
    }

    [Fact]
    public void Without_the_window_catalogue_the_load_fails()
    {
        using var f = new FixtureCatalogue();
        // Removes the file that the constructor wrote, the one thing an otherwise empty catalogue
        // must have.
        f.Delete("StaticData/UI/WindowStaticData");
        Assert.Throws<InvalidOperationException>(() => f.Load());
    }

    /// <summary>
    /// The rows in turn: a field the record lacks, a misspelt identifier, a number given as an
    /// identifier, text for a number, a number for a prefab path, null where a value is needed, and
    /// JSON that breaks off. Enum.Parse alone would accept "7", so the reader has to refuse it
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("{ \"_IDBait\": \"Bread\", \"_prize\": 10 }", "_prize")]
    [InlineData("{ \"_IDBait\": \"Bred\" }", "Bred")]
    [InlineData("{ \"_IDBait\": \"7\" }", "7")]
    [InlineData("{ \"_IDBait\": \"Bread\", \"_price\": \"ten\" }", "_price")]
    [InlineData("{ \"_IDBait\": \"Bread\", \"_prefab\": 12 }", "_prefab")]
    [InlineData("{ \"_IDBait\": \"Bread\", \"_rating\": null }", "_rating")]
    [InlineData("{ \"_IDBait\": \"Bread\", ", "Bread.json")]
    public void A_malformed_record_stops_the_load_with_the_file_and_field_named(string json, string named)
    {
        using var f = new FixtureCatalogue();
        f.Write("StaticData/Baits/Bread", json);
        var ex = Assert.Throws<InvalidDataException>(() => f.Load());
        Assert.Contains("Bread.json", ex.Message);
        // For the JSON that breaks off there is no field to name, so that row asks for the file
        // name again.
        Assert.Contains(named, ex.Message);
    }

    /// <summary>
    /// A colour with an unknown channel, a vector of two numbers and a vector written as an object.
    /// Colours are objects with r, g, b and a, while vectors are arrays of three numbers.
    /// </summary>
    [Theory]
    [InlineData("\"_fishlineColor\": { \"r\": 1, \"g\": 1, \"b\": 1, \"alpha\": 1 }", "alpha")]
    [InlineData("\"_rotationInShopBox\": [1, 2]", "_rotationInShopBox")]
    [InlineData("\"_rotationInShopBox\": { \"x\": 1 }", "_rotationInShopBox")]
    public void Colours_and_vectors_must_be_written_in_their_own_form(string field, string named)
    {
        using var f = new FixtureCatalogue();
        // The tested field is set into an otherwise valid record, so nothing else can cause the
        // error.
        f.Write("StaticData/FishLines/L1", "{ \"_idFishLine\": \"Fishline1\", " + field + " }");
        var ex = Assert.Throws<InvalidDataException>(() => f.Load());
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void Records_read_every_kind_of_field_and_keep_defaults_for_what_they_omit()
    {
        using var f = new FixtureCatalogue();
        f.Write("StaticData/FishLines/L4", """
            { "_idFishLine": "Fishline4", "_maxWeight": 8000, "_fishlineColor": { "r": 1, "g": 0.5, "b": 0, "a": 1 },
              "_rotationInShopBox": [20, 0, -5], "_prefabForShop": "Spool", "_memo": " 0.28 mm" }
            """)
            .Write("StaticData/FishingRods/R1", new { _idFishingRod = "FishingRod1" })
            .Write("StaticData/Baits/Mix", new { _IDBait = "Mix" });
        var s = f.Load();
        // This record fills in fields of several kinds: number, colour, vector, prefab reference
        // and text.
        var line = s.ForFishLine(FishLineID.Fishline4)!;
        Assert.Equal(8000, line.GetMaxWeight());
        Assert.Equal(new Color(1, 0.5f, 0, 1), line.GetFishlineColor());
        Assert.Equal(new System.Numerics.Vector3(20, 0, -5), line.GetRotationInShopBox());
        // The fixture writes no Spool prefab. The reference still keeps its path, the getter
        // returns null, and the load does not fail over it.
        Assert.Equal("Spool", line._prefabForShop.Path);
        Assert.Null(line.GetPrefabForShop());
        // The leading space must survive, so text is not trimmed on reading.
        Assert.Equal(" 0.28 mm", line.GetMemo());
        var rod = s.ForFishingRod(FishingRodID.FishingRod1)!;
        // The rod's file gives nothing but its identifier, so these values are the defaults of the
        // record type. A changed default has to be changed here too.
        Assert.Equal((0.5f, 3f, 1, 1f), (rod.GetPercentWeight(), rod.GetCastingLength(), rod.GetElementRating(), rod.GetScaleForShop()));
        var bait = s.ForBait(BaitID.Mix)!;
        Assert.Equal((1, 2, 1f), (bait.GetMinCountTryCatch(), bait.GetMaxCountTryCatch(), bait.GetScaleForShopItem()));
    }

    [Fact]
    public void References_between_records_resolve_to_the_loaded_records()
    {
        using var f = new FixtureCatalogue();
        // References are written as resource paths without the .json ending, while _levelsLive
        // names its lakes by identifier.
        f.Write("StaticData/Language/Catalogue/Carp", new { _English = "Carp", _Deutsch = "Karpfen" })
            .Write("StaticData/Levels/Level_Europe_1", FixtureCatalogue.Lake("Level_Europe_1", "Europe", 1))
            .Write("StaticData/Fishes/Carp", new
            {
                _idFish = "Carp", languageStaticData = "StaticData/Language/Catalogue/Carp",
                _lakesLive = new[] { "StaticData/Levels/Level_Europe_1" }, _levelsLive = new[] { "Level_Europe_1" },
            });
        var s = f.Load();
        var carp = s.ForFish(FishID.Carp)!;
        // Same, not Equal: the fish must point to the very record that the lookup returns, not to
        // a second copy read from the file.
        Assert.Same(s.ForWord("Carp"), carp.GetLanguage());
        Assert.Same(s.ForLevel(LevelID.Level_Europe_1), Assert.Single(carp.LakesLive!));
    }

    [Fact]
    public void An_achievement_naming_a_game_services_setting_takes_the_configured_identifier()
    {
        // The variable's name is MARLOWICK_ followed by the identifier in the record. The second
        // record names no such setting and keeps its text.
        const string variable = "MARLOWICK_ACHIEVEMENT_ID_CARP_CATCHER";
        // Null if the variable was not set; passing null back at the end removes it again.
        var before = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, "CgkI-carp-42");
        // Environment variables belong to the whole process, so the old value has to return even
        // when an assertion fails, or later tests would see this one.
        try
        {
            using var f = new FixtureCatalogue();
            f.Write("StaticData/Achievements/Carp", new { _achievementID = "ACHIEVEMENT_ID_CARP_CATCHER", _achievementType = "COLLECT_WEIGHT_BY_FISH" })
                .Write("StaticData/Achievements/Plain", new { _achievementID = "some-literal-id" });
            var ids = f.Load().GetListAchievements().Select(a => a.GetAchievementID()).ToArray();
            Assert.Equal(new[] { "CgkI-carp-42", "some-literal-id" }, ids);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, before);
        }
    }
}
