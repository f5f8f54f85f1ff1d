/*
 * Assembles the match display under one root and connects each part to the widget that drives it.
 * Build makes a canvas with a safe-area panel, and the helper methods hang the cards, clock, fish
 * panel, buttons and hint on that panel; the confetti gets a separate canvas. Nothing here changes
 * during a match: the widgets added here listen to the event bus and update the labels and images
 * they were given. Where a widget has to hide something, it sits on a parent and switches a child,
 * so that it stays active itself.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>
/// The championship's heads-up display ("ChampionShipHud"): four player cards and the clock at the top, the
/// target fish under them, the lake's main button and gauge at the bottom with the bait and bobber buttons
/// beside it, the change-bait hint, the exit button and the confetti of a win.
/// </summary>
public sealed class ChampionShipHudTemplate : IContentModule
{
    public const string HudTemplate = "ChampionShipHud";
    /// <summary>
    /// The trailing slash matters, because Word simply appends the file name: "Leave" becomes
    /// "StaticData/Language/Interface/ChampionShip/Leave".
    /// </summary>
    public const string WordFolder = "StaticData/Language/Interface/ChampionShip/";
    public const float CardWidth = 170f;
    public const float CardHeight = 180f;

    /// <summary>
    /// The position in this array sets a card's column and object name, so the player's own card
    /// comes first, at the left. BuildCard recognises the own card by its tag and not by its index,
    /// so a new order moves the card without changing its colours.
    /// </summary>
    public static readonly string[] CardTags =
    {
        Constants.PLAYER_CARD_MYSELF_TAG, Constants.PLAYER_CARD1_TAG, Constants.PLAYER_CARD2_TAG, Constants.PLAYER_CARD3_TAG,
    };

    public static readonly Color CardColor = new(0.04f, 0.14f, 0.22f, 0.72f);
    public static readonly Color OwnCardColor = new(0.1f, 0.3f, 0.2f, 0.78f);

    // After the lake's display, whose builders it borrows.
    public int Order => 65;

    public void Register() => Templates.Register(HudTemplate, Build);

    public static LanguageStaticData? Word(string file) => Resources.Load<LanguageStaticData>(WordFolder + file);

    private static void Build(GameObject root)
    {
        var canvas = UiBuild.Canvas("ChampionShipHudCanvas", sortingOrder: 10, parent: root.transform);
        var safe = UiBuild.Panel(canvas.transform, "SafeArea");
        // The setter gets both the canvas and the panel; everything hung on the panel follows the
        // area it is given, while the confetti stays outside it.
        var safeSetter = safe.gameObject.AddComponent<SafeAreaSetter>();
        safeSetter._canvas = canvas;
        safeSetter._panelSafeArea = safe;

        for (int i = 0; i < CardTags.Length; i++) BuildCard(safe, CardTags[i], i);
        BuildClock(safe);
        BuildFishPanel(safe);
        BuildExit(safe);
        HudTemplates.BuildMainButton(safe);
        BuildMatchButtons(safe);
        BuildHint(safe);
        BuildConfetti(root.transform);
    }

    private static void BuildCard(Transform safe, string tag, int index)
    {
        bool own = tag == Constants.PLAYER_CARD_MYSELF_TAG;
        // Each column is the card width plus a gap of 6, so the four cards start at x = 12, 188,
        // 364 and 540, and the last ends at 710. A fifth card or a greater CardWidth would push
        // the row further right.
        var back = UiBuild.Image(safe, "Card" + index, own ? OwnCardColor : CardColor, new Vector2(0, 1),
            new Vector2(12 + index * (CardWidth + 6), -118), new Vector2(CardWidth, CardHeight));
        // The tag goes on the same object as the card component, so whatever finds the object by
        // tag also finds ChampionShipPlayerCardUI on it.
        back.gameObject.tag = tag;
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 22;
        back.outlineColor = own ? HudTemplates.Gold : new Color(1, 1, 1, 0.5f);
        back.outlineWidth = 3;
        back.raycastTarget = false;

        var avatar = UiBuild.Image(back.transform, "Avatar", Color.white, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(76, 76), HudTemplates.Art("Pulse1"));
        avatar.preserveAspect = true;
        avatar.raycastTarget = false;
        var badge = UiBuild.Image(back.transform, "Disconnected", HudTemplates.Warning, new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(60, 12));
        badge.raycastTarget = false;
        // A card starts without the disconnected bar; the object is handed to the card below,
        // which needs the reference because the bar is inactive.
        badge.gameObject.SetActive(false);

        var name = HudTemplates.Label(back.transform, "Name", "", 24, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(CardWidth - 12, 34),
            Color.white, outline: 2);
        var weightBack = UiBuild.Image(back.transform, "WeightBack", new Color(1, 1, 1, 0.16f), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(CardWidth - 16, 42));
        weightBack.shape = ImageShape.RoundedRectangle;
        weightBack.cornerRadius = 14;
        weightBack.raycastTarget = false;
        var weight = HudTemplates.Label(weightBack.transform, "Weight", "0.000 Kg", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CardWidth - 20, 38),
            HudTemplates.Gold, outline: 2);
        var added = HudTemplates.Label(back.transform, "AddedWeight", "", 28, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(CardWidth, 40),
            new Color(0.55f, 1f, 0.45f), outline: 2);

        var card = back.gameObject.AddComponent<ChampionShipPlayerCardUI>();
        card._isMySelf = own;
        card._playerNameText = name.GetComponent<AutoSetterText>();
        card._playerAvatarImage = avatar;
        card._playerWeightCatchText = weight.GetComponent<AutoSetterText>();
        card._AddedWeightText = added.GetComponent<AutoSetterText>();
        card._waitUserWord = Word("Waiting");
        card._youWord = Word("You");
        card._defaultAvatar = HudTemplates.Art("Coin");
        card._DisconnectedImage = badge.gameObject;
        // Loads Pulse1 to Pulse5 in that order. OfType drops any picture that was not found, so
        // the list holds no nulls but can be shorter than five.
        card._listSpritesAnimation = Enumerable.Range(1, 5).Select(i => HudTemplates.Art("Pulse" + i)).OfType<Sprite>().ToList();
        card.weightBackgroundImage = weightBack;
    }

    private static void BuildClock(Transform safe)
    {
        var pill = UiBuild.Image(safe, "Clock", HudTemplates.Glass, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(200, 84));
        pill.shape = ImageShape.RoundedRectangle;
        pill.cornerRadius = 30;
        pill.raycastTarget = false;
        var text = HudTemplates.Label(pill.transform, "ClockText", ChampionShipTimerUI.DefaultText, 54, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(190, 76), Color.white);
        // The timer takes the label itself and not its text setter, because it changes the colour
        // as well as the text.
        pill.gameObject.AddComponent<ChampionShipTimerUI>()._textTimer = text;
    }

    private static void BuildFishPanel(Transform safe)
    {
        // The widget goes on this holder and switches only the panel inside it: Start hides the
        // panel until a fish is set, and the holder stays active to receive that event.
        var holder = UiBuild.Rect(safe, "FishInfo", new Vector2(0.5f, 1), new Vector2(0, -312), new Vector2(420, 80));
        var panel = UiBuild.Image(holder, "FishPanel", HudTemplates.Glass, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 80));
        panel.shape = ImageShape.RoundedRectangle;
        panel.cornerRadius = 26;
        panel.raycastTarget = false;
        var icon = UiBuild.Image(panel.transform, "FishIcon", Color.white, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(110, 70));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var name = HudTemplates.Label(panel.transform, "FishName", "", 32, new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(280, 60), Color.white);
        var info = holder.gameObject.AddComponent<ChampionShipFishInfoUI>();
        info._parent = panel.gameObject;
        info._fishIcon = icon;
        info._fishName = name.GetComponent<AutoSetterText>();
    }

    private static void BuildExit(Transform safe)
    {
        var exit = UiBuild.Button(safe, "ExitButton", new Vector2(0, 1), new Vector2(14, -26), new Vector2(140, 76), HudTemplates.Warning);
        // The caption lies over the button, so it must let taps through to it.
        HudTemplates.Label(exit.transform, "Caption", "Leave", 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 66), Color.white, Word("Leave"))
            .raycastTarget = false;
        var open = exit.gameObject.AddComponent<OpenWindowButton>();
        open.Button = exit;
        // A tap leads to the exit window, so the button itself does not end the match.
        open.WindowId = WindowId.ChampionshipExitWindow;
    }

    private static void BuildMatchButtons(Transform safe)
    {
        var group = UiBuild.Panel(safe, "MatchButtons");
        // The control sits on the safe area and not on the group it hides. The main button is not
        // in the group either, so it stays visible when the bait and bobber buttons go.
        var control = safe.gameObject.AddComponent<ChampionShipButtonsVisibleControl>();
        control._target = group.gameObject;

        var baitBack = RoundButton(group, "BaitButton", new Vector2(-250, 120));
        // The ring is 170 wide on a 140 button, so it shows 15 units beyond each side. It ignores
        // taps, which would otherwise land on the ring.
        var ring = UiBuild.Image(baitBack.transform, "PulseRing", HudTemplates.Gold, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(170, 170),
            HudTemplates.Art("Pulse1"));
        ring.raycastTarget = false;
        var pulse = ring.gameObject.AddComponent<ChampionShipPulseUI>();
        pulse._ringImage = ring;
        var baitIcon = Icon(baitBack.transform, "BaitIcon");
        var bait = baitBack.gameObject.AddComponent<ChampionShipBaitButtonUI>();
        bait._button = baitBack.GetComponent<Button>();
        bait._baitImage = baitIcon;
        bait._pulseUI = pulse;

        var bobberBack = RoundButton(group, "BobberButton", new Vector2(250, 120));
        var bobberIcon = Icon(bobberBack.transform, "BobberIcon");
        var bobber = bobberBack.gameObject.AddComponent<ChampionShipBobberButtonUI>();
        bobber._button = bobberBack.GetComponent<Button>();
        bobber._bobberImage = bobberIcon;
    }

    /// <summary>
    /// Raises the given position by 70, half the button's side: (-250, 120) becomes (-250, 190),
    /// measured from the bottom centre. The caller adds the icon and widget and fetches the Button
    /// from the returned image's object.
    /// </summary>
    private static Image RoundButton(Transform parent, string name, Vector2 position)
    {
        var back = UiBuild.Image(parent, name, new Color(1f, 1f, 1f, 0.93f), new Vector2(0.5f, 0), position + new Vector2(0, 70), new Vector2(140, 140));
        back.shape = ImageShape.RoundedRectangle;
        back.cornerRadius = 40;
        back.outlineColor = new Color(0.16f, 0.46f, 0.66f);
        back.outlineWidth = 5;
        back.gameObject.AddComponent<Button>().targetGraphic = back;
        return back;
    }

    private static Image Icon(Transform parent, string name)
    {
        var icon = UiBuild.Image(parent, name, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        return icon;
    }

    private static void BuildHint(Transform safe)
    {
        var holder = UiBuild.Rect(safe, "ChangeBaitHint", new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(600, 70));
        var text = HudTemplates.Label(holder, "HintText", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 70),
            HudTemplates.Gold, Word("TryAnotherBait"));
        // As with the fish panel, the listener sits on the holder and the text object alone is
        // switched.
        holder.gameObject.AddComponent<ChampionShipChangeBaitMessageUI>()._textObject = text.gameObject;
    }

    /// <summary>Paper flakes over the screen in a fixed pattern, shown for a few seconds after a win.</summary>
    private static void BuildConfetti(Transform canvas)
    {
        // Its own canvas above the windows, so that it falls over the results.
        var top = UiBuild.Canvas("ConfettiCanvas", sortingOrder: 60, parent: canvas);
        // The confetti widget lives on this holder and the flakes in a child, so hiding the flakes
        // leaves the widget active to run its timer and to hear of the next win.
        var holder = UiBuild.Panel(top.transform, "Confetti");
        var flakes = UiBuild.Panel(holder, "Flakes");
        Color[] colours = { HudTemplates.Gold, new(0.95f, 0.3f, 0.35f), new(0.3f, 0.75f, 0.95f), new(0.45f, 0.9f, 0.4f), new(0.85f, 0.45f, 0.95f) };
        for (int i = 0; i < 70; i++)
        {
            // Multiplying and taking the remainder scatters the flakes without random numbers, so
            // the pattern is the same each time. Flake 8 gets x = 776 % 700 + 10 = 86 and y = 1384
            // % 1240 + 20 = 164. Neither 97 nor 173 shares a factor with its modulus, so no two of
            // the 70 flakes have the same x or the same y.
            float x = (i * 97 % 700) + 10;
            float y = (i * 173 % 1240) + 20;
            // The remainder is taken before the multiplication: widths are 14, 20 or 26 and
            // heights 22, 26, 30 or 34. Flake 8 is 26 by 22.
            var flake = UiBuild.Image(flakes, "Flake" + i, colours[i % colours.Length], Vector2.Zero, new Vector2(x, y), new Vector2(14 + i % 3 * 6, 22 + i % 4 * 4));
            flake.raycastTarget = false;
            // Half a turn covers every look of a plain rectangle, hence the 180; flake 8 starts at
            // 296 % 180 = 116 degrees.
            flake.rectTransform.localRotation = MathEx.FromEulerDegrees(0, 0, i * 37 % 180);
        }
        // Sits on the object that is shown and hidden, so the flakes move only while they can be
        // seen.
        flakes.gameObject.AddComponent<KonfettiFall>();
        var konfetti = holder.gameObject.AddComponent<ChampionShipKonfettiUI>();
        konfetti._konfettiObj = flakes.gameObject;
    }
}
