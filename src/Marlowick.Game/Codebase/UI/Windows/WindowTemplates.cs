using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The UI root template and the window templates named in the window catalogue. Windows whose screens
/// are not built yet get a plain panel with their title and a close button; a module that registers a
/// template under the same name later replaces it. Also hooks pointer routing into the frame loop.
/// </summary>
public sealed class WindowTemplates : IContentModule
{
    // Early, so that feature modules (which run later) replace the plain windows by registering their own.
    public int Order => 5;

    public const string NoInternetWindow = "NoInternetWindow";
    public const string ErrorWarningWindow = "ErrorWarningWindow";

    /// <summary>Plain windows: template name and the English key of the title word.</summary>
    public static readonly IReadOnlyList<(string Template, string Title)> PlainWindows = new[]
    {
        ("SettingsWindow", "Settings"),
        ("TrophyWindow", "Trophies"),
        ("FishPreviewWindow", "Fish details"),
        ("ShopWindow", "Shop"),
        ("ShopItemWindow", "Item details"),
        ("ShopLocationSelectWindow", "Choose a lake"),
        ("NoMoneyWindow", "Not enough coins"),
        ("DonateWindow", "Get coins"),
        ("CatchedFishInfoWindow", "Nice catch!"),
        ("CatchedADSInfoWindow", "Bonus barrel"),
        ("ChampionShipRulesWindow", "Championship rules"),
        ("ChallengeWindow", "Challenges"),
        ("WaitWindow", "Please wait"),
        ("ChampionShipExitWindow", "Leave the championship?"),
        ("ChampionShipNoConnectionWindow", "No connection to the server"),
        ("ChampionShipConnectionWindow", "Connecting to the championship"),
        ("ChampionShipFishInformationWindow", "Championship fish"),
        ("ChampionShipRecordsWindow", "Results"),
        ("ChampionShipNoWinnerWindow", "No winner"),
        ("ChampionShipSelectBobberWindow", "Choose a bobber"),
        ("ChampionShipSelectBaitWindow", "Choose a bait"),
        ("NeedADSWindow", "Watch an ad"),
    };

    public const string CloseWord = "Close";

    public static readonly Color Ink = new(0.09f, 0.2f, 0.3f);
    public static readonly Color Paper = new(0.98f, 0.95f, 0.87f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.16f);
    public static readonly Color Shade = new(0.02f, 0.08f, 0.12f, 0.6f);

    public void Register()
    {
        EventSystem.Install();
        Templates.Register(UIFactory.UiRootTemplateName, BuildUiRoot);
        foreach (var (template, title) in PlainWindows)
            Templates.Register(template, root => BuildWindow<PlaceholderWindow>(root, title, message: null));
        Templates.Register(NoInternetWindow,
            root => BuildWindow<NoInternetWindow>(root, "No internet connection", "Check your connection and try again."));
        Templates.Register(ErrorWarningWindow,
            root => BuildWindow<NoInternetWindow>(root, "Something went wrong", "Please try again later."));
    }

    /// <summary>A canvas over the screen with the panel tagged "UIRoot" under which windows open.</summary>
    private static void BuildUiRoot(GameObject root)
    {
        var canvas = UiBuild.Canvas("UIRootCanvas", sortingOrder: 50, parent: root.transform);
        var panel = UiBuild.Panel(canvas.transform, "UIRoot");
        panel.gameObject.tag = Constants.UI_ROOT_TAG;
    }

    /// <summary>
    /// A window: a shade over the game (which also takes the clicks meant for what lies below), a panel
    /// inside the safe area with the title, an optional message and the close button.
    /// </summary>
    public static T BuildWindow<T>(GameObject root, string title, string? message) where T : WindowBase, new()
    {
        var shade = UiBuild.Panel(root.transform, "Shade");
        shade.gameObject.AddComponent<Image>().color = Shade;

        var safeArea = UiBuild.Panel(root.transform, "SafeArea");
        var frame = UiBuild.Image(safeArea, "Frame", Paper, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, message == null ? 440 : 560));
        frame.shape = ImageShape.RoundedRectangle;
        frame.cornerRadius = 36;
        frame.outlineColor = Ink;
        frame.outlineWidth = 4;

        var titleLabel = UiBuild.Text(frame.transform, "Title", title, 46, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(580, 130),
            TextAlignment.Top, Ink);
        titleLabel.bold = true;
        titleLabel.autoSize = true;
        Localise(titleLabel, title);

        if (message != null)
        {
            var messageLabel = UiBuild.Text(frame.transform, "Message", message, 34, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(560, 170),
                TextAlignment.Center, Ink);
            messageLabel.autoSize = true;
            Localise(messageLabel, message);
        }

        var close = UiBuild.Button(frame.transform, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(320, 100), Accent, CloseWord, 38);
        ((RectTransform)close.transform).pivot = new Vector2(0.5f, 0f);
        var caption = close.GetComponentInChildren<TextLabel>()!;
        caption.color = Color.white;
        caption.bold = true;
        caption.autoSize = true;
        Localise(caption, CloseWord);

        var window = root.AddComponent<T>();
        window.CloseButton = close;
        window.SafeArea = safeArea;
        return window;
    }

    /// <summary>Makes a label show a word of the catalogue (by its English text) in the game language.</summary>
    public static AutoSetterText Localise(TextLabel label, string englishWord)
    {
        var setter = label.gameObject.AddComponent<AutoSetterText>();
        setter._text = label;
        setter._word = AllServices.Container.Single<IStaticDataService>()?.ForWord(englishWord);
        return setter;
    }
}
