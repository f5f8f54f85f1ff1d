using System.Numerics;

namespace Marlowick.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int fingerId;
    /// <summary>Screen position in pixels, origin at the bottom left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the desktop game uses.</summary>
public enum KeyCode
{
    None,
    Space,
    Escape,
    Return,
    S,
    A,
    D,
    W,
    F12,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    LeftControl,
    RightControl,
}

/// <summary>Touch, keys and accelerometer as the game reads them, fed each frame by the host or a test.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.InputState;

    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> touches => S.Touches;

    /// <summary>Device acceleration in g (about (0, -1, 0) when lying still on a table, screen up... any magnitude near 1).</summary>
    public static Vector3 acceleration => S.Acceleration;

    public static bool GetKeyDown(KeyCode key) => S.KeysDown.Contains(key);
    public static bool GetKey(KeyCode key) => S.KeysHeld.Contains(key);

    /// <summary>The primary pointer (mouse or first touch) in screen pixels, origin bottom left.</summary>
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static float mouseScrollDelta => S.Scroll;

    /// <summary>Feeds the host's or a test's input for the coming frame.</summary>
    public static InputFeed Feed => S.Feed;
}

/// <summary>What the host or a test reports before a frame is stepped.</summary>
public sealed class InputFeed
{
    internal readonly List<(KeyCode Key, bool Down)> KeyEvents = new();
    internal Vector2? PointerPosition;
    internal bool? PointerPressed;
    internal readonly List<Touch> ExtraTouches = new();
    internal float Scroll;

    /// <summary>Acceleration in g, kept until changed.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    public void KeyDown(KeyCode key) => KeyEvents.Add((key, true));
    public void KeyUp(KeyCode key) => KeyEvents.Add((key, false));

    /// <summary>
    /// Reports a key as a host saw it over one frame: whether it went down at least once since the last frame,
    /// and whether it is down now. A tap shorter than a frame (pressed and already released) still counts as a
    /// press, and so does a release and a new press of a held key within one frame.
    /// </summary>
    public void KeySeen(KeyCode key, bool pressedThisFrame, bool downNow)
    {
        if (pressedThisFrame)
        {
            // A press this frame means the key was up before it, even if it was held at the last frame.
            KeyEvents.Add((key, false));
            KeyEvents.Add((key, true));
        }
        if (!downNow) KeyEvents.Add((key, false));
    }

    /// <summary>Taps a key for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        KeyEvents.Add((key, true));
        KeyEvents.Add((key, false));
    }

    /// <summary>Pointer position (pixels, origin bottom left) and whether its button is held.</summary>
    public void Pointer(Vector2 position, bool pressed)
    {
        PointerPosition = position;
        PointerPressed = pressed;
    }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    /// <summary>An extra touch besides the pointer (for two-finger gestures in tests).</summary>
    public void AddTouch(Touch t) => ExtraTouches.Add(t);

    public void ScrollBy(float delta) => Scroll += delta;
}

internal sealed class InputState
{
    public readonly InputFeed Feed = new();
    public readonly List<Touch> Touches = new();
    public readonly HashSet<KeyCode> KeysDown = new();
    public readonly HashSet<KeyCode> KeysHeld = new();
    public Vector3 Acceleration = new(0, 0, -1);
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerDown;
    public bool PointerUp;
    public float Scroll;
    public readonly DesktopPinch Pinch = new();
    private Vector2 _lastPointer;

    public void BeginFrame(ScreenState screen)
    {
        KeysDown.Clear();
        // In the order they came: a key released and pressed again within the frame is down anew and held.
        // A key pressed and released within the frame is down for this frame but no longer held.
        foreach (var (key, down) in Feed.KeyEvents)
        {
            if (!down) KeysHeld.Remove(key);
            else if (KeysHeld.Add(key)) KeysDown.Add(key);
        }
        Feed.KeyEvents.Clear();

        Acceleration = Feed.Acceleration;
        Scroll = Feed.Scroll;
        Feed.Scroll = 0;

        if (Feed.PointerPosition is { } p) PointerPosition = p;
        bool pressed = Feed.PointerPressed ?? PointerHeld;
        Feed.PointerPressed = null;
        PointerDown = pressed && !PointerHeld;
        PointerUp = !pressed && PointerHeld;

        Touches.Clear();
        if (pressed || PointerUp)
        {
            var phase = PointerDown ? TouchPhase.Began : PointerUp ? TouchPhase.Ended
                : PointerPosition != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            Touches.Add(new Touch { fingerId = 0, position = PointerPosition, deltaPosition = PointerDown ? Vector2.Zero : PointerPosition - _lastPointer, phase = phase });
        }
        Touches.AddRange(Feed.ExtraTouches);
        Pinch.Apply(this, pressed, Feed.ExtraTouches.Count > 0);
        Feed.ExtraTouches.Clear();
        PointerHeld = pressed;
        _lastPointer = PointerPosition;
    }
}
