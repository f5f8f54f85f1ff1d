/*
 * Checks the timing and the shape of the button bounce. The step durations are first compared as
 * plain numbers; the other tests run the component frame by frame in a headless host that Started
 * prepares, reading the button's scale after stepping. Those runs depend on the static Time
 * values, which is why the class belongs to the shared game collection.
 */
using System.Numerics;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The squash-and-stretch of shop buttons, on the manual clock.</summary>
[Collection(GameCollection.Name)]
public sealed class BounceAnimationTests
{
    /// <summary>
    /// Each of the first four steps lasts 0.95 times the one before, 0.125 then 0.11875 and so on,
    /// and the fifth repeats the fourth.
    /// </summary>
    [Fact]
    public void The_five_steps_last_as_long_as_written()
    {
        var bounce = new BounceAnimation();
        var durations = Enumerable.Range(0, 5).Select(bounce.StepDuration).ToArray();
        Assert.Equal(new[] { 0.125f, 0.11875f, 0.1128125f, 0.107171875f, 0.107171875f }, durations, new Close(1e-6f));
        Assert.Equal(0.57090625f, durations.Sum(), 5);
    }

    private sealed class Close(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// A constant hash, since two floats within the tolerance count as equal and must not hash
        /// apart.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>A button of the given scale, bouncing from the next frame on.</summary>
    private static (HeadlessHost Host, GameObject Button, BounceAnimation Bounce) Started(Vector3 scale)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Button");
        go.transform.localScale = scale;
        var bounce = go.AddComponent<BounceAnimation>();
        host.Step();
        bounce.StartAnimation();
        return (host, go, bounce);
    }

    [Fact]
    public void On_the_game_clock_each_step_reaches_its_squash_when_its_time_is_up()
    {
        // Three different axis values, so that a mix-up of axes would show.
        var (host, go, bounce) = Started(new Vector3(2, 4, 3));
        double start = Time.timeAsDouble;
        // The factors apply to the original scale, not to the previous step: the first target is
        // (2.4, 3.2, 3), the second (1.7, 4.6, 3).
        var targets = new[] { (1.2f, 0.8f), (0.85f, 1.15f), (1.1f, 0.9f), (0.95f, 1.05f), (1f, 1f) }
            .Select(f => new Vector3(2 * f.Item1, 4 * f.Item2, 3)).ToArray();
        var reached = new double?[targets.Length];
        // The two-second limit ends the loop if the bounce never finishes.
        while (bounce.AnimationStarted && Time.timeAsDouble - start < 2)
        {
            host.Step();
            Assert.Equal(3f, go.transform.localScale.Z);
            // Targets are accepted only in order and only on their first frame. The last one
            // equals the starting scale, so without the order check it could be recorded before
            // the bounce had got going.
            for (int i = 0; i < targets.Length; i++)
                if (reached[i] == null && (i == 0 || reached[i - 1] != null) && go.transform.localScale == targets[i]) reached[i] = Time.timeAsDouble - start;
        }
        float frame = Time.deltaTime;
        double due = 0;
        for (int i = 0; i < targets.Length; i++)
        {
            due += bounce.StepDuration(i);
            Assert.NotNull(reached[i]);
            // A step ends on the first frame at or after its time, and the next starts on the frame after: up
            // to two frames a step late, never early.
            Assert.InRange(reached[i]!.Value, due, due + 2 * (i + 1) * frame + 1e-6);
        }
        Assert.Equal(new Vector3(2, 4, 3), go.transform.localScale);
    }

    [Fact]
    public void A_restarted_bounce_runs_alone_and_ends_at_the_original_scale()
    {
        var (host, go, bounce) = Started(new Vector3(2, 2, 2));
        host.StepFrames(4);
        Assert.True(bounce.AnimationStarted);
        Assert.True(go.transform.localScale.X > 2f && go.transform.localScale.Y < 2f, $"squashed: {go.transform.localScale}");
        Assert.Equal(2f, go.transform.localScale.Z);
        // Restarted while squashed. A whole bounce takes about 0.571 seconds, so it must still run
        // 0.5 seconds later and be over after 0.7, back at the original scale rather than the
        // squashed one.
        bounce.StartAnimation();
        host.RunFor(0.5);
        Assert.True(bounce.AnimationStarted);
        host.RunFor(0.2);
        Assert.False(bounce.AnimationStarted);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }
}
