/*
 * Checks how buoyancy, gravity, the joint's spring and the centre of mass act together on a
 * BobberRig over water at height 0. Most tests start from SettledBobber, disturb the resting
 * bobber with a push, a drive target or a tilt, and step the same host until it should have
 * settled. Expected values are mainly ranges, because the resting height comes out of the
 * simulation. The last test instead demands exact repetition.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class FloatingTests
{
    /// <summary>
    /// Runs three seconds so that the starting drop and swing have died away before a test disturbs
    /// the bobber. The host is returned with the rig because later steps must go through it.
    /// </summary>
    private static (HeadlessHost host, BobberRig rig) SettledBobber(bool withJoint = true, Vector3? centerOfMass = null)
    {
        var host = new HeadlessHost(7);
        var rig = new BobberRig(withJoint: withJoint, centerOfMass: centerOfMass);
        host.RunFor(3);
        return (host, rig);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bobber_floats_at_the_surface_and_settles(bool withJoint)
    {
        var (host, rig) = SettledBobber(withJoint);
        Assert.InRange(rig.Height, -0.05f, 0.1f);
        Assert.True(rig.Body.velocity.Length() < 0.02f, $"still moving at {rig.Body.velocity}");
        // Two more seconds show that the bobber was at rest and not just passing through the
        // range.
        host.RunFor(2);
        Assert.InRange(rig.Height, -0.05f, 0.1f);
    }

    [Fact]
    public void Without_buoyancy_the_bobber_hangs_on_its_spring_below_the_anchor()
    {
        var host = new HeadlessHost();
        var rig = new BobberRig(withBuoyancy: false);
        // Nothing but the spring's own damping and drag ends the swing here, so the run is longer.
        // The rest height is -9.81 / 20, about -0.49.
        host.RunFor(8);
        // Weight 9.81 against a spring of 20 per metre.
        Assert.Equal(-9.81f / 20f, rig.Height, 2);
    }

    [Fact]
    public void Small_pushes_dip_the_bobber_less_than_strong_ones_and_it_comes_back()
    {
        // Small nibbles push at 2 to 3 m/s, strong ones at 8/2.6 to 12/2.6 m/s.
        var lows = new List<float>();
        foreach (float push in new[] { 2f, 3f, 12f / 2.6f })
        {
            // Every push gets a fresh host and rig, so no motion carries over from the push
            // before.
            var (host, rig) = SettledBobber();
            float rest = rig.Height;
            rig.Body.AddForce(new Vector3(0, -push, 0), ForceMode.VelocityChange);
            // Subtracting the lowest height from the resting height makes the dip positive.
            // LowestOver has already stepped 1.5 s, so the return to rest is checked 3.5 s after
            // the push.
            lows.Add(rest - rig.LowestOver(host, 1.5));
            host.RunFor(2);
            Assert.InRange(rig.Height, rest - 0.03f, rest + 0.03f);
        }
        Assert.InRange(lows[0], 0.05f, 0.2f);
        Assert.True(lows[0] < lows[1] && lows[1] < lows[2], string.Join(", ", lows));
        Assert.InRange(lows[2], 0.25f, 0.5f);
    }

    [Fact]
    public void A_positive_drive_target_pulls_the_bobber_under_and_releasing_it_floats_it_again()
    {
        var (host, rig) = SettledBobber();
        // The drive target works with its sign reversed: a positive Y draws the body below the
        // anchor, here towards 2 m down.
        rig.Joint!.targetPosition = new Vector3(0, 2, 0);
        host.RunFor(1.0);
        // Clearly under: the top of the ball well below the surface for the rest of the two seconds.
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Height is the ball's centre, so adding the radius gives its top. Every frame is
            // checked, so a brief return to the surface would fail.
            Assert.True(rig.Height + rig.Float!.radius < -0.5f, $"at {rig.Height}");
        }
        rig.Joint.targetPosition = Vector3.Zero;
        host.RunFor(3);
        Assert.InRange(rig.Height, -0.05f, 0.1f);
    }

    [Fact]
    public void A_small_dive_target_dips_it_a_little()
    {
        var (host, rig) = SettledBobber();
        float rest = rig.Height;
        rig.Joint!.targetPosition = new Vector3(0, 0.5f, 0);
        host.RunFor(1.5);
        // The dip stays well short of the 0.5 m asked for because buoyancy pushes back against the
        // spring.
        Assert.InRange(rest - rig.Height, 0.05f, 0.3f);
    }

    [Fact]
    public void A_low_centre_of_mass_rights_a_tilted_bobber_and_a_centred_one_does_not()
    {
        var (host, rig) = SettledBobber();
        rig.Holder.transform.rotation = MathEx.FromEulerDegrees(50, 0, 20);
        host.RunFor(2);
        Assert.True(rig.Tilt < 3f, $"tilt {rig.Tilt}");

        // An explicit zero is not null, so it replaces the rig's default of 0.1 below the centre.
        // Weight and lift then have no lever arm to turn the body upright, and it stays near its
        // 50 degrees.
        var (host2, centred) = SettledBobber(centerOfMass: Vector3.Zero);
        centred.Holder.transform.rotation = MathEx.FromEulerDegrees(50, 0, 0);
        host2.RunFor(2);
        Assert.InRange(centred.Tilt, 45f, 55f);
    }

    [Fact]
    public void A_spin_on_the_water_dies_out()
    {
        var (host, rig) = SettledBobber();
        rig.Body.AddTorque(new Vector3(0.2f, 0, -0.2f), ForceMode.VelocityChange);
        host.RunFor(3);
        Assert.True(rig.Body.angularVelocity.Length() < 0.01f);
        Assert.True(rig.Tilt < 3f);
    }

    [Fact]
    public void The_spring_follows_a_moving_anchor_point()
    {
        var host = new HeadlessHost();
        var rig = new BobberRig(withBuoyancy: false);
        // Without gravity the spring does not sag, so the body should come to rest exactly at the
        // target offset.
        rig.Body.useGravity = false;
        // Hang the body from a separate mover rather than its parent, so only the spring carries it.
        var mover = new GameObject("Mover");
        rig.Joint!.connectedTransform = mover.transform;
        rig.Joint.targetPosition = new Vector3(0, 1, 0);
        for (int i = 0; i < 600; i++)
        {
            // The mover travels 0.01 m a frame for 300 frames, up to x = 3, then stands still for
            // 300 more so the spring can catch up. The target of 1 up ends as 1 down, giving (3,
            // -1, 0).
            mover.transform.position = new Vector3(MathF.Min(i, 300) * 0.01f, 0, 0);
            host.Step();
        }
        BodyMotionTests.AssertNear(new Vector3(3f, -1f, 0f), rig.Holder.transform.position, 0.02f);
    }

    [Fact]
    public void Two_runs_from_the_same_start_are_identical()
    {
        // Being static, the local function cannot capture anything, so the runs share no
        // variables. Pushes come from EngineRandom, so equal traces also need the random sequence
        // to restart with each host.
        static List<Vector3> Run()
        {
            var host = new HeadlessHost(99);
            var rig = new BobberRig();
            var trace = new List<Vector3>();
            for (int i = 0; i < 300; i++)
            {
                // Pushes fall on frames 10, 60, 110 and so on, twists on frames 5, 75, 145 and so
                // on. Both draw from the same random sequence, so their order is part of what must
                // repeat.
                if (i % 50 == 10) rig.Body.AddForce(new Vector3(0, -EngineRandom.Range(2f, 4.6f), 0), ForceMode.VelocityChange);
                if (i % 70 == 5) rig.Body.AddTorque(new Vector3(EngineRandom.Range(-0.2f, 0.2f), 0, 0.1f), ForceMode.VelocityChange);
                rig.Anchor.transform.position = new Vector3(MathF.Cos(i / 30f), 0, MathF.Sin(i / 30f));
                host.Step();
                trace.Add(rig.Holder.transform.position);
                trace.Add(MathEx.ToEulerDegrees(rig.Holder.transform.rotation));
            }
            return trace;
        }

        // Positions and angles are compared element by element without tolerance, so even a
        // rounding difference in one of the 300 frames fails.
        Assert.Equal(Run(), Run());
    }
}
