/*
 * Instantiates the ripple and splash templates and follows each from its first frames until it
 * removes itself. Time passes only through the headless host, so a test takes a reading, runs on
 * and compares.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.World;

[Collection(GameCollection.Name)]
public sealed class WaterEffectTests
{
    private readonly HeadlessHost _host = new();

    public WaterEffectTests() => new RigTemplates().Register();

    [Fact]
    public void A_ripple_spreads_on_the_surface_fades_and_removes_itself()
    {
        var fx = Templates.Get(RigTemplates.RIPPLE_TEMPLATE).Instantiate();
        fx.transform.position = new Vector3(5, 0, 1);
        var ripple = fx.GetComponent<RippleRing>()!;
        var first = ripple.Rings[0];
        // Six frames pass before the first reading so that r0 is a size the ring has grown to. A
        // reading of 0.2 would then need more than 0.4 after another 0.6 seconds.
        _host.StepFrames(6);
        float r0 = first.transform.localScale.X, a0 = first.material.color.a;
        _host.RunFor(0.6);
        Assert.True(first.transform.localScale.X > r0 * 2, "the ring did not spread");
        Assert.True(first.material.color.a < a0, "the ring did not fade");
        Assert.All(ripple.Rings, r => Assert.Equal(1f, r.transform.localScale.Y));
        Assert.All(ripple.Rings, r => Assert.InRange(r.transform.position.Y, 0f, 0.05f));

        // The variable still holds its reference; the comparison with null turns true once the
        // engine has destroyed the object.
        Assert.True(_host.RunUntil(() => fx == null, ripple.Lifetime + 0.2), "the ripple stayed");
        Assert.True(ripple.Lifetime > 1.5f);
    }

    [Fact]
    public void A_splash_throws_drops_up_that_fall_back_and_is_gone_within_a_second_and_a_half()
    {
        var fx = Templates.Get(RigTemplates.SPLASH_TEMPLATE).Instantiate();
        var splash = fx.GetComponent<WaterSplash>()!;
        _host.RunFor(0.2);
        float highest = splash.Drops.Max(d => d.localPosition.Y);
        Assert.True(highest > 0.3f, $"drops only rose to {highest}");
        _host.RunFor(0.8);
        Assert.True(splash.Drops.Count(d => d.gameObject.activeSelf) < splash.Drops.Count, "no drop fell back into the lake");
        // The steps of 0.2, 0.8 and at most 0.5 seconds add up to the 1.5 second limit.
        Assert.True(_host.RunUntil(() => fx == null, 0.5), "the splash stayed");
    }
}
