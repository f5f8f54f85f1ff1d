/*
 * Checks when colliders report trigger enter and exit calls, and to which objects. WaterBox makes
 * the trigger volume, a TriggerRecorder on a watched object logs each call, and a test moves
 * things, steps the host and compares the log. The calls arrive during stepping, so a log is only
 * meaningful after some frames have run. The cases cover lasting overlap, shape against shape,
 * scale, destruction, and pairs that must stay silent.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Engine.Tests.Physics;

/// <summary>Writes every trigger call it gets as "enter:Name" or "exit:Name".</summary>
internal sealed class TriggerRecorder : Component
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The name logged is that of the object carrying the other collider, so the water's log shows
    /// Bobber and not the FloatContainer that holds the body.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.gameObject.name);
    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.gameObject.name);
}

[Collection(PhysicsCollection.Name)]
public sealed class TriggerTests
{
    /// <summary>
    /// The top face lies at the centre plus half the height, so callers pick pairs such as -1 and
    /// 2, or -5 and 10, to put the surface at y = 0.
    /// </summary>
    private static GameObject WaterBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var water = new GameObject("Water") { tag = "BobberInWaterTrigger" };
        water.transform.position = center;
        if (rotation is { } r) water.transform.rotation = r;
        var box = water.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return water;
    }

    [Fact]
    public void A_kinematic_bobber_entering_and_leaving_a_trigger_gets_one_enter_and_one_exit()
    {
        var host = new HeadlessHost();
        var water = WaterBox(new Vector3(0, -1, 0), new Vector3(20, 2, 20));
        var waterLog = water.AddComponent<TriggerRecorder>();
        var rig = new BobberRig();
        rig.Body.isKinematic = true;
        var modelLog = rig.Model.AddComponent<TriggerRecorder>();
        // The collider is on the model and the body on its parent. Recorders on both show that
        // each of the two objects is told of the same overlap.
        var bodyLog = rig.Holder.AddComponent<TriggerRecorder>();

        rig.Anchor.transform.position = new Vector3(0, 3, 0);
        host.StepFrames(5);
        // At height 3 the ball's lowest point is 2.82, well clear of the water, so the later enter
        // call can only come from lowering the anchor.
        Assert.Empty(modelLog.Calls);

        rig.Anchor.transform.position = new Vector3(0, 0.1f, 0); // the ball reaches below the top at y = 0
        // The ball stays in the water for ten frames, yet only the first may report an enter.
        host.StepFrames(10);
        rig.Anchor.transform.position = new Vector3(0, 3, 0);
        host.StepFrames(10);

        Assert.Equal(new[] { "enter:Water", "exit:Water" }, modelLog.Calls);
        Assert.Equal(new[] { "enter:Water", "exit:Water" }, bodyLog.Calls);
        Assert.Equal(new[] { "enter:Bobber", "exit:Bobber" }, waterLog.Calls);
    }

    [Fact]
    public void A_dynamic_bobber_dropped_on_the_water_enters_once_while_it_bobs()
    {
        var host = new HeadlessHost();
        WaterBox(new Vector3(0, -5, 0), new Vector3(40, 10, 40));
        var rig = new BobberRig(withJoint: false);
        // The ball's lowest point starts at 0.12, just above the water, and with no joint the ball
        // is free to drop.
        rig.Anchor.transform.position = new Vector3(0, 0.3f, 0);
        var log = rig.Model.AddComponent<TriggerRecorder>();

        host.RunFor(5);

        // An exit or a second enter would mean that bobbing had been taken for leaving the water.
        Assert.Equal(new[] { "enter:Water" }, log.Calls);
        Assert.InRange(rig.Height, -0.05f, 0.1f);
    }

    /// <summary>
    /// The box reaches 1 from its centre and the ball's radius is 0.5, so exact contact at 1.5
    /// counts as overlap. At (1.4, 1.4) the ball is 0.4 past the box on each axis, but about 0.57
    /// from the corner, so a check of each axis alone would wrongly report a hit.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Shapes => new()
    {
        { "sphere inside", new Vector3(0, 0, 0), true },
        { "sphere touching the face", new Vector3(1.5f, 0, 0), true },
        { "sphere clear of the face", new Vector3(1.6f, 0, 0), false },
        { "sphere beyond the corner", new Vector3(1.4f, 1.4f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sphere_against_box_overlaps_by_distance_to_the_box(string _, Vector3 sphereAt, bool overlaps)
    {
        var host = new HeadlessHost();
        WaterBox(Vector3.Zero, new Vector3(2, 2, 2));
        var ball = new GameObject("Ball");
        ball.transform.position = sphereAt;
        // A body is needed for trigger calls, and making it kinematic keeps gravity from moving
        // the ball off the tested position.
        ball.AddComponent<Rigidbody>().isKinematic = true;
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var log = ball.AddComponent<TriggerRecorder>();
        host.StepFrames(3);
        Assert.Equal(overlaps, log.Calls.Count == 1);
    }

    /// <summary>
    /// Unturned, the boxes reach 1 + 1 = 2, short of 2.2 but past 1.9. Turned by 45 degrees the
    /// water box reaches 1.41, and 2.41 is past 2.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.2f, false)]
    [InlineData(45f, 2.2f, true)] // the turned box's corner reaches out to 1.41
    [InlineData(0f, 1.9f, true)]
    public void Box_against_turned_box(float yawDegrees, float distance, bool overlaps)
    {
        var host = new HeadlessHost();
        WaterBox(Vector3.Zero, new Vector3(2, 2, 2), MathEx.FromEulerDegrees(0, yawDegrees, 0));
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(distance, 0, 0);
        crate.AddComponent<Rigidbody>().isKinematic = true;
        crate.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var log = crate.AddComponent<TriggerRecorder>();
        host.StepFrames(3);
        Assert.Equal(overlaps, log.Calls.Count == 1);
    }

    [Fact]
    public void Volumes_without_a_body_and_two_solid_volumes_report_nothing()
    {
        var host = new HeadlessHost();
        WaterBox(Vector3.Zero, new Vector3(4, 4, 4));
        var rock = new GameObject("Rock");
        // The rock lies inside the trigger, but neither of them has a Rigidbody, so the pair is
        // not reported.
        rock.AddComponent<SphereCollider>();
        var rockLog = rock.AddComponent<TriggerRecorder>();

        var a = new GameObject("A");
        a.AddComponent<Rigidbody>().isKinematic = true;
        a.AddComponent<SphereCollider>();
        var b = new GameObject("B");
        b.AddComponent<SphereCollider>();
        var aLog = a.AddComponent<TriggerRecorder>();
        // A has a body and shares its place with B, but neither is a trigger. At x = 10 both are
        // far from the water box, which ends at x = 2.
        a.transform.position = b.transform.position = new Vector3(10, 0, 0);

        host.StepFrames(3);
        Assert.Empty(rockLog.Calls);
        Assert.Empty(aLog.Calls);
    }

    [Fact]
    public void A_scaled_trigger_and_a_destroyed_bobber_are_handled()
    {
        var host = new HeadlessHost();
        var water = WaterBox(Vector3.Zero, Vector3.One);
        // The unit box becomes 10 wide and so reaches x = 5, which takes in the bobber at 4.5.
        // Unscaled it would end at 0.5.
        water.transform.localScale = new Vector3(10, 1, 10);
        var rig = new BobberRig();
        rig.Body.isKinematic = true;
        rig.Anchor.transform.position = new Vector3(4.5f, 0, 0); // inside only thanks to the scale
        var log = rig.Model.AddComponent<TriggerRecorder>();
        host.StepFrames(3);
        Assert.Equal(new[] { "enter:Water" }, log.Calls);

        // Destroying the anchor takes the holder and model below it as well. The overlap ends with
        // them, but the recorder on the destroyed model gets no exit call, and its list can still
        // be read through the reference held here.
        EngineObject.Destroy(rig.Anchor);
        host.StepFrames(3);
        Assert.Equal(new[] { "enter:Water" }, log.Calls);
    }
}
