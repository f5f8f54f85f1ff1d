/*
 * Moves rigid bodies by one fixed step and turns overlaps between volumes into enter and exit
 * calls. Bodies and colliders join and leave through Add and Remove. Step first runs Integrate on
 * the bodies, which reads the Buoyancy and ConfigurableJoint beside them, and then UpdateTriggers,
 * which tests the new poses. The pairs remembered from the previous step are what tell a new
 * contact from a continuing one.
 */
using System.Numerics;

namespace Marlowick.Engine;

/// <summary>World-wide physics settings.</summary>
public static class Physics
{
    public static Vector3 gravity
    {
        get => EngineRuntime.Current.Physics.Gravity;
        set => EngineRuntime.Current.Physics.Gravity = value;
    }
}

/// <summary>
/// The physics world, stepped at the fixed step: integrates the dynamic bodies (gravity, buoyancy,
/// joint drives, damping, self-righting) with semi-implicit Euler, then reports trigger enters and exits.
/// Bodies and volumes are processed in the order they were enabled, so a run is repeatable.
/// </summary>
internal sealed class PhysicsWorld
{
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Pairs that overlapped at the last step, lower Sequence first, so that two volumes make one
    /// entry whichever way round they are met.
    /// </summary>
    private readonly HashSet<(Collider, Collider)> _touching = new();
    private readonly List<(Collider, Collider)> _scratch = new();
    private int _sequence;

    public Vector3 Gravity = new(0f, -9.81f, 0f);

    public int BodyCount => _bodies.Count;

    public void Add(Rigidbody body)
    {
        if (!_bodies.Contains(body)) _bodies.Add(body);
    }

    public void Remove(Rigidbody body) => _bodies.Remove(body);

    public void Add(Collider collider)
    {
        if (_colliders.Contains(collider)) return;
        // Enabling a volume again gives it a new number, which moves it to the back of the
        // processing order.
        collider.Sequence = ++_sequence;
        _colliders.Add(collider);
    }

    public void Remove(Collider collider)
    {
        if (!_colliders.Remove(collider)) return;
        // Forgetting the pairs here means no exit call follows, and an overlap that still holds
        // after enabling again counts as a new enter.
        _touching.RemoveWhere(p => ReferenceEquals(p.Item1, collider) || ReferenceEquals(p.Item2, collider));
    }

    public void Step(float dt)
    {
        if (dt <= 0) return;
        foreach (var body in _bodies.ToArray())
        {
            if (body.IsDestroyed || body.isKinematic || !body.gameObject.activeInHierarchy) continue;
            Integrate(body, dt);
        }
        UpdateTriggers();
    }

    private void Integrate(Rigidbody body, float dt)
    {
        var tr = body.transform;
        var p = tr.position;
        var q = tr.rotation;
        var v = body.velocity;
        var w = body.angularVelocity;
        // The floor keeps the division by mass below finite when the mass is zero.
        float m = MathF.Max(body.mass, 1e-6f);

        var force = body.useGravity ? Gravity * m : Vector3.Zero;
        var torque = Vector3.Zero;
        float linearDamping = body.drag;
        float angularDamping = body.angularDrag;

        var buoy = body.GetComponent<Buoyancy>();
        if (buoy != null && buoy.enabled)
        {
            float f = buoy.SubmergedFraction(p.Y);
            if (f > 0)
            {
                // At full depth the lift is buoyancy times the weight, so a body rests where the
                // share is 1 / buoyancy: with 2.5, at 0.4 under water, 2.5 * 0.4 = 1 times its
                // weight.
                var lift = -Gravity * (m * buoy.buoyancy * f);
                force += lift;
                linearDamping += buoy.waterDrag * f;
                angularDamping += buoy.waterAngularDrag * f;
                // The lift acts at the origin, the weight at the centre of mass: a low centre of mass
                // turns the body back upright.
                var com = Vector3.Transform(body.centerOfMass, q);
                // The arm runs from the centre of mass to the origin, hence the minus; a centre of
                // mass at the origin gives no torque.
                torque += Vector3.Cross(-com, lift);
            }
        }

        var joint = body.GetComponent<ConfigurableJoint>();
        if (joint != null && joint.enabled) force += joint.Force(p, v);

        v += force / m * dt;
        // Dividing cannot reverse the velocity, however large a positive damping is: 6 per second
        // at a step of 0.02 divides by 1.12.
        v /= 1f + linearDamping * dt;
        p += v * dt;

        w += torque / body.inertia * dt;
        w /= 1f + angularDamping * dt;
        float angle = w.Length() * dt;
        // Normalizing a zero spin would give NaN, so tiny angles are skipped. Concatenate applies
        // q first and then the turn, which is therefore about world axes.
        if (angle > 1e-9f) q = Quaternion.Normalize(Quaternion.Concatenate(q, Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle)));

