using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic;

/// <summary>
/// Keeps a catch hanging from the hook by its top, swaying a little: a fish by its mouth (its nose,
/// +Z, turned up), the barrel by its handle. Works at any scale the catch is given.
/// </summary>
public sealed class HangOnHook : Component
{
    public bool NoseUp;
    public float SwayDegrees = 7f;
    public float SwaySpeed = 2.2f;

    private readonly List<Vector3> _points = new();
    private float _phase;

    /// <summary>The catch's hanging turn (without the sway).</summary>
    public Quaternion Hang => NoseUp ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f) : Quaternion.Identity;

    public static HangOnHook Attach(GameObject catchObject, bool noseUp)
    {
        var hang = catchObject.GetComponent<HangOnHook>() ?? catchObject.AddComponent<HangOnHook>();
        hang.NoseUp = noseUp;
        hang.Place();
        return hang;
    }

    protected override void LateUpdate()
    {
        _phase += Time.deltaTime * SwaySpeed;
        Place();
    }

    /// <summary>Turns the catch and puts its highest point on the hook.</summary>
    public void Place()
    {
        if (_points.Count == 0) CollectPoints();
        var turn = Quaternion.Concatenate(Hang, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(_phase) * SwayDegrees * MathEx.Deg2Rad));
        float top = 0f;
        bool any = false;
        foreach (var p in _points)
        {
            float y = Vector3.Transform(p, turn).Y;
            if (!any || y > top) top = y;
            any = true;
        }
        transform.localRotation = turn;
        transform.localPosition = new Vector3(0f, -top * transform.localScale.Y, 0f);
    }

    /// <summary>The corners of every model part, in the catch's own unscaled frame.</summary>
    private void CollectPoints()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.mesh == null || r.mesh.vertices.Length == 0) continue;
            var (min, max) = r.mesh.Bounds();
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                var local = ReferenceEquals(r.transform, transform) ? corner : Relative(r.transform, corner);
                _points.Add(local);
            }
        }
    }

    private Vector3 Relative(Transform part, Vector3 point)
    {
        // Walk up to this object, applying each part's own offset, turn and scale.
        for (var t = part; t != null && !ReferenceEquals(t, transform); t = t.parent)
            point = t.localPosition + Vector3.Transform(point * t.localScale, t.localRotation);
        return point;
    }
}
