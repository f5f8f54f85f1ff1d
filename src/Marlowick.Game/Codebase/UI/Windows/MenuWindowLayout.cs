using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Language;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Codebase.UI.Windows;

/// <summary>
/// The tall menu windows (trophies, settings, challenges): a shade over the game, a card inside the safe
/// area with a title ribbon and a round close button in its top corner.
/// </summary>
public static class MenuWindowLayout
{
    public static readonly Color Ink = HudTemplates.Ink;
    public static readonly Color Paper = HudTemplates.Paper;
    public static readonly Color Row = new(0.93f, 0.89f, 0.78f);
    public static readonly Color Sell = new(0.22f, 0.66f, 0.31f);
    public static readonly Color Accent = WindowTemplates.Accent;

    public readonly record struct Frame(RectTransform Safe, Image Card, Button Close, RectTransform Overlay);

    /// <summary>A word of the catalogue by its English text.</summary>
    public static LanguageStaticData? Word(string english) => AllServices.Container.Single<IStaticDataService>()?.ForWord(english);

    public static Frame Build(GameObject root, string titleWord, float cardHeight = 1160)
    {
        var shade = UiBuild.Panel(root.transform, "Shade");
        shade.gameObject.AddComponent<Image>().color = WindowTemplates.Shade;
        var safe = UiBuild.Panel(root.transform, "SafeArea");
        var card = UiBuild.Image(safe, "Card", Paper, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(680, cardHeight));
        card.shape = ImageShape.RoundedRectangle;
        card.cornerRadius = 40;
        card.outlineColor = Ink;
        card.outlineWidth = 5;
        var ribbon = UiBuild.Image(card.transform, "Ribbon", Color.white, new Vector2(0.5f, 1), new Vector2(0, 24), new Vector2(560, 136),
            HudTemplates.Art("Ribbon"));
        ribbon.raycastTarget = false;
        HudTemplates.Label(ribbon.transform, "Title", "", 46, new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(400, 72), Color.white,
            Word(titleWord), outline: 3);

        var close = UiBuild.Image(card.transform, "CloseButton", Accent, new Vector2(1, 1), new Vector2(-14, -14), new Vector2(84, 84));
        close.rectTransform.pivot = new Vector2(1, 1);
        close.shape = ImageShape.Ellipse;
        close.outlineColor = Color.white;
        close.outlineWidth = 4;
        var closeButton = close.gameObject.AddComponent<Button>();
        closeButton.targetGraphic = close;
        // A cross of two bars: no font needed, the same in every language.
        foreach (float angle in new[] { 45f, -45f })
        {
            var bar = UiBuild.Image(close.transform, "Cross", Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 10));
            bar.shape = ImageShape.RoundedRectangle;
            bar.cornerRadius = 5;
            bar.raycastTarget = false;
            bar.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }

        // The cross speaks for itself; its word stays unseen but names the button as on the plain windows
        // (scripted play and tests find a window's close button by it).
        var name = UiBuild.Text(close.transform, "Caption", WindowTemplates.CloseWord, 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84),
            TextAlignment.Center, Color.clear);
        WindowTemplates.Localise(name, WindowTemplates.CloseWord);

        var overlay = UiBuild.Panel(root.transform, "FlightOverlay");
        return new Frame(safe, card, closeButton, overlay);
    }

    /// <summary>A rounded button with a caption word.</summary>
    public static Button WordButton(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, LanguageStaticData? word,
        float fontSize = 36)
    {
        var img = UiBuild.Image(parent, name, color, anchor, position, size);
        img.shape = ImageShape.RoundedRectangle;
        img.cornerRadius = size.Y * 0.3f;
        img.outlineColor = Color.white;
        img.outlineWidth = 4;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        HudTemplates.Label(img.transform, "Caption", "", fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24, 16), Color.white, word,
            outline: 2);
        return button;
    }
}
