/*
 * Checks the vertical layout pass and the scrolling list built on it. The layout tests set up
 * groups by hand and compare the resulting rectangles, while the scrolling tests start from the
 * List helper, which fills a 400-unit-high list with clickable rows and lays it out. Scrolling is
 * then driven by offset, drag, wheel or ScrollIntoView, and checked through the list's Offset and
 * the row numbers collected in Clicks. Offsets are measured in canvas units down from the top of
 * the content.
 */
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Tests.UI;

public sealed class ScrollListTests
{
    /// <summary>A 400-unit-high list of <paramref name="rows"/> rows of 100 units, each a button counting its clicks.</summary>
    private static (WidgetStage Stage, ScrollRect List, List<int> Clicks, List<Button> Buttons) List(int rows, float spacing = 10)
    {
        var stage = new WidgetStage();
        var area = UiBuild.Rect(stage.Root, "Area", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 400));
        var list = UiControls.ScrollList(area, spacing: spacing, padding: 5);
        var clicks = new List<int>();
        var buttons = new List<Button>();
        for (int i = 0; i < rows; i++)
        {
            // A separate copy for each row: the lambda captures the variable, and the loop's own i
            // would read as the final count in every handler.
            int n = i;
            var b = UiBuild.Button(list.content!, "Row" + i, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 100), Color.white);
            b.onClick.AddListener(() => clicks.Add(n));
            buttons.Add(b);
        }
        // Laid out here so that row positions and the scroll range can be used without running a
        // frame first.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.content!);
        return (stage, list, clicks, buttons);
    }

    [Fact]
    public void The_layout_pass_stacks_the_active_children_from_the_top_at_once()
    {
        var stage = new WidgetStage();
        // Anchor and pivot are both at the top, so the content grows downwards from a fixed top
        // edge. It starts with no height, and the layout pass has to supply it.
        var content = UiBuild.Rect(stage.Root, "Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 0), new Vector2(0.5f, 1));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.paddingTop = 20;
        layout.paddingBottom = 30;
        layout.paddingLeft = 10;
        layout.paddingRight = 50;
        layout.spacing = 8;
        var a = UiBuild.Rect(content, "A", Vector2.Zero, Vector2.Zero, new Vector2(10, 100));
        var hidden = UiBuild.Rect(content, "Hidden", Vector2.Zero, Vector2.Zero, new Vector2(10, 500));
        hidden.gameObject.SetActive(false);
        var b = UiBuild.Rect(content, "B", Vector2.Zero, Vector2.Zero, new Vector2(10, 40));
        // The preferred height of 60 overrides the rectangle's own 40.
        b.gameObject.AddComponent<LayoutElement>().preferredHeight = 60;
        var loose = UiBuild.Rect(content, "Loose", Vector2.Zero, new Vector2(7, 7), new Vector2(10, 10));
        loose.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;

        LayoutRebuilder.ForceRebuildLayoutImmediate(content);

        var top = content.GetCanvasRect().y + content.GetCanvasRect().height;
        // Top padding, A, one gap, B and bottom padding make 218. The inactive child adds neither
        // its 500 units nor a second gap, and the ignored one adds nothing either.
        Assert.Equal(20 + 100 + 8 + 60 + 30, content.GetCanvasRect().height, 3);
        // A rectangle's y is its lower edge, so A lies at 20 + 100 = 120 below the top, and B,
        // after the gap, at 120 + 8 + 60 = 188. The width is 600 less the side paddings of 10 and
        // 50.
        Assert.Equal(new Rect(content.GetCanvasRect().x + 10, top - 120, 540, 100), a.GetCanvasRect());
        Assert.Equal(new Rect(content.GetCanvasRect().x + 10, top - 188, 540, 60), b.GetCanvasRect());
        Assert.Equal(new Vector2(7, 7), loose.anchoredPosition);
    }

    [Fact]
    public void Nested_groups_are_laid_out_innermost_first()
    {
        var stage = new WidgetStage();
        var outer = UiBuild.Rect(stage.Root, "Outer", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(600, 0), new Vector2(0.5f, 1));
        outer.gameObject.AddComponent<VerticalLayoutGroup>();
        var inner = UiBuild.Rect(outer, "Inner", Vector2.Zero, Vector2.Zero, new Vector2(600, 0));
        inner.gameObject.AddComponent<VerticalLayoutGroup>();
        UiBuild.Rect(inner, "X", Vector2.Zero, Vector2.Zero, new Vector2(10, 70));
        UiBuild.Rect(inner, "Y", Vector2.Zero, Vector2.Zero, new Vector2(10, 30));
        LayoutRebuilder.ForceRebuildLayoutImmediate(outer);
        // Inner starts at height 0, so outer reaches 70 + 30 only if inner has been sized before
        // outer adds up its children.
        Assert.Equal(100, outer.GetCanvasRect().height, 3);
    }

    [Fact]
    public void Scrolling_is_clamped_to_the_content_beyond_the_viewport()
    {
        var (_, list, _, _) = List(6);
        // 5 + 6 × 100 + 5 × 10 + 5 = 660 units of rows in a 400-unit viewport.
        Assert.Equal(260, list.ScrollRange, 3);
        // The normalized position runs against the offset: 1 is the top and 0 the bottom, so 0.5
        // below comes to 260 × (1 - 0.5) = 130.
        Assert.Equal(1, list.verticalNormalizedPosition);
        list.SetOffset(-50);
        Assert.Equal(0, list.Offset);
        list.SetOffset(1000);
        Assert.Equal(260, list.Offset, 3);
        Assert.Equal(0, list.verticalNormalizedPosition, 4);
        list.verticalNormalizedPosition = 0.5f;
        Assert.Equal(130, list.Offset, 3);
    }

    [Fact]
    public void A_short_list_does_not_scroll()
    {
        var (stage, list, _, _) = List(2);
        // Two rows need 5 + 200 + 10 + 5 = 220 units, which fits into 400, so even the 200-unit
        // drag below must leave the offset at 0.
        Assert.Equal(0, list.ScrollRange);
        var centre = EventSystem.ScreenCenterOf((RectTransform)list.transform);
        stage.Press(centre);
        stage.Move(centre + new Vector2(0, 200));
        stage.Release(centre + new Vector2(0, 200));
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_the_list_and_clicks_nothing()
    {
        var (stage, list, clicks, buttons) = List(6);
        var start = EventSystem.ScreenCenterOf((RectTransform)buttons[1].transform);
        stage.Press(start);
        stage.Move(start + new Vector2(0, 40));
        stage.Move(start + new Vector2(0, 120));
        stage.Release(start + new Vector2(0, 120));
        Assert.Empty(clicks);
        // The offset equals the whole travel since the press, so the distance covered before the
        // drag was recognised is not lost. Moving the pointer up carries the content up and raises
        // the offset.
        Assert.Equal(120, list.Offset, 2);
        Assert.False(buttons[1].IsPressed);
    }

    [Fact]
    public void A_small_wobble_on_a_row_is_still_a_click()
    {
        var (stage, list, clicks, buttons) = List(6);
        var start = EventSystem.ScreenCenterOf((RectTransform)buttons[2].transform);
        stage.Press(start);
        // Half the threshold never becomes a drag, so the release still counts as a click on row 2
        // and the list stays put.
        stage.Move(start + new Vector2(0, EventSystem.DragThreshold / 2));
        stage.Release(start + new Vector2(0, EventSystem.DragThreshold / 2));
        Assert.Equal(new[] { 2 }, clicks);
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_cannot_be_clicked()
    {
        var (stage, list, clicks, buttons) = List(6);
        var viewTop = list.viewport!.GetCanvasRect();
        // Row 0 sits in the viewport's top; once scrolled by 150 it is above the viewport, where a click
        // lands on nothing of the list.
        var rowCentre = EventSystem.ScreenCenterOf((RectTransform)buttons[0].transform);
        // Row 0 spans 5 to 105 units down the content, so at offset 150 its lower edge is 45 units
        // above the viewport.
        list.SetOffset(150);
        var moved = EventSystem.ScreenCenterOf((RectTransform)buttons[0].transform);
        Assert.True(moved.Y > viewTop.y + viewTop.height, "row 0 is above the viewport");
        stage.Click(moved);
        Assert.Empty(clicks);
        // This is where row 0 used to be, 55 units below the viewport's top. With the offset that
        // is 205 units down the content, inside row 1 (115 to 215), so exactly one click arrives.
        stage.Click(rowCentre);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_list_under_the_pointer()
    {
        var (stage, list, _, _) = List(6);
        var centre = EventSystem.ScreenCenterOf((RectTransform)list.transform);
        Input.Feed.PointerMove(centre);
        // Negative wheel steps scroll down; each moves the list by scrollSensitivity, and two of
        // them must stay within the scroll range for the sum to hold.
        Input.Feed.ScrollBy(-2);
        stage.Host.Step();
        Assert.Equal(2 * list.scrollSensitivity, list.Offset, 3);
        // Outside the list's area, so the wheel turn that follows must leave the offset as it was.
        Input.Feed.PointerMove(new Vector2(5, 5));
        Input.Feed.ScrollBy(-1);
        stage.Host.Step();
        Assert.Equal(2 * list.scrollSensitivity, list.Offset, 3);
    }

    [Fact]
    public void Scroll_into_view_moves_just_enough()
    {
        var (_, list, _, buttons) = List(6);
        list.ScrollIntoView((RectTransform)buttons[5].transform);
        // The last row's bottom (655 units down) meets the viewport's bottom; the padding below stays hidden.
        Assert.Equal(255, list.Offset, 2);
        list.ScrollIntoView((RectTransform)buttons[0].transform);
        // Row 0 starts 5 units down, so scrolling stops once its top edge shows and does not go on
        // to 0; the top padding stays hidden.
        Assert.Equal(5, list.Offset, 2);
    }
}
