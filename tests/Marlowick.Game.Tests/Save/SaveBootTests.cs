/*
 * Runs whole boots of the game to check what it makes of the save files it finds. BootWith plants
 * files in a data folder before starting, and the tests then look at four results: the StoredData
 * held by the persistent data service, the files left in the folder, the active scene and the log.
 * Held and the scene are reached through static calls, so they answer for the game now running;
 * the two-run test therefore disposes its first host before booting the second.
 */
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Level;
using Marlowick.Engine;
using static Marlowick.Game.Tests.Save.SaveTestKit;

namespace Marlowick.Game.Tests.Save;

/// <summary>The save as the real game meets it: booted headless on a data folder.</summary>
[Collection(GameCollection.Name)]
public sealed class SaveBootTests
{
    /// <summary>Boots a game on a folder holding the given files and runs it into the fishing loop.</summary>
    private static GameTestHost BootWith(params (string name, byte[] bytes)[] files)
    {
        // The host is created unbooted so that the files are in DataDir before the game looks for
        // a save. Writing them after Boot would test a first run instead.
        var game = new GameTestHost(boot: false);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(game.DataDir, name), bytes);
        game.Boot();
        game.RunUntilFishing();
        return game;
    }

    /// <summary>
    /// Looked up anew on each use. A reference taken from it before a second boot still points at
    /// the first game's data.
    /// </summary>
    private static StoredData Held => GameTestHost.Service<IPersistentDataService>().StoredData;

    [Fact]
    public void A_first_run_leaves_a_save_that_a_second_run_reads_back()
    {
        byte[] saved;
        using (var first = BootWith())
        {
            // Nothing has been saved by the test yet, so the file must come from the boot itself.
            Assert.True(File.Exists(StoredPath(first.DataDir)));
            var g = Held.gameData;
            g.coinsData.AddCoins(777);
            g.hookData.AddHook(HookID.Hook3);
            g.hookData.selectedHookID = HookID.Hook3;
            g.levelData.AddLevel(LevelID.Level_Europe_4);
            g.levelData.selectedLevelID = LevelID.Level_Europe_4;
            GameTestHost.Service<ISaveLoadService>().SaveStoredData();
            // The bytes are taken while the first host is alive and then travel in memory, so the
            // second boot depends on them alone.
            saved = File.ReadAllBytes(StoredPath(first.DataDir));
        }

        using var second = BootWith((SaveLoadService.StoredDataFileName, saved));
        var again = Held.gameData;
        Assert.Equal(777, again.coinsData.coinsCount);
        Assert.Equal(HookID.Hook3, again.hookData.selectedHookID);
        // Hook1 is the starter that came with the new game; Hook3 was added to it, not put in its
        // place.
        Assert.Equal(new[] { HookID.Hook1, HookID.Hook3 }, again.hookData.listHooks);
        Assert.Equal(LevelID.Level_Europe_4, again.levelData.selectedLevelID);
        // The selected level decides which scene is loaded, and the scene bears the name of the
        // LevelID member.
        Assert.Equal("Level_Europe_4", SceneManager.GetActiveScene().name);
        Assert.DoesNotContain(second.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_old_save_alone_boots_into_the_migrated_game()
    {
        var old = new SaveData { m_Score = 250 };
        old.ItemBobbers.Add(1);
        old.ItemLakes.Add(1);
        // The weight of 12000 is over the keep-net's cap, so the net should end at 10000 and the
        // running total at 12000.
        old.TropheyInfo.Add(new List<float> { (float)FishID.Bream, 12000f, 600f });

        using var game = BootWith((SaveLoadService.OldSaveFileName, SaveImage.Write(old)));

        var data = Held;
        Assert.Equal(10000f, data.gameData.fishData.GetFishWeight(FishID.Bream));
        Assert.Equal(12000f, data.gameData.fishData.GetAllWeightForFish(FishID.Bream));
        Assert.False(data.gameSettingsData.loadGameFromCloud);
        Assert.Equal(250, data.gameData.coinsData.coinsCount);
        // Migration replaces the file: the old save is gone, and the new one on disk must read
        // back equal to the data in memory.
        Assert.False(File.Exists(OldPath(game.DataDir)));
        Assert.Equal(Text(data), Text(SaveImage.ReadStoredData(File.ReadAllBytes(StoredPath(game.DataDir)))));
    }

    /// <summary>
    /// The flag tells how the case must end: true for an image that can't be read, which gives way
    /// to a new game, false for one that reads but holds bad values, which is repaired in place.
    /// </summary>
    public static TheoryData<string, byte[], bool> DamagedSaves()
    {
        var golden = File.ReadAllBytes(GoldenPath());
        var unknownIds = KnownGame();
        // A cast to an enumeration accepts any integer, so these ids are written like valid ones
        // and the image stays readable.
        unknownIds.gameData.bobberData.selectedBobberID = (BobberID)5;
        unknownIds.gameData.levelData.listLevels.Add((LevelID)77);
        unknownIds.gameData.levelData.selectedLevelID = (LevelID)77;
        unknownIds.gameData.fishData.DictFishes[(FishID)300] = 50;
        var championship = KnownGame();
        championship.gameData.levelData.AddLevel(LevelID.ChampionShip);
        championship.gameData.levelData.selectedLevelID = LevelID.ChampionShip;
        championship.gameData.levelData.listLevels.Remove(LevelID.Level_Asia_2);
        // The fixed seed repeats the same random bytes on each run. The cut at 3000 needs a golden
        // image at least that long, or the slice throws.
        return new TheoryData<string, byte[], bool>
        {
            { "truncated", golden[..3000], true },
            { "random bytes", new Random(11).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 2048), true },
            { "another root type", SaveImage.Write(new SaveData()), true },
            { "unknown ids", SaveImage.Write(unknownIds), false },
            { "championship lake selected", SaveImage.Write(championship), false },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_save_never_stops_the_boot_and_is_kept(string name, byte[] damaged, bool unreadable)
    {
        using var game = BootWith((SaveLoadService.StoredDataFileName, damaged));

        // The player's original bytes must survive unchanged under the bad-file name, for repaired
        // saves as well as unreadable ones.
        Assert.Equal(damaged, File.ReadAllBytes(BadPath(game.DataDir)));
        AssertUsable(Held);
        var lines = game.Log.Messages.ToList();
        if (unreadable)
        {
            // The log must hold this exact line with a reason directly after it, so a message
            // logged in between would take the reason's place.
            int at = lines.IndexOf("Error when load storedData");
            Assert.True(at >= 0 && !string.IsNullOrWhiteSpace(lines[at + 1]), name);
            Assert.Equal(Text(SaveLoadService.GetDefaultStoredData()), Text(Held));
        }
        else
        {
            // Readable but wrong in places: the rest of the game is kept and the lake falls back to the first one.
            Assert.Contains(lines, l => l.StartsWith("Repaired storedData", StringComparison.Ordinal));
            // 98765 is the coin count of KnownGame, so a repair that fell back to a new game would
            // show up as 0.
            Assert.Equal(98765, Held.gameData.coinsData.coinsCount);
            Assert.Equal("Level_Europe_1", SceneManager.GetActiveScene().name);
        }
    }
}
