using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Engine.Tests.Physics;

/// <summary>A bobber hanging from a moving anchor over water at height 0, as a lake scene sets it up.</summary>
internal sealed class BobberRig
{
    public BobberRig(bool withJoint = true, bool withBuoyancy = true, Vector3? centerOfMass = null)
    {
        Anchor = new GameObject("Anchor");
        Holder = new GameObject("FloatContainer", Anchor.transform);
        Body = Holder.AddComponent<Rigidbody>();
        Body.centerOfMass = centerOfMass ?? new Vector3(0, -0.1f, 0);
        if (withJoint) Joint = Holder.AddComponent<ConfigurableJoint>();
        if (withBuoyancy) Float = Holder.AddComponent<Buoyancy>();
        Model = new GameObject("Bobber", Holder.transform);
        Collider = Model.AddComponent<SphereCollider>();
        Collider.radius = 0.18f;
    }

    public GameObject Anchor { get; }
    public GameObject Holder { get; }
    public GameObject Model { get; }
    public Rigidbody Body { get; }
    public ConfigurableJoint? Joint { get; }
    public Buoyancy? Float { get; }
    public SphereCollider Collider { get; }

    public float Height => Holder.transform.position.Y;

    /// <summary>Angle in degrees between the bobber's up axis and the world's.</summary>
    public float Tilt => MathF.Acos(MathEx.Clamp(Vector3.Dot(Holder.transform.up, Vector3.UnitY), -1f, 1f)) * MathEx.Rad2Deg;

    /// <summary>Steps frames, recording the lowest height reached.</summary>
    public float LowestOver(HeadlessHost host, double seconds)
    {
        float low = Height;
        int frames = (int)Math.Round(seconds / HeadlessHost.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            low = MathF.Min(low, Height);
        }
        return low;
    }
}

/// <summary>Physics tests drive the process-wide engine and run one at a time, apart from other collections.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics";
}
