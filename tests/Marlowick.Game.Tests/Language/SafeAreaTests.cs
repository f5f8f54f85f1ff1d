/*
 * Checks that UISafeAreaSetter turns the screen's safe area into panel anchors, and that the
 * SafeAreaSetter component does so within the running scene. Stage makes a host, sets the screen
 * size and then builds a canvas with one panel. Each test sets the area, applies or updates, and
 * reads anchorMin and anchorMax. Screen is static and shared by the tests, which belong to the
 * game collection so that they do not run beside others in it.
 */
using System.Numerics;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Language;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static Screen values depend
/// on.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SafeAreaTests
{
    private static (Canvas Canvas, RectTransform Panel) Stage(int width, int height)
    {
        _ = new HeadlessHost();
        Screen.SetSize(width, height);
        var canvas = UiBuild.Canvas("Canvas");
        return (canvas, UiBuild.Panel(canvas.transform, "SafeArea"));
    }

    /// <summary>
    /// Anchors are the area's edges divided by the screen size. For 1080 x 1920 with y 96 and
    /// height 1728, the lower edge is 96 / 1920 = 0.05 and the upper (96 + 1728) / 1920 = 0.95. A
    /// null area means the whole canvas, 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, null, 0f, 0f, 1f, 1f)]
    [InlineData(720, 1280, new float[] { 0, 0, 720, 1200 }, 0f, 0f, 1f, 0.9375f)]
    [InlineData(1080, 1920, new float[] { 0, 96, 1080, 1728 }, 0f, 0.05f, 1f, 0.95f)]
    [InlineData(1280, 720, new float[] { 64, 0, 1152, 720 }, 0.05f, 0f, 0.95f, 1f)]
    [InlineData(1280, 720, new float[] { 128, 36, 1088, 648 }, 0.1f, 0.05f, 0.95f, 0.95f)]
    public void The_panel_anchors_are_the_safe_area_as_fractions_of_the_canvas(int width, int height, float[]? area,
        float minX, float minY, float maxX, float maxY)
    {
        var (canvas, panel) = Stage(width, height);
        Screen.SetSafeArea(area == null ? null : new Rect(area[0], area[1], area[2], area[3]));
        new UISafeAreaSetter(canvas, panel).ApplySafeArea();
        Assert.Equal(minX, panel.anchorMin.X, 4);
        Assert.Equal(minY, panel.anchorMin.Y, 4);
        Assert.Equal(maxX, panel.anchorMax.X, 4);
        Assert.Equal(maxY, panel.anchorMax.Y, 4);
    }

    [Theory]
    [InlineData("unchanged", false)]
    [InlineData("safe area moved", true)]
    [InlineData("safe area resized", true)]
    [InlineData("device turned", true)]
    public void The_update_refits_only_after_a_change(string change, bool refits)
    {
        var (canvas, panel) = Stage(720, 1280);
        Screen.SetSafeArea(new Rect(0, 0, 720, 1200));
        var setter = new UISafeAreaSetter(canvas, panel);
        setter.ApplySafeArea();
        // A fit would set anchorMin to the area's corner, here 0, 0. The value 0.3, 0.3 cannot
        // come from any of these cases, so it survives only if the update leaves the panel alone.
        var marker = new Vector2(0.3f, 0.3f);
        panel.anchorMin = marker;
        switch (change)
        {
            // Only y changes here and only the height in the next case, so a comparison that
            // looked at position or size alone would miss one of them.
            case "safe area moved": Screen.SetSafeArea(new Rect(0, 40, 720, 1200)); break;
            case "safe area resized": Screen.SetSafeArea(new Rect(0, 0, 720, 1180)); break;
            case "device turned": Screen.SetSize(1280, 720); break;
        }
        setter.UpdateSafeArea();
        Assert.Equal(!refits, panel.anchorMin == marker);
    }

    [Fact]
    public void The_first_update_always_fits_the_panel()
    {
        var (canvas, panel) = Stage(720, 1280);
        panel.anchorMin = new Vector2(0.3f, 0.3f);
        // ApplySafeArea was not called before, so the setter has no earlier fit to compare with
        // and the update itself must do the first one.
        new UISafeAreaSetter(canvas, panel).UpdateSafeArea();
        Assert.Equal(Vector2.Zero, panel.anchorMin);
    }

    [Fact]
    public void Without_a_panel_nothing_happens()
    {
        var (canvas, other) = Stage(720, 1280);
        Screen.SetSafeArea(new Rect(0, 0, 720, 1200));
        var marker = new Vector2(0.3f, 0.2f);
        other.anchorMin = marker;
        other.anchorMax = marker;
        var canvasRect = (RectTransform)canvas.transform;
        var (canvasMin, canvasMax) = (canvasRect.anchorMin, canvasRect.anchorMax);

        // The setter gets no panel although the canvas has one. That panel and the canvas
        // rectangle must both keep their anchors, which shows that the setter does not pick
        // another target instead.
        var setter = new UISafeAreaSetter(canvas, null);
        var thrown = Record.Exception(() =>
        {
            setter.ApplySafeArea();
            Screen.SetSize(1280, 720); // a turn would refit a panel: there is none
            setter.UpdateSafeArea();
        });

        Assert.Null(thrown);
        Assert.Equal(marker, other.anchorMin);
        Assert.Equal(marker, other.anchorMax);
        Assert.Equal(canvasMin, canvasRect.anchorMin);
        Assert.Equal(canvasMax, canvasRect.anchorMax);
    }

    [Fact]
    public void The_scene_component_fits_when_enabled_and_follows_changes_every_frame()
    {
        var host = new HeadlessHost();
        Screen.SetSafeArea(new Rect(0, 128, 720, 1024));
        var canvas = UiBuild.Canvas("Canvas");
        var panel = UiBuild.Panel(canvas.transform, "SafeArea");
        var holder = new GameObject("Holder");
        // The holder is inactive while the component is added, so its canvas and panel can be
        // assigned before it is enabled. Activating it afterwards triggers the first fit.
        holder.SetActive(false);
        var setter = holder.AddComponent<SafeAreaSetter>();
        setter._canvas = canvas;
        setter._panelSafeArea = panel;
        holder.SetActive(true);
        // On a screen 1280 high the area runs from 128 / 1280 = 0.1 to (128 + 1024) / 1280 = 0.9.
        Assert.Equal(0.1f, panel.anchorMin.Y, 4);
        Assert.Equal(0.9f, panel.anchorMax.Y, 4);

        Screen.SetSafeArea(null);
        // No method of the setter is called here: one frame of the host must be enough for the
        // component to notice the change.
        host.Step();
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(Vector2.One, panel.anchorMax);
    }
}
