using System.Numerics;

namespace Marlowick.Engine;

/// <summary>
/// Two-finger pinches for a desktop without a touch screen, as two made-up touches with their phases, so
/// whatever reads a pinch from the touches works with a mouse too:
/// <list type="bullet">
/// <item>Ctrl + drag: the pointer is one finger; the other mirrors it about a point <see cref="Spread"/> / 2
/// to the left of where the press began (the fingers start <see cref="Spread"/> apart; dragging right spreads
/// them, left brings them together).</item>
/// <item>The mouse wheel: fingers <see cref="Spread"/> apart round the pointer, spread by a factor of
/// <see cref="WheelStep"/> a notch away from the player (closer towards); the gesture ends after
/// <see cref="WheelIdleFrames"/> frames without a notch.</item>
/// </list>
/// A real touch screen (touches fed besides the pointer) or the pointer going down ends an emulated pinch.
/// </summary>
public sealed class DesktopPinch
{
    public const float Spread = 200f;
    public const float WheelStep = 1.1f;
    public const int WheelIdleFrames = 10;
    // Far enough for any pinch limit; keeps the made-up distance finite and above a pixel.
    private const float MaxWheelSteps = 40f;

    private enum Mode
    {
        None,
        Drag,
        Wheel,
    }

    private Mode _mode;
    private Vector2 _pivot;
    private Vector2 _a;
    private Vector2 _b;
    private float _wheelTarget;
    private float _wheelShown;
    private int _idle;

    /// <summary>Whether the frame's touches are made up by a pinch of mouse and keyboard.</summary>
    public bool Active => _mode != Mode.None;

    /// <param name="pressed">Whether the pointer's button is down this frame.</param>
    /// <param name="touchScreen">Whether real touches came besides the pointer.</param>
    internal void Apply(InputState s, bool pressed, bool touchScreen)
    {
        if (touchScreen)
        {
            _mode = Mode.None;
            return;
        }
        bool ctrl = s.KeysHeld.Contains(KeyCode.LeftControl) || s.KeysHeld.Contains(KeyCode.RightControl);
        if (_mode == Mode.Wheel && (pressed || s.PointerUp)) _mode = Mode.None;

        if (_mode == Mode.Drag || (ctrl && pressed))
        {
            Drag(s, ctrl && pressed);
            return;
        }
        if (_mode == Mode.Wheel || (s.Scroll != 0 && !pressed && !s.PointerUp)) Wheel(s);
    }

    private void Drag(InputState s, bool holding)
    {
        // The pointer's own touch becomes the first finger.
        s.Touches.RemoveAll(t => t.fingerId == 0);
        var p = s.PointerPosition;
        TouchPhase phase;
        if (_mode != Mode.Drag)
        {
            _mode = Mode.Drag;
            _pivot = p - new Vector2(Spread / 2, 0);
            phase = TouchPhase.Began;
        }
        else if (!holding)
        {
            phase = TouchPhase.Ended;
            _mode = Mode.None;
        }
        else phase = p != _a ? TouchPhase.Moved : TouchPhase.Stationary;
        Emit(s, p, 2 * _pivot - p, phase);
    }

    private void Wheel(InputState s)
    {
        float notches = float.IsFinite(s.Scroll) ? s.Scroll : 0;
        TouchPhase phase;
        if (_mode != Mode.Wheel)
        {
            if (notches == 0) return;
            _mode = Mode.Wheel;
            _pivot = s.PointerPosition;
            _wheelShown = 0;
            _wheelTarget = Math.Clamp(notches, -MaxWheelSteps, MaxWheelSteps);
            _idle = 0;
            phase = TouchPhase.Began;
        }
        else
        {
            _wheelTarget = Math.Clamp(_wheelTarget + notches, -MaxWheelSteps, MaxWheelSteps);
            if (_wheelTarget != _wheelShown)
            {
                // The notches of the first frame come one frame late: that frame only begins the gesture.
                _wheelShown = _wheelTarget;
                _idle = 0;
                phase = TouchPhase.Moved;
            }
            else if (++_idle >= WheelIdleFrames)
            {
                phase = TouchPhase.Ended;
                _mode = Mode.None;
            }
            else phase = TouchPhase.Stationary;
        }
        var half = new Vector2(Spread / 2 * MathF.Pow(WheelStep, _wheelShown), 0);
        Emit(s, _pivot + half, _pivot - half, phase);
    }

    private void Emit(InputState s, Vector2 a, Vector2 b, TouchPhase phase)
    {
        bool began = phase == TouchPhase.Began;
        s.Touches.Add(new Touch { fingerId = 0, position = a, deltaPosition = began ? Vector2.Zero : a - _a, phase = Phase(a, _a) });
        s.Touches.Add(new Touch { fingerId = 1, position = b, deltaPosition = began ? Vector2.Zero : b - _b, phase = Phase(b, _b) });
        _a = a;
        _b = b;

        TouchPhase Phase(Vector2 now, Vector2 before) =>
            phase == TouchPhase.Moved && now == before ? TouchPhase.Stationary : phase;
    }
}
