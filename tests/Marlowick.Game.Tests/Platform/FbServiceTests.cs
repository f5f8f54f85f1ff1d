/*
 * Runs FbService's championship names, referral links and install check, and NativeShareService's
 * invitation links, against a real database file in a temporary folder. Each FbPlayer is one game
 * with its own bus, links and saved data, and players meet only through that shared file. A test
 * starts the services, sends a bus event or a link, and must then call Settle before asserting,
 * because database work ends on workers and its results reach the game during host steps. Changes
 * made by another player also need PollBoth. The sharing tests follow a link to the sheet, the
 * clipboard and the file, and one feeds it back into an FbPlayer.
 */
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Fb;
using Marlowick.Codebase.Infrastructure.Services.Notification;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Engine;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Game.Tests.Framework;
using Marlowick.Platform.Links;
using Marlowick.Platform.Realtime;
using Marlowick.Platform.StandIns;

namespace Marlowick.Game.Tests.Platform;

/// <summary>Who a player is, as the cloud service answers.</summary>
internal sealed class FixedUser : ICloudPlayService
{
    public FixedUser(string name, string id)
    {
        Name = name;
        Id = id;
    }

    /// <summary>
    /// Settable so that a test can announce a different name, or run under a device id first,
    /// without building a new player.
    /// </summary>
    public string Name { get; set; }
    public string Id { get; set; }
    public event Action? OnServiceInit;

    /// <summary>The sign-in answers: from now on the user is the signed-in one.</summary>
    public void SignIn(string id)
    {
        // The id changes before the event is raised, so a handler that asks GetUserData during the
        // event already gets the signed-in id.
        Id = id;
        OnServiceInit?.Invoke();
    }

    public void InitService() { }
    public void SaveToCloud() { }
    /// <summary>
    /// Built from the current Name and Id on each call, so a change made by a test shows at the
    /// next read.
    /// </summary>
    public UserData GetUserData() => new(Name, Id);
}

internal sealed class CountingNotifications : INotificationService
{
    public int StartChecks { get; private set; }
    public void CheckStartAppFromNotification() => StartChecks++;
}

/// <summary>One game: its own saved game, bus, links and identity, on a shared database file.</summary>
internal sealed class FbPlayer : IDisposable
{
    /// <summary>
    /// Builds everything except the service. A test can therefore still swap Database, change the
    /// user's id or queue a link before it calls Start. The otherIds are further identities of the
    /// same player, beside the current id.
    /// </summary>
    public FbPlayer(string dbFile, string name, string id, params string[] otherIds)
    {
        Db = new SqliteRealtimeDatabase(dbFile);
        User = new FixedUser(name, id);
        Data.StoredData = SaveLoadService.GetDefaultStoredData();
        var runner = new GameObject("Runner " + name).AddComponent<TestRunner>();
        OtherIds = otherIds.ToList();
        // Subscribed before the service exists, so no invitation raised from start-up onwards can
        // be missed.
        Bus.SubscribeToEvent<string>(EventID.InviteToChampionship, n => Invites.Add(n));
        // Database is what the service will use and Db is the real file. They start out the same,
        // and a test may replace Database alone while waiting, polling and disposal go on through
        // Db.
        Database = Db;
        Runner = runner;
    }

    public SqliteRealtimeDatabase Db { get; }
    public IRealtimeDatabase Database { get; set; }
    public FixedUser User { get; }
    public PersistentDataService Data { get; } = new();
    public RecordingEventBus Bus { get; } = new();
    public DynamicLinks Links { get; } = new();
    public CountingNotifications Notifications { get; } = new();
    public List<string> OtherIds { get; }
    public List<string> Invites { get; } = new();
    public TestRunner Runner { get; }
    public FbService? Service { get; private set; }

    /// <summary>
    /// Reads Database at the moment of the call, so a replacement must be set before Start. The
    /// other ids go in as a delegate over the list rather than as the list itself.
    /// </summary>
    public FbService Start() => Service = new FbService(User, Runner, Bus, Data, new FakeLog(), Notifications, Database, Links, () => OtherIds);

