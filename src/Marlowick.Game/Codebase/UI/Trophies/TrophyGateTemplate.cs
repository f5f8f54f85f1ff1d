using System.Numerics;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Trophies;

/// <summary>
/// A plain ad gate ("NeedADSWindow") in front of the trophy list: a message, a watch button and a close
/// button that closes the trophy list too. Registered just before the shop's windows, so that a gate built
/// with them takes its place.
/// </summary>
public sealed class TrophyGateTemplate : IContentModule
{
    public const string GateTemplate = "NeedADSWindow";

    public int Order => 61;

    public void Register() => Templates.Register(GateTemplate, BuildGate);

    private static void BuildGate(GameObject root)
    {
        var window = WindowTemplates.BuildWindow<NeedADSWindow>(root, "Watch an ad", "Watch a short ad to see your trophies.");
        var frame = root.transform.Children.First(c => c.gameObject.name == "SafeArea").Children[0];
        var message = frame.Children.First(c => c.gameObject.name == "Message") as RectTransform;
        if (message != null) message.anchoredPosition = new Vector2(0, 60);
        var watch = MenuWindowLayout.WordButton(frame, "WatchButton", MenuWindowLayout.Sell, new Vector2(0.5f, 0), new Vector2(0, 210),
            new Vector2(320, 100), MenuWindowLayout.Word("Watch"));
        window._buttonShowAds = watch;
        // The gate's own close button also closes the trophy list behind it, so it is not the plain close.
        window._buttonCloseWindow = window.CloseButton;
        window.CloseButton = null;
    }
}
