/*
 * Builds the trophy window and its list row as object trees in code and hands both build methods
 * to the template registry under their names. Each builder gets a root object, adds the pictures,
 * labels and buttons under it, and then attaches the component that runs them, with its fields
 * pointing at the parts just made. The window's scroll content is the parent under which
 * TrophyWindow places its rows, and its overlay is passed on to those rows. Positions are fixed
 * numbers that depend on each other, so moving one part often means recalculating its neighbours.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Trophies;

/// <summary>The trophy window and its list row ("TrophyListItem").</summary>
public sealed class TrophyTemplates : IContentModule
{
    public const string TrophyWindowTemplate = "TrophyWindow";
    public const string RowTemplate = "TrophyListItem";
    public const string ArtFolder = "Art/Trophies/";
    /// <summary>
    /// Used both as the row's own height and as the height it asks of the list's layout, so the two
    /// can't drift apart.
    /// </summary>
    public const float RowHeight = 156;

    // After the plain windows of the window framework, whose placeholders these replace.
    public int Order => 62;

    public void Register()
    {
        Templates.Register(TrophyWindowTemplate, BuildWindow);
        Templates.RegisterInterface(RowTemplate, BuildRow);
    }

    /// <summary>The reward coins' vertical curve: a gentle start, then quicker towards the bottom.</summary>
    public static AnimationCurve CoinDrop => new(new Keyframe(0, 0, 0, 0.6f), new Keyframe(1, 1, 1.6f, 0));

    /// <summary>
    /// Joins folder and name, so "Sadok2" is looked up as "Art/Trophies/Sadok2"; the result may be
    /// null.
    /// </summary>
    private static Sprite? Art(string name) => Resources.Load<Sprite>(ArtFolder + name);

    private static void BuildWindow(GameObject root)
    {
        // The layout adds the flight overlay as the root's last child, after the card. Put further
        // content into the card, not the root, or it would come after the overlay and cover the
        // flying coins.
        var frame = MenuWindowLayout.Build(root, "Trophies");
        var card = frame.Card.transform;
        var shop = UiBuild.Image(card, "ShopButton", Color.white, new Vector2(0, 1), new Vector2(18, -14), new Vector2(96, 96), HudTemplates.Art("ButtonShop"));
        // With the pivot in the same corner as the anchor, (18, -14) places the button's own top
        // left corner. Its lower edge is then 14 + 96 = 110 below the card's top, clear of the
        // list that starts at 128.
        shop.rectTransform.pivot = new Vector2(0, 1);
        shop.preserveAspect = true;
        var shopButton = shop.gameObject.AddComponent<Button>();
        shopButton.targetGraphic = shop;

        // The list reaches the card's bottom edge, so a sold row's coin is seen all the way down.
        var area = UiBuild.Panel(card, "TrophyList", left: 16, bottom: 18, right: 16, top: 128);
        var scroll = UiControls.ScrollList(area, spacing: 10, padding: 4);

        var window = root.AddComponent<TrophyWindow>();
        window.CloseButton = frame.Close;
        window.SafeArea = frame.Safe;
        window._buttonShop = shopButton;
        // Rows must go under the scroll's content, not the scroll area itself, to be laid out and
        // moved with the list.
        window._trophyScrollContentTransform = scroll.content;
        window._flightOverlay = frame.Overlay;
    }

    private static void BuildRow(GameObject root)
    {
        // The cast throws unless the root was created with a RectTransform.
        var rt = (RectTransform)root.transform;
        // The width is what the 680 wide card leaves: 16 off each side for the list area, then 4
        // of padding each side, 680 - 32 - 8 = 640.
        rt.sizeDelta = new Vector2(640, RowHeight);
        var card = root.AddComponent<Image>();
        card.color = MenuWindowLayout.Row;
        card.shape = ImageShape.RoundedRectangle;
        card.cornerRadius = 26;
        // The background takes no pointer hits, which leaves them to the photo and the sale
        // button.
        card.raycastTarget = false;
        root.AddComponent<LayoutElement>().preferredHeight = RowHeight;

        // The columns run from the left: photo 16..204, net picture 214..326, weight 334..452. The
        // sale button starts at 460 in a 640 wide row, so a wider column has to take its space
        // from a neighbour.
        var photo = UiBuild.Image(root.transform, "FishImage", Color.white, new Vector2(0, 0.5f), new Vector2(16, 12), new Vector2(188, 112));
        photo.preserveAspect = true;
        var fishButton = photo.gameObject.AddComponent<Button>();
        fishButton.targetGraphic = photo;
        var name = HudTemplates.Label(root.transform, "FishName", "", 26, new Vector2(0, 0), new Vector2(12, 8), new Vector2(196, 36),
            MenuWindowLayout.Ink, outline: 0, bold: false);

        var net = UiBuild.Image(root.transform, "SadokImage", Color.white, new Vector2(0, 0.5f), new Vector2(214, 8), new Vector2(112, 112));
        net.preserveAspect = true;
        net.raycastTarget = false;
        var weight = HudTemplates.Label(root.transform, "TextWeightValue", "", 40, new Vector2(0, 0.5f), new Vector2(334, 16), new Vector2(118, 56),
            MenuWindowLayout.Ink, outline: 0);
        var unit = HudTemplates.Label(root.transform, "TextWeightKG", "", 26, new Vector2(0, 0.5f), new Vector2(334, -30), new Vector2(118, 34),
            MenuWindowLayout.Ink, MenuWindowLayout.Word("kg"), bold: false, outline: 0);

        var sale = UiBuild.Image(root.transform, "ButtonSale", MenuWindowLayout.Sell, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(160, 92));
        sale.shape = ImageShape.RoundedRectangle;
        sale.cornerRadius = 28;
        sale.outlineColor = Color.white;
        sale.outlineWidth = 4;
        var saleButton = sale.gameObject.AddComponent<Button>();
        saleButton.targetGraphic = sale;
        var saleCoin = UiBuild.Image(sale.transform, "Coin", Color.white, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(48, 48), HudTemplates.Art("Coin"));
        // A tap on the coin has to reach the button's image beneath it.
        saleCoin.raycastTarget = false;
        // Right of the coin (34..82 from the left), shrunk to fit when the sum is long.
        var sum = HudTemplates.Label(sale.transform, "TextSummtValue", "", 38, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(70, 60), Color.white,
            outline: 2);

        var indicator = UiBuild.Image(root.transform, "LoadIndictor", MenuWindowLayout.Sell, new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(80, 80));
        // Centred on the sale button: that one is 160 wide and ends 20 from the right edge, so its
        // middle is 20 + 80 = 100 from it.
        indicator.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        indicator.shape = ImageShape.Ellipse;
        // Radial filling lets the circle be drawn as a sector of any angle through its fill
        // amount.
        indicator.type = ImageType.Filled;
        indicator.fillMethod = FillMethod.Radial360;
        indicator.raycastTarget = false;
        indicator.gameObject.SetActive(false);

        // Over the coin of the sale button, pivot in the middle: that is the point that lands on the target.
        var coin = UiBuild.Image(root.transform, "CoinImage", Color.white, new Vector2(1, 0.5f), new Vector2(-122, 0), new Vector2(64, 64), HudTemplates.Art("Coin"));
        // The sale button's left edge is 180 from the row's right edge and its coin's middle is 34
        // + 24 = 58 further in, hence 180 - 58 = 122. Moving the button or its coin means changing
        // this offset too.
        coin.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        coin.raycastTarget = false;
        coin.gameObject.SetActive(false);

        var item = root.AddComponent<TropheiItem>();
        item.FishImage = photo;
        item.ButtonFish = fishButton;
        // The name is set through the label's AutoSetterText, while weight and sum are written to
        // their labels directly.
        item.TextFishName = name.GetComponent<AutoSetterText>();
        item.SadokImage = net;
        item.Sadok0 = Art("Sadok0");
        item.Sadok2 = Art("Sadok2");
        item.Sadok7 = Art("Sadok7");
        item.Sadok10 = Art("Sadok10");
        item.TextWeightValue = weight;
        item.TextWeightKG = unit;
        item.ButtonSale = saleButton;
        item.TextSummtValue = sum;
        item.LoadIndictor = indicator;
        item.CoinImage = coin;
        item.CoinImageRT = coin.rectTransform;
        // Sideways smoothly, down a little faster at the end.
        item.XCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // CoinDrop creates a new curve at each read, so this one belongs to the row being built.
        item.YCurve = CoinDrop;
    }
}
