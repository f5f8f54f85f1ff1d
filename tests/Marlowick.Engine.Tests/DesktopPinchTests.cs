/*
 * Feeds raw pointer, key and wheel events to a headless host and checks the touches that come out.
 * Events queued on Input.Feed show up only after the next Step, so each check follows a Step and
 * describes that single frame. A pinch must run through Began, Moved or Stationary, and Ended,
 * after which its fingers are gone. Sizes are written in terms of DesktopPinch's constants, so
 * most expectations follow when those are tuned.
 */
using System.Numerics;

namespace Marlowick.Engine.Tests;

/// <summary>The desktop's two-finger pinch: Ctrl + drag and the mouse wheel made into two touches with phases.</summary>
public sealed class DesktopPinchTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Reads touches 0 and 1 directly, so it needs at least two touches in the current frame.
    /// </summary>
    private static float Distance() => Vector2.Distance(Input.GetTouch(0).position, Input.GetTouch(1).position);

    private static TouchPhase[] Phases() => Input.touches.Select(t => t.phase).ToArray();

    /// <summary>
    /// The count is checked first, so a missing finger fails there and not inside Distance. Both
    /// fingers must share one phase and keep the ids 0 and 1 in that order; the distance is
    /// compared to three decimals.
    /// </summary>
    private void AssertFingers(TouchPhase phase, float distance)
    {
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(new[] { phase, phase }, Phases());
        Assert.Equal(new[] { 0, 1 }, Input.touches.Select(t => t.fingerId));
        Assert.Equal(distance, Distance(), 3);
    }

    [Fact]
    public void Ctrl_and_drag_is_a_pinch_about_a_point_left_of_the_press_until_the_button_or_the_key_goes_up()
    {
        Input.Feed.KeyDown(KeyCode.LeftControl);
        Input.Feed.Pointer(new Vector2(300, 400), pressed: true);
        _host.Step();
        AssertFingers(TouchPhase.Began, DesktopPinch.Spread);
        // The pointer is the first finger; the pointer's own press still goes to the interface.
        Assert.Equal(new Vector2(300, 400), Input.GetTouch(0).position);
        Assert.True(Input.GetMouseButtonDown(0));

        Input.Feed.PointerMove(new Vector2(400, 400));
        _host.Step();
        // The second finger mirrors the pointer about a fixed pivot, so 100 to the right widens
        // the gap by 200. That doubles the gap only if Spread is 200, with the pivot at x = 200:
        // the fingers go from 300 and 100 to 400 and 0, hence the delta of -100 below.
        AssertFingers(TouchPhase.Moved, 2 * DesktopPinch.Spread);
        Assert.Equal(new Vector2(-100, 0), Input.GetTouch(1).deltaPosition);
        _host.Step();
        AssertFingers(TouchPhase.Stationary, 2 * DesktopPinch.Spread);
        // Through the pivot: the fingers meet.
        Input.Feed.PointerMove(new Vector2(200, 400));
        _host.Step();
        AssertFingers(TouchPhase.Moved, 0);

        Input.Feed.Pointer(new Vector2(200, 400), pressed: false);
        _host.Step();
        // The release frame still reports both fingers, as Ended, so a reader sees the end before
        // the count drops to zero one frame later.
        AssertFingers(TouchPhase.Ended, 0);
        _host.Step();
        Assert.Equal(0, Input.touchCount);

        // Letting go of Ctrl ends the pinch; the held button is the plain pointer again.
        Input.Feed.Pointer(new Vector2(300, 400), pressed: true);
        // Ctrl has been held since the start of the test, so this press opens a second pinch.
        _host.Step();
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Input.Feed.KeyUp(KeyCode.LeftControl);
        _host.Step();
        AssertFingers(TouchPhase.Ended, DesktopPinch.Spread);
        _host.Step();
        Assert.Equal(1, Input.touchCount);
        // The button never went up, so the remaining touch is Stationary and not a fresh Began.
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
    }

    [Fact]
    public void A_drag_without_ctrl_is_one_finger()
    {
        Input.Feed.Pointer(new Vector2(300, 400), pressed: true);
        _host.Step();
        Input.Feed.PointerMove(new Vector2(380, 400));
        _host.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
    }

    [Fact]
    public void The_wheel_spreads_the_fingers_a_notch_at_a_time_and_lets_go_after_a_quiet_spell()
    {
        Input.Feed.PointerMove(new Vector2(270, 480));
        Input.Feed.ScrollBy(2);
        _host.Step();
        // The first wheel frame only puts the fingers down at the plain Spread; the two notches
        // take effect in the next frame.
        AssertFingers(TouchPhase.Began, DesktopPinch.Spread);
        Assert.Equal(new Vector2(270, 480), (Input.GetTouch(0).position + Input.GetTouch(1).position) / 2);
        // The wheel is still there for scrolled lists.
        Assert.Equal(2, Input.mouseScrollDelta);

        _host.Step();
        AssertFingers(TouchPhase.Moved, DesktopPinch.Spread * DesktopPinch.WheelStep * DesktopPinch.WheelStep);
        Input.Feed.ScrollBy(-3);
        _host.Step();
        // Notches multiply and add up in the exponent: 2 - 3 = -1, which is one division by
        // WheelStep.
        AssertFingers(TouchPhase.Moved, DesktopPinch.Spread / DesktopPinch.WheelStep);
        // Starts at 1 because the quiet spell ends on the frame numbered WheelIdleFrames after the
        // last change: one fewer Stationary frames, then Ended.
        for (int i = 1; i < DesktopPinch.WheelIdleFrames; i++)
        {
            _host.Step();
            AssertFingers(TouchPhase.Stationary, DesktopPinch.Spread / DesktopPinch.WheelStep);
        }
        _host.Step();
        AssertFingers(TouchPhase.Ended, DesktopPinch.Spread / DesktopPinch.WheelStep);
        _host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    public static TheoryData<string> NoWheelPinch => new() { "pressed", "touch screen", "not a number", "endless" };

    [Theory]
    [MemberData(nameof(NoWheelPinch))]
    public void The_wheel_makes_no_fingers_while_the_button_is_down_on_a_touch_screen_or_for_a_broken_reading(string when)
    {
        switch (when)
        {
            case "pressed":
                Input.Feed.Pointer(new Vector2(10, 10), pressed: true);
                Input.Feed.ScrollBy(1);
                break;
            case "touch screen":
                Input.Feed.AddTouch(new Touch { fingerId = 5, position = new Vector2(10, 10), phase = TouchPhase.Began });
                Input.Feed.ScrollBy(1);
                break;
            case "not a number":
                Input.Feed.ScrollBy(float.NaN);
                break;
            case "endless":
                Input.Feed.ScrollBy(float.PositiveInfinity);
                break;
        }
        _host.Step();
        _host.Step();
        // One finger is allowed because the pressed button and the real touch each count as one;
        // two would mean the wheel had added its own. Two steps are run since a wheel pinch gets
        // its size only in its second frame.
        Assert.True(Input.touchCount <= 1);
        Assert.All(Input.touches, t => Assert.True(float.IsFinite(t.position.X) && float.IsFinite(t.position.Y)));
    }

    [Fact]
    public void A_press_ends_a_wheel_pinch_and_a_huge_spin_keeps_the_fingers_apart_and_finite()
    {
        // A billion notches used as a plain exponent would leave the range of a float, so the gap
        // has to be limited.
        Input.Feed.ScrollBy(1e9f);
        _host.Step();
        _host.Step();
        Assert.Equal(2, Input.touchCount);
        Assert.True(float.IsFinite(Distance()) && Distance() > 1);
        Input.Feed.Pointer(new Vector2(10, 10), pressed: true);
        _host.Step();
        // The press replaces both wheel fingers within a single frame, leaving one touch that has
        // just begun.
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
    }
}
