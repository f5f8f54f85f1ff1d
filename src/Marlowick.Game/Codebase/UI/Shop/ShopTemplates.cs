/*
 * Registers a builder for each shop window it covers and for the fish row; a builder fills the
 * root it is given with pictures, texts and buttons. A window's builder calls Frame for the shade,
 * safe area and card, adds parts through the shared helpers, then adds the window's component and
 * hands the parts to its fields. The buttons get no more than a bounce here, so what a tap does is
 * left to the components. Captions go through Word to the catalogue's translations. Places and
 * sizes are fixed numbers measured against the card, so a card that changes size needs its
 * contents checked as well.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>
/// The shop's windows (the tackle box has its own module): the item window, the lake
/// window with its fish rows, the coin window and the small no-money, wait and watch-an-ad windows.
/// Buttons that stand for a window's field carry the field's name.
/// </summary>
public sealed class ShopTemplates : IContentModule
{
    /// <summary>
    /// These names are the keys under which Register binds the builders, and anything that looks a
    /// template up must use the same one. ShopWindow is only named here; Register binds no builder
    /// to it.
    /// </summary>
    public const string ShopWindowTemplate = "ShopWindow";
    public const string ShopItemWindowTemplate = "ShopItemWindow";
    public const string ShopLocationSelectWindowTemplate = "ShopLocationSelectWindow";
    public const string DonateWindowTemplate = "DonateWindow";
    public const string NoMoneyWindowTemplate = "NoMoneyWindow";
    public const string WaitWindowTemplate = "WaitWindow";
    public const string NeedADSWindowTemplate = "NeedADSWindow";
    public const string FishListItemTemplate = "LakeFishListItem";

    public static readonly Color Ink = HudTemplates.Ink;
    /// <summary>
    /// The wait window's hole is filled with this colour as well and hides the middle of its arc
    /// only because it matches the card.
    /// </summary>
    public static readonly Color Paper = HudTemplates.Paper;
    /// <summary>
    /// Besides the buy buttons this colours the "In use" badge with its tick, the price strip of
    /// the coin packs and the "Get coins" button, so a change shows in all of those.
    /// </summary>
    public static readonly Color BuyGreen = new(0.2f, 0.68f, 0.3f);
    public static readonly Color ApplyBlue = new(0.16f, 0.52f, 0.86f);
    public static readonly Color LockGrey = new(0.5f, 0.54f, 0.6f);
    public static readonly Color Arrow = new(0.96f, 0.55f, 0.14f);
    public static readonly Color Tile = new(0.9f, 0.95f, 1f);

    // After the window framework's plain windows, which these replace.
    public int Order => 62;

    public void Register()
    {
        Templates.Register(ShopItemWindowTemplate, BuildShopItemWindow);
        Templates.Register(ShopLocationSelectWindowTemplate, BuildLakeWindow);
        // BuildLakeWindow finds the fish row by this name, so it has to be registered by the time
        // the lake window is built.
        Templates.Register(FishListItemTemplate, BuildFishRow);
        Templates.Register(DonateWindowTemplate, BuildDonateWindow);
        Templates.Register(NoMoneyWindowTemplate, BuildNoMoneyWindow);
        Templates.Register(WaitWindowTemplate, BuildWaitWindow);
        Templates.Register(NeedADSWindowTemplate, BuildNeedAdsWindow);
    }

    /// <summary>
    /// Looks up the translations by the English text, which therefore has to match the catalogue's
    /// entry. The result is null when the service or the entry is missing, and the label is then
    /// made without a word.
    /// </summary>
    private static LanguageStaticData? Word(string english) => AllServices.Container.Single<IStaticDataService>()?.ForWord(english);

    /// <summary>
    /// Anchors are fractions of the parent, with y counted upwards. Offsets from Top are therefore
    /// negative to go down and offsets from Bottom positive to go up: Top with (0, -120) lies 120
    /// below the upper edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    // ------------------------------------------------------------------ shared pieces

    /// <summary>The shade over the game, the safe area and a card in its middle with a title word.</summary>
    internal static (RectTransform Safe, Image Card, TextLabel Title) Frame(GameObject root, Vector2 size, string titleWord, bool coins = false)
    {
        // The shade hangs from the root and not from the safe area, so it is not held to the safe
        // area's bounds as the card is.
        var shade = UiBuild.Panel(root.transform, "Shade");
        shade.gameObject.AddComponent<Image>().color = WindowTemplates.Shade;
        var safe = UiBuild.Panel(root.transform, "SafeArea");
        var card = UiBuild.Image(safe, "Frame", Paper, Centre, Vector2.Zero, size);
        card.shape = ImageShape.RoundedRectangle;
        card.cornerRadius = 40;
        card.outlineColor = Ink;
        card.outlineWidth = 5;
        // With the coin counter in the top right corner, the title keeps to its left.
        var title = Label(card.transform, "Title", 48, Top, new Vector2(coins ? -70 : 0, -34), new Vector2(size.X - (coins ? 300 : 80), 76), Ink, Word(titleWord));
        // The title hangs from its top middle. On a 660 wide card with coins it is 660 - 300 = 360
        // wide around x = -70, so it runs from -250 to 110. The counter's coin begins at 330 - 22
        // - 190 - 8 = 110, so a wider title would run under it.
        title.rectTransform.pivot = new Vector2(0.5f, 1);
        var pop = new AnimationClip("open", 0.3f);
        // The card grows from 0.7 to slightly over its size at 0.18 seconds and settles at exactly
        // 1 at 0.3. The last key has to be 1, or the card would stay scaled.
        pop.Track("", AnimatedProperty.LocalScale).Key(0, new Vector3(0.7f)).Key(0.18f, new Vector3(1.03f)).Key(0.3f, new Vector3(1f));
        // The animator sits on the card and the track's path is empty, so the card scales with
        // everything in it while the shade stays still.
        var animator = card.gameObject.AddComponent<Animator>();
        animator.AddClip(pop, "open");
        animator.SetTrigger("open");
        if (coins) Coins(card.transform);
        return (safe, card, title);
    }

    /// <summary>A label in the game language's font, without the heads-up outline.</summary>
    internal static TextLabel Label(Transform parent, string name, float size, Vector2 anchor, Vector2 position, Vector2 box, Color color,
        LanguageStaticData? word = null, bool bold = true, TextAlignment alignment = TextAlignment.Center)
    {
        // The text starts empty: it comes from the word, or, without one, from whoever later sets
        // it through Setter. The clear shadow below and the zero outline leave plain letters,
        // which suit the light card.
        var label = HudTemplates.Label(parent, name, "", size, anchor, position, box, color, word, bold, outline: 0, alignment: alignment);
        label.shadowColor = Color.clear;
        return label;
    }

    /// <summary>
    /// Relies on HudTemplates.Label having put an AutoSetterText on the label. The exclamation mark
    /// only quiets the compiler, so a label made another way would give null here.
    /// </summary>
    internal static AutoSetterText Setter(TextLabel label) => label.GetComponent<AutoSetterText>()!;

    /// <summary>A rounded button with a word on it and a bounce when pressed.</summary>
    internal static Button WordButton(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, string word, float fontSize = 40)
    {
        var img = UiBuild.Image(parent, name, color, anchor, position, size);
        img.shape = ImageShape.RoundedRectangle;
        // The radius follows the height: a button 100 high gets about 38.5, a little less than the
        // 50 of a full half circle.
        img.cornerRadius = size.Y / 2.6f;
        img.outlineColor = Color.white;
        img.outlineWidth = 4;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // The caption's box is 24 narrower and 12 lower than the button, so a 300 by 100 button
        // leaves 276 by 88 for the word. Longer translations have to fit in that.
        var caption = HudTemplates.Label(img.transform, "Caption", "", fontSize, Centre, Vector2.Zero, size - new Vector2(24, 12), Color.white, Word(word), outline: 2);
        // The word takes no taps, so they go to the button's own image beneath it.
        caption.raycastTarget = false;
        Bounce(button);
        return button;
    }

    private static void Bounce(Button button)
    {
        var bounce = button.gameObject.AddComponent<BounceAnimation>();
        bounce.totalDuration = 0.4f;
        // The bounce is one more listener on the click, beside those a window adds. The check
        // covers a click that comes when the animation component is already gone.
        button.onClick.AddListener(() =>
        {
            if (EngineObject.IsAlive(bounce)) bounce.StartAnimation();
        });
    }

    /// <summary>The window base's close button: the word "Close" at the card's bottom.</summary>
    internal static Button CloseButton(Transform card, string name = "CloseButton", float y = 84) =>
        WordButton(card, name, WindowTemplates.Accent, Bottom, new Vector2(0, y), new Vector2(300, 92), WindowTemplates.CloseWord, 38);

    /// <summary>A round arrow button; the chevron is drawn from two bars.</summary>
    private static Button ArrowButton(Transform parent, string name, Vector2 anchor, Vector2 position, bool right)
    {
        var img = UiBuild.Image(parent, name, Arrow, anchor, position, new Vector2(86, 86));
        img.shape = ImageShape.Ellipse;
        img.outlineColor = Color.white;
        img.outlineWidth = 4;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // Mirrors the chevron: the sign flips both the sideways shift and the two angles.
        float dir = right ? 1 : -1;
        // For a right arrow the upper bar is turned by -45 degrees and the lower by 45, so they
        // meet at a tip on the right. Each bar is 34 long and reaches 12 sideways from its middle
        // at x = 4, which puts the tip near x = 16; for a left arrow it is near -16.
        foreach (var (y, angle) in new[] { (11f, -45f * dir), (-11f, 45f * dir) })
        {
            var bar = UiBuild.Image(img.transform, "Chevron", Color.white, Centre, new Vector2(4 * dir, y), new Vector2(34, 10));
            bar.shape = ImageShape.RoundedRectangle;
            bar.cornerRadius = 5;
            bar.raycastTarget = false;
            bar.transform.localEulerAngles = new Vector3(0, 0, angle);
        }
        Bounce(button);
        return button;
    }

    private static RatingUI Rating(Transform parent, Vector2 anchor, Vector2 position, float height = 40)
    {
        // The width is the height times the greatest number of stars, so each star has a square of
        // its own. The first strip is only the starting picture; RatingUI holds the full list to
        // choose from.
        var img = UiBuild.Image(parent, "Rating", Color.white, anchor, position, new Vector2(height * StarSprites.MaxStars, height), StarSprites.Strips[0]);
        img.raycastTarget = false;
        var rating = img.gameObject.AddComponent<RatingUI>();
        rating._ratingImage = img;
        // ToList gives each RatingUI a list of its own, though the sprites in it are shared.
        rating._ratingItems = StarSprites.Strips.ToList();
        return rating;
    }

    /// <summary>A coin and a number: a price, or a pack's coins.</summary>
    private static (GameObject Tag, AutoSetterText Number) CoinTag(Transform parent, string name, Vector2 anchor, Vector2 position, float height = 60)
    {
        var tag = UiBuild.Rect(parent, name, anchor, position, new Vector2(height * 4.4f, height));
        // The parts scale with the height h. The coin spans -1.3h to -0.3h and the number -0.3h to
        // 1.8h, so they touch without overlapping; at 60 the border between them is at x = -18.
        // Moving one means moving the other.
        var coin = UiBuild.Image(tag, "Coin", Color.white, Centre, new Vector2(-height * 0.8f, 0), new Vector2(height, height), HudTemplates.Art("Coin"));
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        var number = Label(tag, "Price", height * 0.75f, Centre, new Vector2(height * 0.75f, 0), new Vector2(height * 2.1f, height), Ink);
        return (tag.gameObject, Setter(number));
    }

    /// <summary>The player's coins in the card's top right corner, kept up to date.</summary>
    internal static void Coins(Transform card)
    {
        var pill = UiBuild.Image(card, "Coins", HudTemplates.Glass, new Vector2(1, 1), new Vector2(-22, -26), new Vector2(190, 66));
        // Pinned by its own top right corner, so a change of width moves the left edge, towards
        // the title.
        pill.rectTransform.pivot = new Vector2(1, 1);
        pill.shape = ImageShape.RoundedRectangle;
        pill.cornerRadius = 33;
        pill.raycastTarget = false;
        var coin = UiBuild.Image(pill.transform, "CoinIcon", Color.white, new Vector2(0, 0.5f), new Vector2(-8, 0), new Vector2(76, 76), HudTemplates.Art("Coin"));
        // With the pivot on its left edge and an offset of -8, the coin sticks out of the pill on
        // the left; its 76 height also passes the pill's 66.
        coin.rectTransform.pivot = new Vector2(0, 0.5f);
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        var text = HudTemplates.Label(pill.transform, "CoinsText", "0", 36, new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(110, 56), Color.white,
            alignment: TextAlignment.Right, outline: 2);
        // Pinned and aligned on the right, so a longer number grows leftwards, towards the coin.
        text.rectTransform.pivot = new Vector2(1, 0.5f);
        // The "0" above is only a starting text; CoinsUI is given the label to write the real
        // amount.
        pill.gameObject.AddComponent<CoinsUI>()._coinsText = text;
    }

    /// <summary>The control shown for the item in use: a tick and the words "In use".</summary>
    private static GameObject AppliedIcon(Transform parent, Vector2 anchor, Vector2 position)
    {
        // A badge and not a button: it has no Button component, and its image, tick included,
        // takes no taps.
        var badge = UiBuild.Image(parent, "_iconApply", new Color(0.86f, 0.96f, 0.86f), anchor, position, new Vector2(300, 96));
        badge.shape = ImageShape.RoundedRectangle;
        badge.cornerRadius = 36;
        badge.outlineColor = BuyGreen;
        badge.outlineWidth = 4;
        badge.raycastTarget = false;
        Tick(badge.transform, new Vector2(-100, 0));
        Label(badge.transform, "Caption", 36, Centre, new Vector2(28, 0), new Vector2(200, 80), BuyGreen, Word("In use"));
        return badge.gameObject;
    }

    private static void Tick(Transform parent, Vector2 at)
    {
        // The short bar falls to the right and the long one rises to the right, so they meet at
        // the bottom of the tick. Offsets and angles belong together; turning one bar alone opens
        // the joint.
        var shortBar = UiBuild.Image(parent, "TickShort", BuyGreen, Centre, at + new Vector2(-10, -4), new Vector2(26, 10));
        shortBar.transform.localEulerAngles = new Vector3(0, 0, -45);
        var longBar = UiBuild.Image(parent, "TickLong", BuyGreen, Centre, at + new Vector2(8, 4), new Vector2(44, 10));
        longBar.transform.localEulerAngles = new Vector3(0, 0, 50);
        shortBar.raycastTarget = longBar.raycastTarget = false;
    }

    /// <summary>A padlock drawn from a shackle ring and a body.</summary>
    private static GameObject Padlock(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var holder = UiBuild.Rect(parent, name, anchor, position, new Vector2(size, size));
        // A clear fill with a coloured outline makes the ellipse a ring.
        var shackle = UiBuild.Image(holder, "Shackle", Color.clear, Centre, new Vector2(0, size * 0.2f), new Vector2(size * 0.56f, size * 0.6f));
        shackle.shape = ImageShape.Ellipse;
        shackle.outlineColor = color;
        shackle.outlineWidth = size * 0.12f;
        // Made after the shackle so that it covers the ring's lower part. At size 70 the ring
        // reaches down to -7 and the body up to 8.4, which leaves just the bow showing above it.
        var body = UiBuild.Image(holder, "Body", color, Centre, new Vector2(0, -size * 0.16f), new Vector2(size * 0.8f, size * 0.56f));
        body.shape = ImageShape.RoundedRectangle;
        body.cornerRadius = size * 0.1f;
        var hole = UiBuild.Image(body.transform, "Keyhole", Color.white, Centre, Vector2.Zero, new Vector2(size * 0.14f, size * 0.2f));
        hole.shape = ImageShape.Ellipse;
        shackle.raycastTarget = body.raycastTarget = hole.raycastTarget = false;
        return holder.gameObject;
    }

    /// <summary>The control of an item that cannot be bought yet: a padlock, "Locked" and why.</summary>
    private static GameObject LockIcon(Transform parent, Vector2 anchor, Vector2 position)
    {
        // Like the "In use" badge this takes no taps. It is wider than the buttons it stands in
        // for, as it has to hold the padlock and two lines of text.
        var badge = UiBuild.Image(parent, "_iconLock", new Color(0.92f, 0.93f, 0.95f), anchor, position, new Vector2(460, 110));
        badge.shape = ImageShape.RoundedRectangle;
        badge.cornerRadius = 36;
        badge.outlineColor = LockGrey;
        badge.outlineWidth = 4;
        badge.raycastTarget = false;
        Padlock(badge.transform, "Padlock", new Vector2(0, 0.5f), new Vector2(56, 0), 70, LockGrey);
        Label(badge.transform, "Caption", 34, Centre, new Vector2(36, 18), new Vector2(340, 46), LockGrey, Word("Locked"));
        Label(badge.transform, "Hint", 24, Centre, new Vector2(36, -24), new Vector2(340, 40), LockGrey, Word("Buy the one before it first"), bold: false);
        return badge.gameObject;
    }

    // ------------------------------------------------------------------ item window

    private static void BuildShopItemWindow(GameObject root)
    {
        // This window keeps the title, whose setter goes to _title below; the other builders
        // discard it.
        var (safe, card, title) = Frame(root, new Vector2(660, 1040), "Item details", coins: true);

        // Holds what belongs to the item shown. The arrows and the close button hang from the card
        // instead, so switching this panel off would leave them in place.
        var content = UiBuild.Panel(card.transform, "_itemContent");
        var background = UiBuild.Image(content, "_background", Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR, Top, new Vector2(0, -120), new Vector2(440, 440));
        background.rectTransform.pivot = new Vector2(0.5f, 1);
        background.shape = ImageShape.RoundedRectangle;
        background.cornerRadius = 40;
        background.outlineColor = new Color(1, 1, 1, 0.9f);
        background.outlineWidth = 6;
        background.raycastTarget = false;
        // The flat picture and the view made below share one centre, and the view starts switched
        // off, so the picture is what shows until the window swaps them.
        var preview = UiBuild.Image(background.transform, "_previewImage", Color.white, Centre, new Vector2(0, 26), new Vector2(320, 320));
        preview.preserveAspect = true;
        preview.raycastTarget = false;
        var rating = Rating(background.transform, Bottom, new Vector2(0, 44));
        var view = Preview.PreviewTemplates.View(background.transform, Centre, new Vector2(0, 26), new Vector2(380, 380));
        view.gameObject.SetActive(false);

        var name = Label(content, "_itemName", 44, Top, new Vector2(0, -580), new Vector2(600, 70), Ink);
        var (priceTag, price) = CoinTag(content, "_priceObject", Top, new Vector2(0, -664));
        // The stock count takes the same place as the price, so the two must not show together;
        // the price is the one left on here.
        var countTag = UiBuild.Rect(content, "_baitCountObject", Top, new Vector2(0, -664), new Vector2(420, 60));
        Label(countTag, "InStock", 34, new Vector2(0.5f, 0.5f), new Vector2(-50, 0), new Vector2(260, 56), Ink, Word("In stock:"), bold: false,
            alignment: TextAlignment.Right);
        // The caption is aligned right and ends at x = 80, the number is aligned left and starts
        // at 92, so the gap between them stays the same for any count.
        var count = Label(countTag, "_baitCountText", 44, new Vector2(0.5f, 0.5f), new Vector2(152, 0), new Vector2(120, 60), Ink, alignment: TextAlignment.Left);
        countTag.gameObject.SetActive(false);

        // Buy, apply, "In use" and the lock are four controls for one place. All are left active
        // here, so the window has to show the one that fits the item's state and hide the rest.
        var controlsAt = new Vector2(0, -748);
        var buy = WordButton(content, "_buttonBuy", BuyGreen, Top, controlsAt, new Vector2(300, 100), "Buy", 44);
        var apply = WordButton(content, "_buttonApply", ApplyBlue, Top, controlsAt, new Vector2(300, 100), "Apply", 44);
        var applied = AppliedIcon(content, Top, controlsAt);
        var locked = LockIcon(content, Top, controlsAt);

        // The arrows sit at equal distances left and right of the middle, clear of the 440 wide
        // background.
        var prev = ArrowButton(card.transform, "_btnPrev", Top, new Vector2(-282, -297), right: false);
        var next = ArrowButton(card.transform, "_btnNext", Top, new Vector2(282, -297), right: true);
        var close = CloseButton(card.transform, y: 44);

        // From here on the parts are handed over. A part added above does nothing for the window
        // until its field is set here too.
        var window = root.AddComponent<ShopItemWindow>();
        window.SafeArea = safe;
        window.CloseButton = close;
        window._title = Setter(title);
        window._itemContent = content.gameObject;
        window._background = background;
        window._previewImage = preview;
        window._previewView = view;
        window._ratingUI = rating;
        window._itemName = Setter(name);
        window._priceObject = priceTag;
        window._priceText = price;
        window._baitCountObject = countTag.gameObject;
        window._baitCountText = Setter(count);
        window._buttonBuy = buy;
        window._buttonApply = apply;
        window._iconApply = applied;
        window._iconLock = locked;
        window._btnPrev = prev;
        window._btnNext = next;
    }

    // ------------------------------------------------------------------ lake window

    private static void BuildLakeWindow(GameObject root)
    {
        var (safe, card, _) = Frame(root, new Vector2(660, 1180), "Choose a lake", coins: true);
        var window = root.AddComponent<ShopLocationSelectWindow>();
        window.SafeArea = safe;

        // The region pop-up.
        var popup = UiBuild.Panel(card.transform, "_popupWindow");
        Label(popup, "Question", 36, Top, new Vector2(0, -140), new Vector2(600, 60), Ink, Word("Where do you want to fish?"), bold: false);
        // The icon of one lake stands for its whole region. The tiles are 270 wide around x = -150
        // and 150, so they run from -285 to -15 and from 15 to 285, with a gap of 30.
        window._buttonEurope = RegionButton(popup, "_buttonEurope", -150, "Europe", LevelIconOf(Level.LevelID.Level_Europe_1));
        window._buttonAsia = RegionButton(popup, "_buttonAsia", 150, "Asia", LevelIconOf(Level.LevelID.Level_Asia_1));
        // The padlock is a child of the Asia button and its pieces take no taps, so a tap on it
        // still lands on the button. It is built visible; hiding it is up to the window.
        window._iconLockAsia = Padlock(window._buttonAsia.transform, "_iconLockAsia", new Vector2(1, 1), new Vector2(-40, -40), 70, Ink);
        window._buttonCurrentLevel = CurrentLakeButton(popup);
        // The pop-up's closing button goes to a field of its own and not to the base's
        // CloseButton, which this builder leaves unset.
        window._buttonClosePopup = CloseButton(popup, "_buttonClosePopup");

        // The carousel.
        var control = UiBuild.Panel(card.transform, "_controlWindow");
        // Holds what changes with the lake. The arrows and "Back" hang from the control panel, so
        // they do not depend on this one being shown.
        var content = UiBuild.Panel(control, "_lakeContent");
        var background = UiBuild.Image(content, "_background", Constants.SHOP_ITEM_DEFAULT_BACKGROUND_COLOR, Top, new Vector2(0, -122), new Vector2(600, 492));
        background.rectTransform.pivot = new Vector2(0.5f, 1);
        background.shape = ImageShape.RoundedRectangle;
        background.cornerRadius = 36;
        background.raycastTarget = false;
        // A width of 564 in a 600 wide background leaves 18 on each side, the same as the 18 above
        // it.
        var photo = UiBuild.Image(background.transform, "_lakePhoto", Color.white, Top, new Vector2(0, -18), new Vector2(564, 300));
        photo.rectTransform.pivot = new Vector2(0.5f, 1);
        photo.raycastTarget = false;
        var name = Label(background.transform, "_textSetterName", 42, Top, new Vector2(0, -326), new Vector2(560, 60), Ink);
        var rating = Rating(background.transform, Top, new Vector2(0, -392), 36);
        // Only the number is kept: the tag itself is not handed over, unlike in the item window,
        // where the price can be hidden as a whole.
        var (_, price) = CoinTag(background.transform, "PriceTag", Top, new Vector2(0, -432), 52);

        Label(content, "FishHeader", 30, Top, new Vector2(0, -628), new Vector2(560, 44), Ink, Word("Fish in this lake"), bold: false);
        var grid = UiBuild.Rect(content, "FishList", Top, new Vector2(0, -672), new Vector2(600, 240), new Vector2(0.5f, 1));
        var fishList = grid.gameObject.AddComponent<FishListUI>();
        fishList._container = grid;
        fishList._fishListItem = Templates.Find(FishListItemTemplate);
        // Cells of 200 by 120 go three across and two down in the 600 by 240 list, six in all. The
        // fish tile is 192 by 114, which leaves gaps of 8 and 6, so the two sizes should change
        // together.
        fishList._cellSize = new Vector2(200, 120);

        // Again four controls share one place, and the window has to show the right one.
        var controlsAt = new Vector2(0, -925);
        window._buttonBuy = WordButton(content, "_buttonBuy", BuyGreen, Top, controlsAt, new Vector2(300, 96), "Buy", 44);
        window._buttonApply = WordButton(content, "_buttonApply", ApplyBlue, Top, controlsAt, new Vector2(300, 96), "Apply", 44);
        window._iconApply = AppliedIcon(content, Top, controlsAt);
        window._iconLock = LockIcon(content, Top, controlsAt);
        window._buttonPrev = ArrowButton(control, "_buttonPrev", Top, new Vector2(-246, -247), right: false);
        window._buttonNext = ArrowButton(control, "_buttonNext", Top, new Vector2(246, -247), right: true);
        window._buttonWindowBack = WordButton(control, "_buttonWindowBack", WindowTemplates.Accent, Bottom, new Vector2(0, 30), new Vector2(300, 88), "Back", 38);
        // The window starts on the question of the region: the pop-up stays on and the carousel
        // waits switched off. Both fill the same card, so they must not show at once.
        control.gameObject.SetActive(false);

        window._popupWindow = popup.gameObject;
        window._controlWindow = control.gameObject;
        window._lakeContent = content.gameObject;
        window._background = background;
        window._lakePhoto = photo;
        window._textSetterName = Setter(name);
        window._ratingUI = rating;
        window._textPrice = price;
        window._fishListUI = fishList;
    }

    /// <summary>
    /// Each step may come up empty, the service, the level or its icon, and the result is then null
    /// rather than an exception. The region tile is still built, with no sprite given to its
    /// picture.
    /// </summary>
    private static Sprite? LevelIconOf(Level.LevelID id) => AllServices.Container.Single<IStaticDataService>()?.ForLevel(id)?.GetIconForShop();

    private static Button RegionButton(Transform popup, string name, float x, string word, Sprite? icon)
    {
        var tile = UiBuild.Image(popup, name, Tile, Top, new Vector2(x, -220), new Vector2(270, 300));
        // Hung from its top middle: it begins 220 below the card's top and, 300 high, ends at 520,
        // which leaves 40 above the current lake's tile at 560.
        tile.rectTransform.pivot = new Vector2(0.5f, 1);
        tile.shape = ImageShape.RoundedRectangle;
        tile.cornerRadius = 34;
        tile.outlineColor = new Color(0.62f, 0.78f, 0.9f);
        tile.outlineWidth = 4;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        Bounce(button);
        var picture = UiBuild.Image(tile.transform, "Picture", Color.white, Top, new Vector2(0, -24), new Vector2(210, 170), icon);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        Label(tile.transform, "Caption", 40, Bottom, new Vector2(0, 38), new Vector2(250, 60), Ink, Word(word));
        return button;
    }

    private static CurrentLocationButtonUI CurrentLakeButton(Transform popup)
    {
        // Its width of 570 matches the outer edges of the two region tiles above, -285 to 285.
        var tile = UiBuild.Image(popup, "_buttonCurrentLevel", new Color(1f, 0.93f, 0.78f), Top, new Vector2(0, -560), new Vector2(570, 220));
        tile.rectTransform.pivot = new Vector2(0.5f, 1);
        tile.shape = ImageShape.RoundedRectangle;
        tile.cornerRadius = 34;
        tile.outlineColor = WindowTemplates.Accent;
        tile.outlineWidth = 4;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        Bounce(button);
        var icon = UiBuild.Image(tile.transform, "_imageLevel", Color.white, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(180, 180));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        Label(tile.transform, "Caption", 30, new Vector2(0, 1), new Vector2(220, -30), new Vector2(330, 44), WindowTemplates.Accent, Word("Current lake"));
        var name = Label(tile.transform, "_levelName", 40, new Vector2(0, 0.5f), new Vector2(220, 0), new Vector2(330, 60), Ink);
        var rating = Rating(tile.transform, new Vector2(0, 0), new Vector2(220, 30), 34);
        // The tile carries its own component, which is given the picture, name and rating; this
        // builder leaves them without a lake's data.
        var widget = tile.gameObject.AddComponent<CurrentLocationButtonUI>();
        widget._button = button;
        widget._imageLevel = icon;
        widget._levelName = Setter(name);
        widget._ratingUI = rating;
        return widget;
    }

    /// <summary>A fish row: a tile with the fish's picture and name (the tile is the root's one child, placed by the list).</summary>
    private static void BuildFishRow(GameObject root)
    {
        // Anchored to the top left corner with no offset, so the list can place a row by its
        // distance from that corner.
        var tile = UiBuild.Image(root.transform, "FishTile", Color.white, new Vector2(0, 1), Vector2.Zero, new Vector2(192, 114));
        tile.shape = ImageShape.RoundedRectangle;
        tile.cornerRadius = 22;
        tile.outlineColor = new Color(0.7f, 0.82f, 0.92f);
        tile.outlineWidth = 3;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        var photo = UiBuild.Image(tile.transform, "_fishImage", Color.white, Top, new Vector2(0, -8), new Vector2(170, 64));
        photo.preserveAspect = true;
        photo.raycastTarget = false;
        var name = Label(tile.transform, "_fishNameSetter", 24, Bottom, new Vector2(0, 8), new Vector2(180, 34), Ink, bold: false);
        // The component goes on the tile and not on the root, so code that fills a row has to look
        // for it on the child.
        var item = tile.gameObject.AddComponent<FishListItem>();
        item._button = button;
        item._fishImage = photo;
        item._fishNameSetter = Setter(name);
    }

    // ------------------------------------------------------------------ coin window

    private static void BuildDonateWindow(GameObject root)
    {
        var (safe, card, _) = Frame(root, new Vector2(660, 1000), "Get coins", coins: true);
        var window = root.AddComponent<DonateWindow>();
        window.SafeArea = safe;
        // The price strips are built without text, so the window gets "Buy" as a word to put
        // together with the price. It is null when the catalogue has no such entry.
        window._worbBuy = Word("Buy");
        (window._buttonBuy100Coins, window._text100Coins) = Pack(card.transform, "_buttonBuy100Coins", 100, 1);
        (window._buttonBuy500Coins, window._text500Coins) = Pack(card.transform, "_buttonBuy500Coins", 500, 2);
        (window._buttonBuy1000Coins, window._text1000Coins) = Pack(card.transform, "_buttonBuy1000Coins", 1000, 3);
        // The three packs above lie on the same spot and all are left active, so the arrows make
        // sense only if the window shows one pack at a time.
        window._buttonPrev = ArrowButton(card.transform, "_buttonPrev", Top, new Vector2(-262, -337), right: false);
        window._buttonNext = ArrowButton(card.transform, "_buttonNext", Top, new Vector2(262, -337), right: true);
        // The 20 in the caption is plain text and part of the key of the word. Nothing here sets a
        // reward, so a change of the amount has to be made in the words too.
        window._buttonShowAds = WordButton(card.transform, "_buttonShowAds", new Color(0.96f, 0.5f, 0.12f), Bottom, new Vector2(0, 210), new Vector2(520, 96),
            "Watch a video: +20 coins", 34);
        var close = CloseButton(card.transform, y: 68);
        window.CloseButton = close;
    }

    /// <summary>One coin pack of the carousel: a pile of coins, the amount, and the word with the store's price.</summary>
    private static (Button, AutoSetterText) Pack(Transform card, string name, int coins, int pile)
    {
        var tile = UiBuild.Image(card, name, Tile, Top, new Vector2(0, -130), new Vector2(380, 500));
        tile.rectTransform.pivot = new Vector2(0.5f, 1);
        tile.shape = ImageShape.RoundedRectangle;
        tile.cornerRadius = 40;
        tile.outlineColor = HudTemplates.Gold;
        tile.outlineWidth = 6;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        Bounce(button);
        // A bigger pile means more coins: piles 1, 2 and 3 get 3, 5 and 7.
        for (int i = 0; i < pile * 2 + 1; i++)
        {
            // Three coins to a row, at x = -70, 0 and 70. Whole-number division gives the row,
            // each 38 lower, and odd coins sit 12 lower still. Coin 4 is thus in the second row at
            // x = 0, y = -70 - 38 = -108; for pile 2 the shift of -60 + 40 below brings it to
            // -128. Small piles are shifted down more, as they have fewer rows.
            float x = (i % 3 - 1) * 70, y = -70 - i / 3 * 38 - (i % 2) * 12;
            var coin = UiBuild.Image(tile.transform, "Coin" + i, Color.white, Top, new Vector2(x, y - 60 + pile * 20), new Vector2(130, 130), HudTemplates.Art("Coin"));
            coin.preserveAspect = true;
            coin.raycastTarget = false;
        }
        var amount = Label(tile.transform, "Amount", 56, Top, new Vector2(0, -290), new Vector2(340, 70), Ink);
        // The amount is a fixed number and not a word, so it is written once here, in the same
        // digits for any system language.
        Setter(amount).SetText(coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var strip = UiBuild.Image(tile.transform, "PriceStrip", BuyGreen, Bottom, new Vector2(0, 24), new Vector2(330, 116));
        strip.rectTransform.pivot = new Vector2(0.5f, 0);
        strip.shape = ImageShape.RoundedRectangle;
        strip.cornerRadius = 30;
        strip.raycastTarget = false;
        // The name is put together from the amount, such as "_text100Coins", and so matches the
        // window's field; other amounts would need fields of their own.
        var text = HudTemplates.Label(strip.transform, "_text" + coins + "Coins", "", 36, Centre, Vector2.Zero, new Vector2(310, 104), Color.white, outline: 2);
        return (button, Setter(text));
    }

    // ------------------------------------------------------------------ small windows

    private static void BuildNoMoneyWindow(GameObject root)
    {
        // Without the coin counter the title is centred and 640 - 80 = 560 wide.
        var (safe, card, _) = Frame(root, new Vector2(640, 700), "Not enough coins");
        var coin = UiBuild.Image(card.transform, "Coin", Color.white, Top, new Vector2(0, -130), new Vector2(120, 120), HudTemplates.Art("Coin"));
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        Label(card.transform, "Message", 34, Top, new Vector2(0, -270), new Vector2(560, 130), Ink, Word("Sell your catch on the trophy screen, or get more coins."),
            bold: false);
        var window = root.AddComponent<NoMoneyWindow>();
        window.SafeArea = safe;
        window._buttonDonate = WordButton(card.transform, "_buttonDonate", BuyGreen, Bottom, new Vector2(0, 190), new Vector2(360, 92), "Get coins", 38);
        window.CloseButton = CloseButton(card.transform);
    }

    private static void BuildWaitWindow(GameObject root)
    {
        // No button is built in this window, so closing it is left to code and not to a tap on the
        // card.
        var (safe, card, _) = Frame(root, new Vector2(560, 420), "Please wait");
        var ring = UiBuild.Image(card.transform, "Spinner", Color.clear, Centre, new Vector2(0, -50), new Vector2(130, 130));
        ring.shape = ImageShape.Ellipse;
        ring.outlineColor = new Color(0.8f, 0.86f, 0.92f);
        ring.outlineWidth = 14;
        ring.raycastTarget = false;
        // A quarter of a full disc, filled around its centre; the hole made next turns it into a
        // piece of the ring.
        var arc = UiBuild.Image(ring.transform, "Arc", WindowTemplates.Accent, Centre, Vector2.Zero, new Vector2(130, 130));
        arc.type = ImageType.Filled;
        arc.fillMethod = FillMethod.Radial360;
        arc.fillAmount = 0.25f;
        arc.shape = ImageShape.Ellipse;
        arc.raycastTarget = false;
        // Laid over the arc in the card's colour. Its 102 is 130 - 2 x 14, so a band as thick as
        // the ring's outline stays visible. It is a child of the ring and not of the arc, so it
        // does not turn.
        var hole = UiBuild.Image(ring.transform, "Hole", Paper, Centre, Vector2.Zero, new Vector2(102, 102));
        hole.shape = ImageShape.Ellipse;
        hole.raycastTarget = false;
        var spin = new AnimationClip("spin", 1.2f) { loop = true };
        // One clockwise turn in 1.2 seconds, 300 degrees a second. Linear keys hold the speed
        // even, so the loop's end runs into its start without a visible stop.
        spin.Track("", AnimatedProperty.LocalEulerAngles).Key(0, Vector3.Zero, KeyEase.Linear).Key(1.2f, new Vector3(0, 0, -360), KeyEase.Linear);
        // On the arc alone, as the grey ring and the hole look the same at any angle.
        var spinner = arc.gameObject.AddComponent<Animator>();
        spinner.AddClip(spin);
        spinner.Play("spin");
        root.AddComponent<WaitWindow>().SafeArea = safe;
    }

    private static void BuildNeedAdsWindow(GameObject root)
    {
        var (safe, card, _) = Frame(root, new Vector2(640, 640), "Watch an ad");
        Label(card.transform, "Message", 34, Top, new Vector2(0, -140), new Vector2(560, 150), Ink, Word("Watch a short ad to open your trophies"), bold: false);
        var window = root.AddComponent<NeedADSWindow>();
        window.SafeArea = safe;
        window._buttonShowAds = WordButton(card.transform, "_buttonShowAds", new Color(0.96f, 0.5f, 0.12f), Bottom, new Vector2(0, 196), new Vector2(360, 92),
            "Watch", 38);
        // Goes to a field of this window and not to the base's CloseButton, so the window itself
        // has to listen to it.
        window._buttonCloseWindow = CloseButton(card.transform, "_buttonCloseWindow");
    }
}
