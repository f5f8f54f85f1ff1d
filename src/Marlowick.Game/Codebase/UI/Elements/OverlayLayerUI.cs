/*
 * Polls the platform's overlay host on each update and turns its list of open overlays into UI
 * elements. An update first ticks the host, then stops or resumes game time to match its modal
 * state, and redraws only when the host's version number has moved. A redraw throws away the whole
 * canvas content and builds each overlay afresh, as a toast, a banner or a dialog. Nothing here
 * opens or closes an overlay: a dialog button only passes its id to the host, and the result shows
 * up through a later version change.
 */
using System.Numerics;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Platform;
using Marlowick.Platform.Overlays;

namespace Marlowick.Codebase.UI.Elements;

/// <summary>
/// Draws the platform's overlays (toasts, the leaderboard screen, the review dialog) on a canvas above every
/// window, and rebuilds them whenever the overlay host changes. A modal overlay lays a shade over the whole
/// screen that takes every click.
/// </summary>
public sealed class OverlayLayerUI : Component
{
    public const int SortingOrder = 1000;

    private Canvas? _canvas;
    /// <summary>
    /// The host version last drawn. It starts at -1 so that a host whose version is still 0 gets
    /// drawn on the first update.
    /// </summary>
    private int _shownVersion = -1;
    private OverlayHost? _host;
    /// <summary>
    /// True while this component has game time stopped; _scaleBefore holds a scale to restore only
    /// during that time.
    /// </summary>
    private bool _holding;
    private float _scaleBefore = 1f;

    protected override void Awake()
    {
        _canvas = UiBuild.Canvas("OverlayCanvas", SortingOrder, transform);
        _host = GamePlatform.Current.Overlays;
    }

    protected override void Update()
    {
        // Without a host or a canvas the whole update is skipped, ticking included. The private
        // methods below rely on this check when they use both fields with the null-forgiving
        // operator.
        if (_host == null || _canvas == null) return;
        // The tick comes before the modal and version checks, so whatever it changes in the host
        // is acted on in the same update.
        _host.Tick();
        HoldGameUnderModal();
        if (_host.Version == _shownVersion) return;
        // The version is recorded before the redraw, so a change made to the host while it is
        // being drawn would still cause another redraw on the next update.
        _shownVersion = _host.Version;
        Rebuild();
    }

    /// <summary>
    /// A modal platform screen (an ad, the leaderboards, the review or store dialog) is another app's screen on a
    /// phone, and the game stands still behind it: no fish bites while the player cannot answer. Game time stops
    /// until the last modal closes; the platform's own countdowns run on real time.
    /// </summary>
    private void HoldGameUnderModal()
    {
        bool modal = _host!.IsModal;
        // Only a change of state goes further. If the scale were saved on every update under a
        // modal, the second pass would save the 0 set by the first, and the game would stay frozen
        // after closing. Example: at scale 1 a modal opens, 1 is saved and 0 set; a second modal
        // on top changes nothing; when the last one closes, 1 comes back.
        if (modal == _holding) return;
        _holding = modal;
        if (modal)
        {
            _scaleBefore = Time.timeScale;
            Time.timeScale = 0f;
        }
        else
        {
            Time.timeScale = _scaleBefore;
        }
    }

    protected override void OnDestroy()
    {
        // If the component goes away under an open modal, no later update could restore game time,
        // so it is done here. When nothing is held the scale is left alone, as other code may have
        // set it.
        if (_holding) Time.timeScale = _scaleBefore;
        _holding = false;
    }

    private void Rebuild()
    {
        // The children are copied to a list first, so that destroying them cannot disturb the
        // collection being walked.
        foreach (var child in _canvas!.transform.Children.ToList()) Destroy(child.gameObject);
        foreach (var overlay in _host!.Open)
        {
            switch (overlay.Kind)
            {
                case OverlayKind.Toast:
                    BuildToast(overlay);
                    break;
                case OverlayKind.Banner:
                    BuildBanner(overlay);
                    break;
                // Any kind other than a toast or a banner is drawn as a dialog, so a newly added
                // kind lands here unless it gets its own case.
                default:
                    BuildDialog(overlay);
                    break;
            }
        }
    }

