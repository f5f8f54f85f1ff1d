/*
 * Exercises loading and saving of the game against real files in the host's data folder. A typical
 * test plants bytes at the path of the stored or the old save, gets a service from Service(),
 * loads, and then checks the returned data, the files left on disk, the log and the cloud calls.
 * Tests that save first put a game into the data holder returned beside the service, because
 * SaveStoredData works on that object. Calling Service() again within a test stands for a restart
 * of the game on the same folder. Disk failures and time are brought in by setting Files and Clock
 * before the call under test.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using static Marlowick.Game.Tests.Save.SaveTestKit;

namespace Marlowick.Game.Tests.Save;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters because the
/// constructor sets the static Device.systemLanguage. xunit builds a new instance for each test
/// case, so each case has its own host, disposed at the end.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SaveLoadServiceTests : IDisposable
{
    private readonly GameTestHost _host = new(boot: false);

    /// <summary>
    /// A new game takes its language from the system, so the tests that expect French depend on
    /// this. The field initialiser has already created the host by the time this body runs.
    /// </summary>
    public SaveLoadServiceTests() => Device.systemLanguage = SystemLanguage.French;

    public void Dispose() => _host.Dispose();

    private string Dir => _host.DataDir;

    /// <summary>
    /// Reads the bytes on disk directly through SaveImage, without the loader, so that repairs or
    /// fallbacks made while loading cannot hide what was really written. It throws when no file is
    /// there.
    /// </summary>
    private StoredData ReadFile() => SaveImage.ReadStoredData(File.ReadAllBytes(StoredPath(Dir)));

    /// <summary>The two lines a failed load leaves: the fixed text, then a non-empty message.</summary>
    private void AssertLoadErrorLogged()
    {
        var lines = _host.Log.Messages.ToList();
        // IndexOf wants a whole message equal to the fixed text and gives -1 when there is none.
        // The test for at + 1 guards the index used below, and on failure the whole log becomes
        // the assertion message.
        int at = lines.IndexOf("Error when load storedData");
        Assert.True(at >= 0 && at + 1 < lines.Count, string.Join("\n", lines));
        Assert.False(string.IsNullOrWhiteSpace(lines[at + 1]));
    }

    [Fact]
    public void First_start_returns_a_new_game_already_on_disk_without_a_cloud_copy()
    {
        var (service, _, cloud, _) = Service();

        var data = service.LoadStoredData();

        Assert.Equal(Text(SaveLoadService.GetDefaultStoredData()), Text(data));
        // The new game must already be on disk when the load returns, not only after the first
        // save.
        Assert.Equal(Text(data), Text(ReadFile()));
        Assert.Equal(SystemLanguage.French, data.languageData.GameLanguage);
        Assert.True(data.gameSettingsData.loadGameFromCloud);
        Assert.Equal(10, data.gameData.baitData.GetCountSelectedBait());
        // The cloud double adds one entry per cloud save, so an empty list shows that loading
        // alone asked for none.
        Assert.Empty(cloud.FileAtEachSave);
        Assert.False(File.Exists(BadPath(Dir)));
    }

    /// <summary>
    /// An old-format save whose values mostly differ from those of a new game, so that a field the
    /// conversion skips shows up in the asserts. Values that must not be carried over are set as
    /// well: xp 900, isLucky false and the two counters 4 and 6 have to come out as 0, true, 0 and
    /// 0.
    /// </summary>
    private static SaveData OldGame()
    {
        var old = new SaveData
        {
            m_Score = 1500, xp = 900, BobberID = 2, FishingrodID = 3, LakeID = 8, HookID = 4, FishLineID = 5, BaitID = 2,
            showDonate = true, firstFishCatched = 1, WeightCarp = 5000, CountTryCatchFish = 4, CountTryBeforeShowADS = 6, isLucky = false,
            BackgroundSoundValume = -20, ForegroundSoundVolume = -6, isIndicatorBite = false, isVibration = false, isUseAccelerometer = false,
            isUseSoundsNature = false, isUseSoundsEffects = false, isUseNotification = false, LoadGameFromCloud = true,
            referedUserName = "Bob", isPayedForRefer = 1, language = SystemLanguage.Polish, selectedKindInShop = SHOPKIND.BAIT,
            returnToMainScene = true, isAdsEnabled = false, AmberholdInstallState = 2, AmberholdLinkID = "amb-1",
        };
        old.ItemBobbers.AddRange(new[] { 1, 2 });
        old.ItemFishingRods.AddRange(new[] { 1, 3 });
        old.ItemLakes.AddRange(new[] { 1, 8 });
        old.ItemHooks.AddRange(new[] { 1, 4 });
        old.ItemFishlines.AddRange(new[] { 1, 5 });
        // Bait 4 is owned but has no entry in BuyedBaits, so it has to come out as held with a
        // count of 0.
        old.ItemBaits.AddRange(new[] { 1, 2, 4 });
        // Each inner list is a bait id followed by its count: { 2, 12 } becomes 12 Worm and { 1, 3
        // } becomes 3 Bread.
        old.BuyedBaits.Add(new List<int> { 2, 12 });
        old.BuyedBaits.Add(new List<int> { 1, 3 });
        // Each inner list is a fish id followed by weights. For the first one the total is
        // expected to be 12000, so the trailing 300 is not added. The fractional id 6.9 in the
        // second one has to end up as Roach.
        old.TropheyInfo.Add(new List<float> { 2f, 12000f, 300f });
        old.TropheyInfo.Add(new List<float> { 6.9f, 250f });
        return old;
    }

    [Fact]
    public void Old_save_is_converted_written_and_then_removed()
    {
        File.WriteAllBytes(OldPath(Dir), SaveImage.Write(OldGame()));
        var (service, _, cloud, _) = Service();

        var data = service.LoadStoredData();

        // The old file may go only after the new one is written. The next assert checks that the
        // new file holds the same game that was returned.
        Assert.False(File.Exists(OldPath(Dir)));
        Assert.Equal(Text(data), Text(ReadFile()));
        Assert.Empty(cloud.FileAtEachSave);
        var g = data.gameData;
        var s = data.gameSettingsData;
        // The old weight of 12000 is cut to the keep-net cap of 10000, while the total weight
        // below keeps the full 12000.
        Assert.Equal(10000f, g.fishData.GetFishWeight(FishID.Carp));
        Assert.Equal(12000f, g.fishData.GetAllWeightForFish(FishID.Carp));
        Assert.Equal(250f, g.fishData.GetFishWeight(FishID.Roach));
        // The old save had LoadGameFromCloud set to true and a new game has true as well, so false
        // can only come from the conversion itself.
        Assert.False(s.loadGameFromCloud);
        Assert.Equal(SystemLanguage.Polish, data.languageData.GameLanguage);
        Assert.Equal((false, false, false, false, false, false, false), (s.isVibration, s.isAdsEnabled, s.isIndicatorBite, s.isUseNotification,
            s.isUseAccelerometer, s.isUseSoundsEffects, s.isUseSoundsNature));
        Assert.Equal((-20f, -6f, "Bob", 1, 2, "amb-1"), (s.backgroundSoundVolume, s.foregroundSoundVolume, s.referredUserName, s.isPayedForRefer,
            s.amberholdInstallState, s.amberholdLinkID));
        Assert.Equal((1500, 1), (g.coinsData.coinsCount, g.firstFishCatched));
        Assert.Equal(new[] { BobberID.Barrel, BobberID.Anakonda }, g.bobberData.listBobbers);
        Assert.Equal(BobberID.Anakonda, g.bobberData.selectedBobberID);
        Assert.Equal((FishingRodID.FishingRod3, HookID.Hook4, FishLineID.Fishline5, LevelID.Level_Asia_2),
            (g.fishingRodData.selectedFishingRodID, g.hookData.selectedHookID, g.fishLineData.selectedFishlineID, g.levelData.selectedLevelID));
        Assert.Equal(new Dictionary<BaitID, int> { [BaitID.Bread] = 3, [BaitID.Worm] = 12, [BaitID.Corn] = 0 }, g.baitData.DictBaits);
        Assert.Equal(BaitID.Worm, g.baitData.selectedBaitID);
        // Not carried over: they keep their new-game values.
        Assert.Equal((0, true, 0, 0), (g.xp, g.isLucky, g.countTryCatchFish, g.countTryBeforeShowADS));
    }

    [Fact]
    public void Old_save_is_never_looked_at_once_the_new_file_exists()
    {
        File.WriteAllBytes(OldPath(Dir), SaveImage.Write(OldGame()));
        // Converts the first old save with its 1500 coins and removes it. The old file written
        // next, with 7 coins, is therefore a second one lying beside an existing new file.
        Service().service.LoadStoredData();
        var other = OldGame();
        other.m_Score = 7;
        File.WriteAllBytes(OldPath(Dir), SaveImage.Write(other));

        var data = Service().service.LoadStoredData();

        Assert.Equal(1500, data.gameData.coinsData.coinsCount);
        // An old file that is not used must not be deleted either, since removal belongs to a
        // finished conversion.
        Assert.True(File.Exists(OldPath(Dir)));
    }

    [Fact]
    public void Old_save_stays_when_the_new_file_cannot_be_written()
    {
        File.WriteAllBytes(OldPath(Dir), SaveImage.Write(OldGame()));
        var (service, _, _, _) = Service();
        // Streams made for new files break after 10 bytes, so the converted game cannot reach the
        // disk. The player still gets it in memory, and the old file has to stay because it is the
        // only copy on disk.
        service.Files = new FaultyFiles { OnCreate = path => new FailingStream(File.Create(path), 10) };

        var data = service.LoadStoredData();

        Assert.Equal(1500, data.gameData.coinsData.coinsCount);
        Assert.True(File.Exists(OldPath(Dir)));
        Assert.False(File.Exists(StoredPath(Dir)));
        Assert.Contains(_host.Log.Messages, m => m.Contains("No space left on device", StringComparison.Ordinal));
    }

    [Fact]
    public void Old_save_with_unknown_ids_is_repaired_on_the_way()
    {
        // Adds four faults to a good old save: an unknown bobber that is both selected and owned,
        // an unknown fish 40, and a bait entry with an id but no count. The conversion must drop
        // or replace these and still keep the 1500 coins.
        var old = OldGame();
        old.BobberID = 5;
        old.ItemBobbers.Add(5);
        old.TropheyInfo.Add(new List<float> { 40f, 100f });
        old.BuyedBaits.Add(new List<int> { 3 });
        File.WriteAllBytes(OldPath(Dir), SaveImage.Write(old));

        var data = Service().service.LoadStoredData();

        AssertUsable(data);
        Assert.Equal(BobberID.Barrel, data.gameData.bobberData.selectedBobberID);
        Assert.DoesNotContain((BobberID)5, data.gameData.bobberData.listBobbers);
        Assert.False(data.gameData.fishData.IsFishExists((FishID)40));
        Assert.Equal(1500, data.gameData.coinsData.coinsCount);
    }

    [Fact]
    public void Unreadable_old_save_gives_a_new_game_and_stays_on_disk()
    {
        File.WriteAllBytes(OldPath(Dir), new byte[] { 0, 1, 0, 0, 0, 255 });

        var data = Service().service.LoadStoredData();

        Assert.Equal(Text(SaveLoadService.GetDefaultStoredData()), Text(data));
        // Nothing was taken over from the old file, so it is not removed, although a new game has
        // been written beside it.
        Assert.True(File.Exists(OldPath(Dir)));
        Assert.Equal(Text(data), Text(ReadFile()));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The rows are static because xunit reads them without a test instance, so they cannot use Dir
    /// or the host. Each row has a name for the failure message and the bytes to plant.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var golden = File.ReadAllBytes(GoldenPath());
        // The cases cover different ways to fail: "another root type" is a well-formed image
        // holding SaveData instead of StoredData, and "too large" appends MaxBytes zero bytes to a
        // good file, which puts it over the limit by the length of that file. The fixed seed 7
        // gives the same random bytes in each run on the same runtime.
        return new TheoryData<string, byte[]>
        {
            { "truncated", golden[..(golden.Length / 2)] },
            { "cut before the end record", golden[..^1] },
            { "random bytes", new Random(7).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 4000) },
            { "another root type", SaveImage.Write(OldGame()) },
            { "empty", Array.Empty<byte>() },
            { "too large", golden.Concat(new byte[SaveImage.MaxBytes]).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_save_is_kept_aside_logged_and_replaced_by_a_new_game(string name, byte[] damaged)
    {
        File.WriteAllBytes(StoredPath(Dir), damaged);

        var data = Service().service.LoadStoredData();

        Assert.Equal(Text(SaveLoadService.GetDefaultStoredData()), Text(data));
        // The kept copy must match the planted bytes exactly. Assert.True is used so that the name
        // of the case can be given as the message.
        Assert.True(File.ReadAllBytes(BadPath(Dir)).AsSpan().SequenceEqual(damaged), name);
        Assert.Equal(Text(data), Text(ReadFile()));
        AssertLoadErrorLogged();
    }

    [Fact]
    public void The_last_few_damaged_saves_are_kept_by_time()
    {
        // One clock is shared by the services of all rounds, so the kept copies are stamped along
        // a single timeline.
        var clock = new StepClock();
        // Runs two rounds more than the number of copies kept. With 7 rounds the files marked 1
        // and 2 must be gone and 3 to 7 remain.
        for (byte i = 1; i <= SaveLoadService.KeptDamagedCopies + 2; i++)
        {
            // The first byte marks the round, so the copies can be told apart later. Two bytes are
            // too few for a readable save, so each load sets the file aside.
            File.WriteAllBytes(StoredPath(Dir), new byte[] { i, i });
            var service = Service().service;
            service.Clock = clock;
            service.LoadStoredData();
        }

        var kept = BadFiles(Dir).Select(File.ReadAllBytes).Select(b => b[0]).ToList();
        Assert.Equal(new byte[] { 3, 4, 5, 6, 7 }, kept);
    }

    /// <summary>
    /// Each row has a name, a change that damages a known good game, and a check of the loaded
    /// result. An unknown selection falls back to a basic item, which must then be owned too. With
    /// no bait selected the result is Bread, of which the known game holds 7.
    /// </summary>
    public static TheoryData<string, Action<StoredData>, Action<StoredData>> Repairs => new()
    {
        {
            "unknown selected bobber", d => d.gameData.bobberData.selectedBobberID = (BobberID)5,
            d => Assert.Equal((BobberID.Barrel, true), (d.gameData.bobberData.selectedBobberID, d.gameData.bobberData.IsBobberExists(BobberID.Barrel)))
        },
        {
            "unknown selected lake", d => d.gameData.levelData.selectedLevelID = (LevelID)40,
            d => Assert.Equal(LevelID.Level_Europe_1, d.gameData.levelData.selectedLevelID)
        },
        {
            "no bait selected", d => d.gameData.baitData.selectedBaitID = BaitID.Unknow,
            d => Assert.Equal((BaitID.Bread, 7), (d.gameData.baitData.selectedBaitID, d.gameData.baitData.GetCountSelectedBait()))
        },
        {
            "unknown owned ids and a second copy", d =>
            {
                // The unknown hook goes to the front and a second Hook1 to the end, so the repair
                // must cope with a bad entry in either place. The expected list keeps the
                // remaining hooks in order, with Hook1 once.
                d.gameData.hookData.listHooks.Insert(0, (HookID)99);
                d.gameData.hookData.listHooks.Add(HookID.Hook1);
                d.gameData.baitData.DictBaits[(BaitID)9] = 4;
                d.gameData.fishData.DictFishes[(FishID)0] = 10;
            },
            d =>
            {
                Assert.Equal(new[] { HookID.Hook1, HookID.Hook6Boil }, d.gameData.hookData.listHooks);
                Assert.False(d.gameData.baitData.IsBaitExists((BaitID)9));
                Assert.False(d.gameData.fishData.IsFishExists(0));
            }
        },
        {
            "negative coins, counts and weights", d =>
            {
                d.gameData.coinsData.ReduceCoins(200000);
                d.gameData.xp = -1;
                d.gameData.baitData.DictBaits[BaitID.Mix] = -3;
                d.gameData.fishData.DictFishes[FishID.Tench] = -1;
                // NaN is neither below nor above zero in any comparison, so a plain test for
                // negative numbers would let it pass. It has to load as 0.
                d.gameData.fishData.DictFishesAllWeight[FishID.Tench] = float.NaN;
            },
            d =>
            {
                Assert.Equal((0, 0, 0), (d.gameData.coinsData.coinsCount, d.gameData.xp, d.gameData.baitData.GetCountBaits(BaitID.Mix)));
                Assert.Equal((0f, 0f), (d.gameData.fishData.GetFishWeight(FishID.Tench), d.gameData.fishData.GetAllWeightForFish(FishID.Tench)));
            }
        },
        {
            "keep-net above its cap", d => d.gameData.fishData.DictFishes[FishID.Carp] = 25000,
            d => Assert.Equal(10000f, d.gameData.fishData.GetFishWeight(FishID.Carp))
        },
        {
            "language the game does not offer", d => d.languageData.GameLanguage = SystemLanguage.Korean,
            d => Assert.Equal(SystemLanguage.French, d.languageData.GameLanguage)
        },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Save_with_unknown_ids_or_negative_numbers_is_repaired_and_the_original_kept(string name, Action<StoredData> damage, Action<StoredData> check)
    {
        var stored = KnownGame();
        damage(stored);
        var image = SaveImage.Write(stored);
        // Only the save is planted, without a checksum file, so the warning must come from the
        // content and not from a hash that differs.
        File.WriteAllBytes(StoredPath(Dir), image);

        var data = Service().service.LoadStoredData();

        check(data);
        AssertUsable(data);
        // The rest of the game is kept as it was.
        Assert.Equal("5b8f0c7e-2d1a-4f57-9a63-1c0de5a1b2c3", data.gameSettingsData.amberholdLinkID);
        Assert.Equal(2, data.gameData.unlockedAchievemntsID.Count);
        Assert.Equal(FishingRodID.FishingRod4, data.gameData.fishingRodData.selectedFishingRodID);
        Assert.Equal(image, File.ReadAllBytes(BadPath(Dir)));
        // A repair changes the game in memory only. Unlike an unreadable save, which is replaced
        // at once, the file in place stays as it was, and the kept copy holds the same bytes.
        Assert.Equal(image, File.ReadAllBytes(StoredPath(Dir)));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Repaired storedData", StringComparison.Ordinal));
        Assert.True(!_host.Log.Messages.Contains("Error when load storedData"), name);
    }

    [Fact]
    public void Image_of_an_older_game_without_newer_members_loads_quietly()
    {
        var stored = KnownGame();
        // Null in these two members stands for an image from before they existed. The loader must
        // fill them with empty collections and not treat them as damage, so there is no kept copy
        // and nothing in the log beyond Info.
        stored.gameData.unlockedAchievemntsID = null!;
        stored.gameData.fishData.DictFishesAllWeight = null!;
        File.WriteAllBytes(StoredPath(Dir), SaveImage.Write(stored));

        var data = Service().service.LoadStoredData();

        Assert.Empty(data.gameData.unlockedAchievemntsID);
        Assert.Equal(0f, data.gameData.fishData.GetAllWeightForFish(FishID.Tench));
        Assert.Equal(10000f, data.gameData.fishData.GetFishWeight(FishID.Tench));
        Assert.False(File.Exists(BadPath(Dir)));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Save_runs_the_writers_in_order_then_the_file_then_the_cloud_copy()
    {
        var (service, data, cloud, writers) = Service();
        data.StoredData = service.LoadStoredData();
        var calls = new List<string>();
        // The two writers give different results in different order: a new game has 0 coins, so
        // adding 5 and then multiplying by 10 gives 50, while the reverse would give 5.
        writers.Add(new RecordingWriter(calls, "first", d => d.gameData.coinsData.AddCoins(5)));
        writers.Add(new RecordingWriter(calls, "second", d => d.gameData.coinsData.coinsCount *= 10));

        service.SaveStoredData();

        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.Equal(50, ReadFile().gameData.coinsData.coinsCount);
        var atCloud = Assert.Single(cloud.FileAtEachSave);
        // The cloud double records the bytes of the file at the moment it is called. They equal
        // the final image only if the file was written before the cloud was asked.
        Assert.Equal(SaveImage.Write(data.StoredData), atCloud);
    }

    /// <summary>
    /// The limits let the write fail at once, after the first byte, and further into the image.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(700)]
    [InlineData(2000)]
    public void A_save_that_dies_half_way_leaves_the_previous_file_readable_and_still_asks_the_cloud(int bytesBeforeFailure)
    {
        var (service, data, cloud, _) = Service();
        data.StoredData = service.LoadStoredData();
        data.StoredData.gameData.coinsData.AddCoins(40);
        service.SaveStoredData();
        var before = File.ReadAllBytes(StoredPath(Dir));

        data.StoredData.gameData.coinsData.AddCoins(1000);
        // The fault is set only after a good save with 40 coins, so there is a previous file to
        // protect.
        service.Files = new FaultyFiles { OnCreate = path => new FailingStream(File.Create(path), bytesBeforeFailure) };
        service.SaveStoredData();

        Assert.Equal(before, File.ReadAllBytes(StoredPath(Dir)));
        Assert.Equal(40, ReadFile().gameData.coinsData.coinsCount);
        // The failed save does not roll back the running game: memory has 40 + 1000 coins while
        // the disk still has 40.
        Assert.Equal(1040, data.StoredData.gameData.coinsData.coinsCount);
        // One entry comes from the good save and one from the failed one, so a local disk error
        // does not stop the cloud request.
        Assert.Equal(2, cloud.FileAtEachSave.Count);
        Assert.DoesNotContain(Directory.GetFiles(Dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Contains(_host.Log.Messages, m => m.Contains("No space left on device", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_writer_abandons_that_save()
    {
        var (service, data, cloud, writers) = Service();
        data.StoredData = service.LoadStoredData();
        var before = File.ReadAllBytes(StoredPath(Dir));
        data.StoredData.gameData.coinsData.AddCoins(5);
        // The writer throws before any file is touched. This differs from a disk error: here the
        // cloud must not be asked either, because the data may be only half collected.
        writers.Add(new RecordingWriter(new List<string>(), "broken", _ => throw new InvalidOperationException("writer broke")));

        service.SaveStoredData();

        Assert.Equal(before, File.ReadAllBytes(StoredPath(Dir)));
        Assert.Empty(cloud.FileAtEachSave);
        Assert.Contains("writer broke", _host.Log.Messages);
    }

    [Fact]
    public void A_smaller_game_saved_over_a_bigger_one_reads_back_as_the_smaller()
    {
        var (service, data, _, _) = Service();
        // The save is called without a load before it, so the service must not depend on one. The
        // bigger game goes first so that bytes left over from it would show up as a longer file.
        data.StoredData = FullGame();
        service.SaveStoredData();
        data.StoredData = KnownGame();
        service.SaveStoredData();

        Assert.Equal(SaveImage.Write(KnownGame()), File.ReadAllBytes(StoredPath(Dir)));
        Assert.Equal(Text(KnownGame()), Text(Service().service.LoadStoredData()));
    }
}
