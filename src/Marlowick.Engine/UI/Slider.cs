/*
 * Keeps a number between two bounds and shows it by moving the anchors of two optional rectangles.
 * A press or drag becomes a fraction of the slider's length in SetFromPointer, passes through
 * normalizedValue and value, and ends in Set, which limits, stores, draws and announces it.
 * Changing a bound or wholeNumbers sends the current value through Set again, so that can raise
 * onValueChanged too. The rectangle and direction setters just redraw.
 */
using System.Numerics;

namespace Marlowick.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the
/// slider's rectangle. The fill stretches from the start to the value; the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable
{
    /// <summary>
    /// The side named first is where minValue sits; the two reversed directions are measured as 1 -
    /// t.
    /// </summary>
    public enum Direction
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;

    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    private Direction _direction = Direction.LeftToRight;

    /// <summary>Grows from the start of the slider to the value (its anchors are set).</summary>
    public RectTransform? fillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? handleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public Direction direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // A bound can move the value: at 0 in the range 0 to 1, setting minValue to 5 gives
            // limits 1 and 5, so the value becomes 1 and listeners hear it.
            Set(_value, notify: true);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 at the start, 1 at the end).</summary>
    public float normalizedValue
    {
        // Equal bounds would divide zero by zero, so they read as 0. With bounds 20 and 60, a
        // value of 30 gives 0.25.
        get => _maxValue == _minValue ? 0f : MathEx.Clamp01((_value - _minValue) / (_maxValue - _minValue));
        set => this.value = _minValue + (_maxValue - _minValue) * MathEx.Clamp01(value);
    }

    /// <summary>Shows a value without telling the listeners (a screen showing saved settings).</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    protected internal override void Awake() => UpdateVisuals();

    protected internal override void OnPointerDown(Vector2 canvasPoint) => SetFromPointer(canvasPoint);

    protected internal override void OnDrag(Vector2 canvasPoint)
    {
        if (IsInteractable()) SetFromPointer(canvasPoint);
    }

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (transform is not RectTransform rt) return;
        var r = rt.GetCanvasRect();
        bool horizontal = _direction is Direction.LeftToRight or Direction.RightToLeft;
        float length = horizontal ? r.width : r.height;
        // A rectangle without length has no usable fraction, so the value stays as it was.
        if (length <= 0) return;
        // With r.x 100 and width 200, a pointer at 150 gives 0.25, or 0.75 when reversed. Beyond
        // the ends t leaves 0 to 1, and normalizedValue clamps it.
        float t = horizontal ? (canvasPoint.X - r.x) / length : (canvasPoint.Y - r.y) / length;
        if (_direction is Direction.RightToLeft or Direction.TopToBottom) t = 1 - t;
        normalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the bounds are sorted first;
        // they may be given in either order.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        // NaN would pass through Math.Clamp and never equal the stored value, so it becomes the
        // lower bound.
        float v = float.IsNaN(newValue) ? lo : Math.Clamp(newValue, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        if (_wholeNumbers) v = MathF.Round(v);
        // Stops a drag that stays on the same value from raising repeated events.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        bool horizontal = _direction is Direction.LeftToRight or Direction.RightToLeft;
        bool reversed = _direction is Direction.RightToLeft or Direction.TopToBottom;
        if (_fillRect != null)
        {
            if (horizontal)
            {
                // At t = 0.25 the fill spans 0 to 0.25 of its parent's width, or 0.75 to 1 when
                // reversed.
                _fillRect.anchorMin = reversed ? new Vector2(1 - t, 0) : Vector2.Zero;
                _fillRect.anchorMax = reversed ? Vector2.One : new Vector2(t, 1);
            }
            else
            {
                _fillRect.anchorMin = reversed ? new Vector2(0, 1 - t) : Vector2.Zero;
                _fillRect.anchorMax = reversed ? Vector2.One : new Vector2(1, t);
            }
        }
        if (_handleRect != null)
        {
            float at = reversed ? 1 - t : t;
            var anchor = horizontal ? new Vector2(at, 0.5f) : new Vector2(0.5f, at);
            // Both anchors share one point, so the handle moves without being stretched.
            _handleRect.anchorMin = anchor;
            _handleRect.anchorMax = anchor;
        }
    }
}