    // Element positions are those of their anchor corner (pivot = anchor), in canvas units.
    private void BuildToast(Overlay overlay)
    {
        var area = UiBuild.Panel(_canvas!.transform, "ToastArea");
        var frame = UiBuild.Image(area, "Toast", WindowTemplates.Ink, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 150));
        frame.shape = ImageShape.RoundedRectangle;
        frame.cornerRadius = 30;
        frame.outlineColor = WindowTemplates.Accent;
        frame.outlineWidth = 4;
        // The toast frame takes no clicks, so what lies beneath it can still be pressed.
        frame.raycastTarget = false;
        var title = UiBuild.Text(frame.transform, "Title", overlay.Title, 38, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(560, 56),
            TextAlignment.Center, WindowTemplates.Accent);
        title.bold = true;
        title.autoSize = true;
        Word(title, overlay.Title);
        if (overlay.Message != null)
        {
            var message = UiBuild.Text(frame.transform, "Message", overlay.Message, 34, new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(560, 50),
                TextAlignment.Center, Color.white);
            message.autoSize = true;
            Word(message, overlay.Message);
        }
    }

    /// <summary>A house-ad banner at the top centre, in a phone banner's 320 x 50 proportions; it covers the top of the HUD.</summary>
    private void BuildBanner(Overlay overlay)
    {
        var strip = UiBuild.Image(_canvas!.transform, "Banner", WindowTemplates.Accent, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(640, 100));
        strip.outlineColor = WindowTemplates.Ink;
        strip.outlineWidth = 3;
        // A house ad leads nowhere, so it does not swallow the taps meant for the HUD below it.
        strip.raycastTarget = false;
        var tag = UiBuild.Text(strip.transform, "Title", overlay.Title, 22, new Vector2(0f, 1f), new Vector2(10, -6), new Vector2(300, 30),
            TextAlignment.TopLeft, WindowTemplates.Ink);
        Word(tag, overlay.Title);
        if (overlay.Detail != null)
        {
            var name = UiBuild.Text(strip.transform, "Detail", overlay.Detail, 48, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(600, 60),
                TextAlignment.Center, Color.white);
            name.bold = true;
            Plain(name, overlay.Detail);
        }
    }

    private void BuildDialog(Overlay overlay)
    {
        var shade = UiBuild.FillImage(_canvas!.transform, "Shade", WindowTemplates.Shade);
        // The shade is drawn for every dialog, but it blocks clicks only when the overlay is
        // modal.
        shade.raycastTarget = overlay.Modal;
        var area = UiBuild.Panel(_canvas.transform, "SafeArea");

        // At most 18 rows are drawn, which bounds the frame height; further rows are left out. A
        // leaderboard with 5 rows is 360 + 5 * 46 = 590 units high, one with 18 or more is 1188,
        // and an empty one keeps room for a single row.
        int rows = Math.Min(overlay.Rows.Count, 18);
        float height = overlay.Kind switch
        {
            OverlayKind.Leaderboard => 360 + Math.Max(1, rows) * 46,
            OverlayKind.Interstitial or OverlayKind.RewardedVideo => 560,
            _ => 360,
        };
        var frame = UiBuild.Image(area, overlay.Kind.ToString(), WindowTemplates.Paper, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, height));
        frame.shape = ImageShape.RoundedRectangle;
        frame.cornerRadius = 36;
        frame.outlineColor = WindowTemplates.Ink;
        frame.outlineWidth = 4;

        var title = UiBuild.Text(frame.transform, "Title", overlay.Title, 46, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 100),
            TextAlignment.Center, WindowTemplates.Ink);
        title.bold = true;
        title.autoSize = true;
        // A store dialog puts its detail in front of the title. The joined text would not match a
        // catalogue word, so the title is translated on its own first and the result is shown as
        // plain text.
        if (overlay.Kind == OverlayKind.StoreDialog && overlay.Detail != null) Plain(title, overlay.Detail + " " + Translated(overlay.Title));
        else Word(title, overlay.Title);
        if (overlay.Kind is OverlayKind.Interstitial or OverlayKind.RewardedVideo && overlay.Detail != null)
        {
            var countdown = UiBuild.Text(frame.transform, "Countdown", overlay.Detail, 110, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(300, 140),
                TextAlignment.Center, WindowTemplates.Accent);
            countdown.bold = true;
            Plain(countdown, overlay.Detail);
        }

        // Offset from the frame's top edge, growing more negative downwards. A message takes 60
        // units, so the rows start at -210 below one and at -150 without, then step down by 46.
        float y = -150;
        if (overlay.Message != null)
        {
            var message = UiBuild.Text(frame.transform, "Message", overlay.Message, 34, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(600, 60),
                TextAlignment.Center, WindowTemplates.Ink);
            message.autoSize = true;
            Word(message, overlay.Message);
            y -= 60;
        }
        for (int i = 0; i < rows; i++, y -= 46) BuildRow(frame.transform, overlay.Rows[i], i, y);

        var buttons = overlay.Buttons;
        float width = buttons.Count > 1 ? 270 : 320;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            // Centres the row of buttons with gaps of 30. Two buttons of width 270 get (0 - 0.5) *
            // 300 = -150 and (1 - 0.5) * 300 = 150; a single one sits at 0.
            float x = buttons.Count == 1 ? 0 : (i - (buttons.Count - 1) / 2f) * (width + 30);
            var button = UiBuild.Button(frame.transform, "Button_" + b.Id, new Vector2(0.5f, 0f), new Vector2(x, 50), new Vector2(width, 100),
                i == 0 ? WindowTemplates.Accent : WindowTemplates.Ink, b.Word, 36);
            ((RectTransform)button.transform).pivot = new Vector2(0.5f, 0f);
            var caption = button.GetComponentInChildren<TextLabel>()!;
            caption.color = Color.white;
            caption.bold = true;
            caption.autoSize = true;
            Word(caption, b.Word);
            string id = b.Id;
            // The press goes to the host alone. The dialog stays on screen until the host's
            // version changes and an update redraws the canvas.
            button.onClick.AddListener(() => _host!.Press(id));
        }
    }

    private static void BuildRow(Transform frame, OverlayRow row, int index, float y)
    {
        // A heading spans the full row width and is looked up in the catalogue; the cells of an
        // ordinary row are shown exactly as given.
        if (row.IsHeading)
        {
            var heading = UiBuild.Text(frame, "Board" + index, row.Word, 32, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(600, 44),
                TextAlignment.Left, WindowTemplates.Accent);
            heading.bold = true;
            heading.autoSize = true;
            Word(heading, row.Word);
            return;
        }
        // Column centres measured from the middle of the frame, matched by index with the widths
        // and alignments below. The first column, for example, runs from -290 to -210.
        float[] xs = { -250, 0, 200 };
        float[] widths = { 80, 360, 180 };
        var aligns = new[] { TextAlignment.Left, TextAlignment.Center, TextAlignment.Right };
        // Stops at the shorter of the two lengths: a row with fewer than three cells leaves its
        // right-hand columns empty, and cells past the third are not drawn.
        for (int c = 0; c < row.Cells.Count && c < xs.Length; c++)
        {
            var cell = UiBuild.Text(frame, $"Row{index}_{c}", row.Cells[c], 30, new Vector2(0.5f, 1f), new Vector2(xs[c], y), new Vector2(widths[c], 44),
                aligns[c], WindowTemplates.Ink);
            cell.autoSize = true;
            Plain(cell, row.Cells[c]);
        }
    }

    /// <summary>A word of the catalogue in the game language; a text that is not a word is shown as it is.</summary>
    private static void Word(TextLabel label, string english)
    {
        var setter = WindowTemplates.Localise(label, english);
        // A null word means the lookup gave no catalogue entry, so the text itself is set;
        // otherwise the setter fills in the text and font from the word.
        if (setter._word == null) setter.SetText(english);
        else setter.SetTextAndFont();
    }

    /// <summary>
    /// Returns a string instead of filling a label, for text that is to be joined with other text.
    /// It falls back to the English input when the word or either service is missing.
    /// </summary>
    private static string Translated(string english)
    {
        var services = Marlowick.Codebase.Infrastructure.Services.AllServices.Container;
        var word = services.Single<Marlowick.Codebase.Infrastructure.Services.StaticData.IStaticDataService>()?.ForWord(english);
        var language = services.Single<Marlowick.Codebase.Infrastructure.Services.Language.ILanguageService>();
        return word != null && language != null ? language.GetText(word) : english;
    }

    /// <summary>
    /// Shows text without a catalogue lookup, for countdowns, names and table cells, but still
    /// through an AutoSetterText, which needs its label assigned before the text is set.
    /// </summary>
    private static void Plain(TextLabel label, string text)
    {
        var setter = label.gameObject.AddComponent<AutoSetterText>();
        setter._text = label;
        setter.SetText(text);
    }
}
