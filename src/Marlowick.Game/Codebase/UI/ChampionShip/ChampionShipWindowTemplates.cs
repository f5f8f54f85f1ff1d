/*
 * Builds the interface objects of the championship windows and their list items in code. Register
 * hands one builder for each window name to Templates; such a builder gets the window's root, lets
 * WindowTemplates.BuildWindow create the common parts and the window component, then adds its own
 * content and stores the references in that component's fields. Frame, Tall and ListArea look up
 * objects below the root, so they are called after BuildWindow. Windows with a variable number of
 * cards receive an item builder as a delegate and call it themselves. LayOutList is shared by both
 * pickers and places their finished items.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>
/// The championship's windows and list items, registered under the names of the plain windows they replace:
/// rules, exit, no connection, connecting, the fish reel, results, no winner and the two pickers.
/// </summary>
public sealed class ChampionShipWindowTemplates : IContentModule
{
    public const string FishItemTemplate = "ChampionShipFishListItem";
    public const string LeaderItemTemplate = "ChampionShipLeaderListItem";
    public const string BaitItemTemplate = "ChampionShipSelectBaitItem";
    public const string BobberItemTemplate = "ChampionShipSelectBobberItem";
    /// <summary>
    /// Side of one picker cell; the list area, the item size and the spacing in LayOutList are
    /// derived from it, so they change together.
    /// </summary>
    public const float ItemSize = 180f;

    // After the window framework's plain windows.
    public int Order => 66;

    public void Register()
    {
        Func<Transform, ChampionShipFishListItem> fishItem = BuildFishItem;
        // The flag decides which component BuildPickerItem adds, so it has to match the type asked
        // for here; with the other value GetComponent would find nothing.
        Func<Transform, ChampionShipSelectBaitItem> baitItem = parent => BuildPickerItem(parent, bait: true).GetComponent<ChampionShipSelectBaitItem>()!;
        Func<Transform, ChampionShipSelectBobberItem> bobberItem = parent => BuildPickerItem(parent, bait: false).GetComponent<ChampionShipSelectBobberItem>()!;

        Templates.Register("ChampionShipRulesWindow", BuildRules);
        Templates.Register("ChampionShipExitWindow", BuildExit);
        Templates.Register("ChampionShipNoConnectionWindow", root => BuildOneButton<ChampionShipNoConnectionWindow>(root,
            "No connection to the server", "Check your connection and try again."));
        Templates.Register("ChampionShipConnectionWindow", root => BuildOneButton<ChampionShipConnectionWindow>(root,
            "Connecting to the championship", null));
        Templates.Register("ChampionShipNoWinnerWindow", root => BuildOneButton<ChampionShipNoWinnerWindow>(root, "No winner", null, "NobodyCaught"));
        Templates.Register("ChampionShipFishInformationWindow", root => BuildFishInformation(root, fishItem));
        Templates.Register("ChampionShipRecordsWindow", BuildRecords);
        Templates.Register("ChampionShipSelectBaitWindow", root =>
        {
            // The delegates are stored in the window and run when it fills its list, so no items
            // exist yet after this builder has finished.
            var w = WindowTemplates.BuildWindow<ChampionShipSelectBaitWindow>(root, "Choose a bait", null);
            w._content = ListArea(root);
            w._itemPrefab = baitItem;
        });
        Templates.Register("ChampionShipSelectBobberWindow", root =>
        {
            var w = WindowTemplates.BuildWindow<ChampionShipSelectBobberWindow>(root, "Choose a bobber", null);
            w._content = ListArea(root);
            w._itemPrefab = bobberItem;
        });
    }

    /// <summary>
    /// Relies on a "SafeArea" child holding a "Frame" child. If either were missing, the lookup
    /// would fail with an exception here or in the caller.
    /// </summary>
    private static RectTransform Frame(GameObject root) => (RectTransform)root.transform.Find("SafeArea")!.Find("Frame")!;

    /// <summary>Makes the window's frame taller (the window builder gives one for a title and a line of text).</summary>
    private static RectTransform Tall(GameObject root, float height)
    {
        var frame = Frame(root);
        frame.sizeDelta = new Vector2(frame.sizeDelta.X, height);
        return frame;
    }

    /// <summary>
    /// Creates a centred label and attaches its translation in one of two ways. With sharedWord the
    /// window framework localises it; otherwise an AutoSetterText is added, with a championship
    /// word if wordFile is given. Callers that fetch the AutoSetterText afterwards depend on the
    /// second way, so they must leave sharedWord null.
    /// </summary>
    private static TextLabel Text(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, string? wordFile = null,
        string? sharedWord = null)
    {
        var label = UiBuild.Text(parent, name, text, size, new Vector2(0.5f, 0.5f), position, box, TextAlignment.Center, WindowTemplates.Ink);
        label.autoSize = true;
        if (sharedWord != null) WindowTemplates.Localise(label, sharedWord);
        else
        {
            var setter = label.gameObject.AddComponent<AutoSetterText>();
            setter._text = label;
            // Without a word file the setter has no word of its own, which suits labels that get
            // their text at run time, such as the reward.
            setter._word = wordFile == null ? null : ChampionShipHudTemplate.Word(wordFile);
        }
        return label;
    }

    /// <summary>
    /// The position is measured from the middle of the parent's lower edge. Both callers then move
    /// the pivot to the button's own lower edge, so y tells where the button starts.
    /// </summary>
    private static Button ActionButton(Transform parent, string name, Vector2 position, string caption, string wordFile)
    {
        var button = UiBuild.Button(parent, name, new Vector2(0.5f, 0f), position, new Vector2(300, 96), HudTemplates.Keep);
        var label = Text(button.transform, "Caption", caption, 38, Vector2.Zero, new Vector2(280, 84), wordFile);
        label.color = Color.white;
        label.bold = true;
        // The caption lies over the button and must not take the pointer from it.
        label.raycastTarget = false;
        return button;
    }

    private static void BuildRules(GameObject root)
    {
        var w = WindowTemplates.BuildWindow<ChampionShipRulesWindow>(root, "Championship rules", null);
        var frame = Tall(root, 640);
        Text(frame, "Rules", "", 34, new Vector2(0, 60), new Vector2(560, 240), "RulesText");
        // With the pivot at the bottom, as set next, the button of height 96 covers 190 to 286
        // above the frame's lower edge.
        w._buttonStartChampionship = ActionButton(frame, "StartButton", new Vector2(0, 190), "Start", "Start");
        ((RectTransform)w._buttonStartChampionship.transform).pivot = new Vector2(0.5f, 0f);
    }

    private static void BuildExit(GameObject root)
    {
        var w = WindowTemplates.BuildWindow<ChampionShipExitWindow>(root, "Leave the championship?", null);
        var frame = Tall(root, 520);
        w._btnExit = ActionButton(frame, "LeaveButton", new Vector2(0, 180), "Leave", "Leave");
        ((RectTransform)w._btnExit.transform).pivot = new Vector2(0.5f, 0f);
        // The button's Image is expected on the same object; the warning colour replaces the usual
        // one to set leaving apart from an ordinary action.
        w._btnExit.GetComponent<Image>()!.color = HudTemplates.Warning;
    }

    /// <summary>A message window whose only button leaves the championship.</summary>
    private static void BuildOneButton<T>(GameObject root, string title, string? sharedMessage, string? ownMessage = null) where T : ChampionShipExitingWindow, new()
    {
        var w = WindowTemplates.BuildWindow<T>(root, title, sharedMessage);
        // The window's own message comes from a championship word file, while sharedMessage goes
        // through the framework; a caller passes one of them or neither.
        if (ownMessage != null) Text(Frame(root), "Message", "", 34, new Vector2(0, 10), new Vector2(560, 170), ownMessage);
        // The framework's close button doubles as the exit button, so pressing it also sends the
        // exit event that ChampionShipExitingWindow attaches.
        w._btnExit = w.CloseButton;
    }

    private static void BuildFishInformation(GameObject root, Func<Transform, ChampionShipFishListItem> fishItem)
    {
        var w = WindowTemplates.BuildWindow<ChampionShipFishInformationWindow>(root, "Championship fish", null);
        var frame = Tall(root, 900);
        // The match start closes the reel; the button stays for a player who would rather not watch it spin.
        var window = UiBuild.Image(frame, "ReelWindow", new Color(0.07f, 0.2f, 0.3f, 0.12f), new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(420, 460));
        window.shape = ImageShape.RoundedRectangle;
        window.cornerRadius = 30;
        // Marker and reel window share the centre (0, 20), and the container sits in the middle of
        // the reel window. A card at height 0 therefore stands exactly under the marker.
        var marker = UiBuild.Image(frame, "Marker", HudTemplates.Gold, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(440, 200));
        marker.shape = ImageShape.RoundedRectangle;
        marker.cornerRadius = 24;
        // Replaces the solid gold with a translucent one so that the card beneath stays visible.
        marker.color = new Color(1f, 0.84f, 0.25f, 0.35f);
        marker.raycastTarget = false;
        var container = UiBuild.Rect(window.transform, "Container", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        w._container = container;
        w._prefabFishItem = fishItem;
        var name = Text(frame, "FishName", "", 44, new Vector2(0, -250), new Vector2(560, 60));
        name.bold = true;
        // The fish name label stays empty here; the window hides it when the reel starts and fills
        // it when the reel stops.
        w.BackgroundText = name.GetComponent<AutoSetterText>();
    }

    public static ChampionShipFishListItem BuildFishItem(Transform parent)
    {
        // At 200 high, a card leaves a gap of 20 when the reel spaces its cards 220 apart.
        var rect = UiBuild.Rect(parent, FishItemTemplate, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 200));
        var photo = UiBuild.Image(rect, "Photo", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(340, 190));
        photo.preserveAspect = true;
        photo.raycastTarget = false;
        var item = rect.gameObject.AddComponent<ChampionShipFishListItem>();
        item._fishImage = photo;
        return item;
    }

    private static void BuildRecords(GameObject root)
    {
        var w = WindowTemplates.BuildWindow<ChampionShipRecordsWindow>(root, "Results", null);
        var frame = Tall(root, 880);
        var prize = Text(frame, "PrizeWord", "Prize", 34, new Vector2(-110, 270), new Vector2(200, 60), "Prize");
        prize.bold = true;
        var coin = UiBuild.Image(frame, "Coin", Color.white, new Vector2(0.5f, 0.5f), new Vector2(20, 270), new Vector2(56, 56), HudTemplates.Art("Coin"));
        coin.raycastTarget = false;
        // The "0" is what the player sees if the window finds no result data.
        var reward = Text(frame, "Reward", "0", 44, new Vector2(130, 270), new Vector2(160, 64));
        reward.bold = true;
        reward.color = new Color(0.75f, 0.5f, 0.05f);
        w._rewardText = reward.GetComponent<AutoSetterText>();
        // Four rows to match the window's four places; row i is for place i + 1. Rows are 92 high
        // and 104 apart, which leaves gaps of 12: their centres are at 150, 46, -58 and -162.
        var rows = new ChampionShipLeaderListItem[4];
        for (int i = 0; i < 4; i++)
        {
            rows[i] = BuildLeaderRow(frame, i + 1);
            ((RectTransform)rows[i].transform).anchoredPosition = new Vector2(0, 150 - i * 104);
        }
        (w._firstPlace, w._secondPlace, w._thirdPlace, w._fourthPlace) = (rows[0], rows[1], rows[2], rows[3]);
        w._btnExit = w.CloseButton;
    }

    private static ChampionShipLeaderListItem BuildLeaderRow(Transform parent, int place)
    {
        var root = UiBuild.Rect(parent, LeaderItemTemplate + place, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 92)).gameObject;
        // The first place gets a gold background, the others a faint dark one.
        var back = UiBuild.Image(root.transform, "Back", place == 1 ? new Color(1f, 0.84f, 0.25f, 0.5f) : new Color(0.07f, 0.2f, 0.3f, 0.1f),
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 92));
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 20;
        back.raycastTarget = false;
        var number = UiBuild.Text(root.transform, "Place", place.ToString(System.Globalization.CultureInfo.InvariantCulture), 40,
            new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(60, 80), TextAlignment.Center, WindowTemplates.Ink);
        number.bold = true;
        // The coin picture stands in until the row is given an avatar, and remains if the player
        // has none.
        var avatar = UiBuild.Image(root.transform, "Avatar", Color.white, new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(72, 72), HudTemplates.Art("Coin"));
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        var name = UiBuild.Text(root.transform, "Name", "", 32, new Vector2(0, 0.5f), new Vector2(280, 0), new Vector2(250, 70), TextAlignment.Left, WindowTemplates.Ink);
        name.autoSize = true;
        var weight = UiBuild.Text(root.transform, "Weight", "", 32, new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(140, 70), TextAlignment.Right, WindowTemplates.Ink);
        weight.bold = true;
        var item = root.AddComponent<ChampionShipLeaderListItem>();
        item._avatar = avatar;
        item._winnerName = Setter(name);
        item._weightKg = Setter(weight);
        return item;
    }

    private static AutoSetterText Setter(TextLabel label)
    {
        var s = label.gameObject.AddComponent<AutoSetterText>();
        // Without this link the setter would not know which label to write to.
        s._text = label;
        return s;
    }

    private static RectTransform ListArea(GameObject root)
    {
        var frame = Tall(root, 820);
        // Room for two rows of three cells, 540 by 360, with its centre as the origin that
        // LayOutList counts from.
        return UiBuild.Rect(frame, "Content", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(3 * ItemSize, 2 * ItemSize));
    }

    /// <summary>
    /// Builds the look that bait and bobber items share and adds the matching component at the end.
    /// The button sits on the background image, so the layers above it give up their raycasts to
    /// let a tap anywhere on the item reach it.
    /// </summary>
    private static GameObject BuildPickerItem(Transform parent, bool bait)
    {
        // Items are 12 smaller than their cell, 168 instead of 180, which is the gap between
        // neighbours.
        var root = UiBuild.Rect(parent, bait ? BaitItemTemplate : BobberItemTemplate, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(ItemSize - 12, ItemSize - 12)).gameObject;
        var back = UiBuild.Image(root.transform, "Back", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ItemSize - 12, ItemSize - 12));
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 26;
        back.outlineColor = new Color(0.16f, 0.46f, 0.66f);
        back.outlineWidth = 3;
        var button = back.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        // A ring without a filling, slightly larger than the background. Its active state is the
        // item's selected state, so it starts out visible until the item's Initialize switches it
        // off.
        var selected = UiBuild.Image(root.transform, "Selected", new Color(0, 0, 0, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ItemSize - 6, ItemSize - 6));
        selected.shape = ImageShape.RoundedRectangle;
        selected.cornerRadius = 28;
        selected.outlineColor = HudTemplates.Keep;
        selected.outlineWidth = 8;
        selected.raycastTarget = false;
        var image = UiBuild.Image(root.transform, "Picture", Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 18), new Vector2(110, 110));
        image.preserveAspect = true;
        image.raycastTarget = false;
        var name = UiBuild.Text(root.transform, "Name", "", 24, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(ItemSize - 20, 36),
            TextAlignment.Center, WindowTemplates.Ink);
        name.autoSize = true;
        name.raycastTarget = false;
        if (bait)
        {
            // Adding the component comes before filling its fields, so its Awake cannot count on
            // them; the item attaches its click listener in Start for that reason.
            var item = root.AddComponent<ChampionShipSelectBaitItem>();
            (item._baitImage, item._selected, item._baitName, item._button) = (image, selected.gameObject, Setter(name), button);
        }
        else
        {
            var item = root.AddComponent<ChampionShipSelectBobberItem>();
            (item._bobberImage, item._selected, item._bobberName, item._button) = (image, selected.gameObject, Setter(name), button);
        }
        return root;
    }

    /// <summary>Three items a row, from the top left of the list area.</summary>
    public static void LayOutList(IReadOnlyList<Transform> items)
    {
        // Rounds up to whole rows: 5 items give (5 + 2) / 3 = 2, and an empty list gives 0 and
        // skips the loop.
        int rows = (items.Count + 2) / 3;
        for (int i = 0; i < items.Count; i++)
        {
            int row = i / 3, column = i % 3;
            // The last row may be short, and it is centred by its own count rather than aligned
            // left. With 5 items the first row stands at x -180, 0 and 180, the second at -90 and
            // 90.
            int inRow = Math.Min(3, items.Count - row * 3);
            float x = (column - (inRow - 1) / 2f) * ItemSize;
            // The block of rows is centred vertically, with the first row on top: two rows lie at
            // 90 and -90, a single row at 0.
            float y = ((rows - 1) / 2f - row) * ItemSize;
            ((RectTransform)items[i]).anchoredPosition = new Vector2(x, y);
        }
    }
}
