/*
 * Runs the full game with simulated game services and follows the save between the local file and
 * its cloud copy under the data folder. Tests prepare or copy a data folder, boot a GameTestHost
 * on it, change the held game and save, then compare files, log messages and held data. A save
 * needs a few frames afterwards, because the cloud part finishes over later steps. Folders made by
 * the tests are collected and deleted in Dispose. The last test plays the fishing loop by sending
 * events until an achievement is unlocked.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Platform;
using Marlowick.Platform.Overlays;

namespace Marlowick.Game.Tests.Platform;

/// <summary>The real game booted with the game services on: sign-in, the cloud copy, its restore, its damage.</summary>
[Collection(GameCollection.Name)]
public sealed class CloudBootTests : IDisposable
{
    /// <summary>
    /// Has the same shape as a generated id, 32 lowercase hex digits. Writing it to the account
    /// file before the boot makes the cloud path known in advance.
    /// </summary>
    private const string PlayerId = "00112233445566778899aabbccddeeff";
    private readonly List<string> _folders = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after each one, when the hosts
    /// declared with using in the test body are already disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _folders)
            if (Directory.Exists(f)) Directory.Delete(f, recursive: true);
    }

    /// <summary>
    /// Passed as a method group wherever a host expects its platform factory; Offline is left unset
    /// so that sign-in can succeed.
    /// </summary>
    private static PlatformOptions Online(string dataDir) => new() { DataDir = dataDir };

    private string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlowick-cloudboot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _folders.Add(dir);
        return dir;
    }

    /// <summary>
    /// Looked up again at each use, because loading from the cloud can replace the StoredData
    /// object and a second boot has its own.
    /// </summary>
    private static StoredData Held => GameTestHost.Service<IPersistentDataService>().StoredData;

    private static string CloudFile(string dataDir, string playerId) => Path.Combine(dataDir, "cloud", playerId, "storedData.bin");

    /// <summary>
    /// The local file and the cloud copy are compared right after this call, so the three frames
    /// give the cloud open and commit time to complete.
    /// </summary>
    private static void Save(GameTestHost game)
    {
        GameTestHost.Service<ISaveLoadService>().SaveStoredData();
        game.Step(3);
    }

    private static void CopyFolder(string from, string to)
    {
        // Directories come first, since File.Copy does not create the target's parent folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to), overwrite: true);
    }

    /// <summary>
    /// Two boots share one player. The first saves a changed game to both places; its folder is
    /// copied, the local save is removed from the copy, and the second boot must then get the same
    /// coins and rod from the cloud copy alone.
    /// </summary>
    [Fact]
    public void A_new_player_signs_in_the_first_save_makes_the_cloud_copy_and_it_comes_back_after_the_local_save_is_lost()
    {
        var kept = NewFolder();
        string playerId;
        using (var first = new GameTestHost(platform: Online))
        {
            first.RunUntilFishing();
            var user = GameTestHost.Service<ICloudPlayService>().GetUserData();
            playerId = user.GetUserID();
            // The id is also the name of the player's cloud folder, so it is kept for finding the
            // file and for comparing with the second boot.
            Assert.Matches("^[0-9a-f]{32}$", playerId);
            Assert.NotEqual("Guest", user.GetUserName());
            Assert.False(Held.gameSettingsData.loadGameFromCloud); // the cloud held nothing yet

            Held.gameData.coinsData.coinsCount = 4321;
            Held.gameData.fishingRodData.AddFishingRod(FishingRodID.FishingRod3);
            Held.gameData.baitData.AddBait(BaitID.Worm, 7);
            Save(first);
            var local = File.ReadAllBytes(Path.Combine(first.DataDir, SaveLoadService.StoredDataFileName));
            // Both copies must be the same image byte for byte, not merely hold equal values.
            Assert.Equal(local, File.ReadAllBytes(CloudFile(first.DataDir, playerId)));
            // The copy brings the account and the cloud folder along, which is why the second boot
            // signs in as the same player and finds the saved game.
            CopyFolder(first.DataDir, kept);
        }

        // The whole local save goes: the file, its backup generation and its checksum.
        foreach (var file in Directory.GetFiles(kept, SaveLoadService.StoredDataFileName + "*"))
            File.Delete(file);
        using var second = new GameTestHost(dataDir: kept, platform: Online);
        second.RunUntilFishing();
        Assert.Contains("Game loaded from the cloud", second.Log.Messages);
        Assert.Equal(4321, Held.gameData.coinsData.coinsCount);
        Assert.Contains(FishingRodID.FishingRod3, Held.gameData.fishingRodData.listFishingRods);
        Assert.Equal(playerId, GameTestHost.Service<ICloudPlayService>().GetUserData().GetUserID());
    }

    [Fact]
    public void Offline_the_player_is_a_guest_and_no_cloud_copy_is_written()
    {
        using var game = new GameTestHost(); // the fixture boots offline, as --offline does
        game.RunUntilFishing();
        var user = GameTestHost.Service<ICloudPlayService>().GetUserData();
        Assert.Equal(("Guest", Device.deviceUniqueIdentifier), (user.GetUserName(), user.GetUserID()));
        Held.gameData.coinsData.coinsCount = 10;
        Save(game);
        // Not even the folder may appear, so a save by a guest must stop before it touches the
        // cloud store.
        Assert.False(Directory.Exists(Path.Combine(game.DataDir, "cloud")));
        Assert.Contains("Sign-in failed", game.Log.Messages);
    }

    /// <summary>
    /// These labels select the bytes in the switch below; "empty file" has no arm of its own and
    /// falls to the default one.
    /// </summary>
    public static TheoryData<string> DamagedCopies => new() { "truncated", "random bytes", "another root type", "empty file" };

    [Theory]
    [MemberData(nameof(DamagedCopies))]
    public void A_damaged_cloud_copy_never_stops_the_boot_never_replaces_the_local_game_and_is_never_overwritten(string damage)
    {
        // The folder is filled before the boot: an account with a known id, a local game with 123
        // coins, and a damaged cloud file at that player's path.
        var dir = NewFolder();
        Directory.CreateDirectory(Path.Combine(dir, "platform"));
        File.WriteAllText(Path.Combine(dir, "platform", "account.json"), $"{{\"playerId\":\"{PlayerId}\",\"displayName\":\"Ann\"}}");
        var local = SaveLoadService.GetDefaultStoredData();
        local.gameData.coinsData.coinsCount = 123;
        File.WriteAllBytes(Path.Combine(dir, SaveLoadService.StoredDataFileName), SaveImage.Write(local));
        var image = SaveImage.Write(SaveLoadService.GetDefaultStoredData());
        // Each kind fails differently: the first third of a real image, 3000 bytes from a fixed
        // seed so that a failure can be repeated, and a well-formed image whose root is SaveData
        // instead of StoredData.
        byte[] damaged = damage switch
        {
            "truncated" => image[..(image.Length / 3)],
            "random bytes" => new Random(5).GetItems(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 3000),
            "another root type" => SaveImage.Write(new SaveData()),
            _ => Array.Empty<byte>(),
        };
        var cloud = CloudFile(dir, PlayerId);
        Directory.CreateDirectory(Path.GetDirectoryName(cloud)!);
        File.WriteAllBytes(cloud, damaged);

        using var game = new GameTestHost(dataDir: dir, platform: Online);
        game.RunUntilFishing();
        Assert.Equal(123, Held.gameData.coinsData.coinsCount);
        // Changing 123 to 124 makes the next save differ from the file on disk. Saving twice
        // checks that the protection of the damaged copy lasts beyond the first attempt.
        Held.gameData.coinsData.coinsCount = 124;
        Save(game);
        Save(game);
        if (damage == "empty file")
        {
            // An empty saved game is a new one: the local game becomes the cloud copy.
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, SaveLoadService.StoredDataFileName)), File.ReadAllBytes(cloud));
            return;
        }
        // For the three unreadable kinds the damaged bytes must survive both saves, and the log
        // may explain the failed load but must hold no error entry.
        Assert.Equal(damaged, File.ReadAllBytes(cloud));
        Assert.Contains(game.Log.Messages, m => m.StartsWith("The cloud copy could not be loaded", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each name is turned into a forced failure by ParseFailures. Whatever fails, the game must
    /// reach fishing with a new local game, which has 0 coins.
    /// </summary>
    [Theory]
    [InlineData("SignInRefused")]
    [InlineData("SavedGameOpenThrows")]
    [InlineData("SavedGameStatusError")]
    [InlineData("CloudGarbage")]
    [InlineData("CloudEmpty")]
    public void Every_forced_failure_still_reaches_the_lake_with_the_local_game(string failure)
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d, Failures = PlatformOptions.ParseFailures(failure) });
        game.RunUntilFishing();
        Assert.Equal(0, Held.gameData.coinsData.coinsCount);
        Save(game);
        // CloudEmpty is the one case where a cloud file is expected: an empty saved game counts as
        // new, so the save may fill it. The other four must leave no .bin file.
        bool cloudCopy = failure == "CloudEmpty";
        // Directory.Exists is checked first because GetFiles throws when the folder is missing.
        Assert.Equal(cloudCopy, Directory.Exists(Path.Combine(game.DataDir, "cloud")) &&
                                Directory.GetFiles(Path.Combine(game.DataDir, "cloud"), "*.bin", SearchOption.AllDirectories).Length > 0);
    }

    /// <summary>Closes the open windows as their buttons do (a close saves).</summary>
    private static void CloseWindows()
    {
        // The list is fixed before the first close, so windows that change state while closing do
        // not disturb the loop.
        foreach (var w in EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList()) w.CloseWindow();
    }

    /// <summary>
    /// Plays the game by sending the events a player and the animations would cause, one action per
    /// frame at most, until the log reports an achievement. It then checks that the same id reached
    /// the platform, the held game and the toast, and times the dialog that follows.
    /// </summary>
    [Fact]
    public void Landing_fish_unlocks_an_achievement_of_the_catalogue_with_a_toast_and_the_review_dialog_comes_2_seconds_later()
    {
        using var game = new GameTestHost(seed: 9, platform: Online);
        game.RunUntilFishing();
        var bus = GameTestHost.Service<IEventBusService>();
        var loop = game.StateMachine.StateOf<GameLoopState>();
        // A large stock of bait, so that many casts are possible before the first achievement.
        Held.gameData.baitData.AddBait(BaitID.Bread, 70);
        var overlays = GamePlatform.Current.Overlays;
        // More starts than ends means that the hand is still on its way.
        int handStarts = 0, handEnds = 0;
        float shown = 0;
        bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => shown = v);
        bus.SubscribeToEvent(EventID.HandFishmanStartMove, () => handStarts++);
        bus.SubscribeToEvent(EventID.HandFishmanOnEnd, () => handEnds++);
        double? unlockedAt = null;
        int landed = 0;
        // MaxValue means no hand movement is being waited for, so the first branch of the loop
        // cannot run.
        double waitHandUntil = double.MaxValue;
        // A limit of 2400 seconds on the host's clock, so a game that never unlocks anything ends
        // in a failed assertion instead of an endless loop.
        double end = game.Host.Clock.RealSeconds + 40 * 60;

        while (unlockedAt == null && game.Host.Clock.RealSeconds < end)
        {
            if (handStarts > handEnds && Time.timeAsDouble > waitHandUntil)
            {
                // Stands in for the hand's animation, three seconds of game time after it started:
                // centre first, then end, which brings handEnds level with handStarts again.
                bus.SendEvent(EventID.HandFishmanOnCenter);
                bus.SendEvent(EventID.HandFishmanOnEnd);
                waitHandUntil = double.MaxValue;
            }
            else if (loop.IsBobberInWater && loop.IsPlay && loop.IsMainButtonEnabled && shown >= 9)
            {
                var before = GameTestHost.Service<IPersistentDataService>().CatchedFishData;
                bus.SendEvent(EventID.MainButtonClick);
                // A click that lands a fish puts a new object in CatchedFishData; the same
                // reference means nothing was caught, and the other closing event is sent.
                if (!ReferenceEquals(before, GameTestHost.Service<IPersistentDataService>().CatchedFishData))
                {
                    landed++;
                    bus.SendEvent(EventID.GetCathedFish);
                }
                else bus.SendEvent(EventID.DontWantSeeADS);
                CloseWindows();
                // Without this the bar value of the last catch would satisfy the check on the next
                // cast before the bar had been updated.
                shown = 0;
            }
            else if (!loop.IsBobberInWater && loop.IsPlay && loop.IsMainButtonEnabled)
            {
                // The wait is set only if this click raised the start event before SendEvent
                // returned; a click that moved no hand leaves it at MaxValue.
                int starts = handStarts;
                bus.SendEvent(EventID.MainButtonClick);
                if (handStarts > starts) waitHandUntil = Time.timeAsDouble + 3;
            }
            game.Step();
            if (game.Log.Messages.Any(m => m.StartsWith("Achievement unlocked: ", StringComparison.Ordinal))) unlockedAt = game.Host.Clock.RealSeconds;
        }

        Assert.True(unlockedAt != null, $"{landed} fish landed, no achievement:\n" + string.Join("\n", game.Log.Messages.TakeLast(30)));
        // The id is whatever follows the prefix in the first such message.
        var id = game.Log.Messages.First(m => m.StartsWith("Achievement unlocked: ", StringComparison.Ordinal))["Achievement unlocked: ".Length..];
        var catalogue = GameTestHost.Service<Codebase.Infrastructure.Services.StaticData.IStaticDataService>().GetListAchievements();
        Assert.Contains(catalogue, a => a.GetAchievementID() == id);
        var playerId = GamePlatform.Current.GameServices.UserId;
        Assert.Contains(id, GamePlatform.Current.Achievements.Unlocked(playerId));
        Assert.Contains(id, Held.gameData.unlockedAchievemntsID);
        Assert.Contains(overlays.History, o => o.Kind == OverlayKind.Toast && o.Title == "Achievement unlocked");
        Assert.NotEmpty(GamePlatform.Current.Achievements.Boards());

        Assert.True(game.RunUntil(() => overlays.Top(OverlayKind.ReviewDialog) != null, 5));
        double delay = game.Host.Clock.RealSeconds - unlockedAt!.Value;
        // The unlock time is taken after the step that logged it and the dialog is noticed on a
        // frame boundary, so up to three frames above 2 seconds are allowed; the tiny lower margin
        // absorbs floating-point error.
        Assert.InRange(delay, 2.0 - 1e-6, 2.0 + 3 * HeadlessHost.FrameSeconds);
        Assert.True(overlays.Press("later"));
    }
}
