using Marlowick.Engine;
using Marlowick.Platform.GameServices;
using Marlowick.Platform.Overlays;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Platform.Tests;

/// <summary>A temporary data folder and a headless engine to pump the main-thread queue.</summary>
public sealed class PlatformFixture : IDisposable
{
    public PlatformFixture()
    {
        Host = new HeadlessHost();
        // The random suffix keeps tests apart, so profiles and saves from one never appear in
        // another.
        Dir = Path.Combine(Path.GetTempPath(), "marlowick-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public HeadlessHost Host { get; }
    public string Dir { get; }
    /// <summary>
    /// Stands still until a test calls Advance, which makes toast timing repeatable.
    /// </summary>
    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 5, 1, 8, 0, 0, TimeSpan.Zero));

    /// <summary>
    /// A null dataDir means the fixture's own folder. Passing another folder gives a separate
    /// profile and thus a second player.
    /// </summary>
    public PlatformOptions Options(PlatformFailure failures = PlatformFailure.None, bool offline = false, string? name = "Ann", string? dataDir = null) =>
        new() { DataDir = dataDir ?? Dir, Failures = failures, Offline = offline, PlayerName = name, Time = Time };

    public LocalGameServices SignedIn(PlatformOptions options)
    {
        var services = new LocalGameServices(options);
        // Null means no answer yet, which keeps a late answer apart from a refusal.
        bool? ok = null;
        services.Authenticate(r => ok = r);
        Assert.Null(ok); // never inside the call
        Host.Step();
        Assert.True(ok);
        return services;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class LocalGameServicesTests : IDisposable
{
    private readonly PlatformFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Sign_in_creates_a_profile_once_and_the_same_player_signs_in_again()
    {
        var first = _f.SignedIn(_f.Options());
        // The id is 32 lowercase hex digits, which also makes it usable as a folder name for the
        // saved games.
        Assert.Matches("^[0-9a-f]{32}$", first.UserId);
        Assert.Equal("Ann", first.UserName);
        Assert.True(File.Exists(Path.Combine(_f.Dir, "platform", "account.json")));
        // The folder already holds Ann's profile, so the stored id and name win over the name
        // "Bob" in the new options.
        var again = _f.SignedIn(_f.Options(name: "Bob"));
        Assert.Equal((first.UserId, "Ann"), (again.UserId, again.UserName));
    }

    [Theory]
    [InlineData("offline")]
    [InlineData("refused")]
    [InlineData("bad id")]
    [InlineData("broken json")]
    public void Sign_in_fails_offline_when_refused_or_when_the_profile_cannot_be_used(string why)
    {
        var profile = Path.Combine(_f.Dir, "platform", "account.json");
        // The folder is made in all four cases, but a profile is written only for the two
        // bad-profile cases. The offline and refused cases start without one.
        Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
        // This is valid JSON, so the sign-in must fail on the form of the id, not on parsing.
        if (why == "bad id") File.WriteAllText(profile, "{\"playerId\":\"../../etc\",\"displayName\":\"x\"}");
        if (why == "broken json") File.WriteAllText(profile, "{");
        var services = new LocalGameServices(_f.Options(why == "refused" ? PlatformFailure.SignInRefused : PlatformFailure.None, offline: why == "offline"));
        bool? ok = null;
        services.Authenticate(r => ok = r);
        _f.Host.Step();
        Assert.False(ok);
        Assert.False(services.IsAuthenticated);
        // Reading the id while signed out throws instead of giving null, so callers must check
        // IsAuthenticated first.
        Assert.Throws<InvalidOperationException>(() => services.UserId);
        if (why is "bad id" or "broken json") Assert.True(File.Exists(profile)); // kept as it was, not replaced
    }

    /// <summary>
    /// Outer spaces and control characters go, and a name with nothing left becomes null. The last
    /// case has 36 characters and keeps the first 32, ending in "012345".
    /// </summary>
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("A\u0000n\u001bn\n", "Ann")]
    [InlineData("", null)]
    [InlineData("\t", null)]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345")]
    public void Display_names_lose_control_characters_and_are_capped(string given, string? shown) =>
        Assert.Equal(shown, LocalGameServices.CleanName(given));
}

public sealed class FolderSavedGameStoreTests : IDisposable
{
    private readonly PlatformFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The failure setting goes only to the store. Sign-in uses options without it, so a test
    /// always gets as far as the store call it wants to see fail.
    /// </summary>
    private (FolderSavedGameStore Store, LocalGameServices Services) Store(PlatformFailure failures = PlatformFailure.None, string? dataDir = null)
    {
        var options = _f.Options(failures, dataDir: dataDir);
        var services = _f.SignedIn(_f.Options(dataDir: dataDir));
        return (new FolderSavedGameStore(options, services, _f.Time), services);
    }

