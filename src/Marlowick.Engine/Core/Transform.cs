/*
 * Keeps an object's place in a tree of transforms. Only local position, rotation and scale are
 * stored; world values are worked out on each read by walking up the parents, so a moved parent
 * needs no update of its children. World setters convert the value into the parent's space and
 * store the local result. The parent reference and the parent's child list describe the same link
 * and must change together, as SetParent and DetachFromParentForDestroy do.
 */
using System.Numerics;

namespace Marlowick.Engine;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public override Transform transform => this;

    /// <summary>
    /// Assigning keeps the world pose by recomputing the local values; call SetParent with false to
    /// keep the local values instead.
    /// </summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => _children;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        // The index counts positions after this transform has been taken out, and the clamp uses
        // that shorter list. Among A, B, C, moving A to 1 gives B, A, C, and int.MaxValue lands at
        // the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Reference checks: the overloaded == would call a destroyed transform equal to null.
        if (IsDestroyed) return;
        if (ReferenceEquals(newParent, this)) throw new InvalidOperationException("A transform cannot be its own parent.");
        // Walking up from the new parent finds a would-be cycle before anything is changed. A
        // cycle would make every loop that climbs to the root run forever.
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under its own child.");
        // A destroyed parent counts as none, so the transform becomes a root.
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        if (ReferenceEquals(_parent, newParent)) return;

        // World values and the active state depend on the parent chain, so they must be read
        // before the link changes.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        _parent?._children.Remove(this);
        _parent = newParent;
        _parent?._children.Add(this);
        if (_parent is not null) gameObject.Scene = _parent.gameObject.Scene;
        else gameObject.Scene = EngineRuntime.Current.World.ActiveScene;

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = _parent?.lossyScale ?? Vector3.One;
            // Dividing by the new parent's combined scale keeps the world size: a world scale of 2
            // under a parent scaled by 4 becomes 0.5 locally.
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        bool isActive = gameObject.activeInHierarchy;
        // Moving under an inactive parent, or out from one, can change the effective state without
        // the object's own flag changing, so the world is told only when the outcome differs.
        if (wasActive != isActive) EngineRuntime.Current.World.OnActiveChanged(gameObject, isActive);
    }

    /// <summary>
    /// A zero divisor gives 0, so a flattened axis does not put infinity or NaN into stored
    /// positions and scales.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Only unlinks: unlike SetParent it does not preserve the world pose, reassign the scene or
    /// report an active change.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing stops rounding errors from building up over repeated turns; the value must
        // have non-zero length.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 localEulerAngles
    {
        // Angles are derived from the quaternion, so they can read back differently from what was
        // set: -30 returns as about 330.
        get => MathEx.ToEulerDegrees(_localRotation);
        set => _localRotation = MathEx.FromEulerDegrees(value);
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEulerDegrees(rotation);
        set => rotation = MathEx.FromEulerDegrees(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis and ignores rotations between levels, so under rotated
            // parents with uneven scale it is only an approximation.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>World rotation: the local rotation followed by every parent's.</summary>
    public Quaternion rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = _parent; p is not null; p = p._parent) r = Quaternion.Concatenate(r, p._localRotation);
            return r;
        }
        set
        {
            if (_parent is null) localRotation = value;
            else localRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.rotation));
        }
    }

    public virtual Vector3 position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>
    /// A local point in world space. Each level applies its own scale, rotation and offset in turn, so the result
    /// stays exact under rotated parents with uneven scale (a single combined scale would skew it).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        // A rectangle starts from the virtual position rather than _localPosition, so an
        // overridden placement is respected. InverseTransformPoint has the matching branch, and
        // the two must stay in step.
        if (this is UI.RectTransform) return position + Vector3.Transform(local * lossyScale, rotation);
        var inParent = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent is null ? inParent : _parent.TransformPoint(inParent);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (this is UI.RectTransform) return DivScale(Vector3.Transform(world - position, Quaternion.Inverse(rotation)), lossyScale);
        // The parents are undone first, then this level's offset, rotation and scale, the reverse
        // of TransformPoint. With a root at (10, 0, 0) scaled by 2, world (12, 0, 0) gives local
        // (1, 0, 0).
        var inParent = _parent is null ? world : _parent.InverseTransformPoint(world);
        return DivScale(Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation)), _localScale);
    }

    private static Vector3 DivScale(Vector3 v, Vector3 s) => new(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));

    /// <summary>
    /// Applies rotation only, so the length is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// The new turn is applied before the existing rotation, which makes it a turn about the
    /// object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Concatenate(MathEx.FromEulerDegrees(eulerDegrees), _localRotation);

    /// <summary>
    /// Moves along the parent's axes, not the object's own, because delta is added to the local
    /// position unrotated.
    /// </summary>
    public void Translate(Vector3 delta) => _localPosition += delta;

    /// <summary>World matrix (scale, rotate, translate) for rendering.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Row vectors are multiplied from the left, so scale acts first, then rotation, then
            // translation, then the parent's matrix.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? m : m * _parent.localToWorldMatrix;
        }
    }

    /// <summary>
    /// Looks at direct children only and returns the first exact match in sibling order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search for a descendant by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.gameObject.name == childName) return c;
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a shallow one under the second.
            var f = c.FindDeep(childName);
            if (f != null) return f;
        }
        return null;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - position;
        // A target at the transform's own position gives no direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}
