/*
 * Builds the object trees of the heads-up display, the two catch windows and the ripple effect in
 * code. Register hands Templates one builder method per template name, and each builder fills the
 * root object it is given. BuildHud makes the canvas and the safe area, then calls one method per
 * region, passing the count badge from BuildBaitButton on to BuildNoBaitMessage. The builders
 * create pictures and labels, add the behaviour components and fill in their fields. Clips find
 * objects and are played by name, so those strings must agree wherever they appear.
 */
using System.Numerics;
using Marlowick.Codebase.Effects;
using Marlowick.Codebase.HandFishmans;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// The lake's heads-up display ("Hud"): coins and bait at the top, menu buttons at the sides, the big
/// round main button with its gauge and pulse ring at the bottom centre, the warning line, the flashes,
/// the no-bait message and the angler's hand; plus the two catch windows and the ripple burst effect.
/// </summary>
public sealed class HudTemplates : IContentModule
{
    public const string HudTemplate = "Hud";
    public const string CatchedFishWindowTemplate = "CatchedFishInfoWindow";
    public const string CatchedAdsWindowTemplate = "CatchedADSInfoWindow";
    /// <summary>
    /// Taken from the installer's constant, so the name registered here cannot drift from the one
    /// the installer uses.
    /// </summary>
    public const string RippleWaterFXTemplate = RippleWaterInstaller.RippleWaterFXTemplate;

    public const string ArtFolder = "Art/Hud/";
    public const string WordFolder = "StaticData/Language/Interface/Hud/";

    /// <summary>Seconds the hand's clip lasts; it must end before the main button's 2 s lock does.</summary>
    public const float HandClipSeconds = 1.5f;
    /// <summary>
    /// Moment in the clip when HandInCenter is raised. HandClip derives the keys at 0.58 s and 0.72
    /// s from it, so it must stay below 0.76 s, or the second of them would no longer come before
    /// the fixed key at 0.86 s.
    /// </summary>
    public const float HandAtHookSeconds = 0.62f;

    public static readonly Color Ink = new(0.07f, 0.18f, 0.28f);
    public static readonly Color Paper = new(0.99f, 0.96f, 0.88f);
    /// <summary>
    /// The fourth value is the alpha: at 0.62 the lake still shows through the coin pill and the
    /// buy-bait hint.
    /// </summary>
    public static readonly Color Glass = new(0.04f, 0.14f, 0.22f, 0.62f);
    public static readonly Color Gold = new(1f, 0.84f, 0.25f);
    public static readonly Color Keep = new(0.22f, 0.72f, 0.33f);
    public static readonly Color Release = new(0.16f, 0.56f, 0.86f);
    public static readonly Color Decline = new(0.55f, 0.6f, 0.66f);
    public static readonly Color Warning = new(0.83f, 0.2f, 0.16f, 0.94f);

    // After the window framework (which registers plain windows under the same names).
    public int Order => 60;

    public void Register()
    {
        Templates.Register(HudTemplate, BuildHud);
        Templates.Register(CatchedFishWindowTemplate, BuildCatchedFishWindow);
        Templates.Register(CatchedAdsWindowTemplate, BuildCatchedAdsWindow);
        Templates.Register(RippleWaterFXTemplate, BuildRippleWaterFX);
    }

    /// <summary>
    /// The result can be null. The pulse and gauge lists drop such gaps, while other callers pass
    /// the value on as it is.
    /// </summary>
    public static Sprite? Art(string name) => Resources.Load<Sprite>(ArtFolder + name);

    public static LanguageStaticData? Word(string file) => Resources.Load<LanguageStaticData>(WordFolder + file);

    /// <summary>
    /// Finds the word by its English text rather than by file name, through the static data
    /// service; without that service the result is null.
    /// </summary>
    private static LanguageStaticData? SharedWord(string english) => AllServices.Container.Single<IStaticDataService>()?.ForWord(english);

    // ------------------------------------------------------------------ heads-up display

    private static void BuildHud(GameObject root)
    {
        var canvas = UiBuild.Canvas("HudCanvas", sortingOrder: 10, parent: root.transform);
        var safe = UiBuild.Panel(canvas.transform, "SafeArea");
        var safeSetter = safe.gameObject.AddComponent<SafeAreaSetter>();
        safeSetter._canvas = canvas;
        safeSetter._panelSafeArea = safe;

        // Built first because its count badge is needed below: the no-bait message hides that
        // badge while its own zero is in flight.
        var bait = BuildBaitButton(safe);
        BuildCoins(safe);
        BuildMenuButtons(safe);
        BuildWarning(safe);
        BuildMainButton(safe);
        BuildNoBaitMessage(safe, bait);
        BuildHand(safe);
    }