    public string ReferredName => Data.StoredData.gameSettingsData.referredUserName;

    public void Dispose() => Db.Dispose();
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because the tests step an engine host and capture its log.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class FbServiceTests : IDisposable
{
    private const string IdA = "aaaa1111";
    private const string IdB = "bbbb2222";
    /// <summary>
    /// Upper limit for each single wait, so a stuck worker fails the test instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random part gives each test
    /// its own empty database folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-fb-" + Guid.NewGuid().ToString("N"));
    private readonly FbPlayer _a;
    private readonly FbPlayer _b;
    private readonly List<FbPlayer> _players = new();

    public FbServiceTests()
    {
        string file = Path.Combine(_dir, "realtime.db");
        _a = new FbPlayer(file, "Anna", IdA, "deviceA");
        // Boris owns two more ids besides IdB; the test on opening one's own link goes through all
        // three.
        _b = new FbPlayer(file, "Boris", IdB, "deviceB", "signedInB");
        _players.Add(_a);
        _players.Add(_b);
    }

    /// <summary>
    /// A third player on the same file, with no other ids. Joining _players is what makes Settle
    /// wait for her database and Dispose close it; PollBoth still polls only the first two.
    /// </summary>
    private FbPlayer Carla()
    {
        var c = new FbPlayer(Path.Combine(_dir, "realtime.db"), "Carla", "cccc3333");
        _players.Add(c);
        return c;
    }

    public void Dispose()
    {
        _log.Dispose();
        // The databases are closed before the folder is deleted, since an open file can block
        // deletion on some platforms. A folder that is still locked or was never created raises an
        // IOException, which is swallowed so that clean-up cannot fail a test.
        foreach (var p in _players) p.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Lets every worker finish and the main thread run what they posted, a few frames over.</summary>
    private void Settle()
    {
        // One round waits for the workers and then steps the host once. A callback run in that
        // step may queue more database work, for example a read followed by a write, so the rounds
        // repeat and the next one waits for it.
        for (int i = 0; i < 4; i++)
        {
            foreach (var p in _players) Assert.True(p.Db.WaitIdle(Bound));
            _host.Step();
        }
    }

    /// <summary>
    /// Makes both databases look for changes now, then settles so that whatever they found has
    /// reached the services. Without the poll, an assertion on the other player's view would depend
    /// on timing.
    /// </summary>
    private void PollBoth()
    {
        _a.Db.PollNow();
        _b.Db.PollNow();
        Settle();
    }

    private void StartBoth()
    {
        _a.Start();
        _b.Start();
        Settle();
    }

    /// <summary>
    /// Reads through Anna's database. When Boris or Carla did the writing, a hit also shows that
    /// the value reached the shared file.
    /// </summary>
    private bool Exists(string path)
    {
        var t = _a.Db.GetValueAsync(path);
        Assert.True(t.Wait(Bound));
        return t.Result.Exists;
    }

    /// <summary>
    /// Writes through Boris's database, so that a value Anna's game finds really comes from another
    /// connection.
    /// </summary>
    private void Write(string path, string value) => Assert.True(_b.Db.SetValueAsync(path, value).Wait(Bound));

    private string? Node(string path)
    {
        var t = _a.Db.GetValueAsync(path);
        Assert.True(t.Wait(Bound));
        return t.Result.Value;
    }

    /// <summary>
    /// The event makes the player's service write its name. Settling first completes that write,
    /// and only then can the polls pick it up in both games.
    /// </summary>
    private void Announce(FbPlayer p)
    {
        p.Bus.SendEvent(EventID.ChampionShipSendInvite);
        Settle();
        PollBoth();
    }

    /// <summary>
    /// Covers the four cases for a watched name in one run: the first value, a changed value, a
    /// repeated value and an unclean one. The order matters, because each announcement is judged
    /// against the name before it.
    /// </summary>
    [Fact]
    public void The_first_championship_name_is_silent_a_new_one_raises_once_the_same_one_nothing()
    {
        StartBoth();
        Assert.True(_a.Service!.ServiceEnabled);
        Assert.Equal(1, _a.Notifications.StartChecks);

        Announce(_a); // "Anna" is the first value both see: silent everywhere
        Assert.Equal("Anna", Node("championshipUser"));
        Assert.Empty(_a.Invites);
        Assert.Empty(_b.Invites);
        Assert.Contains("Value saved successful!", _log.Messages);

        Announce(_b); // a new name: both games raise it once, the writer's own game too
        Assert.Equal(new[] { "Boris" }, _a.Invites);
        Assert.Equal(new[] { "Boris" }, _b.Invites);

        Announce(_b); // the same name again: nothing
        Assert.Single(_a.Invites);
        Assert.Single(_b.Invites);

        // The name is 4 letters, one control character and 100 x's. Dropping the control character
        // leaves 104 characters, which are then cut to MaxForeignNameLength. The prefix "Annaxx"
        // shows that the character was removed and not replaced.
        _a.User.Name = "Anna\u0007" + new string('x', 100);
        Announce(_a);
        // Skips "Boris" from the earlier announcement; exactly one new invitation must follow it.
        string shown = Assert.Single(_b.Invites.Skip(1));
        Assert.Equal(FbService.MaxForeignNameLength, shown.Length);
        Assert.StartsWith("Annaxx", shown);
    }

    /// <summary>
    /// Follows a referral through both games. Boris's service takes the inviter's id from the link
    /// and writes his own name and id below that id; Anna's service copies the name into her saved
    /// game when the challenge check event arrives.
    /// </summary>
    [Fact]
    public void A_friend_opening_the_link_records_the_referral_and_the_inviters_next_check_reads_the_name()
    {
        StartBoth();
        _b.Links.Receive($"https://play.example.net/store?id=marlowick&invitedID={IdA}");
        Settle();
        Assert.Equal("Boris", Node($"users/{IdA}/refered/userName"));
        Assert.Equal(IdB, Node($"users/{IdA}/refered/userID"));

        // The record already exists in the database, but Anna's saved game stays empty until her
        // own check reads it.
        Assert.Equal("", _a.ReferredName);
        _a.Bus.SendEvent(EventID.CheckGameChallengeComplete);
        Settle();
        Assert.Equal("Boris", _a.ReferredName);

        // The saved name is now filled, so a second check only logs the line below. The text must
        // match the service's spelling letter for letter.
        _a.Bus.SendEvent(EventID.CheckGameChallengeComplete);
        Settle();
        Assert.Contains("ALREADY REFFERED", _log.Messages);

        // A second invitee finds the record there and writes nothing.
        var c = Carla();
        c.Start();
        Settle();
        c.Links.Receive($"https://play.example.net/store?id=marlowick&invitedID={IdA}");
        Settle();
        Assert.Contains("Link exist", _log.Messages);
        Assert.Equal("Boris", Node($"users/{IdA}/refered/userName"));
        Assert.Equal(IdB, Node($"users/{IdA}/refered/userID"));
    }

    /// <summary>
    /// The record lies under IdA, but Anna's first check looks under "deviceA" and finds nothing.
    /// SignIn then sets the id and raises OnServiceInit, which must make the service check again
    /// under the new id.
    /// </summary>
    [Fact]
    public void An_inviter_whose_start_up_check_ran_before_the_sign_in_reads_the_name_once_signed_in()
    {
        // Boris runs first, so the record is complete before Anna's game starts. Her empty first
        // result can then only come from the wrong id, not from bad timing.
        _b.Start();
        Settle();
        _b.Links.Receive($"https://play.example.net/store?id=marlowick&invitedID={IdA}");
        Settle();

        // Until the sign-in answers, the inviter's game knows only its device id.
        _a.User.Id = "deviceA";
        _a.Start();
        Settle();
        Assert.Equal("", _a.ReferredName);
        _a.User.SignIn(IdA);
        Settle();
        Assert.Equal("Boris", _a.ReferredName);
    }

    /// <summary>
    /// The rows are Boris's current id and both of his other ids; a player must not become his own
    /// referral through any of them.
    /// </summary>
    [Theory]
    [InlineData(IdB)]
    [InlineData("deviceB")]
    [InlineData("signedInB")]
    public void Opening_a_link_of_any_own_identity_records_nothing(string ownId)
    {
        StartBoth();
        _b.Links.Receive("https://play.example.net/store?id=marlowick&invitedID=" + ownId);
        Settle();
        // Asks for the parent node, because a record for whichever id would lie below it.
        Assert.False(Exists("users"));
    }

    /// <summary>
    /// The id becomes a path segment, so the rows try separators, dots and quotes, both plain and
    /// percent-encoded: %2F decodes to a slash, %0A to a line feed and %3B to a semicolon. The
    /// others have an empty, repeated or missing id, or are no address at all.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/s?id=m&invitedID=a/b")]
    [InlineData("https://x.example/s?id=m&invitedID=..")]
    [InlineData("https://x.example/s?id=m&invitedID=a%2Fb")]
    [InlineData("https://x.example/s?id=m&invitedID=")]
    [InlineData("https://x.example/s?id=m&invitedID=aaaa1111&invitedID=cccc3333")]
    [InlineData("https://x.example/s?id=m&invitedID=aaaa1111%0A")]
    [InlineData("https://x.example/s?id=m&invitedID=a'%3B--")]
    [InlineData("https://x.example/s?id=m")]
    [InlineData("not a link")]
    public void A_link_with_a_bad_or_repeated_invitedID_is_ignored(string link)
    {
        StartBoth();
        _b.Links.Receive(link);
        Settle();
        Assert.False(Exists("users"));
        // A bad link is ordinary outside input, so ignoring it must not leave an error entry in
        // the log either.
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The link arrives while no service is listening, so Links has to hold it until Start;
    /// otherwise the referral of a friend who launches the game through the link would be lost.
    /// </summary>
    [Fact]
    public void A_link_given_before_start_up_is_handled_once_the_service_starts()
    {
        _b.Links.Receive($"https://x.example/s?id=m&invitedID={IdA}");
        StartBoth();
        Assert.Equal("Boris", Node($"users/{IdA}/refered/userName"));
    }

    /// <summary>
    /// Only state 0 with a written link id moves to 1. States 1 and 2 stay as they are although the
    /// id was written, and an empty id leaves state 0 with no line expected.
    /// </summary>
    public static TheoryData<string, int, string, bool, int, string?> CrossPromotion => new()
    {
        // case, install state, link id, the other game wrote it, state after, log line
        { "written", 0, "4f1c7a1e-1111-4a4a-9999-000000000001", true, 1, "Value exist" },
        { "not written", 0, "4f1c7a1e-1111-4a4a-9999-000000000001", false, 0, "Value not found" },
        { "already 1", 1, "4f1c7a1e-1111-4a4a-9999-000000000001", true, 1, "ALREADY REFFERED" },
        { "already 2", 2, "4f1c7a1e-1111-4a4a-9999-000000000001", true, 2, "ALREADY REFFERED" },
        { "no link id", 0, "", true, 0, null },
    };

    [Theory]
    [MemberData(nameof(CrossPromotion))]
    public void The_cross_promotion_check_marks_the_install_only_when_the_other_game_wrote_the_link_id(string @case, int state, string linkId,
        bool written, int after, string? line)
    {
        // The text only labels the row in the test results; the discard marks the parameter as
        // used.
        _ = @case;
        var settings = _a.Data.StoredData.gameSettingsData;
        settings.amberholdInstallState = state;
        settings.amberholdLinkID = linkId;
        // Written before Start because the check runs during start-up. An empty id is skipped, as
        // the path would then end in a slash with no node name.
        if (written && linkId.Length > 0) Write("amberhold_users/" + linkId, "1");
        _a.Start();
        Settle();
        Assert.Equal(after, settings.amberholdInstallState);
        if (line != null) Assert.Contains(line, _log.Messages);
        // This line belongs to an actual lookup, so it is expected only when there is an id and
        // the state is still 0.
        if (linkId.Length > 0 && state == 0) Assert.Contains("Complete check:" + linkId, _log.Messages);
        if (linkId.Length == 0) Assert.DoesNotContain(_log.Messages, m => m.StartsWith("Complete check:", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_database_unavailable_nothing_is_watched_checked_or_handled()
    {
        // Only the service gets the unavailable database. Db remains the real file, so Settle,
        // PollBoth and Exists keep working for this player.
        _a.Database = new NoRealtimeDatabase();
        _b.Start();
        _a.Start();
        Settle();
        Assert.False(_a.Service!.ServiceEnabled);
        Assert.Equal(0, _a.Notifications.StartChecks);
        Assert.Contains(_log.Messages, m => m.StartsWith("Could not resolve all realtime database dependencies", StringComparison.Ordinal));

        _a.Links.Receive($"https://x.example/s?id=m&invitedID={IdB}");
        _a.Bus.SendEvent(EventID.CheckGameChallengeComplete);
        Announce(_a);
        // Boris announces two different names. The first would be silent even for a working
        // watcher, so only the second, "Someone", proves that Anna's game is not watching.
        Announce(_b);
        _b.User.Name = "Someone";
        Announce(_b);
        Assert.Empty(_a.Invites);
        Assert.False(Exists($"users/{IdB}"));
        Assert.DoesNotContain("ALREADY REFFERED", _log.Messages);
    }

    /// <summary>
    /// Either invitee may win, as the order of the workers is not fixed. The test therefore accepts
    /// both results but no mixture of them.
    /// </summary>
    [Fact]
    public void Two_invitees_opening_one_inviters_link_at_once_leave_one_whole_record()
    {
        var c = Carla();
        StartBoth();
        c.Start();
        Settle();
        // Both read "absent" before either writes: the create-if-absent decides.
        _b.Links.Receive($"https://x.example/s?invitedID={IdA}");
        c.Links.Receive($"https://x.example/s?invitedID={IdA}");
        Settle();
        string? name = Node($"users/{IdA}/refered/userName");
        string? id = Node($"users/{IdA}/refered/userID");
        // Name and id must belong to the same invitee. "Boris" beside Carla's id would mean that
        // the two writes had been interleaved.
        Assert.True((name, id) is ("Boris", IdB) or ("Carla", "cccc3333"), $"{name} / {id}");
        Assert.Contains("Link exist", _log.Messages);
    }

    /// <summary>
    /// Letters, digits, the hyphen and the underscore pass. The row with a trailing line feed
    /// matters because in .NET a regex ending in $ also matches just before a final line feed.
    /// </summary>
    [Theory]
    [InlineData("abc", true)]
    [InlineData("A-b_9", true)]
    [InlineData("abc\n", false)]
    [InlineData("", false)]
    [InlineData("a.b", false)]
    public void User_ids_that_may_become_a_path_segment(string id, bool valid) => Assert.Equal(valid, FbService.IsValidUserId(id));

    /// <summary>
    /// Length is counted in UTF-16 units, so é counts as one and each emoji as two. In the last
    /// case 61 + 2 + 2 = 65 exceeds 64; cutting at 64 would halve the second emoji, so it is
    /// dropped whole and 63 remain.
    /// </summary>
    [Fact]
    public void Foreign_names_lose_control_characters_and_stop_at_64_characters()
    {
        Assert.Equal("AB", FbService.CleanForeignName("A\u0000\nB\u001b"));
        Assert.Equal(64, FbService.CleanForeignName(new string('é', 80)).Length);
        Assert.Equal(63, FbService.CleanForeignName(new string('x', 61) + "😀😀").Length); // a pair is never split
    }
}

[Collection(GameCollection.Name)]
public sealed class NativeShareServiceTests : IDisposable
{
    /// <summary>
    /// Already carries a query, which is why the invitation can be appended with an ampersand.
    /// </summary>
    private const string Store = "https://play.example.net/store/apps/details?id=net.example.marlowick";
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-share-" + Guid.NewGuid().ToString("N"));
    private readonly Marlowick.Platform.Overlays.OverlayHost _overlays = new(TimeProvider.System);
    private readonly RecordingLog _analytics = new();

    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Records only general messages and the invitation event; the other methods do nothing. The
    /// number of entries therefore tells whether the invitation event has been sent.
    /// </summary>
    private sealed class RecordingLog : Marlowick.Codebase.Infrastructure.Services.LOG.ILOGService
    {
        public List<string> Events { get; } = new();
        public void LogMessage(string msg) => Events.Add(msg);
        public void LogFirstCatchFish() { }
        public void LogAdsDontWantSee() { }
        public void LogReviewInAppStart() { }
        public void LogInviteFriendSendInvite() => Events.Add("Invite_friend_send_invite");
        public void LogInviteAmberhold() { }
        public void LogChampionshipStartWithBots(int countBots) { }
        public void LogChampionshipWin() { }
        public void LogChampionshipLost() { }
        public void LogChampionshipFinish() { }
        public void LogChampionshipError() { }
        public void LogChampionshipConnectionLost() { }
        public void LogUseAccelerometer() { }
        public void LogBarelAdsSowed() { }
        public void LogStartGameFromNotification() { }
        public void LogDonateShowed() { }
    }

    /// <summary>
    /// Wraps the real share sheet and notes how many analytics events existed when Share was
    /// called. A recorded 1 proves that the event came before the share, while 0 would mean the
    /// opposite order.
    /// </summary>
    private sealed class WatchingSheet : IShareSheet
    {
        private readonly IShareSheet _inner;
        private readonly RecordingLog _log;
        public WatchingSheet(IShareSheet inner, RecordingLog log)
        {
            _inner = inner;
            _log = log;
        }

        public List<int> AnalyticsCountAtShare { get; } = new();

        public void Share(string text)
        {
            AnalyticsCountAtShare.Add(_log.Events.Count);
            _inner.Share(text);
        }
    }

    /// <summary>
    /// Wires the service to the watching sheet, which passes on to the desktop one. The desktop
    /// sheet is returned as well because a test needs its FilePath. Without a shortLink argument
    /// the normal link creation is used.
    /// </summary>
    private (Marlowick.Codebase.Infrastructure.Services.NativeShare.NativeShareService Service, WatchingSheet Sheet, Marlowick.Platform.Share.DesktopShareSheet Desktop)
        Make(string userId, Func<string, Task<string>>? shortLink = null)
    {
        var desktop = new Marlowick.Platform.Share.DesktopShareSheet(_dir, _overlays);
        var sheet = new WatchingSheet(desktop, _analytics);
        var service = new Marlowick.Codebase.Infrastructure.Services.NativeShare.NativeShareService(new FixedUser("Anna", userId), _analytics,
            new RecordingEventBus(), sheet, Store, shortLink ?? DynamicLinks.CreateShortLinkAsync);
        return (service, sheet, desktop);
    }

    [Fact]
    public void The_invitation_goes_to_the_clipboard_and_the_file_after_the_analytics_event_and_a_toast_says_so()
    {
        var (service, sheet, desktop) = Make("aaaa1111");
        service.ShareInviteFriend("Title", "Message");
        Assert.Empty(sheet.AnalyticsCountAtShare); // never inside the call
        // The link comes from a task, and the rest of the work runs in the next host step, so
        // everything below depends on this call.
        _host.Step();
        string link = Store + "&invitedID=aaaa1111";
        Assert.Equal(new[] { 1 }, sheet.AnalyticsCountAtShare);
        Assert.Equal(new[] { "Invite_friend_send_invite" }, _analytics.Events);
        Assert.Equal(link, Clipboard.LastText);
        Assert.Equal(new[] { link }, File.ReadAllLines(desktop.FilePath));
        var toast = Assert.Single(_overlays.History);
        Assert.Equal("Link copied", toast.Title);
        Assert.Equal(link, toast.Detail);
        Assert.Contains("Make link start", _log.Messages);

        // A second invitation must add a line to the file and leave the first one in place.
        service.ShareInviteFriend("Title", "Message");
        _host.Step();
        Assert.Equal(new[] { link, link }, File.ReadAllLines(desktop.FilePath));
    }

    [Fact]
    public void A_failed_link_request_shares_nothing_and_sends_no_event()
    {
        // The request fails with an exception in its task. The service must log the message during
        // the host step and reach neither the analytics event nor the sheet.
        var (service, sheet, desktop) = Make("aaaa1111", _ => Task.FromException<string>(new IOException("no link service")));
        service.ShareInviteFriend("Title", "Message");
        _host.Step();
        Assert.Empty(sheet.AnalyticsCountAtShare);
        Assert.Empty(_analytics.Events);
        Assert.False(File.Exists(desktop.FilePath));
        Assert.Contains("Error:no link service", _log.Messages);
    }

    [Theory]
    [InlineData("aaaa1111")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void The_shared_link_read_back_names_the_user_under_invitedID(string userId)
    {
        var (service, _, desktop) = Make(userId);
        service.ShareInviteFriend("t", "m");
        _host.Step();
        string shared = File.ReadAllLines(desktop.FilePath).Single();
        Assert.EndsWith("&invitedID=" + userId, shared);
        // Reading the link back with the parser shows that appending invitedID left the store's
        // own id parameter intact.
        var query = LinkQuery.Parse(shared, out _)!;
        Assert.Equal(userId, query["invitedID"]);
        Assert.Equal("net.example.marlowick", query["id"]);
    }

    [Fact]
    public void The_friend_who_starts_from_the_shared_link_records_the_referral()
    {
        var (service, _, desktop) = Make("aaaa1111");
        service.ShareInviteFriend("t", "m");
        _host.Step();
        string shared = File.ReadAllLines(desktop.FilePath).Single();

        // Disposed at the end of this method, before the class's Dispose deletes the folder that
        // holds the database.
        using var friend = new FbPlayer(Path.Combine(_dir, "realtime.db"), "Boris", "bbbb2222");
        friend.Links.Receive(shared);
        friend.Start();
        // The same alternation of waiting and stepping as Settle, for a single player.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(friend.Db.WaitIdle(TimeSpan.FromSeconds(10)));
            _host.Step();
        }
        Assert.Equal("Boris", ValueOf(friend.Db, "users/aaaa1111/refered/userName"));
    }

    private static string? ValueOf(SqliteRealtimeDatabase db, string path)
    {
        var read = db.GetValueAsync(path);
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)));
        return read.Result.Value;
    }

    /// <summary>
    /// A plus sign decodes to a space and %2F to a slash. A key without an equals sign is kept with
    /// an empty value, so it differs from a missing key.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/s?a=1&b=%2F+c", "b", "/ c")]
    [InlineData("https://x.example/s?invitedID=ab%2Dc", "invitedID", "ab-c")]
    [InlineData("https://x.example/s?flag", "flag", "")]
    public void The_query_is_decoded(string link, string key, string value) => Assert.Equal(value, LinkQuery.Parse(link, out _)![key]);

    /// <summary>
    /// A null result rejects the whole link, so no caller has to choose between two values for one
    /// key. Since %49 is the letter I, duplicates must be looked for after decoding.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/s?a=1&a=2")]
    [InlineData("https://x.example/s?invitedID=1&invited%49D=2")] // the same key once decoded
    [InlineData("relative/path?a=1")]
    public void A_repeated_key_or_no_whole_address_rejects_the_link(string link) => Assert.Null(LinkQuery.Parse(link, out _));
}
