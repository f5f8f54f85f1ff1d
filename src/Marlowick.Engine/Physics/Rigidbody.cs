using System.Numerics;

namespace Marlowick.Engine;

public enum ForceMode
{
    Force,
    Impulse,
    VelocityChange,
    Acceleration,
}

/// <summary>
/// A physics body. A kinematic body is not simulated: it follows its transform (and so its parent).
/// A dynamic body is moved by the physics world at the fixed step; its transform may still be set
/// (or dragged by its parent), which simply places the body there for the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            // A body handed to its transform carries no motion back into the simulation.
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }
        }
    }

    public float mass { get; set; } = 1f;

    /// <summary>Linear damping per second, applied in air and water alike.</summary>
    public float drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag { get; set; } = 0.05f;

    public bool useGravity { get; set; } = true;

    /// <summary>Radius of gyration (metres): the moment of inertia about any axis is mass × radius².</summary>
    public float gyrationRadius { get; set; } = 0.1f;

    public float inertia => MathF.Max(mass, 1e-6f) * MathF.Max(gyrationRadius * gyrationRadius, 1e-8f);

    /// <summary>World velocity in metres per second; always zero for a kinematic body.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            if (!_isKinematic) _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about each world axis; zero for a kinematic body.</summary>
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set
        {
            if (!_isKinematic) _angularVelocity = value;
        }
    }

    /// <summary>Centre of mass in local coordinates. Below the body's origin it makes a floating body self-righting.</summary>
    public Vector3 centerOfMass { get; set; }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        float m = MathF.Max(mass, 1e-6f);
        _velocity += mode switch
        {
            ForceMode.VelocityChange => force,
            ForceMode.Impulse => force / m,
            ForceMode.Acceleration => force * Time.fixedDeltaTime,
            _ => force / m * Time.fixedDeltaTime,
        };
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        _angularVelocity += mode switch
        {
            ForceMode.VelocityChange => torque,
            ForceMode.Impulse => torque / inertia,
            ForceMode.Acceleration => torque * Time.fixedDeltaTime,
            _ => torque / inertia * Time.fixedDeltaTime,
        };
    }

    internal void SetMotion(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    protected internal override void OnEnable() => EngineRuntime.Current.Physics.Add(this);

    protected internal override void OnDisable() => EngineRuntime.Current.Physics.Remove(this);
}
