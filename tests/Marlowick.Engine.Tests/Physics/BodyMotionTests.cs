/*
 * Checks how a Rigidbody moves on its own, without joint or buoyancy: following a parent while
 * kinematic, taking pushes in each force mode, turning, and falling. Each test creates a host,
 * then the body, applies its pushes and steps the host before reading the result. The tests belong
 * to the physics collection because they drive one process-wide engine. AssertNear is also used by
 * the floating tests.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class BodyMotionTests
{
    [Fact]
    public void Kinematic_body_follows_its_moving_parent_and_ignores_pushes()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var body = child.AddComponent<Rigidbody>();
        body.isKinematic = true;

        // A dynamic body would gain 5 m/s upwards here. The kinematic one must drop the push, so
        // its velocity is still exactly zero after the loop.
        body.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        for (int i = 1; i <= 30; i++)
        {
            // The last pass puts the parent at x = 3, and the child's local offset of 1 up gives
            // the expected (3, 1, 0).
            parent.transform.position = new Vector3(i * 0.1f, 0, 0);
            host.Step();
        }

        Assert.Equal(Vector3.Zero, body.velocity);
        AssertNear(new Vector3(3f, 1f, 0f), child.transform.position, 1e-4f);
    }

    [Fact]
    public void Becoming_kinematic_drops_the_motion_and_a_dynamic_body_is_simulated_again_after()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Body");
        var body = go.AddComponent<Rigidbody>();
        // With gravity off the two pushes are the only source of motion, so any later movement
        // must be left over from them.
        body.useGravity = false;
        body.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        host.RunFor(0.5);
        body.isKinematic = true;
        var frozen = go.transform.position;
        host.RunFor(0.5);

        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        Assert.Equal(frozen, go.transform.position);

        body.isKinematic = false;
        host.RunFor(0.5);
        // The old velocity does not come back with the dynamic state, and without gravity nothing
        // starts new motion, so the position matches exactly.
        Assert.Equal(frozen, go.transform.position);
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 3f)]
    [InlineData(ForceMode.Impulse, 1.5f)] // divided by the mass of 2
    [InlineData(ForceMode.Acceleration, 0.06f)] // over one fixed step of 0.02 s
    [InlineData(ForceMode.Force, 0.03f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float expectedVy)
    {
        _ = new HeadlessHost();
        var body = new GameObject("Body").AddComponent<Rigidbody>();
        body.mass = 2f;
        // The velocity changes within this call, before any step. Impulse gives 3 / 2 = 1.5,
        // Acceleration 3 × 0.02 = 0.06, and Force 3 / 2 × 0.02 = 0.03.
        body.AddForce(new Vector3(0, 3, 0), mode);
        Assert.Equal(expectedVy, body.velocity.Y, 5);
    }

    [Fact]
    public void Velocity_change_moves_the_body_at_that_speed_and_spin_turns_it()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Body");
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        // Drag would slow the spin. Without it a quarter turn per second for one second gives a
        // yaw of 90 degrees, the middle of the accepted range.
        body.angularDrag = 0;
        body.AddForce(new Vector3(0, -2, 0), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, MathF.PI / 2, 0), ForceMode.VelocityChange);

        host.RunFor(1.0);

        Assert.Equal(-2f, go.transform.position.Y, 1);
        float yaw = MathEx.ToEulerDegrees(go.transform.rotation).Y;
        Assert.InRange(yaw, 85f, 95f);
    }

    [Fact]
    public void Without_buoyancy_a_body_falls_under_gravity()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Stone");
        go.AddComponent<Rigidbody>();
        // Ignoring drag, 50 steps of 0.02 s fall about 5.00 m if velocity is updated before
        // position, and about 4.81 m the other way round. The accepted range covers both.
        host.RunFor(1.0);
        // 1/2 g t² with a first-order integrator: within a few centimetres of 4.9 m.
        Assert.InRange(go.transform.position.Y, -5.1f, -4.7f);
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each axis alone, and a distance
    /// equal to the tolerance passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
