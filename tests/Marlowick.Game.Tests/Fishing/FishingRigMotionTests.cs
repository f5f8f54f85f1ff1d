/*
 * Checks the motion functions for the rig and the bobber by calling them directly with a chosen
 * frame length, with no fishing loop running. Step is given both end positions, the speed and the
 * frame time, and keeps its turning state in two ref values, timer and angle. Each test owns those
 * two and passes them into every call, so consecutive calls behave like consecutive frames. A
 * HeadlessHost is created before the first GameObject of a test, and its optional number seeds the
 * random draws.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>The rig's flights and the bobber's drift, stepped frame by frame on their own.</summary>
[Collection(GameCollection.Name)]
public sealed class FishingRigMotionTests
{
    /// <summary>
    /// Out and Cast lie about 22.3 units apart, which sets how many steps a flight takes.
    /// </summary>
    private static readonly Vector3 Out = new(-15.81f, 11.98f, 0.17f);
    private static readonly Vector3 Cast = new(3f, 0f, 0f);

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(10f, 0f, 3.8f, 0f)] // the circle is flattened to what the camera shows
    [InlineData(10f, MathF.PI / 2, 0f, 2.2f)]
    [InlineData(10f, MathF.PI, -3.8f, 0f)]
    public void Drift_target_circles_the_cast_point_within_the_visible_water(float radius, float angle, float dx, float dz)
    {
        // At angle 0 a radius of 1 passes unchanged, while 10 is cut to 3.8 along X; a quarter
        // turn gives at most 2.2 along Z.
        var target = FishingRigMotion.DriftTarget(Cast, radius, angle);
        Assert.Equal(Cast.X + dx, target.X, 4);
        Assert.Equal(0f, target.Y);
        Assert.Equal(dz, target.Z, 4);
    }

    [Fact]
    public void Drift_turns_both_ways_and_follows_a_share_per_second()
    {
        // The last argument is the direction: with the other two equal, it only flips the sign.
        Assert.Equal(1f, FishingRigMotion.DriftAngle(30f, 1f, 1), 5);
        Assert.Equal(-1f, FishingRigMotion.DriftAngle(30f, 1f, -1), 5);

        _ = new HeadlessHost();
        var anchor = new GameObject("Anchor").transform;
        // The share moved is 0.2 per second times 0.5 s, a tenth of the 10 units, so the anchor
        // lands on 1. The second call would take a share of 20, which has to be capped at the
        // whole distance.
        FishingRigMotion.Drift(anchor, new Vector3(10f, 0f, 0f), 0.2f, 0.5f);
        Assert.Equal(1f, anchor.position.X, 4);
        FishingRigMotion.Drift(anchor, new Vector3(10f, 0f, 0f), 0.2f, 100f); // never past the target
        Assert.Equal(10f, anchor.position.X, 4);
    }

    [Fact]
    public void Pulled_out_rig_flies_at_its_speed_and_stops_at_the_pulled_out_position()
    {
        _ = new HeadlessHost();
        var rig = new GameObject("Rig").transform;
        rig.position = Cast;
        float timer = 0f, angle = 90f;
        FishingRigMotion.Step(rig, FishingMainSate.OUT, Out, Cast, 40f, 0.1f, ref timer, ref angle);
        Assert.Equal(4f, Vector3.Distance(Cast, rig.position), 3);
        Assert.Equal(Quaternion.Identity, rig.rotation);
        Assert.Equal(0f, timer);

        // The first step covered 40 × 0.1 = 4 units, so six steps are enough for the flight. The
        // rest prove that the rig lands exactly on Out and stays there.
        for (int i = 0; i < 20; i++) FishingRigMotion.Step(rig, FishingMainSate.OUT, Out, Cast, 40f, 0.1f, ref timer, ref angle);
        Assert.Equal(Out, rig.position);
    }

    [Fact]
    public void Turning_rig_swings_its_target_every_two_seconds_and_centre_straightens_it()
    {
        _ = new HeadlessHost(21);
        var rig = new GameObject("Rig").transform;
        float timer = 0f, angle = 90f;
        // Quarter seconds add up exactly: eight of them are two seconds, not yet past.
        for (int i = 0; i < 8; i++) FishingRigMotion.Step(rig, FishingMainSate.ROTATION, Out, Cast, 40f, 0.25f, ref timer, ref angle);
        Assert.Equal(Vector3.Zero, rig.position); // rotation alone never moves the rig
        Assert.Equal(90f, angle);
        Assert.NotEqual(Quaternion.Identity, rig.rotation);

        // The ninth quarter second passes two seconds, so the timer returns to zero and a new
        // angle is drawn, on either side of 90.
        FishingRigMotion.Step(rig, FishingMainSate.ROTATION, Out, Cast, 40f, 0.25f, ref timer, ref angle);
        Assert.Equal(0f, timer);
        Assert.InRange(MathF.Abs(angle - 90f), 30f, 69f);

        for (int i = 0; i < 60; i++) FishingRigMotion.Step(rig, FishingMainSate.CENTER, Out, Cast, 40f, 0.1f, ref timer, ref angle);
        Assert.Equal(Cast, rig.position);
        Assert.True(Quaternion.Dot(rig.rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Nothing_state_leaves_the_rig_where_it_is()
    {
        _ = new HeadlessHost();
        var rig = new GameObject("Rig").transform;
        rig.position = Cast;
        // The timer starts at 1, so both a reset and an advance would show.
        float timer = 1f, angle = 90f;
        FishingRigMotion.Step(rig, FishingMainSate.NOTHING, Out, Cast, 40f, 0.1f, ref timer, ref angle);
        Assert.Equal(Cast, rig.position);
        Assert.Equal(1f, timer);
    }
}
