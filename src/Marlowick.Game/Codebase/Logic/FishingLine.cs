using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Logic;

/// <summary>
/// Draws the fishing line every frame from the top of the bobber down to the hook, in the line's colour.
/// The line holder marks where the line is tied on a bobber at rest; the point follows the bobber as it
/// drifts, dips and tilts.
/// </summary>
public sealed class FishingLine : Component
{
    public const float DefaultWidth = 0.018f;

    /// <summary>Name of the scene object at the tip of the angler's rod, where the line comes from.</summary>
    public const string ROD_TIP_NAME = "RodTip";

    /// <summary>Points of the sagging stretch from the rod tip to the bobber.</summary>
    public const int RodSegments = 14;

    private Transform? _lineContainer;
    private Transform? _floatContainer;
    private Transform? _hookContainer;
    private LineRenderer? _renderer;
    private Transform? _rodTip;
    private bool _rodTipLooked;

    public Color Color { get; private set; } = Color.white;

    /// <summary>The line's world points from the rod tip (when the lake has one) to the hook; the last two are the bobber top and the hook.</summary>
    public IReadOnlyList<Vector3> Points => _renderer?.Positions ?? Array.Empty<Vector3>();

    public void Bind(Transform? lineContainer, Transform? floatContainer, Transform? hookContainer, Material? material, Color color)
    {
        _lineContainer = lineContainer;
        _floatContainer = floatContainer;
        _hookContainer = hookContainer;
        Color = color;
        _renderer = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        _renderer.material = material;
        _renderer.color = color;
        if (_renderer.startWidth <= 0) _renderer.startWidth = DefaultWidth;
        if (_renderer.endWidth <= 0) _renderer.endWidth = DefaultWidth;
        Draw();
    }

    protected override void LateUpdate() => Draw();

    private void Draw()
    {
        if (_renderer == null || _hookContainer == null) return;
        if (!_rodTipLooked)
        {
            _rodTipLooked = true;
            _rodTip = GameObject.Find(ROD_TIP_NAME)?.transform;
        }
        var top = TopPoint();
        var hook = _hookContainer.position;
        if (_rodTip == null)
        {
            if (_renderer.positionCount != 2) _renderer.positionCount = 2;
            _renderer.SetPosition(0, top);
            _renderer.SetPosition(1, hook);
            return;
        }
        // From the rod tip the line sags a little down to the bobber, then hangs straight to the hook.
        if (_renderer.positionCount != RodSegments + 2) _renderer.positionCount = RodSegments + 2;
        var tip = _rodTip.position;
        float sag = Vector3.Distance(tip, top) * 0.05f;
        for (int i = 0; i <= RodSegments; i++)
        {
            float t = (float)i / RodSegments;
            _renderer.SetPosition(i, Vector3.Lerp(tip, top, t) - new Vector3(0, sag * 4f * t * (1f - t), 0));
        }
        _renderer.SetPosition(RodSegments + 1, hook);
    }

    /// <summary>
    /// The tie point. At rest the bobber holder sits at the rig's origin, so the line holder's place in the
    /// rig's frame is the tie point in the holder's frame; carried by the holder it follows every drift and tilt.
    /// </summary>
    private Vector3 TopPoint()
    {
        if (_lineContainer == null) return _floatContainer != null ? _floatContainer.position : _hookContainer!.position;
        var rig = _lineContainer.parent;
        if (_floatContainer == null || rig == null) return _lineContainer.position;
        // The tie point's offset from the rig's origin, turned by how far the holder has turned from the rig.
        var offset = _lineContainer.position - rig.position;
        var turn = Quaternion.Concatenate(Quaternion.Inverse(rig.rotation), _floatContainer.rotation);
        return _floatContainer.position + Vector3.Transform(offset, turn);
    }
}
