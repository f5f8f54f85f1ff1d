/*
 * Checks the engine's button, toggle and slider by feeding pointer states and reading back values,
 * visuals and listener calls. A test builds a Stage, which brings up a headless host, the event
 * system and a canvas, then adds its control to that canvas. The pointer takes screen coordinates,
 * so positions measured on the canvas are converted first. Input and the event system are reached
 * through static members, so the tests belong to one xUnit collection, whose tests do not run in
 * parallel with one another.
 */
using System.Numerics;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Windows;

/// <summary>Buttons, switches and sliders driven by the pointer through the event system.</summary>
[Collection(GameCollection.Name)]
public sealed class InterfaceControlsTests
{
    private sealed class Stage
    {
        public Stage()
        {
            Host = new HeadlessHost();
            EventSystem.Install();
            Canvas = UiBuild.Canvas("Canvas");
        }

        public HeadlessHost Host { get; }
        public Canvas Canvas { get; }

        public void Press(Vector2 screen) => Pointer(screen, true);
        public void Release(Vector2 screen) => Pointer(screen, false);

        /// <summary>
        /// Feeds one pointer state and runs one frame, so a press and its release land in separate
        /// frames and the effect can be asserted as soon as the call returns. Repeating it with
        /// down set to true at a new point makes a drag.
        /// </summary>
        public void Pointer(Vector2 screen, bool down)
        {
            Input.Feed.Pointer(screen, down);
            Host.Step();
        }

        public void Click(Vector2 screen) => Host.Click(screen);

        public static Vector2 Centre(Component c) => EventSystem.ScreenCenterOf((RectTransform)c.transform);
    }