    /// <summary>
    /// Also checks that the answer does not come inside the call. When another status than Success
    /// is expected the metadata may be null, so such callers ignore the return value.
    /// </summary>
    private SavedGameMetadata Open(ISavedGameStore store, SavedGameStatus expected = SavedGameStatus.Success)
    {
        (SavedGameStatus, SavedGameMetadata?)? answer = null;
        store.Open("storedData", (s, m) => answer = (s, m));
        Assert.Null(answer);
        _f.Host.Step();
        Assert.Equal(expected, answer!.Value.Item1);
        return answer.Value.Item2!;
    }

    /// <summary>
    /// Sends a fixed description that the read-back test compares, and returns the status after one
    /// step.
    /// </summary>
    private SavedGameStatus Commit(ISavedGameStore store, SavedGameMetadata game, byte[] data, TimeSpan played)
    {
        SavedGameStatus? status = null;
        store.Commit(game, new SavedGameUpdate(played, "Saved game at x"), data, s => status = s);
        _f.Host.Step();
        return status!.Value;
    }

    /// <summary>
    /// Returns status and bytes together because some failures report Success and can be seen only
    /// in the bytes.
    /// </summary>
    private (SavedGameStatus, byte[]) Read(ISavedGameStore store, SavedGameMetadata game)
    {
        (SavedGameStatus, byte[])? answer = null;
        store.Read(game, (s, b) => answer = (s, b));
        _f.Host.Step();
        return answer!.Value;
    }

    [Fact]
    public void A_commit_reads_back_byte_identical_with_its_metadata_in_the_players_folder()
    {
        var (store, services) = Store();
        var game = Open(store);
        // A game that was never committed opens successfully with version 0, no played time and no
        // bytes.
        Assert.Equal((0L, TimeSpan.Zero), (game.Version, game.TotalTimePlayed));
        Assert.Empty(Read(store, game).Item2);

        // The cast keeps the low eight bits, so 37 * 7 = 259 becomes 3. Over 5000 entries all 256
        // byte values occur, including zero and line breaks.
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        Assert.Equal(SavedGameStatus.Success, Commit(store, game, bytes, TimeSpan.FromMinutes(70)));
        var file = Path.Combine(_f.Dir, "cloud", services.UserId, "storedData.bin");
        Assert.Equal(bytes, File.ReadAllBytes(file));
        // No temporary file may be left beside the save once the commit has answered.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));

        var reopened = Open(store);
        // The first commit moves the version from 0 to 1 and stores the played time and
        // description with it.
        Assert.Equal((1L, TimeSpan.FromMinutes(70), "Saved game at x"), (reopened.Version, reopened.TotalTimePlayed, reopened.Description));
        var (status, read) = Read(store, reopened);
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.Equal(bytes, read);
    }

    /// <summary>
    /// In the first row store two commits 90 minutes and store one then 80, so the bytes of two
    /// stay. In the second row the later commit has 90 against 80 and replaces them.
    /// </summary>
    [Theory]
    [InlineData(90, 80, "second")]
    [InlineData(80, 90, "first")]
    public void Two_instances_committing_the_same_version_keep_the_longer_played_time(int firstMinutes, int secondMinutes, string survivor)
    {
        var (one, services) = Store();
        var two = new FolderSavedGameStore(_f.Options(), services, _f.Time);
        // Both stores open before either commits, so both hold version 0. Opening the second one
        // after the first commit would remove the conflict being tested.
        var openedByOne = Open(one);
        var openedByTwo = Open(two);
        Assert.Equal(SavedGameStatus.Success, Commit(two, openedByTwo, new byte[] { 2 }, TimeSpan.FromMinutes(firstMinutes)));
        // The later commit reports Success even when its data loses to the longer played time, so
        // the status does not tell whose bytes were kept.
        Assert.Equal(SavedGameStatus.Success, Commit(one, openedByOne, new byte[] { 1 }, TimeSpan.FromMinutes(secondMinutes)));

        var final = Open(one);
        var (_, bytes) = Read(one, final);
        Assert.Equal(survivor == "second" ? new byte[] { 2 } : new byte[] { 1 }, bytes);
        Assert.Equal(TimeSpan.FromMinutes(Math.Max(firstMinutes, secondMinutes)), final.TotalTimePlayed);
    }

    [Fact]
    public void The_cloud_root_setting_moves_the_saved_games()
    {
        var root = Path.Combine(_f.Dir, "synced");
        var services = _f.SignedIn(_f.Options());
        // Built directly because the fixture's Options method has no parameter for CloudRoot.
        var store = new FolderSavedGameStore(new PlatformOptions { DataDir = _f.Dir, CloudRoot = root }, services, _f.Time);
        Commit(store, Open(store), new byte[] { 9 }, TimeSpan.Zero);
        Assert.True(File.Exists(Path.Combine(root, services.UserId, "storedData.bin")));
        // With a root set, the default "cloud" folder must not even be created.
        Assert.False(Directory.Exists(Path.Combine(_f.Dir, "cloud")));
    }

