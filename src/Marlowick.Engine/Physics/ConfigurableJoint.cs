using System.Numerics;

namespace Marlowick.Engine;

/// <summary>
/// A spring-damper drive that ties the dynamic body on the same object to a point of another transform
/// (its parent when none is given). The drive pulls the body towards that point minus
/// <see cref="targetPosition"/> (world axes), so a positive y target pulls the body down, as a fish does
/// on the line. Forces are scaled by nothing but the body's mass; the defaults suit a bobber of mass 1.
/// </summary>
public sealed class ConfigurableJoint : Component
{
    /// <summary>The transform the body hangs from; null means the body's parent.</summary>
    public Transform? connectedTransform { get; set; }

    /// <summary>Attachment point in the connected transform's local space.</summary>
    public Vector3 connectedAnchor { get; set; }

    public Vector3 targetPosition { get; set; }

    /// <summary>Spring strength (force per metre of error).</summary>
    public float positionSpring { get; set; } = 20f;

    /// <summary>Damping (force per metre per second of the body's velocity).</summary>
    public float positionDamper { get; set; } = 2f;

    /// <summary>Largest force the drive applies.</summary>
    public float maximumForce { get; set; } = float.PositiveInfinity;

    /// <summary>The world point the body is pulled to at this moment, or null when it hangs from nothing.</summary>
    public Vector3? DrivePoint
    {
        get
        {
            var t = connectedTransform ?? transform.parent;
            if (t == null) return null;
            return t.TransformPoint(connectedAnchor) - targetPosition;
        }
    }

    internal Vector3 Force(Vector3 bodyPosition, Vector3 bodyVelocity)
    {
        if (DrivePoint is not { } goal) return Vector3.Zero;
        var f = (goal - bodyPosition) * positionSpring - bodyVelocity * positionDamper;
        float len = f.Length();
        if (len > maximumForce && len > 0) f *= maximumForce / len;
        return f;
    }
}
