/*
 * Checks the static recorders for analytics events, reported exceptions and vibration patterns.
 * Their state is shared across the whole process, so the assembly switches off parallel test runs,
 * and the tests clear or reset a recorder before relying on its contents. An event listener or a
 * log capture runs alongside some calls, so that what was announced can be compared with what was
 * stored.
 */
using Marlowick.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Marlowick.Platform.Tests;

public sealed class AnalyticsPlatformTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the event list is emptied both before and after
    /// each one.
    /// </summary>
    public AnalyticsPlatformTests() => AnalyticsPlatform.Clear();
    public void Dispose() => AnalyticsPlatform.Clear();

    [Fact]
    public void Events_are_kept_in_order_unchanged_and_handed_to_listeners()
    {
        var heard = new List<string>();
        Action<string> listener = heard.Add;
        AnalyticsPlatform.EventLogged += listener;
        try
        {
            AnalyticsPlatform.LogEvent("Invite_friend_send_invite");
            AnalyticsPlatform.LogEvent("championship_start_with_-1_bots");
            AnalyticsPlatform.LogEvent("");
        }
        finally
        {
            AnalyticsPlatform.EventLogged -= listener;
        }
        // Logged once the listener is gone, so the stored list must hold four entries while the
        // listener's stays at three.
        AnalyticsPlatform.LogEvent("after");
        Assert.Equal(new[] { "Invite_friend_send_invite", "championship_start_with_-1_bots", "", "after" }, AnalyticsPlatform.LoggedEvents);
        Assert.Equal(new[] { "Invite_friend_send_invite", "championship_start_with_-1_bots", "" }, heard);

        AnalyticsPlatform.Clear();
        Assert.Empty(AnalyticsPlatform.LoggedEvents);
    }

    [Fact]
    public void Events_from_many_threads_are_all_kept()
    {
        // The names e0 to e999 all differ, so a lost entry would bring the distinct count below
        // 1000. Order is left unchecked because the threads interleave.
        Parallel.For(0, 1000, i => AnalyticsPlatform.LogEvent("e" + i));
        Assert.Equal(1000, AnalyticsPlatform.LoggedEvents.Distinct().Count());
    }
}

public sealed class CrashReporterAndVibrationTests
{
    [Fact]
    public void A_reported_exception_is_kept_and_logged_as_a_warning()
    {
        _ = new HeadlessHost();
        CrashReporter.Clear();
        using var log = new LogCapture();
        var ex = new InvalidOperationException("socket closed");
        CrashReporter.LogException(ex);
        Assert.Same(ex, Assert.Single(CrashReporter.Exceptions));
        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Contains("socket closed", entry.Message);
        CrashReporter.Clear();
        Assert.Empty(CrashReporter.Exceptions);
    }

    [Fact]
    public void The_vibration_motor_counts_patterns_after_it_is_initialised()
    {
        VibrationDevice.Reset();
        Assert.False(VibrationDevice.Initialised);
        VibrationDevice.Init();
        VibrationDevice.VibrateNope();
        VibrationDevice.VibrateNope();
        Assert.True(VibrationDevice.Initialised);
        Assert.Equal(2, VibrationDevice.PatternsPlayed);
        VibrationDevice.Reset();
        Assert.Equal(0, VibrationDevice.PatternsPlayed);
    }
}
