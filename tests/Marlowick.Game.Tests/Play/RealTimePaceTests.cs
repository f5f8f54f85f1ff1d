using Marlowick.Play;
using Microsoft.Extensions.Time.Testing;

namespace Marlowick.Game.Tests.Play;

public sealed class RealTimePaceTests
{
    private static double Ms(TimeSpan t) => Math.Round(t.TotalMilliseconds, 3);

    [Fact]
    public void Off_the_championship_nothing_waits_however_far_the_game_clock_runs_ahead()
    {
        var time = new FakeTimeProvider();
        var pace = new RealTimePace(time);
        Assert.Equal(TimeSpan.Zero, pace.Wait(0, live: false));
        Assert.Equal(TimeSpan.Zero, pace.Wait(1000, live: false));
    }

    // Steps of (game seconds, real seconds passed before the step) and the wait each one gets, in milliseconds.
    [Theory]
    // A game clock ahead of real time waits until real time catches up, at most 100 ms at a time.
    [InlineData(new[] { 10.0, 10.05, 10.5 }, new[] { 0.0, 0.0, 0.0 }, new[] { 0.0, 50.0, 100.0 })]
    // Keeping step with real time: no waits.
    [InlineData(new[] { 0.0, 0.5, 1.0 }, new[] { 0.0, 0.5, 0.5 }, new[] { 0.0, 0.0, 0.0 })]
    // A short lag is made up: the next frames run without waiting until the clock is level again.
    [InlineData(new[] { 0.0, 0.05, 0.1, 0.2 }, new[] { 0.0, 0.1, 0.0, 0.0 }, new[] { 0.0, 0.0, 0.0, 100.0 })]
    // A long lag (a slow frame) is written off: the game may not then run ahead of real time to catch up.
    [InlineData(new[] { 0.0, 0.1, 0.2 }, new[] { 0.0, 2.0, 0.0 }, new[] { 0.0, 0.0, 100.0 })]
    public void The_game_clock_never_runs_ahead_of_real_time_while_live(double[] game, double[] realPassed, double[] waitMs)
    {
        var time = new FakeTimeProvider();
        var pace = new RealTimePace(time);
        var waits = new List<double>();
        for (int i = 0; i < game.Length; i++)
        {
            time.Advance(TimeSpan.FromSeconds(realPassed[i]));
            waits.Add(Ms(pace.Wait(game[i], live: true)));
        }
        Assert.Equal(waitMs, waits);
    }

    [Fact]
    public void Leaving_and_coming_back_starts_the_pacing_afresh()
    {
        var time = new FakeTimeProvider();
        var pace = new RealTimePace(time);
        Assert.Equal(TimeSpan.Zero, pace.Wait(0, live: true));
        Assert.Equal(TimeSpan.Zero, pace.Wait(50, live: false));
        // Fifty game seconds went by off the championship: they are not owed to real time.
        Assert.Equal(TimeSpan.Zero, pace.Wait(50, live: true));
        Assert.Equal(50, Ms(pace.Wait(50.05, live: true)));
    }
}
