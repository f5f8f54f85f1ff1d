/*
 * Checks the review request and the internet check with scripted platforms, a fake clock and
 * loopback servers. The review tests sign in, move the clock past the two-second delay and step
 * frames, because the service's routine and the posted completions run on frames and not when the
 * clock moves. The connectivity tests drive CheckInternetService through a real HttpProbe, and
 * Pump alternates between waiting for its requests and stepping the host. Both classes build fresh
 * fakes for each test, as xUnit creates a new instance every time.
 */
using Marlowick.Codebase.Infrastructure.Services.CheckInternet;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Review;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Engine;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Game.Tests.Framework;
using Marlowick.Platform;
using Marlowick.Platform.Connectivity;
using Marlowick.Platform.Overlays;
using Marlowick.Platform.Review;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Game.Tests.Platform;

/// <summary>
/// Answers through MainThread.Post and never inside the call, so the service has to cope with a
/// pending request. The counters rise at the call itself, before the completion has run.
/// </summary>
internal sealed class ScriptedReview : IReviewPlatform
{
    public bool Fail { get; set; }
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public void RequestReviewFlow(Action<ReviewInfo?> completion)
    {
        Requests++;
        // Null stands for a failed request. Fail is read here, so changing it later does not alter
        // an answer already posted.
        var info = Fail ? null : new ReviewInfo(DateTimeOffset.UnixEpoch);
        MainThread.Post(() => completion(info));
    }

    public void LaunchReviewFlow(ReviewInfo info, Action completion)
    {
        Launches++;
        MainThread.Post(completion);
    }
}

[Collection(GameCollection.Name)]
public sealed class ReviewServiceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before _runner creates its
    /// game object.
    /// </summary>
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared by the service and the ReviewDialog, so one Advance moves both the two-second delay
    /// and the review period.
    /// </summary>
    private readonly FakeTimeProvider _time = new();
    private readonly ScriptedGameServices _gameServices = new();
    private readonly TestRunner _runner = new GameObject("runner").AddComponent<TestRunner>();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "marlowick-review-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The analytics log is static and outlives a test, so it is cleared here and again in Dispose.
    /// </summary>
    public ReviewServiceTests() => AnalyticsPlatform.Clear();

    public void Dispose()
    {
        AnalyticsPlatform.Clear();
        // Only the dialog test passes this directory on, so in the other tests it may not exist
        // and Delete would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private ReviewAndroidAppService Service(IReviewPlatform platform) =>
        new(_runner, new LOGService(new PersistentDataService()), _gameServices, platform, _time);

    /// <summary>
    /// Authenticate only posts its answer; the step runs it and makes IsAuthenticated true. Call
    /// this before ReviewApp, which otherwise does nothing.
    /// </summary>
    private void SignIn()
    {
        _gameServices.Authenticate(_ => { });
        _host.Step();
    }

    [Fact]
    public void Signed_out_a_review_request_sends_nothing_and_shows_nothing()
    {
        var platform = new ScriptedReview();
        Service(platform).ReviewApp();
        _time.Advance(TimeSpan.FromSeconds(5));
        _host.StepFrames(5);
        Assert.Equal(0, platform.Requests);
        Assert.Empty(AnalyticsPlatform.LoggedEvents);
    }

    [Fact]
    public void The_review_flow_is_asked_for_2_seconds_of_real_time_later_and_launched_with_its_info()
    {
        SignIn();
        var platform = new ScriptedReview();
        var service = Service(platform);
        service.ReviewApp();
        Assert.Equal(new[] { "review_inapp_start" }, AnalyticsPlatform.LoggedEvents);
        // At 1.99 seconds ten frames still bring no request, so frames do not count towards the
        // delay. The next 0.01 makes exactly 2 seconds, and one step is then enough.
        _time.Advance(TimeSpan.FromSeconds(1.99));
        _host.StepFrames(10);
        Assert.Equal(0, platform.Requests);
        _time.Advance(TimeSpan.FromSeconds(0.01));
        _host.Step();
        Assert.Equal(1, platform.Requests);
        _host.StepFrames(3);
        Assert.Equal(1, platform.Launches);
        Assert.False(service.RequestInProgress);
    }

    [Fact]
    public void A_failed_request_launches_nothing_and_two_requests_run_two_routines()
    {
        SignIn();
        var platform = new ScriptedReview { Fail = true };
        var service = Service(platform);
        service.ReviewApp();
        // Called while the first request is still in its delay; the second is neither merged nor
        // dropped, hence two requests below.
        service.ReviewApp();
        _time.Advance(TimeSpan.FromSeconds(2));
        _host.StepFrames(4);
        Assert.Equal(2, platform.Requests);
        Assert.Equal(0, platform.Launches);
    }

    [Fact]
    public void The_dialog_shows_at_most_once_per_period_and_its_answer_opens_only_a_configured_address()
    {
        SignIn();
        var overlays = new OverlayHost(_time);
        var opened = new List<string>();
        var options = new PlatformOptions { DataDir = _dir, ReviewPeriod = TimeSpan.FromDays(30), ReviewAddress = "https://marlowick.example.net/" };
        var service = Service(new ReviewDialog(options, overlays, _time, opened.Add));

        service.ReviewApp();
        _time.Advance(TimeSpan.FromSeconds(2));
        _host.StepFrames(4);
        var dialog = Assert.Single(overlays.Open);
        Assert.Equal(("Enjoying the game?", true), (dialog.Title, dialog.Modal));
        Assert.True(service.RequestInProgress); // the launch lasts until the player answers
        // Press returns whether an open overlay took the button, so this also proves the dialog
        // was there to answer.
        Assert.True(overlays.Press("yes"));
        _host.Step();
        Assert.Equal(new[] { "https://marlowick.example.net/" }, opened);
        Assert.False(service.RequestInProgress);

        // With the two-second delay added, the first showing is 29 days and 2 seconds old when
        // this request reaches the dialog, still inside the 30-day period, so nothing opens.
        _time.Advance(TimeSpan.FromDays(29));
        service.ReviewApp();
        _time.Advance(TimeSpan.FromSeconds(2));
        _host.StepFrames(4);
        Assert.Empty(overlays.Open);

        _time.Advance(TimeSpan.FromDays(1));
        // A second dialog over the same directory and clock. The first showing is 30 days and 4
        // seconds old when it is asked, and the successful press below proves that it shows again.
        var quiet = Service(new ReviewDialog(new PlatformOptions { DataDir = _dir }, overlays, _time, opened.Add));
        quiet.ReviewApp();
        _time.Advance(TimeSpan.FromSeconds(2));
        _host.StepFrames(4);
        Assert.True(overlays.Press("yes"));
        Assert.Single(opened); // no address configured: nothing opens
    }
}

