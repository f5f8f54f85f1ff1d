using System.Numerics;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.UI;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests;

/// <summary>
/// The game's windows in a real window: every language drawn with its font (one screenshot each), Arabic
/// wrapped in reading order, the layout and the mouse at three screen sizes, and sound reaching a device.
/// Screenshots go to $MARLOWICK_SCREENSHOTS/interface (or artifacts/screens/interface), named after the language or size.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class InterfaceWindowTests
{
    private static string ShotFolder => ScreenshotFolders.For("interface");

    private static GameWindowRun? _run;

    /// <summary>Runs the real game in a window of the given size and steps <paramref name="script"/> once per drawn frame.</summary>
    private static void RunGame(int width, int height, Func<IEnumerable<object?>> script, int maxFrames = 1500)
    {
        _run = new GameWindowRun("ui") { Width = width, Height = height, DrawEvery = WindowClock.DrawEvery };
        try
        {
            _run.Run("Marlowick interface test", maxFrames, script);
        }
        finally
        {
            _run = null;
        }
    }

    /// <summary>The frame being drawn while a script runs.</summary>
    private static HostFrame Frame => _run?.Frame ?? throw new InvalidOperationException("No frame is being drawn.");

    private static IEnumerable<object?> UntilFishing() => GameWindowRun.UntilFishing();

    private static List<WindowBase> OpenWindows() => EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList();

    /// <summary>Pixels (screen, from the top left) of one colour, within a tolerance.</summary>
    private static List<(int X, int Y)> PixelsOf(FrameCapture f, Color colour, int tolerance = 10)
    {
        var (r, g, b, _) = colour.ToBytes();
        var list = new List<(int, int)>();
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
            {
                var p = f.At(x, y);
                if (Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance) list.Add((x, y));
            }
        return list;
    }

    /// <summary>Screen rectangle (pixels from the top left) of an interface element.</summary>
    private static (int X0, int Y0, int X1, int Y1) ScreenBox(RectTransform rt)
    {
        var canvas = rt.Canvas!;
        var r = rt.GetCanvasRect();
        var min = canvas.CanvasToScreen(new Vector2(r.x, r.y));
        var max = canvas.CanvasToScreen(new Vector2(r.x + r.width, r.y + r.height));
        return ((int)min.X, Screen.height - (int)max.Y, (int)max.X, Screen.height - (int)min.Y);
    }

    /// <summary>How many pixels of a box differ clearly from the given background colour (the ink of a text).</summary>
    private static int Ink(FrameCapture f, (int X0, int Y0, int X1, int Y1) box, Color background)
    {
        var (r, g, b, _) = background.ToBytes();
        int n = 0;
        for (int y = Math.Max(0, box.Y0); y < Math.Min(f.Height, box.Y1); y++)
            for (int x = Math.Max(0, box.X0); x < Math.Min(f.Width, box.X1); x++)
            {
                var p = f.At(x, y);
                if (Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) > 120) n++;
            }
        return n;
    }

    [WindowFact]
    public void Every_language_is_drawn_in_its_own_font()
    {
        var log = new List<string>();
        var report = new List<string>();
        using var capture = new LogCapture();
        RunGame(720, 1280, Script);
        Assert.DoesNotContain(capture.Messages, m => m.StartsWith("Font", StringComparison.Ordinal));
        Assert.True(report.Count == LanguageData.GameLanguages.Length, string.Join("\n", report.Concat(log)));
        Assert.Empty(log);
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            Service<IWindowService>().Open(WindowId.NoInternetWindow);
            yield return null;
            var window = Assert.Single(OpenWindows());
            var labels = window.GetComponentsInChildren<AutoSetterText>();
            Assert.Equal(3, labels.Count);
            var data = Service<IPersistentDataService>().StoredData;
            var fonts = Service<IStaticDataService>();
            foreach (var language in LanguageData.GameLanguages)
            {
                data.languageData.GameLanguage = language;
                Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);
                yield return null;
                yield return null;
                var picture = Frame.Capture();
                Frame.SaveScreenshot(Path.Combine(ShotFolder, $"language-{language}.png"));
                // What was drawn against what was asked for: every letter of every label has its picture in the atlas.
                foreach (var lost in Frame.MissingGlyphs()) log.Add($"{language}: not drawn: {lost}");
                var font = fonts.ForFont(language)!._FontAsset.Value!;
                foreach (var label in labels)
                {
                    if (!ReferenceEquals(font, label._text!.font)) log.Add($"{language}: {label.name} is not in {font.name}");
                    int ink = Ink(picture, ScreenBox((RectTransform)label.transform), label.name == "Caption" ? WindowTemplates.Accent : WindowTemplates.Paper);
                    if (ink < 150) log.Add($"{language}: {label.name} \"{label.GetText()}\" shows only {ink} pixels");
                }
                report.Add($"{language}: {string.Join(" | ", labels.Select(l => l.GetText()))}");
            }
        }
    }

    /// <summary>
    /// Every window the game has, opened in the languages with the most unusual letters: each drawn letter
    /// has its picture in its font's atlas. One screenshot per window and language, to look at.
    /// </summary>
    [WindowFact]
    public void Every_window_draws_every_letter_in_Japanese_Arabic_and_Vietnamese()
    {
        var problems = new List<string>();
        var seen = new List<string>();
        using var capture = new LogCapture();
        RunGame(720, 1280, Script, maxFrames: 4000);
        Assert.DoesNotContain(capture.Messages, m => m.StartsWith("Font", StringComparison.Ordinal));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(seen.Count >= 3 * 10, "only these windows opened: " + string.Join(", ", seen));
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            var windows = Service<IWindowService>();
            var data = Service<IPersistentDataService>().StoredData;
            var folder = ScreenshotFolders.For("languages");
            // The windows' opening pop is over in a few frames.
            Time.timeScale = 4f;
            foreach (var language in new[] { SystemLanguage.Japanese, SystemLanguage.Arabic, SystemLanguage.Vietnamese })
            {
                data.languageData.GameLanguage = language;
                Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);
                foreach (var id in Enum.GetValues<WindowId>().Where(w => w != WindowId.Unknow))
                {
                    foreach (var w in OpenWindows()) w.CloseWindow();
                    yield return null;
                    try
                    {
                        windows.Open(id);
                    }
                    catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
                    {
                        // A window that needs what only its caller gives (a fish, a match) is opened by that caller's tests.
                        continue;
                    }
                    for (int i = 0; i < 8; i++) yield return null;
                    if (OpenWindows().Count == 0) continue;
                    seen.Add($"{language} {id}");
                    Frame.SaveScreenshot(Path.Combine(folder, $"{language}-{(int)id:00}-{id}.png"));
                    foreach (var lost in Frame.MissingGlyphs()) problems.Add($"{language} {id}: not drawn: {lost}");
                }
            }
            Time.timeScale = 1f;
        }
    }

    [WindowFact]
    public void Arabic_wraps_in_reading_order_with_the_first_word_on_the_first_line()
    {
        // A long word and then a short one, in a box that takes one word a line. Read from the right, the
        // long word comes first and so belongs on the top line; breaking the text after putting it in
        // display order would put the short word on top.
        int top = 0, bottom = 0;
        RunGame(720, 1280, Script);
        Assert.True(top > bottom * 2, $"top line {top} px wide, bottom line {bottom} px wide");
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            var canvas = UiBuild.Canvas("ArabicCanvas", sortingOrder: 900);
            UiBuild.FillImage(canvas.transform, "White", Color.white);
            var label = UiBuild.Text(canvas.transform, "Arabic", "الإعدادات لا", 64, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200),
                TextAlignment.Center, Color.black);
            label.font = Service<IStaticDataService>().ForFont(SystemLanguage.Arabic)!._FontAsset.Value;
            yield return null;
            yield return null;
            var picture = Frame.Capture();
            Frame.SaveScreenshot(Path.Combine(ShotFolder, "arabic-wrapped.png"));
            var box = ScreenBox((RectTransform)label.transform);
            int mid = (box.Y0 + box.Y1) / 2;
            top = InkWidth(picture, box.X0, box.X1, box.Y0, mid);
            bottom = InkWidth(picture, box.X0, box.X1, mid, box.Y1);
        }
    }

    private static int InkWidth(FrameCapture f, int x0, int x1, int y0, int y1)
    {
        int min = int.MaxValue, max = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(f.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(f.Width, x1); x++)
            {
                var p = f.At(x, y);
                if (p.R + p.G + p.B < 300)
                {
                    min = Math.Min(min, x);
                    max = Math.Max(max, x);
                }
            }
        return max < 0 ? 0 : max - min + 1;
    }

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_window_layout_holds_and_the_mouse_closes_windows(int width, int height)
    {
        var problems = new List<string>();
        RunGame(width, height, Script);
        Assert.Empty(problems);
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            var f = Frame;
            if (f.Width != width || f.Height != height) problems.Add($"the window is {f.Width}x{f.Height}");
            var windows = Service<IWindowService>();
            // Two windows of the plain layout (the settings window has its own now).
            windows.Open(WindowId.ChampionShipNoWinnerWindow);
            windows.Open(WindowId.ErrorWarning);
            yield return null;
            yield return null;

            float scale = MathF.Min(width / 720f, height / 1280f);
            foreach (var name in new[] { "ErrorWarningWindow", "ChampionShipNoWinnerWindow" })
            {
                var picture = Frame.Capture();
                Frame.SaveScreenshot(Path.Combine(ShotFolder, $"layout-{width}x{height}-{name}.png"));
                var top = OpenWindows().Single(w => w.gameObject.name == name);
                // The drawn close button is where the layout put it, at its size on this screen.
                var accent = PixelsOf(picture, WindowTemplates.Accent);
                if (accent.Count == 0)
                {
                    problems.Add($"{name}: no close button drawn");
                    yield break;
                }
                var (bx0, by0, bx1, by1) = (accent.Min(p => p.X), accent.Min(p => p.Y), accent.Max(p => p.X), accent.Max(p => p.Y));
                float bw = bx1 - bx0 + 1, bh = by1 - by0 + 1;
                if (Math.Abs(bw - 320 * scale) > 6 || Math.Abs(bh - 100 * scale) > 6)
                    problems.Add($"{name}: close button drawn {bw}x{bh}, expected {320 * scale}x{100 * scale}");
                var laidOut = ScreenBox((RectTransform)top.CloseButton!.transform);
                if (Math.Abs(laidOut.X0 - bx0) > 3 || Math.Abs(laidOut.Y0 - by0) > 3)
                    problems.Add($"{name}: close button drawn at {bx0},{by0}, laid out at {laidOut.X0},{laidOut.Y0}");
                // The panel lies inside the screen, and its texts inside the panel.
                var panel = ScreenBox((RectTransform)top.SafeArea!.Find("Frame")!);
                if (panel.X0 < 0 || panel.Y0 < 0 || panel.X1 > width || panel.Y1 > height) problems.Add($"{name}: panel {panel} leaves the screen");
                foreach (var label in top.GetComponentsInChildren<TextLabel>())
                {
                    var box = ScreenBox((RectTransform)label.transform);
                    if (box.X0 < panel.X0 || box.X1 > panel.X1 || box.Y0 < panel.Y0 || box.Y1 > panel.Y1)
                        problems.Add($"{name}: {label.name} {box} leaves the panel {panel}");
                }

                // A click on the shade beside the panel reaches nothing.
                int before = OpenWindows().Count;
                var beside = new Vector2(Math.Max(2, panel.X0 / 2f), height / 2f);
                Input.Feed.Pointer(beside, true);
                yield return null;
                Input.Feed.Pointer(beside, false);
                yield return null;
                if (OpenWindows().Count != before) problems.Add($"{name}: a click beside the panel closed a window");

                // The drawn button, clicked with the pointer (engine coordinates start at the bottom left), closes its window.
                var at = new Vector2((bx0 + bx1) / 2f, height - (by0 + by1) / 2f);
                Input.Feed.Pointer(at, true);
                yield return null;
                Input.Feed.Pointer(at, false);
                yield return null;
                yield return null;
                if (OpenWindows().Any(w => w.gameObject.name == name) || OpenWindows().Count != before - 1)
                    problems.Add($"{name}: the click left {string.Join(", ", OpenWindows().Select(w => w.gameObject.name))}");
            }
        }
    }

    [WindowFact]
    public void The_lake_ambience_reaches_the_sound_device_and_the_nature_switch_silences_it()
    {
        Assert.True(System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out _), "libasound.so.2 is needed for sound");
        double playing = 0, silenced = 0;
        long marker = 0, end = 0;
        using (var device = AlsaSandbox.WithCapturingDevice())
        {
            // The stand-in card plays as long as the game's clock runs: what it takes is what the game
            // produced for the time played.
            AudioBackend.Current = device.PacedByGameTime(new RaylibAudioOutput());
            RunGame(540, 960, Script);

            var left = device.CapturedLeft();
            int rate = AlsaSandbox.DeviceRate;
            Assert.True(marker > rate, $"only {marker} frames before the switch");
            Assert.True(end - marker >= 2 * rate - rate / 10, $"only {end - marker} frames after the switch");
            playing = Rms(left, (int)marker - rate, (int)marker - rate / 4);
            silenced = Rms(left, (int)end - rate, (int)end - rate / 10);

            IEnumerable<object?> Script()
            {
                foreach (var step in UntilFishing()) yield return step;
                for (int i = 0; i < WindowClock.FramesFor(2); i++) yield return null;
                marker = device.FramesPlayed;
                Service<IPersistentDataService>().StoredData.gameSettingsData.isUseSoundsNature = false;
                Service<IEventBusService>().SendEvent(EventID.ChangedSoundVolume);
                for (int i = 0; i < WindowClock.FramesFor(2); i++) yield return null;
                end = device.FramesPlayed;
            }
        }
        // The ambience is mixed at about -18 dB (RMS 0.12) and panned to the centre (-3 dB a side).
        Assert.InRange(playing, 1500, 5000);
        Assert.True(silenced < 50, $"still {silenced} in the last second after the nature sounds were switched off");
    }

    private static double Rms(short[] s, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(s.Length, to);
        if (to <= from) return 0;
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / (to - from));
    }
}
