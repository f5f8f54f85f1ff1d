/*
 * Drives the cloud save service alone, with scripted sign-in, a scripted saved-game store and a
 * fake clock in place of the platform. A test sets the script, calls InitService, and steps the
 * headless host so that the callbacks arrive. It then checks the held game, the calls and commits
 * recorded by the store, and how often the ready event was raised. The start-up outcome decides
 * whether later saves may write, so most tests finish initialisation before calling SaveToCloud.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using Marlowick.Platform.GameServices;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Game.Tests.Platform;

/// <summary>
/// The constructor sets the static Device.PersistentDataPath, so this class joins the booted-game
/// tests in one collection, whose classes xUnit does not run in parallel.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CloudPlayServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// The clock moves only when a test advances it, which makes played time and the description
    /// exact.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 7, 19, 5, 9, TimeSpan.Zero)) { };
    private readonly ScriptedGameServices _gameServices = new();
    private readonly ScriptedSavedGames _store = new();
    /// <summary>
    /// The service receives this holder, not the StoredData in it, so a load can swap the game and
    /// the tests see it through the same field.
    /// </summary>
    private readonly PersistentDataService _data = new();
    private readonly GooglePlayCloudServiceImpl _service;
    /// <summary>
    /// Counts OnServiceInit. The handler is attached before any InitService call, so no event is
    /// missed.
    /// </summary>
    private int _inits;

    public CloudPlayServiceTests()
    {
        // The description uses local time; fixing the zone to UTC keeps it the same on every
        // machine.
        _time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Device.PersistentDataPath = Path.Combine(Path.GetTempPath(), "marlowick-cloud-" + Guid.NewGuid().ToString("N"));
        _data.StoredData = SaveLoadService.GetDefaultStoredData();
        // Five coins locally against 777 in the cloud game show which of the two is held.
        _data.StoredData.gameData.coinsData.coinsCount = 5;
        _service = new GooglePlayCloudServiceImpl(_data, _gameServices, _store, _time);
        _service.OnServiceInit += () => _inits++;
    }

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            // Some tests may never create the folder. The DirectoryNotFoundException this throws
            // is an IOException, so it is ignored below.
            Directory.Delete(Device.PersistentDataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The cloud copy used by the table: a different game with 777 coins.</summary>
    private static byte[] CloudGame(Action<StoredData>? change = null)
    {
        var cloud = SaveLoadService.GetDefaultStoredData();
        cloud.gameData.coinsData.coinsCount = 777;
        change?.Invoke(cloud);
        return SaveImage.Write(cloud);
    }

    /// <summary>
    /// The script sets either the stored bytes or the step that fails. An empty script stores
    /// nothing and forces no failure; "read-fails" opens successfully and then fails on the read.
    /// </summary>
    public static TheoryData<string, bool, bool, string> StartUpPaths => new()
    {
        // path, sign-in accepted, loadGameFromCloud, store script
        { "sign-in refused", false, true, "" },
        { "no cloud load asked for", true, false, "" },
        { "empty cloud", true, true, "empty" },
        { "garbage bytes", true, true, "garbage" },
        { "another root type", true, true, "old-root" },
        { "truncated image", true, true, "truncated" },
        { "valid copy", true, true, "valid" },
        { "open throws", true, true, "open-throws" },
        { "open fails", true, true, "open-fails" },
        { "read fails", true, true, "read-fails" },
    };

    [Theory]
    [MemberData(nameof(StartUpPaths))]
    public void Each_start_up_path_raises_the_ready_event_once_and_decides_the_held_game_and_the_next_save(string path, bool accept,
        bool loadFromCloud, string script)
    {
        _gameServices.Accept = accept;
        _data.StoredData.gameSettingsData.loadGameFromCloud = loadFromCloud;
        // Kept by reference, so the test can tell a replaced game from one that merely has equal
        // values.
        var local = _data.StoredData;
        var valid = CloudGame();
        _store.Stored = script switch
        {
            "garbage" => System.Security.Cryptography.RandomNumberGenerator.GetBytes(300),
            "old-root" => SaveImage.Write(new SaveData()),
            "truncated" => valid[..(valid.Length / 2)],
            "valid" => valid,
            _ => Array.Empty<byte>(),
        };
        _store.OpenThrows = script == "open-throws";
        _store.OpenStatus = script == "open-fails" ? SavedGameStatus.InternalError : SavedGameStatus.Success;
        _store.ReadStatus = script == "read-fails" ? SavedGameStatus.InternalError : SavedGameStatus.Success;
        byte[] before = _store.Stored;

        _service.InitService();
        Assert.Equal(0, _inits); // never inside the call that started it
        _host.StepFrames(5);

        Assert.Equal(1, _inits);
        bool replaced = script == "valid";
        if (replaced)
        {
            Assert.NotSame(local, _data.StoredData);
            Assert.Equal(777, _data.StoredData.gameData.coinsData.coinsCount);
            Assert.NotNull(_data.StoredData.gameData.unlockedAchievemntsID);
        }
        else
        {
            Assert.Same(local, _data.StoredData);
            Assert.Equal(5, _data.StoredData.gameData.coinsData.coinsCount);
        }
        // The flag ends up false when the cloud was empty or loading was never asked for. After a
        // refused sign-in or a failed load it stays true, and the valid copy brings its own true
        // value from the default data.
        bool cleared = script == "empty" || !loadFromCloud;
        Assert.Equal(!cleared, _data.StoredData.gameSettingsData.loadGameFromCloud);

        // The next save: only when signed in, and never over a cloud copy the start-up could not read.
        bool commits = accept && script is "" or "empty" or "valid";
        _service.SaveToCloud();
        _host.StepFrames(3);
        Assert.Equal(commits, _store.Commits.Count == 1);
        // Without a commit the stored bytes must be untouched. With one, the data must be the held
        // game's image, which after "valid" is the game with 777 coins.
        if (!commits) Assert.Equal(before, _store.Stored);
        else Assert.Equal(SaveImage.Write(_data.StoredData), _store.Commits[0].Data);
        Assert.Equal(1, _inits);
        // Writes are blocked after each start-up that signed in but could not read the copy.
        // Refused sign-in also commits nothing, yet it does not set the block.
        Assert.Equal(accept && script is "garbage" or "old-root" or "truncated" or "open-throws" or "open-fails" or "read-fails",
            _service.CloudWritesBlocked);
        _ = path;
    }

    [Fact]
    public void Played_time_adds_the_time_since_the_previous_commit()
    {
        _data.StoredData.gameSettingsData.loadGameFromCloud = false;
        // The store reports 60 minutes already played. Ten minutes pass before each of three
        // saves, so the totals are 60 + 10 = 70, then 80 and 90; counting from the start of the
        // session each time would add too much.
        _store.StoredPlayedTime = TimeSpan.FromMinutes(60);
        _service.InitService();
        _host.Step();
        foreach (int _ in new[] { 10, 20, 30 })
        {
            _time.Advance(TimeSpan.FromMinutes(10));
            _service.SaveToCloud();
            _host.StepFrames(3);
        }
        Assert.Equal(new[] { 70.0, 80.0, 90.0 }, _store.Commits.Select(c => c.Update.PlayedTime.TotalMinutes));
    }

    [Fact]
    public void The_description_is_the_local_date_in_the_en_US_general_form_with_plain_spaces()
    {
        _data.StoredData.gameSettingsData.loadGameFromCloud = false;
        _service.InitService();
        _host.Step();
        _service.SaveToCloud();
        _host.StepFrames(3);
        // Hour 19 must appear as 7 PM in US order. Some ICU data puts a narrow no-break space
        // before PM, and an ordinary space is expected here.
        Assert.Equal("Saved game at 3/7/2026 7:05:09 PM", Assert.Single(_store.Commits).Update.Description);
    }

    /// <summary>
    /// Holds the store's answers back to put a save between the start of a load and its end. The
    /// save must wait, and must then write what the load brought in.
    /// </summary>
    [Fact]
    public void A_save_asked_for_while_the_start_up_load_is_pending_stays_a_save_and_commits_the_loaded_game()
    {
        _store.Stored = CloudGame();
        _store.Hold = true;
        _service.InitService();
        _host.Step(); // signed in; the open for loading is pending
        Assert.Equal(new[] { "open storedData" }, _store.Calls);

        _service.SaveToCloud();
        _host.StepFrames(2);
        Assert.Equal(new[] { "open storedData" }, _store.Calls); // nothing commits over the copy not yet read

        // Lets only the held open finish. Hold is still on, so the read that follows stays pending
        // and can be observed by itself.
        _store.Release();
        _host.Step(); // the load's open completes: it reads, it does not commit
        Assert.Equal("read", _store.Calls[^1]);
        // Turned off before the release, so the read completes and the waiting save's open and
        // commit run without further help.
        _store.Hold = false;
        _store.Release();
        _host.StepFrames(4);

        Assert.Equal(1, _inits);
        Assert.Equal(777, _data.StoredData.gameData.coinsData.coinsCount);
        // The second open belongs to the waiting save: it starts only after the read and is the
        // only one followed by a commit.
        Assert.Equal(new[] { "open storedData", "read", "open storedData", "commit" }, _store.Calls);
        Assert.Equal(SaveImage.Write(_data.StoredData), Assert.Single(_store.Commits).Data);
    }

    /// <summary>
    /// After a good start-up, a failed open raises the ready event a second time but does not block
    /// writes, so the next save reaches its commit. That commit's failure is only logged, and the
    /// count stays at 2.
    /// </summary>
    [Fact]
    public void A_failed_save_open_later_raises_the_ready_event_again_and_a_failed_commit_changes_nothing()
    {
        _data.StoredData.gameSettingsData.loadGameFromCloud = false;
        _service.InitService();
        _host.Step();
        Assert.Equal(1, _inits);
        _store.OpenStatus = SavedGameStatus.InternalError;
        _service.SaveToCloud();
        _host.StepFrames(2);
        Assert.Equal(2, _inits);
        Assert.False(_service.CloudWritesBlocked);
        Assert.Contains(_log.Messages, m => m == "InternalError");

        _store.OpenStatus = SavedGameStatus.Success;
        _store.CommitStatus = SavedGameStatus.InternalError;
        _service.SaveToCloud();
        _host.StepFrames(3);
        Assert.Contains(_log.Messages, m => m == "Cloud commit failed");
        Assert.Equal(2, _inits);
    }

    [Fact]
    public void The_player_is_the_signed_in_user_or_a_guest_with_the_per_install_id()
    {
        var guest = _service.GetUserData();
        Assert.Equal("Guest", guest.GetUserName());
        Assert.Equal(Device.deviceUniqueIdentifier, guest.GetUserID());
        Assert.Matches("^[0-9a-f]{32}$", guest.GetUserID());
        // The guest id must not be the machine's own id, which has the same 32-digit format on
        // Linux.
        Assert.NotEqual(TryMachineId(), guest.GetUserID());

        _data.StoredData.gameSettingsData.loadGameFromCloud = false;
        _service.InitService();
        _host.Step();
        var signedIn = _service.GetUserData();
        Assert.Equal(("Ann", "0123456789abcdef0123456789abcdef"), (signedIn.GetUserName(), signedIn.GetUserID()));
        // Each call builds a new object for the signed-in user, so callers cannot rely on
        // reference equality.
        Assert.NotSame(signedIn, _service.GetUserData());
    }

    [Fact]
    public void Signed_out_saves_do_nothing()
    {
        _gameServices.Accept = false;
        _service.InitService();
        _host.Step();
        _service.SaveToCloud();
        _host.StepFrames(2);
        // No store call at all is allowed, not even an open, when sign-in was refused.
        Assert.Empty(_store.Calls);
        Assert.Contains(_log.Messages, m => m == "Sign-in failed");
    }

    /// <summary>
    /// Gives an empty string where the file is missing or unreadable, so the test also runs on
    /// systems without it. Trim removes the line break at the end of the file, which would
    /// otherwise make the two ids differ.
    /// </summary>
    private static string TryMachineId()
    {
        try
        {
            return File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : "";
        }
        catch (IOException)
        {
            return "";
        }
    }
}
