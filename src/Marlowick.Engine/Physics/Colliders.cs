using System.Numerics;

namespace Marlowick.Engine;

/// <summary>
/// A collision volume. Volumes do not push each other; the physics world only reports when a volume
/// starts and stops overlapping a trigger volume (OnTriggerEnter / OnTriggerExit on the components of
/// both objects, and of the body's object when the volume hangs below its body). A pair is watched when
/// at least one side is a trigger and at least one side belongs to a body (dynamic or kinematic).
/// A volume that is disabled, deactivated or destroyed leaves its pairs without an exit call.
/// </summary>
public abstract class Collider : Component
{
    internal int Sequence;

    public bool isTrigger { get; set; }

    /// <summary>The body this volume moves with: one on its own object or on a parent.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    internal abstract bool Overlaps(Collider other);

    protected internal override void OnEnable() => EngineRuntime.Current.Physics.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Physics.Remove(this);

    /// <summary>Largest absolute axis of the world scale: spheres stay spheres.</summary>
    internal float MaxScale()
    {
        var s = transform.lossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => transform.TransformPoint(center);
    public float WorldRadius => radius * MaxScale();

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => Overlap.SphereSphere(WorldCenter, WorldRadius, s.WorldCenter, s.WorldRadius),
        BoxCollider b => Overlap.SphereBox(WorldCenter, WorldRadius, b.World()),
        _ => false,
    };
}

public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.One;

    internal Overlap.Box World()
    {
        var s = transform.lossyScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        return new Overlap.Box(transform.TransformPoint(center), transform.rotation, half);
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        SphereCollider s => Overlap.SphereBox(s.WorldCenter, s.WorldRadius, World()),
        BoxCollider b => Overlap.BoxBox(World(), b.World()),
        _ => false,
    };
}

/// <summary>Overlap tests of world-space spheres and oriented boxes (touching counts).</summary>
internal static class Overlap
{
    public readonly record struct Box(Vector3 Center, Quaternion Rotation, Vector3 Half)
    {
        public Vector3 AxisX => Vector3.Transform(Vector3.UnitX, Rotation);
        public Vector3 AxisY => Vector3.Transform(Vector3.UnitY, Rotation);
        public Vector3 AxisZ => Vector3.Transform(Vector3.UnitZ, Rotation);
    }

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb)
    {
        float r = ra + rb;
        return Vector3.DistanceSquared(a, b) <= r * r;
    }

    public static bool SphereBox(Vector3 c, float r, Box box)
    {
        var local = Vector3.Transform(c - box.Center, Quaternion.Inverse(box.Rotation));
        var closest = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    /// <summary>Separating-axis test over the 15 candidate axes of two oriented boxes.</summary>
    public static bool BoxBox(Box a, Box b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> axesB = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], d, a, b, axesA, axesB)) return false;
            if (Separated(axesB[i], d, a, b, axesA, axesB)) return false;
        }
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(axesA[i], axesB[j]);
            if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
            if (Separated(Vector3.Normalize(axis), d, a, b, axesA, axesB)) return false;
        }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, Box a, Box b, ReadOnlySpan<Vector3> axesA, ReadOnlySpan<Vector3> axesB)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(axesA[0], axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(axesA[1], axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(axesB[0], axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(axesB[1], axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb;
    }
}