    /// <summary>
    /// The first word of each text names the step that must fail and selects the branch in the
    /// test; the rest is the expected outcome.
    /// </summary>
    public static TheoryData<PlatformFailure, string> Failures => new()
    {
        { PlatformFailure.SavedGameStatusError, "open InternalError" },
        { PlatformFailure.SavedGameReadError, "read InternalError" },
        { PlatformFailure.CloudEmpty, "read empty" },
        { PlatformFailure.CloudGarbage, "read garbage" },
        { PlatformFailure.CommitError, "commit InternalError" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_setting_plays_its_failure(PlatformFailure failure, string expected)
    {
        var (good, _) = Store();
        // A store without failures saves known bytes first. The failing store signs in from the
        // same folder, so it is the same player and sees that save.
        Commit(good, Open(good), new byte[] { 1, 2, 3 }, TimeSpan.FromMinutes(1));
        var (store, _) = Store(failure);
        if (expected.StartsWith("open", StringComparison.Ordinal))
        {
            Open(store, SavedGameStatus.InternalError);
            return;
        }
        var game = Open(store);
        if (expected.StartsWith("commit", StringComparison.Ordinal))
        {
            Assert.Equal(SavedGameStatus.InternalError, Commit(store, game, new byte[] { 4 }, TimeSpan.FromMinutes(5)));
            // Read through the good store to show that the failed commit left the earlier bytes in
            // place.
            Assert.Equal(new byte[] { 1, 2, 3 }, Read(good, Open(good)).Item2);
            return;
        }
        var (status, bytes) = Read(store, game);
        switch (expected)
        {
            case "read InternalError": Assert.Equal(SavedGameStatus.InternalError, status); break;
            case "read empty": Assert.Equal((SavedGameStatus.Success, 0), (status, bytes.Length)); break;
            // Garbage arrives with Success, so it is recognised only by being non-empty and
            // different from the saved bytes.
            default: Assert.Equal(SavedGameStatus.Success, status); Assert.NotEqual(new byte[] { 1, 2, 3 }, bytes); Assert.NotEmpty(bytes); break;
        }
    }

    [Fact]
    public void Opening_throws_when_told_to_and_nobody_signed_in_gets_an_authentication_error()
    {
        var services = new LocalGameServices(_f.Options());
        // This failure is thrown straight out of Open, so no callback or step is involved.
        Assert.Throws<InvalidOperationException>(() =>
            new FolderSavedGameStore(_f.Options(PlatformFailure.SavedGameOpenThrows), services, _f.Time).Open("storedData", (_, _) => { }));
        // These services never signed in. Without the throwing setting, that is reported as a
        // status through the callback, not as an exception.
        Open(new FolderSavedGameStore(_f.Options(), services, _f.Time), SavedGameStatus.AuthenticationError);
        // A player id that would lead out of the cloud root is refused before it becomes a path.
        Assert.Throws<ArgumentException>(() => new FolderSavedGameStore(_f.Options(), services, _f.Time).FolderOf("../x"));
    }
}

public sealed class AchievementsStoreTests : IDisposable
{
    private readonly PlatformFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Unlocks_are_kept_once_and_show_one_toast_each()
    {
        var overlays = new OverlayHost(_f.Time);
        var services = _f.SignedIn(_f.Options());
        // Only "a" has a title. The resolver returns null for other ids, so the store has to cope
        // with an achievement without one.
        var store = new AchievementsStore(_f.Options(), services, overlays, _f.Time) { AchievementTitle = id => id == "a" ? "Carp" : null };
        var answers = new List<bool>();
        store.ReportProgress("a", 100, answers.Add);
        // Reporting again still answers true, but adds neither a second unlock nor a second toast.
        store.ReportProgress("a", 100, answers.Add);
        // Quotes and SQL words in an id are plain data and must come back unchanged from Unlocked.
        store.ReportProgress("b'; DROP TABLE achievements; --", 100, answers.Add);
        _f.Host.Step();
        Assert.Equal(new[] { true, true, true }, answers);
        Assert.Equal(new[] { "a", "b'; DROP TABLE achievements; --" }, store.Unlocked(services.UserId));
        var toast = Assert.Single(overlays.Open);
        Assert.Equal(("Achievement unlocked", "Carp"), (toast.Title, toast.Message));
        // Only one toast is open at a time. Moving the clock by its lifetime and ticking closes
        // the first and opens the waiting one.
        _f.Time.Advance(AchievementsStore.ToastLifetime);
        overlays.Tick();
        Assert.Equal("Achievement unlocked", Assert.Single(overlays.Open).Title); // the second toast follows the first
        Assert.Equal(2, overlays.History.Count);
    }

    [Fact]
    public void Boards_keep_the_best_score_per_player_and_rank_them()
    {
        var overlays = new OverlayHost(_f.Time);
        var ann = _f.SignedIn(_f.Options());
        // Bob needs his own folder to sign in, since Ann's folder would give Ann's profile back
        // whatever name is asked for.
        var bobDir = Path.Combine(_f.Dir, "bob");
        var bob = _f.SignedIn(_f.Options(name: "Bob", dataDir: bobDir));
        var annStore = new AchievementsStore(_f.Options(), ann, overlays, _f.Time);
        // Bob's profile lives elsewhere but shares the machine's store file.
        var bobStore = new AchievementsStore(_f.Options(), bob, overlays, _f.Time);
        annStore.ReportScore(500, "carp", _ => { });
        // A lower score after a higher one is ignored, so Ann keeps 500.
        annStore.ReportScore(300, "carp", _ => { });
        bobStore.ReportScore(900, "carp", _ => { });
        bobStore.ReportScore(1, "tournament", _ => { });
        _f.Host.Step();
        // Ranks start at 1 with the highest score, and both stores' reports appear because they
        // share one file.
        Assert.Equal(new[] { (1, "Bob", 900L), (2, "Ann", 500L) }, annStore.Scores("carp").Select(e => (e.Rank, e.PlayerName, e.Score)));
        Assert.Equal(new[] { "carp", "tournament" }, annStore.Boards());

        annStore.ShowLeaderboardUI();
        _f.Host.Step();
        var screen = Assert.Single(overlays.Open);
        Assert.True(screen.Modal);
        // Flattens the screen to text: a heading row gives its word, a score row its cells joined
        // by spaces. Ranking starts again at 1 on each board.
        Assert.Equal(new[] { "carp", "1 Bob 900", "2 Ann 500", "tournament", "1 Bob 1" },
            screen.Rows.Select(r => r.IsHeading ? r.Word : string.Join(" ", r.Cells)));
        Assert.True(overlays.Press("close"));
        Assert.Empty(overlays.Open);
    }

    [Fact]
    public void Signed_out_reports_fail_and_the_failure_setting_refuses_unlocks()
    {
        var overlays = new OverlayHost(_f.Time);
        // Authenticate is never called on this one, so both of its reports must answer false.
        var nobody = new LocalGameServices(_f.Options());
        var answers = new List<bool>();
        new AchievementsStore(_f.Options(), nobody, overlays, _f.Time).ReportProgress("a", 100, answers.Add);
        new AchievementsStore(_f.Options(), nobody, overlays, _f.Time).ReportScore(5, "carp", answers.Add);
        var services = _f.SignedIn(_f.Options());
        // Here the player is signed in, so the false answer comes from the failure setting alone.
        var refusing = new AchievementsStore(_f.Options(PlatformFailure.AchievementReportError), services, overlays, _f.Time);
        refusing.ReportProgress("a", 100, answers.Add);
        _f.Host.Step();
        Assert.Equal(new[] { false, false, false }, answers);
        // A refused unlock leaves no trace: nothing is stored and no toast was ever shown.
        Assert.Empty(refusing.Unlocked(services.UserId));
        Assert.Empty(overlays.History);

        // Nothing was scored above, so the board opens with a message instead of rows.
        var empty = new AchievementsStore(_f.Options(), services, overlays, _f.Time);
        empty.ShowLeaderboardUI();
        _f.Host.Step();
        Assert.Equal("No scores yet", Assert.Single(overlays.Open).Message);
    }
}

public sealed class PlatformOptionsTests
{
    [Fact]
    public void Failure_settings_are_read_by_name_and_an_unknown_name_is_an_error()
    {
        // Names are separated by commas, trimmed and matched without regard to case, then combined
        // as flags. An empty text gives None.
        Assert.Equal(PlatformFailure.SignInRefused | PlatformFailure.CloudGarbage, PlatformOptions.ParseFailures(" SignInRefused, cloudgarbage "));
        Assert.Equal(PlatformFailure.None, PlatformOptions.ParseFailures(""));
        Assert.Throws<ArgumentException>(() => PlatformOptions.ParseFailures("SignInRefused,Nope"));
        // Plain enum parsing would accept a number, so this pins down that only names are allowed.
        Assert.Throws<ArgumentException>(() => PlatformOptions.ParseFailures("12"));
    }

    [Fact]
    public void The_main_thread_context_posts_continuations_to_the_next_frame()
    {
        var host = new HeadlessHost();
        var context = new Threading.MainThreadContext();
        int ran = 0;
        context.Post(_ => ran++, null);
        // Post only queues the work; it runs when the host steps, not inside the call.
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }
}