[Collection(GameCollection.Name)]
public sealed class CheckInternetServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeTimeProvider _time = new();
    private readonly TestRunner _runner = new GameObject("runner").AddComponent<TestRunner>();
    private readonly FakeWindowService _windows = new(new RecordingEventBus());
    /// <summary>
    /// Set in the constructor because a field initialiser cannot read another instance field such
    /// as _time.
    /// </summary>
    private readonly HttpProbe _probe;
    private readonly List<IDisposable> _servers = new();

    public CheckInternetServiceTests() => _probe = new HttpProbe(_time, TimeSpan.FromSeconds(5));

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        _probe.Dispose();
    }

    /// <summary>
    /// A null status gives a server that accepts the connection but never answers. Each server is
    /// kept in _servers so that Dispose stops it.
    /// </summary>
    private LoopbackServer Server(int? status)
    {
        var s = new LoopbackServer(status);
        _servers.Add(s);
        return s;
    }

    /// <summary>Steps frames, first letting the requests in flight finish (each wait bounded).</summary>
    private void Pump(Func<bool> done, int frames = 100)
    {
        // The condition is checked before each frame, so nothing is stepped once it holds. Running
        // out of frames is not an error here; the caller's assertions have to notice it.
        for (int i = 0; i < frames && !done(); i++)
        {
            // InFlight is read again on each pass because a step may start the next request. The
            // ten seconds are real time, not the fake clock's.
            Task.WaitAll(_probe.InFlight, TimeSpan.FromSeconds(10));
            _host.Step();
        }
    }

    /// <summary>
    /// An HTTP error status still proves that a server answered, so 404 and 500 give ProtocolError
    /// and not ConnectionError.
    /// </summary>
    [Theory]
    [InlineData(404, ProbeResult.ProtocolError)]
    [InlineData(200, ProbeResult.Success)]
    [InlineData(500, ProbeResult.ProtocolError)]
    public async Task The_probe_reports_an_answering_server_as_reachable(int status, ProbeResult expected)
    {
        Assert.Equal(expected, await _probe.GetAsync(Server(status).Address));
    }

    [Fact]
    public async Task The_probe_reports_a_refused_connection_and_a_silent_server_after_its_time_out_as_connection_errors()
    {
        Assert.Equal(ProbeResult.ConnectionError, await _probe.GetAsync(LoopbackServer.Refused()));
        var silent = Server(null);
        var pending = _probe.GetAsync(silent.Address);
        // The clock may move only once the server has the connection; otherwise the time-out could
        // strike before the silent server was ever reached.
        Assert.True(silent.WaitForConnection());
        Assert.False(pending.IsCompleted);
        _time.Advance(TimeSpan.FromSeconds(5));
        // The real ten-second limit turns a time-out that never fires into a failure instead of a
        // hang.
        Assert.Equal(ProbeResult.ConnectionError, await pending.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_404_first_runs_the_callback_after_one_request()
    {
        var first = Server(404);
        var second = Server(200);
        int calls = 0;
        new CheckInternetService(_runner, _windows, _probe, new[] { first.Address, second.Address }).CheckConnection(() => calls++);
        Pump(() => calls > 0);
        Assert.Equal(1, calls);
        // The second server must see no request: a 404 is already an answer, so the search ends at
        // the first address.
        Assert.Equal((1, 0), (first.Requests, second.Requests));
        Assert.Empty(_windows.Opened);
    }

    [Fact]
    public void Two_refused_then_an_answer_runs_the_callback_after_three_requests()
    {
        var third = Server(200);
        int calls = 0;
        new CheckInternetService(_runner, _windows, _probe, new[] { LoopbackServer.Refused(), LoopbackServer.Refused(), third.Address })
            .CheckConnection(() => calls++);
        Pump(() => calls > 0);
        Assert.Equal((1, 1), (calls, third.Requests));
        Assert.Empty(_windows.Opened);
    }

    [Fact]
    public void All_refused_opens_the_no_internet_window_and_never_runs_the_callback()
    {
        int calls = 0;
        new CheckInternetService(_runner, _windows, _probe, new[] { LoopbackServer.Refused(), LoopbackServer.Refused(), LoopbackServer.Refused() })
            .CheckConnection(() => calls++);
        Pump(() => _windows.Opened.Count > 0);
        // The condition never holds, so five more frames run and a late callback or a second
        // window would show up below.
        Pump(() => false, 5);
        Assert.Equal(new[] { WindowId.NoInternetWindow }, _windows.Opened);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_server_that_never_answers_counts_as_a_connection_error_after_the_time_out()
    {
        var silent = Server(null);
        var answering = Server(200);
        int calls = 0;
        new CheckInternetService(_runner, _windows, _probe, new[] { silent.Address, answering.Address }).CheckConnection(() => calls++);
        Assert.True(silent.WaitForConnection());
        // Plain frames are used here because Pump would block on the silent request, which cannot
        // end before the fake clock moves.
        _host.StepFrames(3);
        Assert.Equal(0, calls);
        _time.Advance(TimeSpan.FromSeconds(5));
        Pump(() => calls > 0);
        Assert.Equal((1, 1), (calls, answering.Requests));
    }

    [Fact]
    public void Two_overlapping_checks_each_run_their_own_callback_once()
    {
        var server = Server(200);
        var heard = new List<string>();
        var service = new CheckInternetService(_runner, _windows, _probe, new[] { server.Address });
        service.CheckConnection(() => heard.Add("first"));
        service.CheckConnection(() => heard.Add("second"));
        Pump(() => heard.Count >= 2);
        Pump(() => false, 3);
        // Order sorts the names, so either check may finish first; a missing or repeated callback
        // still fails.
        Assert.Equal(new[] { "first", "second" }, heard.Order());
    }
}