    /// <summary>A label in the game language's font; with a word it shows the word.</summary>
    public static TextLabel Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color color, LanguageStaticData? word = null, bool bold = true, float outline = 3f, TextAlignment alignment = TextAlignment.Center)
    {
        var label = UiBuild.Text(parent, name, text, size, anchor, position, box, alignment, color);
        label.bold = bold;
        label.autoSize = true;
        // With an outline of 0 the label's outline colour and width are left untouched.
        if (outline > 0)
        {
            label.outlineColor = new Color(0.03f, 0.1f, 0.16f, 0.9f);
            label.outlineWidth = outline;
        }
        label.shadowColor = new Color(0, 0, 0, 0.3f);
        label.shadowOffset = new Vector2(0, -3);
        // With a null word and no suffix the setter changes only the font. Labels such as the coin
        // count, which other components write directly, therefore keep their text when the
        // language changes.
        var setter = label.gameObject.AddComponent<AutoSetterText>();
        setter._text = label;
        setter._word = word;
        return label;
    }

    /// <summary>A picture button with a bounce when pressed.</summary>
    private static Button PictureButton(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, float size)
    {
        var img = UiBuild.Image(parent, name, Color.white, anchor, position, new Vector2(size, size), Art(sprite));
        img.preserveAspect = true;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // The buttons are built at scale 1, so the bounce starts and ends there.
        AddBounce(img.gameObject, button, 1f);
        return button;
    }

    /// <summary>A short squash-and-stretch on press, from the object's own scale.</summary>
    private static void AddBounce(GameObject target, Button button, float scale)
    {
        // For a scale of 1 the button shrinks to 0.88 at 0.08 s, swells to 1.06 at 0.18 s and is
        // back at 1 at 0.28 s. The keys are absolute sizes with equal ends, so repeated presses
        // cannot make the button drift in size.
        var clip = new AnimationClip("press", 0.28f);
        clip.Track("", AnimatedProperty.LocalScale)
            .Key(0, new Vector3(scale))
            .Key(0.08f, new Vector3(scale * 0.88f))
            .Key(0.18f, new Vector3(scale * 1.06f))
            .Key(0.28f, new Vector3(scale));
        var animator = target.AddComponent<Animator>();
        animator.AddClip(clip, "press");
        button.onClick.AddListener(() =>
        {
            // The listener keeps hold of the animator, which may have been destroyed by the time a
            // press arrives.
            if (EngineObject.IsAlive(animator)) animator.Play("press");
        });
    }

    /// <summary>A flashing label's pop: it grows in, overshoots a little and rises.</summary>
    private static void AddPop(GameObject target)
    {
        // The clip's name must stay "flash": FlashLabel.PlayPop asks for it by that name and shows
        // the label without any motion when it is missing. The last key returns the scale to
        // exactly 1.
        var clip = new AnimationClip("flash", 0.45f);
        clip.Track("", AnimatedProperty.LocalScale)
            .Key(0, new Vector3(0.3f))
            .Key(0.18f, new Vector3(1.18f))
            .Key(0.3f, new Vector3(0.96f))
            .Key(0.45f, new Vector3(1f));
        target.AddComponent<Animator>().AddClip(clip);
    }

    /// <summary>
    /// Returns the count badge, not the button, because the badge is what the no-bait message
    /// switches off and on.
    /// </summary>
    private static GameObject BuildBaitButton(Transform safe)
    {
        var back = UiBuild.Image(safe, "BaitButton", new Color(1f, 1f, 1f, 0.93f), new Vector2(0, 1), new Vector2(26, -26), new Vector2(150, 150));
        // With the pivot in the same corner as the anchor, the offset of 26 is the gap between the
        // button's corner and that of the safe area.
        back.rectTransform.pivot = new Vector2(0, 1);
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 40;
        back.outlineColor = new Color(0.16f, 0.46f, 0.66f);
        back.outlineWidth = 5;
        var button = back.gameObject.AddComponent<Button>();
        button.targetGraphic = back;
        AddBounce(back.gameObject, button, 1f);

        var icon = UiBuild.Image(back.transform, "BaitIcon", Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(112, 112), Art("BaitWorm"));
        icon.preserveAspect = true;
        // Icon and badge take no pointer hits, which leaves the press to the back picture, the
        // button's target.
        icon.raycastTarget = false;

        var badge = UiBuild.Image(back.transform, "CountBadge", new Color(1f, 0.55f, 0.12f), new Vector2(1, 0), new Vector2(14, -14), new Vector2(70, 70));
        badge.shape = ImageShape.Ellipse;
        badge.outlineColor = Color.white;
        badge.outlineWidth = 4;
        badge.raycastTarget = false;
        var count = Label(badge.transform, "Count", "", 34, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(62, 50), Color.white, outline: 2);

        var widget = back.gameObject.AddComponent<BaitUIButton>();
        widget._buttonBait = button;
        widget._baitImage = icon;
        widget._baitCountText = count;

        // "+1 bait" after a release, just under the button.
        var holder = UiBuild.Rect(safe, "BonusBait", new Vector2(0, 1), new Vector2(101, -216), new Vector2(240, 64), new Vector2(0.5f, 0.5f));
        // The holder is centred under the button: its x of 101 is the left edge at 26 plus half
        // the width of 150. Its top edge at -184 lies 8 units below the button's bottom at -176.
        var bonusLabel = Label(holder, "BonusBaitText", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 64),
            new Color(0.55f, 1f, 0.45f), Word("BonusBait"));
        AddPop(bonusLabel.gameObject);
        bonusLabel.gameObject.SetActive(false);
        // The widget sits on the holder, which stays active, so hiding the label does not disable
        // the component that listens for the event and runs the hide timer.
        holder.gameObject.AddComponent<BonusBaitUI>()._bonusTextObject = bonusLabel.gameObject;
        return badge.gameObject;
    }

    private static void BuildCoins(Transform safe)
    {
        var pill = UiBuild.Image(safe, "Coins", Glass, new Vector2(1, 1), new Vector2(-26, -40), new Vector2(250, 82));
        pill.rectTransform.pivot = new Vector2(1, 1);
        pill.shape = ImageShape.RoundedRectangle;
        // Half of the height of 82, which makes both ends of the pill full half circles.
        pill.cornerRadius = 41;
        pill.outlineColor = new Color(1f, 1f, 1f, 0.55f);
        pill.outlineWidth = 3;
        pill.raycastTarget = false;
        var coin = UiBuild.Image(pill.transform, "CoinIcon", Color.white, new Vector2(0, 0.5f), new Vector2(-14, 0), new Vector2(100, 100), Art("Coin"));
        // At 100 units the coin is larger than the 82-unit pill: it stands out 14 to the left and
        // 9 above and below.
        coin.rectTransform.pivot = new Vector2(0, 0.5f);
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        var text = Label(pill.transform, "CoinsText", "0", 44, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(150, 70), Color.white,
            alignment: TextAlignment.Right);
        // Right pivot and right alignment hold the end of the number 24 units inside the pill, so
        // further digits grow toward the coin.
        text.rectTransform.pivot = new Vector2(1, 0.5f);
        pill.gameObject.AddComponent<CoinsUI>()._coinsText = text;

        // "+57" (or "FULL") after keeping a fish, under the coins.
        var holder = UiBuild.Rect(safe, "CoinFlash", new Vector2(1, 1), new Vector2(-222, -192), new Vector2(180, 90), new Vector2(0.5f, 0.5f));
        // Needs no starting text, since CoinsTrophyUI writes it before each flash.
        var flash = Label(holder, "CoinFlashText", "", 72, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 90), Gold, outline: 5);
        AddPop(flash.gameObject);
        flash.gameObject.SetActive(false);
        holder.gameObject.AddComponent<CoinsTrophyUI>()._textCoins = flash;
    }

    private static void BuildMenuButtons(Transform safe)
    {
        var left = new Vector2(0, 0.5f);
        var right = new Vector2(1, 0.5f);
        // The left column goes down in steps of 138 (300, 162, 24), which leaves 14 units between
        // buttons 124 high.
        WindowButton(PictureButton(safe, "ShopButton", "ButtonShop", left, new Vector2(SideMargin, 300), 124), WindowId.Shop);
        WindowButton(PictureButton(safe, "TrophyButton", "ButtonTrophy", left, new Vector2(SideMargin, 162), 124), WindowId.Trophy);
        var board = PictureButton(safe, "LeaderboardButton", "ButtonLeaderboard", left, new Vector2(SideMargin, 24), 124);
        var boardUi = board.gameObject.AddComponent<LeaderBoardButtonUI>();
        boardUi._buttonLeaderBoard = board;
        boardUi._buttonImage = board.GetComponent<Image>();
        // Both platform fields get the same picture, so the button looks alike whichever one the
        // widget uses.
        boardUi._imageAndroid = Art("ButtonLeaderboard");
        boardUi._imageIOS = Art("ButtonLeaderboard");

        WindowButton(PictureButton(safe, "SettingsButton", "ButtonSettings", new Vector2(1, 1), new Vector2(-SideMargin - 6, -146), 112), WindowId.Settings);

        // The side buttons wait off screen and slide in while the rig is out of the water.
        // They start hidden: the rig starts in the water.
        var challenge = PictureButton(safe, "ChallengeButton", "ButtonChallenge", right, new Vector2(ExtraHiddenX, 220), 124);
        WindowButton(challenge, WindowId.ChallengeWindow);
        var challengeMove = challenge.gameObject.AddComponent<ChallengeButtonMove>();
        challengeMove.xShowPositionValue = ExtraShownX;
        challengeMove.xHidePositionValue = ExtraHiddenX;
        // Its height of 82 is 138 below the challenge button, the same step as in the left column.
        var championship = PictureButton(safe, "ChampionshipButton", "ButtonChampionship", right, new Vector2(ExtraHiddenX, 82), 124);
        WindowButton(championship, WindowId.ChampionshipRulesWindow);
        var championshipMove = championship.gameObject.AddComponent<ChampionshipButtonMove>();
        championshipMove.xShowPositionValue = ExtraShownX;
        championshipMove.xHidePositionValue = ExtraHiddenX;
    }

    public const float SideMargin = 24;
    public const float ExtraShownX = -SideMargin;
    /// <summary>
    /// Measured from the right edge, where positive x lies outside the safe area. It must exceed
    /// the button size of 124 for the whole button to be past that edge.
    /// </summary>
    public const float ExtraHiddenX = 150;

    private static void WindowButton(Button button, WindowId id)
    {
        var opener = button.gameObject.AddComponent<OpenWindowButton>();
        opener.Button = button;
        opener.WindowId = id;
    }

    /// <summary>
    /// Height of the warning banner's centre, as a share of the safe area from its bottom: in the band of
    /// open water between the pulled-out rig (its hook hangs down to about 0.58) and the bobber at rest,
    /// which drifts between about 0.22 and 0.38 while fish nibble. Above the main button's ring, below the
    /// buy-bait hint; as wide as the room between the side buttons.
    /// </summary>
    public const float WarningHeight = 0.49f;

    /// <summary>
    /// Shared by the holder and the banner, and the text box is derived from it: 400 - 32 = 368,
    /// which leaves 16 units free on either side.
    /// </summary>
    public const float WarningWidth = 400;

    private static void BuildWarning(Transform safe)
    {
        // The anchor carries the height and the offset is zero, so the banner follows the safe
        // area's size: in one 1000 units high it is set at 490.
        var holder = UiBuild.Rect(safe, "WarningMessage", new Vector2(0.5f, WarningHeight), Vector2.Zero, new Vector2(WarningWidth, 92));
        var banner = UiBuild.Image(holder, "WarningBanner", Warning, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(WarningWidth, 92));
        banner.shape = ImageShape.RoundedRectangle;
        banner.cornerRadius = 46;
        banner.outlineColor = Color.white;
        banner.outlineWidth = 4;
        banner.raycastTarget = false;
        AddPop(banner.gameObject);
        var text = Label(banner.transform, "WarningText", "", 40, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(WarningWidth - 32, 80), Color.white, outline: 2);
        // The component goes on the holder and gets the banner as a separate panel, so the panel
        // can be switched without switching the component's own object.
        var ui = holder.gameObject.AddComponent<WarningMessageUI>();
        // Label puts an AutoSetterText on each label it makes, so this lookup finds one.
        ui._autoSetterText = text.GetComponent<AutoSetterText>();
        ui._messageFishingLineBreak = Word("LineBroke");
        ui._messageNoBaitOnHook = Word("NoBaitOnHook");
        ui._panel = banner.gameObject;
    }

    private static void BuildMainButton(Transform safe)
    {
        var group = UiBuild.Rect(safe, "MainButtonGroup", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(380, 380));

        var glow = UiBuild.Image(group, "StrikeGlow", new Color(1f, 0.93f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 360), Art("Glow"));
        glow.raycastTarget = false;
        // Each track ends on the value it starts with (scale 0.92, alpha 1), so the loop has no
        // visible seam. The glow is faintest, at 0.55, when it is largest.
        var throb = new AnimationClip("glow", 0.5f) { loop = true };
        throb.Track("", AnimatedProperty.LocalScale).Key(0, new Vector3(0.92f)).Key(0.25f, new Vector3(1.08f)).Key(0.5f, new Vector3(0.92f));
        throb.Track("", AnimatedProperty.Alpha).Key(0, 1f).Key(0.25f, 0.55f).Key(0.5f, 1f);
        glow.gameObject.AddComponent<Animator>().AddClip(throb);
        group.gameObject.AddComponent<StrikeGlow>()._glow = glow.gameObject;

        var ring = UiBuild.Image(group, "PulseRing", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 380), Art("Pulse1"));
        ring.raycastTarget = false;
        var pulse = ring.gameObject.AddComponent<PulseIndicator>();
        pulse._pulseImage = ring;
        // The order of the list is the order of the numbers, Pulse1 to Pulse5. OfType drops
        // pictures that did not load, so after a gap the later ones move up an index.
        pulse._pulseSprites = Enumerable.Range(1, 5).Select(i => Art("Pulse" + i)).OfType<Sprite>().ToList();

        var gauge = UiBuild.Image(group, "BiteGauge", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380, 380), Art("Gauge01"));
        gauge.raycastTarget = false;
        var bar = gauge.gameObject.AddComponent<ProgressBar>();
        bar._progressBarImage = gauge;
        // The 00 format pads to two digits, giving Gauge01 to Gauge12. Missing pictures are
        // dropped here too, so the array may hold fewer than twelve.
        bar.Values = Enumerable.Range(1, 12).Select(i => Art($"Gauge{i:00}")).OfType<Sprite>().ToArray();
        // Assigned only now because the bar is built after the ring.
        pulse._progressBar = bar;

        // The face is 244 wide inside the 380 ring and gauge, which leaves a band of 68 units
        // round it for them to show.
        var face = UiBuild.Image(group, "MainButton", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(244, 244), Art("MainButtonStrike"));
        face.preserveAspect = true;
        var button = face.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        AddBounce(face.gameObject, button, 1f);
        var main = face.gameObject.AddComponent<MainButton>();
        main._button = button;
        main._buttonImage = face;
        main._fishermanSprite = Art("MainButtonStrike");
        main._nextSprite = Art("MainButtonCast");

        group.gameObject.AddComponent<MainButtonKeyboard>()._mainButton = main;
    }

    private static void BuildNoBaitMessage(Transform safe, GameObject baitCount)
    {
        // Between the side columns, over the water.
        var target = UiBuild.Rect(safe, "NoBaitTarget", new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(10, 10));
        var hint = UiBuild.Image(safe, "BuyBaitHint", Glass, new Vector2(0.5f, 0.5f), new Vector2(0, 110), new Vector2(410, 130));
        hint.shape = ImageShape.RoundedRectangle;
        hint.cornerRadius = 30;
        hint.outlineColor = Gold;
        hint.outlineWidth = 4;
        hint.raycastTarget = false;
        Label(hint.transform, "BuyBaitText", "", 38, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(370, 110), Color.white, Word("BuyBait"), outline: 2);
        var message = hint.gameObject.AddComponent<MessageBuyBait>();

        // The bait button spans 26 to 176 from the left and the top, so 155 puts the zero near its
        // lower right corner, where the count badge hangs.
        var zero = Label(safe, "NoBaitZero", "", 45, new Vector2(0, 1), new Vector2(155, -155), new Vector2(220, 160), new Color(1f, 0.4f, 0.3f), outline: 4);
        // A centre pivot differs from the label's corner anchor on purpose: the zero's position
        // then means its middle, which is the point that travels to the target.
        zero.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var records = zero.gameObject.AddComponent<AnimationRecords>();
        // These values replace the component's defaults: a flight of 1 / 1.6 = 0.625 s and then
        // 2.2 s of hint, so the whole message takes about 2.8 s.
        records.speedAnimation = 1.6f;
        records.timoutBetween = 2.2f;
        records.countTryText = baitCount;
        records.anchor = target;
        records.messageBuyBait = message;
        records.startTextSize = 45;
        records.endTextSize = 80;
    }

    private static void BuildHand(Transform safe)
    {
        var holder = UiBuild.Rect(safe, "HandFishman", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(10, 10));
        var hand = UiBuild.Image(holder, "Hand", Color.white, new Vector2(0.5f, 0.5f), HandRest, new Vector2(300, 460), Art("Hand"));
        // The fingertips with the bait are the hand's pivot.
        hand.rectTransform.pivot = new Vector2(0.32f, 0.8f);
        hand.preserveAspect = true;
        hand.raycastTarget = false;
        // The chosen bait between thumb and finger, at the pivot; the picture is set when the hand sets off.
        var bait = UiBuild.Image(hand.transform, "Bait", Color.white, hand.rectTransform.pivot, Vector2.Zero, new Vector2(104, 104), Art("BaitWorm"));
        bait.rectTransform.localEulerAngles = new Vector3(0, 0, -20);
        bait.preserveAspect = true;
        bait.raycastTarget = false;
        // The clip's Active track switches the hand on at time 0 and off again at the end.
        hand.gameObject.SetActive(false);

        var clip = HandClip();
        var animator = holder.gameObject.AddComponent<Animator>();
        // The clip is called HandReBait but is added under the trigger's name, which is the name
        // to start it by.
        animator.AddClip(clip, HandFishman.StartTrigger);
        // Placed beside the animator on the holder: the clip's "Hand" tracks name the child, and
        // its events name methods of this component.
        var fishman = holder.gameObject.AddComponent<HandFishman>();
        fishman._handAtHook = HandAtHook;
        fishman._baitImage = bait;
    }

    public static readonly Vector2 HandRest = new(300, -420);
    /// <summary>
    /// The pivot is at the fingertips, so this is where they meet the hook, relative to the holder.
    /// From HandRest that is 270 units to the left and 1180 up.
    /// </summary>
    public static readonly Vector2 HandAtHook = new(30, 760);

    /// <summary>The hand rises from the lower right to the hook, threads the bait on, and goes back down.</summary>
    public static AnimationClip HandClip()
    {
        var clip = new AnimationClip("HandReBait", HandClipSeconds);
        var rest = new Vector3(HandRest, 0);
        var hook = new Vector3(HandAtHook, 0);
        // The hand vanishes at 1.5 s, the same moment at which HandInEnd is raised.
        clip.Track("Hand", AnimatedProperty.Active).Key(0, 1f).Key(HandClipSeconds, 0f);
        // The hand arrives 14 units above the hook at 0.58 s, settles on it at 0.72 s, tugs up and
        // right at 0.86 s and is back on it at 0.98 s. It reaches its rest at 1.44 s, a little
        // before it is switched off, so it is not seen to vanish on the way down.
        clip.Track("Hand", AnimatedProperty.AnchoredPosition)
            .Key(0, rest)
            .Key(HandAtHookSeconds - 0.04f, hook + new Vector3(0, 14, 0))
            .Key(HandAtHookSeconds + 0.1f, hook)
            .Key(0.86f, hook + new Vector3(10, 18, 0))
            .Key(0.98f, hook)
            .Key(HandClipSeconds - 0.06f, rest);
        // The twist shares the times 0.86, 0.98 and 1.44 s with the position keys. A change to one
        // of them belongs in both tracks, or the tug and the turn of the wrist come apart.
        clip.Track("Hand", AnimatedProperty.LocalEulerAngles)
            .Key(0, new Vector3(0, 0, -28))
            .Key(HandAtHookSeconds, new Vector3(0, 0, -6))
            .Key(0.86f, new Vector3(0, 0, 4))
            .Key(0.98f, new Vector3(0, 0, -6))
            .Key(HandClipSeconds - 0.06f, new Vector3(0, 0, -28));
        // nameof ties the events to the methods of HandFishman, so a rename there shows up when
        // compiling and not as an event that finds no method.
        clip.AddEvent(HandAtHookSeconds, nameof(HandFishman.HandInCenter));
        clip.AddEvent(HandClipSeconds, nameof(HandFishman.HandInEnd));
        return clip;
    }

    // ------------------------------------------------------------------ ripple effect object

    /// <summary>Lit by the ripple event: drops rings into the lake's waves round the bobber.</summary>
    private static void BuildRippleWaterFX(GameObject root)
    {
        var fx = new GameObject("RippleBurst", root.transform);
        fx.AddComponent<RippleBurst>();
        // The burst starts switched off, while the component that holds it sits on the root and so
        // stays active.
        fx.SetActive(false);
        root.AddComponent<RippleWaterFX>()._fxObject = fx;
    }

    // ------------------------------------------------------------------ catch windows

    /// <summary>A light shade (the rig stays visible behind), and a card in the lower half of the safe area.</summary>
    private static (RectTransform Safe, Image Card) WindowFrame(GameObject root, float cardHeight, string titleWord)
    {
        var shade = UiBuild.Panel(root.transform, "Shade");
        var shadeImage = shade.gameObject.AddComponent<Image>();
        shadeImage.color = new Color(0.02f, 0.08f, 0.12f, 0.35f);
        // A sibling of the shade, not its parent: the shade covers the whole root, and only the
        // card is kept within the safe area.
        var safe = UiBuild.Panel(root.transform, "SafeArea");
        var card = UiBuild.Image(safe, "Card", Paper, new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(660, cardHeight));
        // The bottom pivot fixes the card's lower edge 60 units above the safe area's, so cards of
        // different height (680 and 700) grow upward.
        card.rectTransform.pivot = new Vector2(0.5f, 0);
        card.shape = ImageShape.RoundedRectangle;
        card.cornerRadius = 44;
        card.outlineColor = Ink;
        card.outlineWidth = 5;
        var ribbon = UiBuild.Image(card.transform, "Ribbon", Color.white, new Vector2(0.5f, 1), new Vector2(0, 18), new Vector2(620, 150), Art("Ribbon"));
        ribbon.raycastTarget = false;
        // The title is looked up by its English text, so the string a caller passes must match a
        // word in the static data; otherwise the ribbon stays without a title.
        Label(ribbon.transform, "Title", "", 48, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(440, 76), Color.white, SharedWord(titleWord),
            outline: 3);
        var pop = new AnimationClip("open", 0.35f);
        pop.Track("", AnimatedProperty.LocalScale).Key(0, new Vector3(0.6f)).Key(0.2f, new Vector3(1.04f)).Key(0.35f, new Vector3(1f));
        var animator = card.gameObject.AddComponent<Animator>();
        animator.AddClip(pop, "open");
        // Set while the window is being built, so the card pops in without the window component
        // having to start it.
        animator.SetTrigger("open");
        return (safe, card);
    }

    private static Button WideButton(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, LanguageStaticData? word, string icon)
    {
        // The callers place two of these at x -160 and 160: with a width of 290 that leaves 30
        // units between them and 25 to each side of the 660-unit card.
        var img = UiBuild.Image(parent, name, color, anchor, position, new Vector2(290, 112));
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = 34;
        img.outlineColor = Color.white;
        img.outlineWidth = 5;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        AddBounce(img.gameObject, button, 1f);
        var glyph = UiBuild.Image(img.transform, "Icon", Color.white, new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(76, 76), Art(icon));
        glyph.rectTransform.pivot = new Vector2(0, 0.5f);
        glyph.preserveAspect = true;
        glyph.raycastTarget = false;
        Label(img.transform, "Caption", "", 40, new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(186, 90), Color.white, word, outline: 2)
            .rectTransform.pivot = new Vector2(1, 0.5f);
        return button;
    }

    /// <summary>
    /// Returns the value label, which starts empty, so that the window can fill it; the caption is
    /// fixed here by its word.
    /// </summary>
    private static TextLabel Stat(Transform card, string name, float x, LanguageStaticData? caption, string? icon)
    {
        // Tiles 196 wide at x -212, 0 and 212 leave gaps of 16 and end 20 units inside the card's
        // edges.
        var tile = UiBuild.Image(card, name, new Color(0.9f, 0.95f, 1f), new Vector2(0.5f, 1), new Vector2(x, -250), new Vector2(196, 150));
        tile.shape = ImageShape.RoundedRectangle;
        tile.cornerRadius = 26;
        tile.outlineColor = new Color(0.62f, 0.78f, 0.9f);
        tile.outlineWidth = 3;
        tile.raycastTarget = false;
        Label(tile.transform, "Caption", "", 28, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(180, 38), new Color(0.3f, 0.45f, 0.58f), caption,
            bold: false, outline: 0);
        // With an icon the value moves 22 units to the right and its box narrows from 184 to 140
        // to make room for the picture at the left.
        var value = Label(tile.transform, "Value", "", 46, new Vector2(0.5f, 0), new Vector2(icon == null ? 0 : 22, 24), new Vector2(icon == null ? 184 : 140, 64), Ink,
            outline: 0);
        if (icon != null)
        {
            var i = UiBuild.Image(tile.transform, "Icon", Color.white, new Vector2(0, 0), new Vector2(14, 30), new Vector2(52, 52), Art(icon));
            i.rectTransform.pivot = Vector2.Zero;
            i.preserveAspect = true;
            i.raycastTarget = false;
        }
        return value;
    }

    private static void BuildCatchedFishWindow(GameObject root)
    {
        var (safe, card) = WindowFrame(root, 680, "Nice catch!");
        var name = Label(card.transform, "FishName", "", 56, new Vector2(0.5f, 1), new Vector2(0, -128), new Vector2(600, 80), Ink, outline: 0);

        var weight = Stat(card.transform, "WeightTile", -212, Word("Weight"), null);
        var length = Stat(card.transform, "LengthTile", 0, Word("Length"), null);
        var price = Stat(card.transform, "PriceTile", 212, Word("Value"), "Coin");

        Label(card.transform, "ReleaseHint", "", 30, new Vector2(0.5f, 0), new Vector2(0, 208), new Vector2(600, 44), new Color(0.25f, 0.45f, 0.6f),
            Word("ReleaseForBonus"), bold: false, outline: 0);
        var release = WideButton(card.transform, "ReleaseButton", Release, new Vector2(0.5f, 0), new Vector2(-160, 60), Word("Release"), "IconRelease");
        var keep = WideButton(card.transform, "KeepButton", Keep, new Vector2(0.5f, 0), new Vector2(160, 60), Word("Keep"), "IconKeep");

        var window = root.AddComponent<CatchedFishInfoWindow>();
        window.SafeArea = safe;
        // The name is handed over as an AutoSetterText, so it can be set as a translated word.
        // Weight, length and price are handed over as bare labels for the window to write.
        window._fishName = name.GetComponent<AutoSetterText>();
        window._fishWeight = weight;
        window._fishLength = length;
        window._price = price;
        window._buttonFreeFish = release;
        window._buttonGetFish = keep;
    }

    private static void BuildCatchedAdsWindow(GameObject root)
    {
        var (safe, card) = WindowFrame(root, 700, "Bonus barrel");
        var burst = UiBuild.Image(card.transform, "Burst", new Color(1f, 0.93f, 0.6f, 0.9f), new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(380, 380), Art("Burst"));
        // The spin turns the picture round its pivot, so the pivot has to be the centre. The
        // barrel shares the same centre at -290, which keeps the rays turning evenly behind it.
        burst.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        burst.raycastTarget = false;
        // One full turn in 12 s is 30 degrees a second. Linear keys hold that speed, and -360
        // looks the same as 0, so the loop does not jerk.
        var spin = new AnimationClip("spin", 12f) { loop = true };
        spin.Track("", AnimatedProperty.LocalEulerAngles).Key(0, Vector3.Zero, KeyEase.Linear).Key(12f, new Vector3(0, 0, -360), KeyEase.Linear);
        var spinner = burst.gameObject.AddComponent<Animator>();
        spinner.AddClip(spin);
        spinner.Play("spin");
        var barrel = UiBuild.Image(card.transform, "Barrel", Color.white, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(230, 230), Art("Barrel"));
        barrel.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        barrel.preserveAspect = true;
        barrel.raycastTarget = false;

        Label(card.transform, "Offer", "", 34, new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(600, 90), Ink, Word("WatchToOpenBarrel"),
            bold: false, outline: 0);
        var decline = WideButton(card.transform, "DeclineButton", Decline, new Vector2(0.5f, 0), new Vector2(-160, 60), Word("NoThanks"), "IconRelease");
        var watch = WideButton(card.transform, "WatchButton", new Color(0.96f, 0.5f, 0.12f), new Vector2(0.5f, 0), new Vector2(160, 60), Word("Watch"), "IconWatch");

        var window = root.AddComponent<CatchedADSInfoWindow>();
        window.SafeArea = safe;
        // The field names do not follow the captions: the watch button belongs in _buttonGetADS
        // and the "no thanks" button in _buttonFree.
        window._buttonGetADS = watch;
        window._buttonFree = decline;
    }
}
