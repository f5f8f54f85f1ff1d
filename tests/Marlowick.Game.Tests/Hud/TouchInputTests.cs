/*
 * Tests the two touch controls: the pinch, which turns two fingers into a clamped scale, and the
 * on-screen joystick, which sends a direction over the bus. Pinch tests call Scaling directly or
 * feed touches frame by frame, and collect the raised values in a list. The joystick test builds
 * its own canvas, moves a simulated pointer and reads the latest JoystickMove event after each
 * step.
 */
using System.Numerics;
using Marlowick.Codebase.Control;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

[Collection(GameCollection.Name)]
public sealed class TouchInputTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static Touch At(float x, float y, TouchPhase phase, int id) => new() { fingerId = id, position = new Vector2(x, y), phase = phase };

    private (TouchControlScaling Pinch, List<float> Raised) BuildPinch()
    {
        var pinch = new GameObject("Pinch").AddComponent<TouchControlScaling>();
        // The limits of 1 and 3 are what the expected values in the pinch tests are clamped to.
        pinch._minValue = 1;
        pinch._maxValue = 3;
        var raised = new List<float>();
        pinch.OnTouchScale.AddListener(raised.Add);
        return (pinch, raised);
    }

    [Theory]
    [InlineData(100f, 400f, 3f)]   // four times the start: clamped to the top
    [InlineData(100f, 200f, 2f)]
    [InlineData(100f, 150f, 1.5f)]
    [InlineData(100f, 25f, 1f)]    // fingers closing: clamped to the bottom
    public void A_pinch_raises_the_clamped_ratio_to_the_starting_distance(float start, float now, float expected)
    {
        var (pinch, raised) = BuildPinch();
        // The opening call only fixes the starting distance. It raises nothing, which is why one
        // value is expected in the end.
        pinch.Scaling(At(300, 600, TouchPhase.Began, 0), At(300 + start, 600, TouchPhase.Began, 1));
        // The value is the new distance over the first: 150 / 100 gives 1.5, while 400 / 100 = 4
        // is cut to 3 and 25 / 100 = 0.25 is lifted to 1.
        pinch.Scaling(At(300, 600, TouchPhase.Stationary, 0), At(300 + now, 600, TouchPhase.Moved, 1));
        Assert.Equal(new[] { expected }, raised);
    }

    [Fact]
    public void Fingers_that_begin_on_one_spot_raise_nothing_until_they_move_apart()
    {
        var (pinch, raised) = BuildPinch();
        // A starting distance of zero would make the ratio a division by zero, so it cannot serve
        // as the base.
        pinch.Scaling(At(300, 600, TouchPhase.Began, 0), At(300, 600, TouchPhase.Began, 1));
        pinch.Scaling(At(300, 600, TouchPhase.Moved, 0), At(300, 600, TouchPhase.Moved, 1));
        Assert.Empty(raised);
        // First move apart: the gesture's scale starts here.
        pinch.Scaling(At(300, 600, TouchPhase.Stationary, 0), At(340, 600, TouchPhase.Moved, 1));
        Assert.Empty(raised);
        // The base is the 40 pixels of the move before, so 80 pixels give 2.
        pinch.Scaling(At(300, 600, TouchPhase.Stationary, 0), At(380, 600, TouchPhase.Moved, 1));
        Assert.Equal(new[] { 2f }, raised);
        Assert.All(raised, r => Assert.True(float.IsFinite(r)));
    }

    [Fact]
    public void The_pinch_reads_two_touches_from_the_frame_and_ignores_one_or_no_listener()
    {
        var (pinch, raised) = BuildPinch();
        Input.Feed.AddTouch(At(100, 100, TouchPhase.Began, 1));
        Input.Feed.AddTouch(At(200, 100, TouchPhase.Began, 2));
        _f.Step();
        // Touches are fed anew for each frame. The distance grows from 100 to 200, hence the 2
        // below.
        Input.Feed.AddTouch(At(100, 100, TouchPhase.Stationary, 1));
        Input.Feed.AddTouch(At(300, 100, TouchPhase.Moved, 2));
        _f.Step();
        Assert.Equal(new[] { 2f }, raised);
        // Only one finger is fed in this frame, so there is no distance to measure and the list
        // must not grow.
        Input.Feed.AddTouch(At(500, 100, TouchPhase.Moved, 2));
        _f.Step();
        Assert.Single(raised);

        pinch.OnTouchScale.RemoveAllListeners();
        // With no listener left the call must still run through without throwing.
        pinch.Scaling(At(100, 100, TouchPhase.Stationary, 1), At(150, 100, TouchPhase.Moved, 2));
        Assert.Single(raised);
    }

    [Fact]
    public void Dragging_the_on_screen_joystick_with_the_mouse_sends_its_direction_every_frame()
    {
        Joystick stick = null!;
        _f.Build("Stick", root =>
        {
            var img = UiBuild.Image(root, "Base", Color.white, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(200, 200));
            img.shape = ImageShape.Ellipse;
            stick = img.gameObject.AddComponent<Joystick>();
            stick.handle = UiBuild.Image(img.transform, "Knob", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80)).rectTransform;
            // The knob lies over the middle of the base, so it must not catch the pointer meant
            // for the joystick beneath it.
            stick.handle.GetComponent<Image>()!.raycastTarget = false;
            img.gameObject.AddComponent<JoystickEventListener>()._joystick = stick;
        });
        var centre = EventSystem.ScreenCenterOf((RectTransform)stick.transform);
        _f.Step();
        // A direction is sent even before any touch, as zero.
        Assert.Equal(Vector2.Zero, LastDirection());

        // Pressing on the centre first and stepping starts the drag there, before the pointer
        // moves.
        Input.Feed.Pointer(centre, true);
        _f.Step();
        Input.Feed.Pointer(centre + new Vector2(50, 0), true);
        _f.Step();
        // The base is 200 wide, so its radius is 100 and a 50 pixel drag gives 0.5.
        Assert.Equal(new Vector2(0.5f, 0), LastDirection());
        Assert.Equal(new Vector2(50, 0), stick.handle!.anchoredPosition);

        // Past the rim the stick stays at full length in the drag's direction.
        Input.Feed.Pointer(centre + new Vector2(0, -300), true);
        _f.Step();
        Assert.Equal(new Vector2(0, -1), LastDirection());

        // The pointer is released far outside the base, and the stick must still return to rest.
        Input.Feed.Pointer(centre + new Vector2(0, -300), false);
        _f.Step();
        _f.Step();
        Assert.Equal(Vector2.Zero, LastDirection());
        Assert.Equal(Vector2.Zero, stick.handle.anchoredPosition);
    }

    /// <summary>
    /// Takes the newest event, so older directions do not matter. Last throws if none was sent,
    /// which fails the test as well.
    /// </summary>
    private Vector2 LastDirection() =>
        (Vector2)_f.Bus.Sent.Last(s => s.Id == EventID.JoystickMove).Payload!;
}
