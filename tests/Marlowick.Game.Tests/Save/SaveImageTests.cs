/*
 * Pins the save format at the level of single images, without booting a game. Written images are
 * held against a golden file and against the records NrbfDecoder finds in them. For reading,
 * RawNrbf builds images by hand, starting from Root, with missing members, other encodings of the
 * same value or deliberate damage. In such a chain a class record names its members first, the
 * values follow in the same order, and a Ref points to a record with that id further on.
 */
using System.Formats.Nrbf;
using System.Text;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using static Marlowick.Game.Tests.Save.RawNrbf;

namespace Marlowick.Game.Tests.Save;

/// <summary>
/// Has no GameCollection attribute, so xUnit may run it beside the tests that boot a game. A test
/// that touches state shared with a running game belongs in a class of that collection.
/// </summary>
public sealed class SaveImageTests
{
    private const string Data = "Marlowick.Codebase.Data.";

    /// <summary>
    /// The committed image pins the whole layout. When a change to the format is intended, regenerate it with
    /// MARLOWICK_UPDATE_GOLDEN=1 and say why in the commit: old files must still read.
    /// </summary>
    [Fact]
    public void Known_game_is_written_byte_for_byte_as_the_golden_image()
    {
        var image = SaveImage.Write(SaveTestKit.KnownGame());
        var path = SaveTestKit.GoldenPath();
        // In update mode the fresh image is written first and then read back, so the comparison
        // below passes by construction. The run that proves something is the next one without the
        // variable.
        if (Environment.GetEnvironmentVariable("MARLOWICK_UPDATE_GOLDEN") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, image);
        }
        var golden = File.ReadAllBytes(path);
        // Finds the first differing byte within the shared length, or -1 when there is none. An
        // image of 10 bytes against a golden one of 12 with the same start gives -1, and the
        // lengths in the message then explain the failure.
        int at = Enumerable.Range(0, Math.Min(image.Length, golden.Length)).FirstOrDefault(i => image[i] != golden[i], -1);
        Assert.True(image.AsSpan().SequenceEqual(golden),
            $"The image differs from the golden one (length {image.Length} vs {golden.Length}, first difference at {at}).");
    }

    [Fact]
    public void Golden_image_reads_back_as_the_known_game()
    {
        var read = SaveImage.ReadStoredData(File.ReadAllBytes(SaveTestKit.GoldenPath()));
        // This compares the whole game through the kit's text form. The literals after it pin some
        // values without the kit, so an error in KnownGame or Text can't hide them.
        Assert.Equal(SaveTestKit.Text(SaveTestKit.KnownGame()), SaveTestKit.Text(read));
        Assert.Equal(98765, read.gameData.coinsData.coinsCount);
        Assert.Equal(10000f, read.gameData.fishData.DictFishes[FishID.Tench]);
        Assert.Equal(12000f, read.gameData.fishData.DictFishesAllWeight[FishID.Tench]);
        // The indexer throws on a missing key, so this also shows that a fish with weight 0 keeps
        // its entry.
        Assert.Equal(0f, read.gameData.fishData.DictFishes[FishID.Carp]);
        Assert.Equal(new[] { BobberID.Barrel, BobberID.Poseidon }, read.gameData.bobberData.listBobbers);
        Assert.Equal("Ülla \"fisher\"", read.gameSettingsData.referredUserName);
        Assert.Equal(SystemLanguage.German, read.languageData.GameLanguage);
    }

    [Fact]
    public void Full_game_survives_a_write_read_write_unchanged_and_stays_small()
    {
        var first = SaveImage.Write(SaveTestKit.FullGame());
        // Writing what was just read exposes losses: a value the reader dropped or changed would
        // alter the second image. Equal bytes also show that the writer gives the same output for
        // the same game.
        var second = SaveImage.Write(SaveImage.ReadStoredData(first));
        Assert.Equal(first, second);
        // The limit is 16384 bytes.
        Assert.True(first.Length < 16 * 1024, $"A full game takes {first.Length} bytes.");
    }

    // The file's class names and member order, written out here apart from the game's tables.
    public static TheoryData<string, string[]> Layouts => new()
    {
        { Data + "StoredData", new[] { "languageData", "gameSettingsData", "gameData" } },
        { Data + "LanguageData", new[] { "GameLanguage" } },
        {
            Data + "GameSettingsData", new[]
            {
                "isIndicatorBite", "isVibration", "isUseAccelerometer", "isUseSoundsNature", "isUseSoundsEffects", "isUseNotification",
                "loadGameFromCloud", "referredUserName", "isPayedForRefer", "backgroundSoundVolume", "foregroundSoundVolume", "isAdsEnabled",
                "amberholdInstallState", "amberholdLinkID",
            }
        },
        {
            Data + "GameData", new[]
            {
                "xp", "coinsData", "fishData", "baitData", "bobberData", "hookData", "fishLineData", "fishingRodData", "levelData", "isLucky",
                "countTryCatchFish", "countTryBeforeShowADS", "firstFishCatched", "unlockedAchievemntsID",
            }
        },
        { Data + "CoinsData", new[] { "coinsCount" } },
        { Data + "FishData", new[] { "DictFishes", "DictFishesAllWeight" } },
        { Data + "BaitData", new[] { "DictBaits", "selectedBaitID" } },
        { Data + "BobberData", new[] { "listBobbers", "selectedBobberID" } },
        { Data + "HookData", new[] { "listHooks", "selectedHookID" } },
        { Data + "FishLineData", new[] { "listFishLines", "selectedFishlineID" } },
        { Data + "FishingRodData", new[] { "listFishingRods", "selectedFishingRodID" } },
        { Data + "LevelData", new[] { "listLevels", "selectedLevelID" } },
        { "Marlowick.Engine.SystemLanguage", new[] { "value__" } },
        { "Marlowick.Codebase.Fish.FishID", new[] { "value__" } },
        { "Marlowick.Codebase.Bait.BaitID", new[] { "value__" } },
        { "Marlowick.Codebase.Bobber.BobberID", new[] { "value__" } },
        { "Marlowick.Codebase.Hook.HookID", new[] { "value__" } },
        { "Marlowick.Codebase.Fishline.FishLineID", new[] { "value__" } },
        { "Marlowick.Codebase.FishingRods.FishingRodID", new[] { "value__" } },
        { "Marlowick.Codebase.Level.LevelID", new[] { "value__" } },
        { "System.Collections.Generic.List`1[[Marlowick.Codebase.Bobber.BobberID]]", new[] { "_items", "_size", "_version" } },
        { "System.Collections.Generic.List`1[[System.String]]", new[] { "_items", "_size", "_version" } },
        { "System.Collections.Generic.Dictionary`2[[Marlowick.Codebase.Fish.FishID],[System.Single]]", new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" } },
        { "System.Collections.Generic.KeyValuePair`2[[Marlowick.Codebase.Bait.BaitID],[System.Int32]]", new[] { "key", "value" } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Records_carry_their_class_name_and_members_in_file_order(string plainType, string[] members)
    {
        // KnownGame must contain a record of each type named in Layouts, or the case for that type
        // fails.
        var records = Decode(SaveImage.Write(SaveTestKit.KnownGame()));
        var found = records.OfType<ClassRecord>().Where(r => Plain(r) == plainType).ToList();
        // Assert.All passes on an empty list, so without this check a misspelled or vanished class
        // name would count as a success.
        Assert.NotEmpty(found);
        // The comparison is ordered, so two swapped members fail even though the set of names is
        // the same. Several records can share a class, and each of them is checked.
        Assert.All(found, r => Assert.Equal(members, r.MemberNames));
    }

    [Fact]
    public void Libraries_are_fixed_names_and_an_empty_map_has_no_pairs()
    {
        var data = SaveTestKit.KnownGame();
        // Just one of the two fish maps is emptied, so the same image shows both forms of a
        // dictionary record.
        data.gameData.fishData.DictFishesAllWeight = new Dictionary<FishID, float>();
        var records = Decode(SaveImage.Write(data));

        var classes = records.OfType<ClassRecord>().ToList();
        // The name is compared in full, with its version, so it has to stay at this text even when
        // the assembly's own version moves on.
        Assert.Equal("Marlowick.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null",
            classes.Single(r => Plain(r) == Data + "StoredData").TypeName.AssemblyName!.FullName);
        Assert.Equal("Marlowick.Engine, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null",
            classes.First(r => Plain(r) == "Marlowick.Engine.SystemLanguage").TypeName.AssemblyName!.FullName);
        // The prefix ends after the key type, so it catches both maps keyed by FishID and leaves
        // out the bait map.
        var maps = classes.Where(r => Plain(r).StartsWith("System.Collections.Generic.Dictionary`2[[Marlowick.Codebase.Fish.FishID]", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, maps.Count);
        // One map is without the member, the emptied one; the other still has its pairs.
        Assert.Single(maps, m => !m.HasMember("KeyValuePairs"));
    }

    // ---- reading images the game never wrote ----

    private const string SettingsType = Data + "GameSettingsData";

    /// <summary>A StoredData root under other library names, holding only what the case gives it.</summary>
    private static RawNrbf Root(params Member[] members) =>
        new RawNrbf().Library(2, GameLib).Class(1, Data + "StoredData", 2, members);

    [Fact]
    public void Missing_members_keep_zero_values_not_new_record_values()
    {
        // The root declares two members, so two references follow, to ids 3 and 4, which are
        // defined after it. The settings record then declares two members and gives true and -3,
        // and the game record declares xp and gives 7.
        var image = Root(Member.Class("gameSettingsData", SettingsType, 2), Member.Class("gameData", Data + "GameData", 2))
            .Ref(3).Ref(4)
            .Class(3, SettingsType, 2, Member.Bool("isIndicatorBite"), Member.Float("backgroundSoundVolume")).Bool(true).Float(-3f)
            .Class(4, Data + "GameData", 2, Member.Int("xp")).Int(7)
            .End();

        var read = SaveImage.ReadStoredData(image);

        // A reference member absent from the image stays null, so the caller has to expect gaps in
        // what ReadStoredData returns.
        Assert.Null(read.languageData);
        Assert.True(read.gameSettingsData.isIndicatorBite);
        Assert.Equal(-3f, read.gameSettingsData.backgroundSoundVolume);
        Assert.False(read.gameSettingsData.isVibration);
        // A new game has ads, cloud loading and luck switched on. False for all three therefore
        // shows that absent members start from zero and not from the new-game defaults.
        Assert.False(read.gameSettingsData.isAdsEnabled);
        Assert.False(read.gameSettingsData.loadGameFromCloud);
        Assert.Null(read.gameSettingsData.referredUserName);
        Assert.Equal(7, read.gameData.xp);
        Assert.False(read.gameData.isLucky);
        Assert.Null(read.gameData.coinsData);
        Assert.Null(read.gameData.unlockedAchievemntsID);
    }

    [Fact]
    public void Enumerations_read_as_value_records_or_raw_integers()
    {
        const string bobber = "Marlowick.Codebase.Bobber.BobberID";
        // One image holds three encodings: GameLanguage as the plain integer 15, the selected
        // bobber as a value record with 78, and a list item that reuses the class layout of record
        // -9 and gives just its number. The list has 3 slots, Gold (4), Anakonda (2) and a null,
        // but a size of 2, so the null must not be read as a bobber.
        var image = Root(Member.Class("languageData", Data + "LanguageData", 2), Member.Class("gameData", Data + "GameData", 2))
            .Ref(3).Ref(4)
            .Class(3, Data + "LanguageData", 2, Member.Int("GameLanguage")).Int(15)
            .Class(4, Data + "GameData", 2, Member.Class("bobberData", Data + "BobberData", 2)).Ref(5)
            .Class(5, Data + "BobberData", 2,
                Member.SysClass("listBobbers", ListOf(bobber, GameLib)), Member.Class("selectedBobberID", bobber, 2)).Ref(6).Enum(-7, bobber, 2, 78)
            .Class(6, ListOf(bobber, GameLib), null, Member.Class("_items", bobber + "[]", 2), Member.Int("_size"), Member.Int("_version"))
            .Ref(8).Int(2).Int(2)
            .ClassArray(8, 3, bobber, 2).Enum(-9, bobber, 2, 4).ClassWithId(-10, -9).Int(2).Null()
            .End();

        var read = SaveImage.ReadStoredData(image);

        Assert.Equal(SystemLanguage.German, read.languageData.GameLanguage);
        Assert.Equal(BobberID.Poseidon, read.gameData.bobberData.selectedBobberID);
        Assert.Equal(new[] { BobberID.Gold, BobberID.Anakonda }, read.gameData.bobberData.listBobbers);
    }

    /// <summary>A BaitData whose bait map holds the given keys, each with a count of 1.</summary>
    private static byte[] BaitMap(params int[] keys)
    {
        const string bait = "Marlowick.Codebase.Bait.BaitID";
        string pair = PairOf(bait, GameLib, "System.Int32");
        // Comparer and HashSize are left out of the map record, so reading it also shows that the
        // reader manages without them. The first integer after the record fills Version.
        var raw = Root(Member.Class("gameData", Data + "GameData", 2)).Ref(3)
            .Class(3, Data + "GameData", 2, Member.Class("baitData", Data + "BaitData", 2)).Ref(4)
            .Class(4, Data + "BaitData", 2, Member.SysClass("DictBaits", DictOf(bait, GameLib, "System.Int32"))).Ref(5)
            .Class(5, DictOf(bait, GameLib, "System.Int32"), null, Member.Int("Version"), Member.SysClass("KeyValuePairs", pair + "[]"))
            .Int(keys.Length).Ref(6)
            .ClassArray(6, keys.Length, pair, null);
        // A pair takes two ids, one for itself and one for its key: -10 and -11 for the first, -12
        // and -13 for the second. Negative ids keep clear of the positive ones above. Keys are
        // written as given, so a repeated key ends up in the image.
        for (int i = 0; i < keys.Length; i++)
            raw.Class(-10 - 2 * i, pair, null, Member.Class("key", bait, 2), Member.Int("value")).Enum(-11 - 2 * i, bait, 2, keys[i]).Int(1);
        return raw.End();
    }

    /// <summary>A BobberData whose list claims <paramref name="size"/> items over an array of <paramref name="length"/>.</summary>
    private static byte[] BobberList(int size, int length)
    {
        const string bobber = "Marlowick.Codebase.Bobber.BobberID";
        // The size goes into the list record and the length into the array record, independently,
        // which lets a case make them disagree.
        var raw = Root(Member.Class("gameData", Data + "GameData", 2)).Ref(3)
            .Class(3, Data + "GameData", 2, Member.Class("bobberData", Data + "BobberData", 2)).Ref(4)
            .Class(4, Data + "BobberData", 2, Member.SysClass("listBobbers", ListOf(bobber, GameLib))).Ref(5)
            .Class(5, ListOf(bobber, GameLib), null, Member.Class("_items", bobber + "[]", 2), Member.Int("_size")).Ref(6).Int(size)
            .ClassArray(6, length, bobber, 2);
        // Ids run from 1 to 4 and start over, so a length of 4 gives 1, 2, 3, 4.
        for (int i = 0; i < length; i++) raw.Enum(-10 - i, bobber, 2, 1 + i % 4);
        return raw.End();
    }

    /// <summary>A list whose array claims two billion items in a few bytes.</summary>
    private static byte[] ForgedLength()
    {
        const string bobber = "Marlowick.Codebase.Bobber.BobberID";
        // One null-run record stands for all 2147483647 slots, which is why the image stays tiny.
        // A reader that allocated by the claimed length would ask for room for them all before
        // seeing any data.
        return Root(Member.Class("gameData", Data + "GameData", 2)).Ref(3)
            .Class(3, Data + "GameData", 2, Member.Class("bobberData", Data + "BobberData", 2)).Ref(4)
            .Class(4, Data + "BobberData", 2, Member.SysClass("listBobbers", ListOf(bobber, GameLib))).Ref(5)
            .Class(5, ListOf(bobber, GameLib), null, Member.Class("_items", bobber + "[]", 2), Member.Int("_size")).Ref(6).Int(1)
            .ClassArray(6, int.MaxValue, bobber, 2).NullRun(int.MaxValue)
            .End();
    }

    /// <summary>
    /// The last value is text that the error message must contain. For the forged length it is
    /// empty, which any message satisfies, so that case checks the exception type and that there is
    /// a message. The random bytes come from a formula and are the same on each run. The header
    /// record is one type byte and four 32-bit integers, 17 bytes in all, so that cut leaves a
    /// whole header with nothing after it.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedImages => new()
    {
        { "empty", Array.Empty<byte>(), "header" },
        { "random bytes", Enumerable.Range(0, 300).Select(i => (byte)(i * 73 + 11)).ToArray(), "header" },
        { "header only", new RawNrbf().End()[..17], "cut short" },
        { "another root type", new RawNrbf().Library(2, GameLib).Class(1, "Other.Save", 2, Member.Int("coins")).Int(5).End(), "Other.Save" },
        { "old save where a new one belongs", SaveImage.Write(new SaveData()), "SaveData" },
        { "member of the wrong type", Root(Member.Class("gameData", Data + "GameData", 2)).Ref(3)
            .Class(3, Data + "GameData", 2, Member.Str("xp")).String(4, "lots").End(), "gameData.xp" },
        { "record of the wrong class", Root(Member.Class("gameData", Data + "CoinsData", 2)).Ref(3)
            .Class(3, Data + "CoinsData", 2, Member.Int("coinsCount")).Int(1).End(), "StoredData.gameData" },
        { "duplicate map key", BaitMap(2, 3, 2), "duplicate key 2" },
        { "list longer than its items", BobberList(5, 2), "_size 5" },
        { "negative list size", BobberList(-1, 2), "negative" },
        { "forged array length", ForgedLength(), "" },
        { "too large", Enumerable.Repeat((byte)0, SaveImage.MaxBytes + 1).ToArray(), "more than" },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void Damaged_images_are_reported_not_thrown_through(string name, byte[] image, string messagePart)
    {
        // Assert.Throws wants exactly this type, so an IndexOutOfRangeException or decoder
        // exception leaking through fails the case. Callers can thus catch one type for a bad
        // image.
        var e = Assert.Throws<SaveImageException>(() => SaveImage.ReadStoredData(image));
        Assert.Contains(messagePart, e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrWhiteSpace(e.Message), name);
    }

    [Fact]
    public void A_list_reads_only_its_size_from_a_longer_array()
    {
        // The array holds 1, 2, 3, 4 and the list claims 2, so Barrel (1) and Anakonda (2) are
        // read and the other slots ignored.
        Assert.Equal(new[] { BobberID.Barrel, BobberID.Anakonda }, SaveImage.ReadStoredData(BobberList(2, 4)).gameData.bobberData.listBobbers);
        // The same builders as in the damaged cases must succeed with sound arguments, which shows
        // that those cases fail for their stated damage and not for a mistake in the builder.
        Assert.Equal(new[] { BaitID.Worm, BaitID.Maggot }, SaveImage.ReadStoredData(BaitMap(2, 3)).gameData.baitData.DictBaits.Keys);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        var image = SaveImage.Write(SaveTestKit.KnownGame());
        // What follows the first end record is itself a complete image and then plain text. A
        // reader that went on would either take the empty StoredData for the game or stumble over
        // the text.
        var longer = image.Concat(SaveImage.Write(new StoredData())).Concat(Encoding.ASCII.GetBytes("tail of an older, longer save")).ToArray();
        Assert.Equal(SaveTestKit.Text(SaveTestKit.KnownGame()), SaveTestKit.Text(SaveImage.ReadStoredData(longer)));
    }

    [Fact]
    public void Old_save_round_trips_with_nested_lists_and_its_enumeration()
    {
        var old = new SaveData { m_Score = 321, selectedKindInShop = SHOPKIND.HOOK, language = SystemLanguage.Japanese, AmberholdLinkID = "link" };
        old.ItemBobbers.AddRange(new[] { 1, 2, 78 });
        old.BuyedBaits.Add(new List<int> { 2, 14 });
        // An empty inner list has to come back as an empty list; dropping it would change the
        // bytes compared below.
        old.BuyedBaits.Add(new List<int>());
        old.TropheyInfo.Add(new List<float> { 3f, 12000f, 480f });

        var read = SaveImage.ReadSaveData(SaveImage.Write(old));

        // Comparing the two images covers the members that the literals below don't name.
        Assert.Equal(SaveImage.Write(old), SaveImage.Write(read));
        Assert.Equal(SHOPKIND.HOOK, read.selectedKindInShop);
        Assert.Equal(new[] { 1, 2, 78 }, read.ItemBobbers);
        Assert.Equal(new[] { 2, 14 }, read.BuyedBaits[0]);
        Assert.Equal(new[] { 3f, 12000f, 480f }, read.TropheyInfo[0]);
    }

    [Fact]
    public void Describe_lists_members_in_file_order_and_names_damage()
    {
        string text = SaveImage.Describe(File.ReadAllBytes(SaveTestKit.GoldenPath()));
        // Pins the shape of the description: the root class first, then two spaces of indent per
        // level and the enumeration name with its number in brackets.
        Assert.StartsWith("Marlowick.Codebase.Data.StoredData\n  languageData: Marlowick.Codebase.Data.LanguageData\n    GameLanguage: German (15)", text, StringComparison.Ordinal);
        Assert.Contains("      selectedBobberID: Poseidon (78)", text, StringComparison.Ordinal);
        // Map entries are written as key and value with an arrow between them, so Tench, id 1,
        // shows its capped weight.
        Assert.Contains("        Tench (1) => 10000", text, StringComparison.Ordinal);
        Assert.True(text.IndexOf("isLucky", StringComparison.Ordinal) < text.IndexOf("unlockedAchievemntsID", StringComparison.Ordinal));

        Assert.Contains("selectedKindInShop: BOBBER (1)", SaveImage.Describe(SaveImage.Write(new SaveData())), StringComparison.Ordinal);
        // Describe reports damage with the same exception type as the readers; three bytes are too
        // few for a header.
        var e = Assert.Throws<SaveImageException>(() => SaveImage.Describe(new byte[] { 0, 1, 0 }));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    /// <summary>
    /// The out map lists the records that have an id, wherever they sit below the root, so a test
    /// can search them by class without walking the graph. Tests pick records by name and don't
    /// rely on the map's order.
    /// </summary>
    private static List<SerializationRecord> Decode(byte[] image)
    {
        using var stream = new MemoryStream(image);
        NrbfDecoder.Decode(stream, out var map);
        return map.Values.ToList();
    }

    /// <summary>
    /// Gives the form used in Layouts, where type arguments stand without their assembly names, so
    /// a test can write a generic type in one short string.
    /// </summary>
    private static string Plain(SerializationRecord r) => NrbfNames.PlainNameOf(r);
}
