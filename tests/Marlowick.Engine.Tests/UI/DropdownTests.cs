/*
 * Drives the dropdown widget as a player would and checks its caption, the list it opens, the
 * choice it reports and how the open list goes away. Each test calls Make for a fresh stage, a
 * dropdown with numbered options and a log of reported values, then acts through properties or
 * clicks. NotingDropdown hooks into list building so that a test can also check the order in which
 * entries were made.
 */
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine.Tests.UI;

public sealed class DropdownTests
{
    /// <summary>Notes the option index each entry was built for, as a subclass of the list sees them.</summary>
    private sealed class NotingDropdown : Dropdown
    {
        public readonly List<string> Built = new();
        private int _next;

        protected override void CreateDropdownList(RectTransform content)
        {
            // Reset before the base call, which is where the entries get built; without it a
            // second opening would read on past the last option.
            _next = 0;
            base.CreateDropdownList(content);
        }

        protected override DropdownItem CreateItem(RectTransform content)
        {
            var item = base.CreateItem(content);
            // The text is looked up by call count, not taken from the item, so Built matches the
            // options only if there is one call per option.
            Built.Add(options[_next++].text);
            return item;
        }
    }

    private static (WidgetStage Stage, NotingDropdown List, List<int> Changes) Make(int count = 5)
    {
        var stage = new WidgetStage();
        var list = UiControls.Dropdown<NotingDropdown>(stage.Root, "Languages", new Vector2(0.5f, 0.5f), new Vector2(0, 300), new Vector2(300, 80),
            Color.white, Color.black);
        list.AddOptions(Enumerable.Range(0, count).Select(i => new Dropdown.OptionData("Option " + i)));
        var changes = new List<int>();
        // Attached after the options are added, so the log starts empty whatever the setup
        // reports.
        list.onValueChanged.AddListener(changes.Add);
        return (stage, list, changes);
    }

    [Fact]
    public void The_caption_shows_the_chosen_option_and_setting_without_notifying_tells_nobody()
    {
        var (_, list, changes) = Make();
        Assert.Equal("Option 0", list.captionText!.text);
        list.SetValueWithoutNotify(3);
        Assert.Equal(3, list.value);
        Assert.Equal("Option 3", list.captionText.text);
        Assert.Empty(changes);
        list.value = 1;
        list.value = 1;
        // With five options 99 is clamped to 4, and the second 1 is no change, so three
        // assignments report just 1 and 4.
        list.value = 99;
        Assert.Equal(new[] { 1, 4 }, changes);
        Assert.Equal("Option 4", list.captionText.text);
    }

    [Fact]
    public void A_click_opens_the_list_with_one_entry_per_option_built_in_option_order()
    {
        var (stage, list, _) = Make();
        stage.Click((RectTransform)list.transform);
        Assert.True(list.IsExpanded);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Option " + i), list.Built);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Option " + i), list.Items.Select(i => i.text!.text));
        Assert.Equal(Enumerable.Range(0, 5), list.Items.Select(i => i.index));
        // The open list lies over every other canvas.
        Assert.True(list.ListCanvas!.sortingOrder > stage.Canvas.sortingOrder);
    }

    [Fact]
    public void Choosing_an_entry_sets_the_value_once_and_closes_the_list()
    {
        var (stage, list, changes) = Make();
        stage.Click((RectTransform)list.transform);
        stage.Click((RectTransform)list.Items[2].transform);
        Assert.Equal(new[] { 2 }, changes);
        Assert.False(list.IsExpanded);
        // The list counts as closed within the click itself; the extra frame lets the destruction
        // of its entries take effect before they are searched for.
        stage.Host.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<DropdownItem>());
    }

    [Fact]
    public void A_click_beside_the_open_list_closes_it_without_a_choice()
    {
        var (stage, list, changes) = Make();
        stage.Click((RectTransform)list.transform);
        // A point near the screen corner, clear of both the dropdown and its list.
        stage.Click(new Vector2(10, 10));
        Assert.False(list.IsExpanded);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_long_list_scrolls_to_the_chosen_entry_and_stays_on_the_screen()
    {
        var (stage, list, _) = Make(40);
        // Chosen before the click, so the list has to open already scrolled down to entry 30.
        list.SetValueWithoutNotify(30);
        stage.Click((RectTransform)list.transform);
        var panel = list.ListCanvas!.GetComponentInChildren<ScrollRect>()!;
        var box = ((RectTransform)panel.transform).GetCanvasRect();
        var screen = list.ListCanvas.CanvasRect;
        Assert.True(box.y >= screen.y - 0.01f && box.y + box.height <= screen.y + screen.height + 0.01f, $"{box} leaves {screen}");
        Assert.True(box.height <= list.maxListHeight + 0.01f);
        var chosen = ((RectTransform)list.Items[30].transform).GetCanvasRect();
        var view = panel.viewport!.GetCanvasRect();
        Assert.True(chosen.y >= view.y - 0.01f && chosen.y + chosen.height <= view.y + view.height + 0.01f, "the chosen entry is in view");
    }

    [Fact]
    public void Destroying_the_list_closes_its_open_list()
    {
        var (stage, list, _) = Make();
        stage.Click((RectTransform)list.transform);
        // Fetched while the dropdown still exists, because the canvas has to be checked after its
        // owner is gone.
        var listCanvas = list.ListCanvas!;
        EngineObject.Destroy(list.gameObject);
        stage.Host.Step();
        // The second frame leaves room for a destruction that the first one sets off.
        stage.Host.Step();
        Assert.False(EngineObject.IsAlive(listCanvas));
    }

    [Fact]
    public void Clearing_the_options_resets_the_caption()
    {
        var (_, list, changes) = Make();
        list.SetValueWithoutNotify(2);
        list.ClearOptions();
        Assert.Equal(0, list.value);
        Assert.Equal("", list.captionText!.text);
        Assert.Empty(changes);
    }
}
