using System.Numerics;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.Control;

/// <summary>
/// Two-finger pinch: raises the ratio of the fingers' distance to their distance when the gesture began,
/// clamped to the configured range.
/// </summary>
public sealed class TouchControlScaling : Component
{
    /// <summary>Distances (pixels) at or below this count as fingers on one spot.</summary>
    public const float MinFingersDistance = 0.5f;

    public int _minValue = 1;
    public int _maxValue = 3;
    public float _initialFingersDistance;

    public UIEvent<float> OnTouchScale { get; } = new();

    protected override void Update()
    {
        if (Input.touchCount == 2) Scaling(Input.GetTouch(0), Input.GetTouch(1));
    }

    public void Scaling(Touch first, Touch second)
    {
        float distance = Vector2.Distance(first.position, second.position);
        if (first.phase == TouchPhase.Began || second.phase == TouchPhase.Began)
        {
            _initialFingersDistance = distance;
            return;
        }
        bool moved = first.phase == TouchPhase.Moved || second.phase == TouchPhase.Moved;
        if (!moved || OnTouchScale.ListenerCount == 0) return;
        if (!(_initialFingersDistance > MinFingersDistance))
        {
            // Fingers that began on one spot give no scale to divide by: start from where they now are.
            if (distance > MinFingersDistance) _initialFingersDistance = distance;
            return;
        }
        float ratio = MathEx.Clamp(distance / _initialFingersDistance, _minValue, _maxValue);
        OnTouchScale.Invoke(ratio);
    }
}
