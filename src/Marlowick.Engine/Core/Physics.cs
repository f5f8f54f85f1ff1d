namespace Marlowick.Engine;

/// <summary>A collision volume. The physics world reports trigger enter and exit to components on its object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}

/// <summary>The physics world stepped at the fixed step.</summary>
internal sealed class PhysicsWorld
{
    public void Step(float dt)
    {
    }
}

public enum ForceMode
{
    Force,
    Impulse,
    VelocityChange,
    Acceleration,
}

/// <summary>A physics body. Kinematic bodies follow their transform; dynamic ones are moved by the physics world.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; }
    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    public System.Numerics.Vector3 velocity { get; set; }
    /// <summary>Angular velocity in radians per second about each world axis.</summary>
    public System.Numerics.Vector3 angularVelocity { get; set; }
    /// <summary>Centre of mass in local coordinates.</summary>
    public System.Numerics.Vector3 centerOfMass { get; set; }

    public void AddForce(System.Numerics.Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        velocity += mode switch
        {
            ForceMode.VelocityChange => force,
            ForceMode.Impulse => force / MathF.Max(mass, 1e-6f),
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            _ => force / MathF.Max(mass, 1e-6f) * Time.fixedDeltaTime,
        };
    }

    public void AddTorque(System.Numerics.Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        angularVelocity += mode switch
        {
            ForceMode.VelocityChange => torque,
            ForceMode.Impulse => torque / MathF.Max(mass, 1e-6f),
            ForceMode.Acceleration => torque * Time.fixedDeltaTime,
            _ => torque / MathF.Max(mass, 1e-6f) * Time.fixedDeltaTime,
        };
    }
}