        body.SetMotion(v, w);
        tr.position = p;
        tr.rotation = q;
    }

    private void UpdateTriggers()
    {
        _scratch.Clear();
        var live = new List<Collider>(_colliders.Count);
        foreach (var c in _colliders)
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) live.Add(c);
        var liveSet = new HashSet<Collider>(live);

        var now = new HashSet<(Collider, Collider)>();
        for (int i = 0; i < live.Count; i++)
        for (int j = i + 1; j < live.Count; j++)
        {
            var a = live[i];
            var b = live[j];
            if (!a.isTrigger && !b.isTrigger) continue;
            var ba = a.attachedRigidbody;
            var bb = b.attachedRigidbody;
            if (ba is null && bb is null) continue;
            if (ba is not null && ReferenceEquals(ba, bb)) continue; // parts of one body
            if (!a.Overlaps(b)) continue;
            var key = a.Sequence < b.Sequence ? (a, b) : (b, a);
            now.Add(key);
            if (!_touching.Contains(key)) _scratch.Add(key);
        }

        // A pair counts as an exit only while both volumes are live. Sorting is needed because a
        // hash set promises no order.
        var exits = _touching.Where(p => !now.Contains(p) && liveSet.Contains(p.Item1) && liveSet.Contains(p.Item2))
            .OrderBy(p => p.Item1.Sequence).ThenBy(p => p.Item2.Sequence).ToList();
        // Updated before any handler runs, so a handler that disables a volume removes its pairs
        // from the new set.
        _touching.Clear();
        foreach (var p in now) _touching.Add(p);

        foreach (var (a, b) in exits)
        {
            Notify(a, b, enter: false);
            Notify(b, a, enter: false);
        }
        foreach (var (a, b) in _scratch.OrderBy(p => p.Item1.Sequence).ThenBy(p => p.Item2.Sequence))
        {
            Notify(a, b, enter: true);
            Notify(b, a, enter: true);
        }
    }

    /// <summary>Tells the components of the volume's object (and of its body's object) about the other volume.</summary>
    private static void Notify(Collider self, Collider other, bool enter)
    {
        // An earlier handler in this same step may have destroyed the volume.
        if (self.IsDestroyed) return;
        var targets = new List<GameObject> { self.gameObject };
        var body = self.attachedRigidbody;
        // Without this check, a volume on the body's own object would be told twice.
        if (body is not null && !ReferenceEquals(body.gameObject, self.gameObject)) targets.Add(body.gameObject);
        foreach (var go in targets)
        {
            foreach (var c in go.Components.ToArray())
            {
                // Tested just before each call, since a previous handler may have switched this
                // component off.
                if (c is Transform || !c.isActiveAndEnabled) continue;
                try
                {
                    if (enter) c.OnTriggerEnter(other);
                    else c.OnTriggerExit(other);
                }
                catch (Exception ex)
                {
                    Debug.LogException(ex);
                }
            }
        }
    }
}
