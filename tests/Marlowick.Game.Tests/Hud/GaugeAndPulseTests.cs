/*
 * Drives the strength gauge and the pulsing ring through bus events and watches their images frame
 * by frame. BuildGauge and BuildPulse put a widget with its own set of sprites under the fixture's
 * canvas. Drive and Watch then step the host and turn the sprites seen into indices, which the
 * tests compare with expected sequences. The order matters in both: the image is read before the
 * first step as well, because part of the reaction comes with the event itself.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

[Collection(GameCollection.Name)]
public sealed class GaugeAndPulseTests : IDisposable
{
    private readonly HudFixture _f = new();
    /// <summary>
    /// The twelve sprites stand for strengths 1 to 12, so a strength n ends on index n - 1.
    /// </summary>
    private readonly Sprite[] _gauge = HudFixture.Sprites(12, "g");
    private readonly Sprite[] _rings = HudFixture.Sprites(4, "r");

    public void Dispose() => _f.Dispose();

    private ProgressBar BuildGauge()
    {
        ProgressBar bar = null!;
        _f.Build("Gauge", root =>
        {
            var img = UiBuild.Image(root, "Fill", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            bar = img.gameObject.AddComponent<ProgressBar>();
            // The sprites and image are assigned inside the build callback, so they are in place
            // when the component wakes.
            bar.Values = _gauge;
            bar._progressBarImage = img;
        });
        _f.Step();
        return bar;
    }

    /// <summary>Sends strengths (each after the previous one's drawing ended) and records the sprites drawn after the last.</summary>
    private (List<int> Drawn, bool Shown, int Current) Drive(ProgressBar bar, float[] before, float last)
    {
        foreach (var v in before)
        {
            _f.Bus.SendEvent(EventID.ProgressBarUpdate, v);
            // The gauge moves one sprite per frame and has at most eleven steps to go, so twenty
            // frames let it settle before the next strength.
            _f.Step(20);
        }
        var drawn = new List<int>();
        void Note()
        {
            int i = Array.IndexOf(_gauge, bar._progressBarImage!.sprite);
            // Only changes are noted, so a sprite that stays for several frames counts once, and a
            // gauge that does not move yields a single index.
            if (drawn.Count == 0 || drawn[^1] != i) drawn.Add(i);
        }
        _f.Bus.SendEvent(EventID.ProgressBarUpdate, last);
        // Taken before any frame has run, so the list starts with the sprite shown at the moment
        // of the event.
        Note();
        for (int frame = 0; frame < 20; frame++)
        {
            _f.Step();
            Note();
        }
        return (drawn, bar._progressBarImage!.enabled, bar._currentValue);
    }

    /// <summary>
    /// The fraction is dropped before the sprite is chosen: 11.9 becomes 11 and ends on index 10,
    /// and 0.7 becomes 0, which hides the gauge. Hiding resets the kept index to 0 but leaves the
    /// last sprite on the image, hence { 4 } with index 0. A strength of 13 lies past the last
    /// sprite and changes nothing.
    /// </summary>
    public static TheoryData<float[], float, int[], bool, int> GaugeCases() => new()
    {
        // strengths before, last strength, sprites drawn after it, shown, sprite index kept
        { new float[] { 0 }, 5f, new[] { 0, 1, 2, 3, 4 }, true, 4 },
        { new float[] { 0 }, 11.9f, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, true, 10 },
        { new float[] { 12 }, 10f, new[] { 11, 10, 9 }, true, 9 },
        { new float[] { 5 }, 0.7f, new[] { 4 }, false, 0 },
        { new float[] { 5 }, 13f, new[] { 4 }, true, 4 },
        { new float[] { 5 }, 5f, new[] { 4 }, true, 4 },
        { new float[] { 3 }, -2f, new[] { 2 }, false, 0 },
    };

    [Theory]
    [MemberData(nameof(GaugeCases))]
    public void The_gauge_steps_one_sprite_per_frame_towards_the_whole_strength(float[] before, float last, int[] drawn, bool shown, int current)
    {
        var bar = BuildGauge();
        var result = Drive(bar, before, last);
        Assert.Equal(drawn, result.Drawn);
        Assert.Equal(shown, result.Shown);
        Assert.Equal(current, result.Current);
    }

    [Fact]
    public void The_gauge_hides_at_once_on_zero_and_shows_its_first_sprite_when_it_wakes()
    {
        var bar = BuildGauge();
        Assert.Same(_gauge[0], bar._progressBarImage!.sprite);
        _f.Bus.SendEvent(EventID.ProgressBarUpdate, 8f);
        // Three frames leave the gauge on its way to index 7, so the zero has to break off a
        // running climb.
        _f.Step(3);
        _f.Bus.SendEvent(EventID.ProgressBarUpdate, 0f);
        // No frame is stepped after the zero, so hiding and resetting must happen within the
        // event.
        Assert.False(bar._progressBarImage.enabled);
        Assert.Equal(0, bar._currentValue);
    }

    private PulseIndicator BuildPulse()
    {
        PulseIndicator pulse = null!;
        _f.Build("Pulse", root =>
        {
            var img = UiBuild.Image(root, "Ring", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
            // The indicator sits on the root and the ring image on a child, so hiding the ring
            // need not switch off the object that runs the pulse.
            pulse = root.gameObject.AddComponent<PulseIndicator>();
            pulse._pulseImage = img;
            pulse._pulseSprites = _rings.ToList();
        });
        _f.Step();
        return pulse;
    }

    /// <summary>What the ring shows frame by frame, as runs of (ring sprite index or -1 while hidden, seconds).</summary>
    private List<(int Shown, double Seconds)> Watch(PulseIndicator pulse, double seconds)
    {
        var runs = new List<(int Shown, double Seconds)>();
        int frames = (int)Math.Round(seconds / HeadlessHost.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            int shown = pulse._pulseImage!.enabled ? Array.IndexOf(_rings, pulse._pulseImage.sprite) : -1;
            // The list hands out a copy of the tuple, so a run is lengthened by writing a new
            // tuple back over the last one.
            if (runs.Count > 0 && runs[^1].Shown == shown) runs[^1] = (shown, runs[^1].Seconds + HeadlessHost.FrameSeconds);
            else runs.Add((shown, HeadlessHost.FrameSeconds));
            // The step follows the reading, so the first run includes what the start event showed
            // at once.
            _f.Step();
        }
        return runs;
    }

    [Fact]
    public void The_ring_shows_each_sprite_for_a_fifth_of_a_second_then_rests_and_a_second_start_restarts_it()
    {
        var pulse = BuildPulse();
        Assert.False(pulse._pulseImage!.enabled);
        // The baseline lets the test count just the routines the pulse adds.
        int routinesBefore = _f.Host.Runtime.ActiveRoutineCount;

        _f.Bus.SendEvent(EventID.MainButtonPulseStart);
        // 4 sprites × 0.2 s, then 0.4 s hidden: one cycle is 1.2 s; waits end on a frame, so allow one.
        var runs = Watch(pulse, 2.5);
        Assert.Equal(new[] { 0, 1, 2, 3, -1, 0, 1, 2, 3, -1 }, runs.Take(10).Select(r => r.Shown));
        // The tenth run is left out because the end of the watch may cut it short. The nine before
        // it take about 2.0 s of the 2.5 s: eight sprites of 0.2 s and one rest of 0.4 s.
        foreach (var (shown, secs) in runs.Take(9))
            Assert.InRange(secs, (shown < 0 ? 0.4 : 0.2) - 0.001, (shown < 0 ? 0.4 : 0.2) + HeadlessHost.FrameSeconds + 0.001);

        _f.RunFor(0.3);
        _f.Bus.SendEvent(EventID.MainButtonPulseStart);
        // Still one routine more than before, so the second start replaces the running pulse and
        // does not add another beside it.
        Assert.Equal(routinesBefore + 1, _f.Host.Runtime.ActiveRoutineCount);
        Assert.Equal(0, Array.IndexOf(_rings, pulse._pulseImage.sprite));
        Assert.True(pulse._pulseImage.enabled);

        _f.Bus.SendEvent(EventID.MainButtonPulseStop);
        _f.Step();
        Assert.Equal(routinesBefore, _f.Host.Runtime.ActiveRoutineCount);
        // 1.5 s is longer than a 1.2 s cycle, so a pulse that was still alive would show up here.
        Assert.Equal(new[] { -1 }, Watch(pulse, 1.5).Select(r => r.Shown));
    }

    [Fact]
    public void Stopping_a_ring_that_does_not_pulse_just_keeps_it_hidden()
    {
        var pulse = BuildPulse();
        _f.Bus.SendEvent(EventID.MainButtonPulseStop);
        _f.Step();
        Assert.False(pulse._pulseImage!.enabled);
        Assert.DoesNotContain(_f.LogCapture.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_pulse_asked_for_while_the_display_is_hidden_starts_when_it_shows_again()
    {
        var pulse = BuildPulse();
        // The parent is the canvas, so the indicator is switched off along with everything else
        // under it.
        pulse.transform.parent!.gameObject.SetActive(false);
        _f.Bus.SendEvent(EventID.MainButtonPulseStart);
        _f.RunFor(0.5);
        pulse.transform.parent!.gameObject.SetActive(true);
        _f.RunFor(0.1);
        Assert.True(pulse._pulseImage!.enabled);
        // The pulse begins when the display returns: 0.1 s in, it is still on the first sprite.
        // Counted from the event, 0.6 s would have passed and the ring would be well beyond it.
        Assert.Equal(0, Array.IndexOf(_rings, pulse._pulseImage.sprite));
        Assert.DoesNotContain(_f.LogCapture.Messages, m => m.Contains("Routine not started", StringComparison.Ordinal));
    }
}
