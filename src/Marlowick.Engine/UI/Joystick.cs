using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>
/// An on-screen stick: press inside its round base and drag; <see cref="Direction"/> is the handle's offset
/// from the centre over the base's radius (each axis -1 to 1, length at most 1). Releasing recentres it.
/// </summary>
public sealed class Joystick : Selectable
{
    private Vector2 _direction;

    /// <summary>The knob that follows the pointer (a child of the base).</summary>
    public RectTransform? handle { get; set; }

    /// <summary>Offsets shorter than this part of the radius read as zero.</summary>
    public float deadZone { get; set; } = 0.05f;

    public Vector2 Direction => _direction;
    public float Horizontal => _direction.X;
    public float Vertical => _direction.Y;

    protected internal override void OnPointerDown(Vector2 canvasPoint) => Follow(canvasPoint);

    protected internal override void OnDrag(Vector2 canvasPoint) => Follow(canvasPoint);

    protected internal override void OnPointerUp(Vector2 canvasPoint, bool inside) => Set(Vector2.Zero);

    protected internal override void OnDisable() => Set(Vector2.Zero);

    /// <summary>Points the stick at a canvas point (pressing and dragging do this).</summary>
    public void Follow(Vector2 canvasPoint)
    {
        if (transform is not RectTransform rt) return;
        var r = rt.GetCanvasRect();
        float radius = MathF.Min(r.width, r.height) / 2;
        if (radius <= 0) return;
        var offset = (canvasPoint - r.center) / radius;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) return;
        if (offset.Length() > 1) offset = Vector2.Normalize(offset);
        if (offset.Length() < deadZone) offset = Vector2.Zero;
        Set(offset);
    }

    private void Set(Vector2 direction)
    {
        _direction = direction;
        if (handle != null && transform is RectTransform rt)
        {
            var r = rt.GetCanvasRect();
            handle.anchoredPosition = direction * (MathF.Min(r.width, r.height) / 2);
        }
    }
}
