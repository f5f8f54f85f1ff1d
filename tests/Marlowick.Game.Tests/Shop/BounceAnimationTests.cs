using System.Numerics;
using Marlowick.Codebase.UI.Shop;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Shop;

/// <summary>The squash-and-stretch of shop buttons, on the manual clock.</summary>
[Collection(GameCollection.Name)]
public sealed class BounceAnimationTests
{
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
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void A_restarted_bounce_runs_alone_and_ends_at_the_original_scale()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Button");
        go.transform.localScale = new Vector3(2, 2, 2);
        var bounce = go.AddComponent<BounceAnimation>();
        host.Step();
        bounce.StartAnimation();
        host.StepFrames(4);
        Assert.True(bounce.AnimationStarted);
        Assert.True(go.transform.localScale.X > 2f && go.transform.localScale.Y < 2f, $"squashed: {go.transform.localScale}");
        Assert.Equal(2f, go.transform.localScale.Z);
        bounce.StartAnimation();
        host.RunFor(0.5);
        Assert.True(bounce.AnimationStarted);
        host.RunFor(0.2);
        Assert.False(bounce.AnimationStarted);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }
}
