/*
 * Checks how a save survives damage and disk errors through its companion files: the checksum
 * file, the backup of the previous save and the copies set aside. Most tests call SavedOnce to get
 * a good save with 100 coins, then save a game with 200, damage a file or plug in a FaultyFiles
 * that fails at a chosen step. A fresh Service() then loads from the same folder, as a restart
 * would. The coin count tells which generation came back, and the log tells whether the loader
 * noticed anything.
 */
using System.Diagnostics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using static Marlowick.Game.Tests.Save.SaveTestKit;

namespace Marlowick.Game.Tests.Save;

/// <summary>The checksum file, the backup generation, kept copies and a disk that fails at each step of a save.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveSafetyTests : IDisposable
{
    private readonly GameTestHost _host = new(boot: false);

    public SaveSafetyTests() => Device.systemLanguage = SystemLanguage.English;

    public void Dispose() => _host.Dispose();

    private string Dir => _host.DataDir;

    /// <summary>A service that has loaded (a new game) and then saved <paramref name="game"/> once.</summary>
    private (SaveLoadService service, Codebase.Infrastructure.Services.PersistentData.PersistentDataService data) SavedOnce(StoredData game)
    {
        // The load comes first and puts a new game on disk, and then the given game replaces it in
        // memory and is saved. A fault set on the returned service therefore affects only later
        // saves.
        var (service, data, _, _) = Service();
        data.StoredData = service.LoadStoredData();
        data.StoredData = game;
        service.SaveStoredData();
        return (service, data);
    }

    /// <summary>
    /// Games made here differ only in their coins, so a single number identifies the save that was
    /// loaded.
    /// </summary>
    private static StoredData GameWith(int coins)
    {
        var game = KnownGame();
        game.gameData.coinsData.coinsCount = coins;
        return game;
    }

    /// <summary>
    /// Looks for a case-sensitive part of any message, whatever its level. Tests that care about
    /// the level look at Entries instead.
    /// </summary>
    private bool Logged(string text) => _host.Log.Messages.Any(m => m.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Each_save_writes_its_checksum_and_keeps_the_previous_good_save_as_the_backup()
    {
        var (service, data) = SavedOnce(GameWith(100));
        var first = File.ReadAllBytes(StoredPath(Dir));
        data.StoredData = GameWith(200);
        service.SaveStoredData();

        var second = File.ReadAllBytes(StoredPath(Dir));
        Assert.Equal(200, SaveImage.ReadStoredData(second).gameData.coinsData.coinsCount);
        // The backup must be the earlier file byte for byte, not the same game written anew, since
        // its hash is listed in the checksum file.
        Assert.Equal(first, File.ReadAllBytes(BackupPath(Dir)));
        // The format is that of sha256sum: the hash in lower-case hex, two spaces and the bare
        // file name. The current save comes first and the backup second.
        Assert.Equal(new[] { $"{Sha(second)}  storedData.save", $"{Sha(first)}  storedData.save.prev" },
            File.ReadAllLines(SumPath(Dir)));
        Assert.DoesNotContain(Directory.GetFiles(Dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    private static string Sha(byte[] b) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(b));

    [Fact]
    public void The_checksum_file_reads_with_sha256sum()
    {
        SavedOnce(GameWith(100));
        // The checksum file lists bare names, which sha256sum resolves against its working
        // directory, so the process has to start in the data folder.
        var psi = new ProcessStartInfo("sha256sum") { WorkingDirectory = Dir, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(SaveLoadService.StoredDataFileName + SaveLoadService.ChecksumSuffix);
        Process? p;
        try
        {
            // Process.Start throws Win32Exception when the program cannot be started. The test
            // then returns early and counts as passed.
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return; // no sha256sum on this machine
        }
        Assert.NotNull(p);
        // ExitCode can be read only once the process has ended, so the wait must succeed first.
        Assert.True(p.WaitForExit(10_000));
        // The new game was never backed up: only the current save is listed.
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void A_save_that_no_longer_matches_its_checksum_is_kept_aside_and_the_backup_loaded()
    {
        var (service, data) = SavedOnce(GameWith(100));
        data.StoredData = GameWith(200);
        service.SaveStoredData();
        // Damage that still parses: a different, valid game in the file.
        var tampered = SaveImage.Write(GameWith(999_999));
        // The checksum file is left alone and still lists the hash of the game with 200 coins. The
        // tampered image is valid in itself, so only the hash can give it away.
        File.WriteAllBytes(StoredPath(Dir), tampered);

        var loaded = Service().service.LoadStoredData();

        // The 200 coins were in the overwritten file and are lost. The backup is one save older
        // and gives 100.
        Assert.Equal(100, loaded.gameData.coinsData.coinsCount);
        Assert.Equal(tampered, File.ReadAllBytes(BadPath(Dir)));
        // Loading the backup also puts it back in the place of the save, so the next start does
        // not meet the same damage again.
        Assert.Equal(100, SaveImage.ReadStoredData(File.ReadAllBytes(StoredPath(Dir))).gameData.coinsData.coinsCount);
        Assert.True(Logged("does not match its checksum"));
        Assert.True(Logged("Loaded the backup"));
        // What is on disk now reads cleanly again.
        _host.Log.Clear();
        Assert.Equal(100, Service().service.LoadStoredData().gameData.coinsData.coinsCount);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_missing_save_with_a_backup_loads_the_backup()
    {
        var (service, data) = SavedOnce(GameWith(100));
        data.StoredData = GameWith(200);
        service.SaveStoredData();
        // The checksum file and the backup remain, which is how this differs from a first start:
        // the loader must bring back the 100 coins and not begin a new game.
        File.Delete(StoredPath(Dir));

        var loaded = Service().service.LoadStoredData();

        Assert.Equal(100, loaded.gameData.coinsData.coinsCount);
        Assert.True(Logged("Loaded the backup"));
        Assert.True(File.Exists(StoredPath(Dir)));
    }

    [Fact]
    public void A_mismatch_without_a_backup_keeps_the_file_aside_and_loads_what_it_holds()
    {
        SavedOnce(GameWith(100));
        // File.Delete does nothing when the file is not there, so this line only makes sure that
        // no backup can be used.
        File.Delete(BackupPath(Dir));
        var other = SaveImage.Write(GameWith(300));
        File.WriteAllBytes(StoredPath(Dir), other);

        var loaded = Service().service.LoadStoredData();

        // With no backup to turn to, a readable game is better than a new one, so the 300 coins
        // are loaded despite the wrong hash. The file is also kept aside, in case the mismatch was
        // real damage.
        Assert.Equal(300, loaded.gameData.coinsData.coinsCount);
        Assert.Equal(other, File.ReadAllBytes(BadPath(Dir)));
        Assert.True(Logged("does not match its checksum"));
    }

    [Fact]
    public void A_save_without_a_checksum_file_loads_as_before_and_gets_one_at_the_next_save()
    {
        var image = SaveImage.Write(GameWith(4242));
        // Only the save itself is planted, as in a folder without a checksum file. This must count
        // as normal: no kept copy and no warning.
        File.WriteAllBytes(StoredPath(Dir), image);
        var (service, data, _, _) = Service();

        data.StoredData = service.LoadStoredData();

        Assert.Equal(4242, data.StoredData.gameData.coinsData.coinsCount);
        Assert.False(File.Exists(BadPath(Dir)));
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level != LogLevel.Info);
        data.StoredData.gameData.coinsData.AddCoins(1);
        service.SaveStoredData();
        // The next save treats the planted file as a good previous one: its exact bytes become the
        // backup and its hash enters the new checksum file.
        Assert.Equal(image, File.ReadAllBytes(BackupPath(Dir)));
        Assert.Contains(Sha(image), File.ReadAllText(SumPath(Dir)));
    }

    [Fact]
    public void A_broken_checksum_file_is_ignored_with_a_warning()
    {
        SavedOnce(GameWith(100));
        // The text holds no hash, so the save cannot be checked. It must load anyway, with its 100
        // coins, and the log must name the checksum file.
        File.WriteAllText(SumPath(Dir), "not a checksum\n");

        var loaded = Service().service.LoadStoredData();

        Assert.Equal(100, loaded.gameData.coinsData.coinsCount);
        Assert.True(Logged("storedData.save.sum cannot be read"));
    }

    /// <summary>
    /// Each row names the step that fails and the text of the exception thrown there, which must
    /// appear in the log.
    /// </summary>
    public static TheoryData<string, string> FailingSteps => new()
    {
        { "flush EIO", "Input/output error" },
        { "flush ENOSPC", "No space left on device" },
        { "rename", "Read-only file system" },
        { "checksum rename", "Permission denied" },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void A_disk_failing_at_any_step_of_a_save_leaves_the_old_save_intact_and_says_so(string step, string error)
    {
        var (service, data) = SavedOnce(GameWith(100));
        var before = File.ReadAllBytes(StoredPath(Dir));
        var files = new FaultyFiles();
        switch (step)
        {
            // Both flush cases share this arm and differ only in the error text. The first flush
            // already throws, so no file gets replaced.
            case "flush EIO" or "flush ENOSPC": files.OnFlush = _ => throw new IOException(error); break;
            // The hook takes the place of the real rename, so it has to move the other files
            // itself. Only the save's own name ends with StoredDataFileName, since the checksum
            // and backup names have a further suffix. The checksum file and the backup are thus
            // already replaced when this failure comes.
            case "rename": files.OnReplace = (from, to) =>
            {
                if (to.EndsWith(SaveLoadService.StoredDataFileName, StringComparison.Ordinal)) throw new IOException(error);
                File.Move(from, to, true);
            }; break;
            // Handles "checksum rename", which fails before the save itself is replaced. A new row
            // in FailingSteps without its own case would also end up here.
            default: files.OnReplace = (from, to) =>
            {
                if (to.EndsWith(SaveLoadService.ChecksumSuffix, StringComparison.Ordinal)) throw new UnauthorizedAccessException(error);
                File.Move(from, to, true);
            }; break;
        }
        service.Files = files;
        data.StoredData = GameWith(200);

        service.SaveStoredData();

        Assert.Equal(before, File.ReadAllBytes(StoredPath(Dir)));
        Assert.True(Logged(error), string.Join("\n", _host.Log.Messages));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("the previous one stays", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(Dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // The old save still reads cleanly, checksum and all.
        _host.Log.Clear();
        // In the "rename" case the checksum file on disk is already the one written for the 200
        // coins, while the save still has 100. The loader must accept that pair without a warning.
        Assert.Equal(100, Service().service.LoadStoredData().gameData.coinsData.coinsCount);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_image_is_flushed_before_it_replaces_the_save_and_the_folder_after()
    {
        var (service, data) = SavedOnce(GameWith(100));
        // With no hooks set, FaultyFiles only records the calls. It is installed after the first
        // save, so the list covers exactly one save.
        var files = new FaultyFiles();
        service.Files = files;
        data.StoredData = GameWith(200);

        service.SaveStoredData();

        // The order is what protects the data. The image is complete and flushed under a temporary
        // name, then the checksum file and the backup are put in place, and the save is replaced
        // last, so a crash before that leaves the old save under its name. The backup is written
        // as its own file and not made by renaming the save, which would leave a moment without
        // one. The folder flush comes last because it makes the renames durable.
        Assert.Equal(new[]
        {
            "create storedData.save.tmp", "flush",
            "create storedData.save.sum.tmp", "flush", "replace storedData.save.sum.tmp storedData.save.sum",
            "create storedData.save.prev.tmp", "flush", "replace storedData.save.prev.tmp storedData.save.prev",
            "replace storedData.save.tmp storedData.save",
            "flush folder",
        }, files.Calls);
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_is_reported_but_the_save_stands()
    {
        var (service, data) = SavedOnce(GameWith(100));
        // The folder is flushed after the save has been replaced, so the new game with 200 coins
        // is already in place. That is why this is a warning and not the error of a failed save.
        service.Files = new FaultyFiles { OnFlushFolder = _ => throw new IOException("Input/output error") };
        data.StoredData = GameWith(200);

        service.SaveStoredData();

        Assert.Equal(200, SaveImage.ReadStoredData(File.ReadAllBytes(StoredPath(Dir))).gameData.coinsData.coinsCount);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("could not be flushed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_save_that_cannot_be_kept_aside_is_never_overwritten(bool unreadable)
    {
        // One case cannot be read at all. The other parses but has -5 coins and needs a repair, so
        // both ways to a kept copy are covered.
        var damaged = unreadable ? new byte[] { 0, 1, 2, 3 } : SaveImage.Write(Damaged(d => d.gameData.coinsData.coinsCount = -5));
        File.WriteAllBytes(StoredPath(Dir), damaged);
        var (service, data, cloud, _) = Service();
        // Both creating a new file and moving the damaged one are refused, which leaves the loader
        // no way to keep a copy.
        service.Files = new FaultyFiles
        {
            OnCreateNew = (_, _) => throw new UnauthorizedAccessException("Permission denied"),
            OnMove = (_, _) => throw new IOException("Operation not permitted"),
        };

        data.StoredData = service.LoadStoredData();
        service.SaveStoredData();

        // The damaged file is the only copy, so neither the load nor the later save may write over
        // it. The cloud is not asked either, yet the session still gets a usable game.
        Assert.Equal(damaged, File.ReadAllBytes(StoredPath(Dir)));
        Assert.Empty(BadFiles(Dir));
        Assert.Empty(cloud.FileAtEachSave);
        Assert.True(Logged("this session will not save"));
        AssertUsable(data.StoredData);
    }

    private static StoredData Damaged(Action<StoredData> damage)
    {
        var d = KnownGame();
        damage(d);
        return d;
    }

    [Fact]
    public void A_taken_name_for_the_kept_copy_gives_another_free_name()
    {
        // A directory takes the plain name for a kept copy, and a second one takes the name with
        // the time stamp, so the loader has to find a third.
        Directory.CreateDirectory(StoredPath(Dir) + SaveLoadService.DamagedSuffix);
        var clock = new FixedClock();
        // This is the stamped name that FixedClock leads to: the suffix, then the UTC time down to
        // milliseconds. When it is taken as well, the expected name adds "-1".
        string stamp = StoredPath(Dir) + SaveLoadService.DamagedSuffix + ".20260601T120000.000Z";
        Directory.CreateDirectory(stamp);
        File.WriteAllBytes(StoredPath(Dir), new byte[] { 9, 9, 9 });
        var (service, _, _, _) = Service();
        service.Clock = clock;

        service.LoadStoredData();

        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(stamp + "-1"));
        Assert.True(Directory.Exists(stamp));
    }

    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// Returns the same moment at each call, so the stamped name is known before the load.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    }

    /// <summary>
    /// Each row has a member name, a changed name of the same length and the note expected in the
    /// repair warning.
    /// </summary>
    public static TheoryData<string, string, string> RenamedMembers => new()
    {
        { "coinsCount", "coinqCount", "coinsCount is missing" },
        { "listBobbers", "listbobbers", "listBobbers is missing" },
        { "DictBaits", "DictBaitz", "DictBaits is missing" },
        { "KeyValuePairs", "KeyValuePairz", "has buckets but no KeyValuePairs" },
    };

    [Theory]
    [MemberData(nameof(RenamedMembers))]
    public void A_member_renamed_by_one_byte_is_damage_kept_aside_and_logged(string member, string renamed, string note)
    {
        var image = SaveImage.Write(KnownGame());
        // The image keeps its structure and no checksum file exists, so the damage shows only as a
        // known member that is absent.
        var damaged = Rename(image, member, renamed);
        File.WriteAllBytes(StoredPath(Dir), damaged);

        var loaded = Service().service.LoadStoredData();

        AssertUsable(loaded);
        Assert.Equal(damaged, File.ReadAllBytes(BadPath(Dir)));
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Repaired storedData", StringComparison.Ordinal)
            && e.Message.Contains(note, StringComparison.Ordinal));
    }

    /// <summary>Replaces the first length-prefixed occurrence of a name by one of the same length.</summary>
    private static byte[] Rename(byte[] image, string from, string to)
    {
        // With equal lengths the length byte stays right and nothing after the name moves.
        Assert.Equal(from.Length, to.Length);
        // The length byte in front keeps the search from matching the tail of a longer name: for
        // "coinsCount" it looks for the byte 10 and then the ten letters. A single byte is enough
        // for the short names used here.
        var needle = new[] { (byte)from.Length }.Concat(System.Text.Encoding.ASCII.GetBytes(from)).ToArray();
        int at = image.AsSpan().IndexOf(needle);
        Assert.True(at >= 0, from);
        var copy = image.ToArray();
        // Writing starts at at + 1 to step over the length byte. It goes into a copy, so the
        // caller's image is unchanged.
        System.Text.Encoding.ASCII.GetBytes(to).CopyTo(copy, at + 1);
        return copy;
    }

    /// <summary>
    /// Each row damages a known game and checks the repair. Owning an item is not enough in the
    /// case of the championship lake: it cannot stay selected, and when it is the only lake owned,
    /// Level_Europe_1 is added as well. Volumes are held between -80 and 0, so 1e30 becomes 0,
    /// -1e30 becomes -80, and NaN, which has no nearest limit, becomes 0.
    /// </summary>
    public static TheoryData<string, Action<StoredData>, Action<StoredData>> Selections => new()
    {
        {
            "championship lake selected", d => { d.gameData.levelData.AddLevel(LevelID.ChampionShip); d.gameData.levelData.selectedLevelID = LevelID.ChampionShip; },
            d => Assert.Equal(LevelID.Level_Europe_1, d.gameData.levelData.selectedLevelID)
        },
        {
            "only the championship lake owned", d => { d.gameData.levelData.listLevels = new() { LevelID.ChampionShip }; d.gameData.levelData.selectedLevelID = LevelID.ChampionShip; },
            d => Assert.Equal((LevelID.Level_Europe_1, true), (d.gameData.levelData.selectedLevelID, d.gameData.levelData.IsLevelExists(LevelID.Level_Europe_1)))
        },
        {
            "unowned lake selected", d => d.gameData.levelData.selectedLevelID = LevelID.Level_Asia_3,
            d => Assert.Equal(LevelID.Level_Europe_1, d.gameData.levelData.selectedLevelID)
        },
        {
            "unowned bobber selected", d => { d.gameData.bobberData.listBobbers.Remove(BobberID.Poseidon); },
            d => Assert.Equal(BobberID.Barrel, d.gameData.bobberData.selectedBobberID)
        },
        {
            "unowned rod selected", d => d.gameData.fishingRodData.selectedFishingRodID = FishingRodID.FishingRod6,
            d => Assert.Equal(FishingRodID.FishingRod1, d.gameData.fishingRodData.selectedFishingRodID)
        },
        {
            "bait not held selected", d => d.gameData.baitData.DictBaits.Remove(BaitID.Mix),
            d => Assert.Equal(BaitID.Bread, d.gameData.baitData.selectedBaitID)
        },
        {
            "volumes far outside the sliders", d => { d.gameSettingsData.backgroundSoundVolume = 1e30f; d.gameSettingsData.foregroundSoundVolume = -1e30f; },
            d => Assert.Equal((0f, -80f), (d.gameSettingsData.backgroundSoundVolume, d.gameSettingsData.foregroundSoundVolume))
        },
        {
            "volume not a number", d => d.gameSettingsData.backgroundSoundVolume = float.NaN,
            d => Assert.Equal(0f, d.gameSettingsData.backgroundSoundVolume)
        },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selected_items_end_owned_and_usable_and_volumes_in_range(string name, Action<StoredData> damage, Action<StoredData> check)
    {
        var stored = KnownGame();
        damage(stored);
        File.WriteAllBytes(StoredPath(Dir), SaveImage.Write(stored));

        var data = Service().service.LoadStoredData();

        // The row's own check covers the damaged value, and AssertUsable then looks at the game as
        // a whole, since a repair in one place must not leave another part unusable.
        check(data);
        AssertUsable(data);
        Assert.True(File.Exists(BadPath(Dir)), name);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Repaired storedData", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pipe_in_place_of_the_save_is_refused_without_blocking()
    {
        // The test needs mkfifo and returns early on other systems, where it counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { StoredPath(Dir) } });
        Assert.NotNull(mkfifo);
        Assert.True(mkfifo.WaitForExit(10_000));

        // Opening a pipe for reading normally waits until someone opens it for writing, and nobody
        // does here. ReadFile must therefore refuse it by its file type, or the test would hang.
        var ex = Assert.Throws<IOException>(() => SaveImage.ReadFile(StoredPath(Dir)));
        Assert.Contains("not a regular file", ex.Message);

        // The loader must take the refusal like any unreadable save: a new game is returned, the
        // reason is logged and one entry is set aside.
        var data = Service().service.LoadStoredData();
        Assert.Equal(Text(SaveLoadService.GetDefaultStoredData()), Text(data));
        Assert.True(Logged("not a regular file"));
        Assert.Single(BadFiles(Dir));
    }
}
