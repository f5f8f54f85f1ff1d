/*
 * Checks how a screen point is turned into a rectangle's own units, and how an image's fill amount
 * is limited. The point tests put a rectangle on a WidgetStage canvas and compare against worked
 * numbers, covering two screen sizes, a scaled rectangle and one without a canvas.
 */
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Tests.UI;

public sealed class RectPointAndFillTests
{
    /// <summary>
    /// At 720×1280 the pivot lies at (360 + 100, 640 + 40) = (460, 680). A 1080×1920 screen has 1.5
    /// pixels to the unit, which moves it to (690, 1020), so (540, 75) gives (-150 / 1.5, -945 /
    /// 1.5) = (-100, -630).
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> PointCases() => new()
    {
        // screen size, screen point, expected local point (canvas units from the pivot)
        { 720, 1280, 360, 640, -100, -40 },
        { 720, 1280, 460, 680, 0, 0 },
        { 1080, 1920, 690, 1020, 0, 0 },
        { 1080, 1920, 540, 75, -100, -630 },
    };

    /// <summary>A 200×80 rectangle with its pivot 100 units right of and 40 above the screen centre.</summary>
    [Theory]
    [MemberData(nameof(PointCases))]
    public void A_screen_point_becomes_canvas_units_from_the_rectangles_pivot(int width, int height, float sx, float sy, float lx, float ly)
    {
        var stage = new WidgetStage(width, height);
        var rect = UiBuild.Rect(stage.Root, "R", new Vector2(0.5f, 0.5f), new Vector2(100, 40), new Vector2(200, 80));
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(sx, sy), null, out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    [Fact]
    public void The_rectangles_own_scale_is_undone_and_a_rectangle_off_any_canvas_has_no_local_point()
    {
        var stage = new WidgetStage();
        var rect = UiBuild.Rect(stage.Root, "R", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        rect.localScale = new Vector3(2, 0.5f, 1);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(460, 680), null, out var local));
        // The point is 100 right of and 40 above the pivot; divided by the scale that is 100 / 2 =
        // 50 and 40 / 0.5 = 80.
        Assert.Equal(new Vector2(50, 80), local);
        // Unscaled, the rectangle reaches 100 units to the right; 150 is inside only because the
        // doubled width counts.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(360 + 150, 640)));

        var loose = (RectTransform)GameObject.CreateUI("Loose").transform;
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(loose, Vector2.Zero, null, out _));
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.1f, 1f)]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_fill_amount_is_held_between_empty_and_full(float set, float shown)
    {
        _ = new WidgetStage();
        var image = UiBuild.Image(UiBuild.Canvas("C").transform, "Ring", Color.white, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        // NaN has to be handled apart, since an ordinary clamp lets it through.
        image.fillAmount = set;
        Assert.Equal(shown, image.fillAmount);
        Assert.True(image.fillClockwise);
    }
}
