/*
 * Checks the engine's clocks against a HeadlessHost whose time moves only when it is stepped. Game
 * time follows the scale and the cap on long frames, real time follows the clock, and physics runs
 * in fixed steps of game time. Device.LocalNow is read from that same clock.
 */
namespace Marlowick.Engine.Tests;

public sealed class TimeTests
{
    /// <summary>
    /// Starts 30 seconds before seven in the evening, so a short run crosses the hour.
    /// </summary>
    private readonly HeadlessHost _host = new(localStart: new DateTime(2026, 3, 14, 18, 59, 30, DateTimeKind.Local));

    [Theory]
    [InlineData(1 / 60.0, 1 / 60.0)]
    [InlineData(0.3, 0.3)]
    [InlineData(1.0 / 3.0, 1.0 / 3.0)]
    [InlineData(2.0, 1.0 / 3.0)]
    public void Frame_delta_is_capped_at_a_third_of_a_second_while_real_delta_is_not(double real, double expected)
    {
        _host.Step(real);
        Assert.Equal(expected, Time.deltaTime, 5);
        Assert.Equal(real, Time.unscaledDeltaTime, 5);
        Assert.Equal(expected, Time.time, 5);
        Assert.Equal(real, Time.unscaledTime, 5);
    }

    [Fact]
    public void Physics_steps_every_50th_of_a_game_second_with_the_fixed_delta()
    {
        int steps = 0;
        float seenDelta = 0;
        var c = new GameObject("Physics").AddComponent<Callback>();
        c.OnFixed = () =>
        {
            steps++;
            // Inside a physics step deltaTime must give the fixed step, not the frame's 1/60 s.
            seenDelta = Time.deltaTime;
        };
        _host.RunFor(1);
        Assert.Equal(50, steps);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
        Assert.Equal(0.02f, seenDelta);

        Time.timeScale = 2;
        steps = 0;
        _host.RunFor(1);
        // Double speed gives two game seconds per real one: twice as many steps, each of the same
        // length.
        Assert.Equal(100, steps);

        Time.timeScale = 0;
        steps = 0;
        _host.RunFor(1);
        Assert.Equal(0, steps);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_leaves_real_time_alone()
    {
        _host.RunFor(1);
        Time.timeScale = 0.25f;
        _host.RunFor(1);
        // One second at full speed plus one at a quarter.
        Assert.Equal(1.25, Time.timeAsDouble, 3);
        Assert.Equal(2.0, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(0.25f / 60f, Time.deltaTime, 5);

        Time.timeScale = -3;
        // A negative scale is held at 0, so game time can't run backwards.
        Assert.Equal(0, Time.timeScale);
        Assert.Equal(120, Time.frameCount);
    }

    [Fact]
    public void Real_time_is_read_off_the_clock_without_drift()
    {
        // An hour of frames: summing 216000 deltas would wander; the reading must stay exact.
        for (int i = 0; i < 216_000; i++) _host.Step();
        Assert.Equal(_host.Clock.RealSeconds, Time.unscaledTimeAsDouble, 9);
    }

    [Fact]
    public void The_local_hour_comes_from_the_same_clock_as_game_time()
    {
        Assert.Equal(18, Device.LocalNow.Hour);
        // 18:59:30 plus 31 seconds is 19:00:01.
        _host.RunFor(31);
        Assert.Equal(19, Device.LocalNow.Hour);
        Assert.Equal(new DateTime(2026, 3, 14, 19, 0, 1), Device.LocalNow, TimeSpan.FromMilliseconds(50));
    }
}