    /// <summary>
    /// The first switch arranges the scene and the second drives the pointer. The plain case and
    /// the three with a split press and release change nothing in the first; situations not named
    /// in the second get one click on the button's centre.
    /// </summary>
    [Theory]
    [InlineData("plain", true)]
    [InlineData("covered by an image", false)]
    [InlineData("covered by a label", true)]
    [InlineData("covered by an image that ignores the pointer", true)]
    [InlineData("covered by a canvas drawn later", false)]
    [InlineData("inactive", false)]
    [InlineData("disabled", false)]
    [InlineData("not interactable", false)]
    [InlineData("in a group that is not interactable", false)]
    [InlineData("in a group that lets the pointer through", false)]
    [InlineData("released outside", false)]
    [InlineData("pressed outside, released on it", false)]
    [InlineData("deactivated while pressed", false)]
    public void A_button_clicks_only_while_active_interactable_and_uncovered(string situation, bool clicks)
    {
        var stage = new Stage();
        var button = UiBuild.Button(stage.Canvas.transform, "Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), Color.white, "OK");
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        var at = Stage.Centre(button);
        switch (situation)
        {
            case "covered by an image":
                UiBuild.Image(stage.Canvas.transform, "Cover", Color.black, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
                break;
            case "covered by a label":
                UiBuild.Text(stage.Canvas.transform, "Label", "Hello", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
                break;
            case "covered by an image that ignores the pointer":
                UiBuild.Image(stage.Canvas.transform, "Glass", Color.clear, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)).raycastTarget = false;
                break;
            case "covered by a canvas drawn later":
                var top = UiBuild.Canvas("Top", sortingOrder: 10);
                UiBuild.FillImage(top.transform, "Blocker", Color.black);
                break;
            case "inactive":
                button.gameObject.SetActive(false);
                break;
            case "disabled":
                button.enabled = false;
                break;
            case "not interactable":
                button.interactable = false;
                break;
            case "in a group that is not interactable":
                // The group sits on the canvas object, the button's parent, so the button must
                // take the state of its ancestors into account, not just its own interactable
                // flag.
                stage.Canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case "in a group that lets the pointer through":
                stage.Canvas.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
        }
        switch (situation)
        {
            case "released outside":
                stage.Press(at);
                stage.Release(at + new Vector2(300, 0));
                break;
            case "pressed outside, released on it":
                stage.Press(at + new Vector2(300, 0));
                stage.Release(at);
                break;
            case "deactivated while pressed":
                stage.Press(at);
                button.gameObject.SetActive(false);
                stage.Release(at);
                break;
            default:
                stage.Click(at);
                break;
        }
        Assert.Equal(clicks ? 1 : 0, clicked);
    }

    /// <summary>
    /// Builds an 80 by 80 box with a 50 by 50 check centred on it. The check covers the point the
    /// tests click, so it is taken out of pointer hits and the box that carries the Toggle receives
    /// them.
    /// </summary>
    private static Toggle MakeToggle(Stage stage, out Image check)
    {
        var box = UiBuild.Image(stage.Canvas.transform, "Toggle", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        check = UiBuild.Image(box.transform, "Check", Color.green, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        check.raycastTarget = false;
        var toggle = box.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        return toggle;
    }

    [Fact]
    public void A_switch_flips_on_each_click_tells_its_listeners_and_shows_its_check_only_while_on()
    {
        var stage = new Stage();
        var toggle = MakeToggle(stage, out var check);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        Assert.False(check.enabled);

        stage.Click(Stage.Centre(toggle));
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
        stage.Click(Stage.Centre(toggle));
        Assert.False(toggle.isOn);
        Assert.False(check.enabled);
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Showing_a_saved_value_on_a_switch_tells_nobody_and_setting_the_same_value_is_silent()
    {
        var stage = new Stage();
        var toggle = MakeToggle(stage, out var check);
        int calls = 0;
        toggle.onValueChanged.AddListener(_ => calls++);
        // The silent setter updates the check but not the counter; the assignment after it repeats
        // the current value, so a count of 0 covers both.
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(check.enabled);
        toggle.isOn = true;
        Assert.Equal(0, calls);
        toggle.interactable = false;
        // The switch is on at this point, so a click that got through would turn it off.
        stage.Click(Stage.Centre(toggle));
        Assert.True(toggle.isOn);
    }

    /// <summary>
    /// Builds a 400 by 40 track that carries the Slider, with fill and handle as its children.
    /// Callers attach listeners after this returns, so changes made while the range is set are not
    /// recorded.
    /// </summary>
    private static Slider MakeSlider(Stage stage, float min, float max, out RectTransform fill, out RectTransform handle)
    {
        var track = UiBuild.Image(stage.Canvas.transform, "Slider", Color.gray, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        fill = UiBuild.Panel(track.transform, "Fill");
        handle = UiBuild.Rect(track.transform, "Handle", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 60));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = min;
        slider.maxValue = max;
        return slider;
    }

    /// <summary>
    /// The expected value is min + along * (max - min), rounded when whole is set: -80 + 0.25 * 80
    /// = -60, and 0.33 * 10 = 3.3 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -80f, 0f, false, -60f)]
    [InlineData(0.75f, -80f, 0f, false, -20f)]
    [InlineData(0.5f, 0f, 10f, true, 5f)]
    [InlineData(0.33f, 0f, 10f, true, 3f)]
    public void Pressing_a_slider_sets_the_value_at_the_pointer(float along, float min, float max, bool whole, float expected)
    {
        var stage = new Stage();
        var slider = MakeSlider(stage, min, max, out var fill, out var handle);
        slider.wholeNumbers = whole;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        var rect = ((RectTransform)slider.transform).GetCanvasRect();
        var point = stage.Canvas.CanvasToScreen(new Vector2(rect.x + rect.width * along, rect.center.Y));

        stage.Click(point);

        Assert.Equal(expected, slider.value, 3);
        Assert.Equal(expected, Assert.Single(seen), 3);
        // Fill and handle follow through their anchors: -60 in the range -80 to 0 is normalized to
        // 0.25, so the fill's right anchor and the handle's left anchor both move to 0.25.
        Assert.Equal(slider.normalizedValue, fill.anchorMax.X, 3);
        Assert.Equal(slider.normalizedValue, handle.anchorMin.X, 3);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_stays_within_its_range()
    {
        var stage = new Stage();
        var slider = MakeSlider(stage, -80, 0, out _, out _);
        var rect = ((RectTransform)slider.transform).GetCanvasRect();
        Vector2 At(float t) => stage.Canvas.CanvasToScreen(new Vector2(rect.x + rect.width * t, rect.center.Y));

        stage.Press(At(0.5f));
        Assert.Equal(-40f, slider.value, 3);
        // The pointer stays down across these calls, so this is a drag: 0.9 gives -80 + 72 = -8,
        // and 1.6 would give 48, which is held at the maximum of 0.
        stage.Pointer(At(0.9f), true);
        Assert.Equal(-8f, slider.value, 3);
        stage.Pointer(At(1.6f), true);
        Assert.Equal(0f, slider.value, 3);
        stage.Release(At(1.6f));
        // With the pointer up, a move to 0.2, which would mean -64, must leave the value alone.
        stage.Pointer(At(0.2f), false);
        Assert.Equal(0f, slider.value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer_but_shows_values_set_in_code()
    {
        var stage = new Stage();
        var slider = MakeSlider(stage, 0, 1, out var fill, out _);
        int calls = 0;
        slider.onValueChanged.AddListener(_ => calls++);
        slider.interactable = false;
        stage.Click(Stage.Centre(slider));
        Assert.Equal(0f, slider.value);

        slider.SetValueWithoutNotify(0.4f);
        Assert.Equal(0.4f, fill.anchorMax.X, 3);
        // 7 lies above the maximum and becomes 1. The count of 1 at the end belongs to this
        // assignment, as neither the click nor the silent setter may notify.
        slider.value = 7f;
        Assert.Equal(1f, slider.value);
        Assert.Equal(1, calls);
    }
}
