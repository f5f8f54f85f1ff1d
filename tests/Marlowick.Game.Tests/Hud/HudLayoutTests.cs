/*
 * Builds the heads-up template from the registered game content over the fixture's fake services,
 * then checks its widgets, window buttons, placement on several screens, warning texts and the
 * hand's movement. The constructor registers the content and the catalogue loaders, and Hud,
 * called by each test, instantiates the template and runs two frames. Whatever the template reads
 * as it wakes, such as screen size, safe area and language, is therefore set before that call.
 * Afterwards the tests act through bus events, real clicks or direct calls, and run the clock for
 * as long as the movement needs.
 */
using System.Numerics;
using Marlowick.Codebase.HandFishmans;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

/// <summary>The "Hud" template as the lake builds it: its widgets, its pictures, its layout and the angler's hand.</summary>
[Collection(GameCollection.Name)]
public sealed class HudLayoutTests : IDisposable
{
    private readonly HudFixture _f = new();

    /// <summary>
    /// The fixture is a field and so exists before this body runs; the content has to be registered
    /// before a test asks for the template.
    /// </summary>
    public HudLayoutTests()
    {
        GameSetup.RegisterContent(GameTestHost.ContentRoot);
        CatalogueJson.EnsureLoadersRegistered();
    }

    public void Dispose()
    {
        // The safe area is static state and would otherwise carry over into the tests that follow.
        Screen.SetSafeArea(null);
        _f.Dispose();
    }

    private GameObject Hud()
    {
        var hud = Templates.Get(HudTemplates.HudTemplate).Instantiate();
        _f.Step(2);
        return hud;
    }

    [Fact]
    public void Every_widget_is_there_with_its_pictures()
    {
        var hud = Hud();
        var main = hud.GetComponentInChildren<MainButton>()!;
        Assert.NotNull(main._fishermanSprite);
        Assert.NotNull(main._nextSprite);
        Assert.Same(main._fishermanSprite, main._buttonImage!.sprite);
        var gauge = hud.GetComponentInChildren<ProgressBar>()!;
        Assert.Equal(12, gauge.Values.Length);
        Assert.Equal(5, hud.GetComponentInChildren<PulseIndicator>()!._pulseSprites.Count);
        foreach (var type in new[] { typeof(BaitUIButton), typeof(CoinsUI), typeof(CoinsTrophyUI), typeof(BonusBaitUI), typeof(WarningMessageUI),
                     typeof(LeaderBoardButtonUI), typeof(ChallengeButtonMove), typeof(ChampionshipButtonMove), typeof(AnimationRecords),
                     typeof(MainButtonKeyboard), typeof(HandFishman), typeof(SafeAreaSetter) })
            Assert.True(hud.GetComponentsInChildren<Component>(true).Any(c => c.GetType() == type), type.Name + " is missing");
        var images = hud.GetComponentsInChildren<Image>(true);
        // Rectangles of exactly 10 by 10 are left out of the check, as are other shapes; the name
        // in the message points to the image that lacks a sprite.
        Assert.All(images.Where(i => i.shape == ImageShape.Rectangle && i.rectTransform.sizeDelta != new Vector2(10, 10)),
            i => Assert.True(i.sprite != null, i.gameObject.name + " has no picture"));
    }

    [Fact]
    public void Menu_buttons_open_their_windows_even_without_the_factory_handing_them_the_service()
    {
        var hud = Hud();
        // ToDictionary throws on a repeated key, so this also proves that no two buttons open the
        // same window.
        var buttons = hud.GetComponentsInChildren<OpenWindowButton>().ToDictionary(b => b.WindowId);
        Assert.Equal(new[] { WindowId.Settings, WindowId.Trophy, WindowId.Shop, WindowId.ChampionshipRulesWindow, WindowId.ChallengeWindow },
            buttons.Keys.OrderBy(k => (int)k));
        foreach (var (id, button) in buttons)
        {
            _f.Click((RectTransform)button.transform);
            // Looks at the latest entry after each click, and the count below then shows that no
            // click opened a second window.
            Assert.Equal(id, _f.Windows.Opened[^1]);
        }
        Assert.Equal(5, _f.Windows.Opened.Count);
    }

    [Theory]
    [InlineData(720, 1280, 0, 0, 0, 0)]
    [InlineData(720, 1280, 0, 90, 0, 60)]    // a notch at the top, a gesture bar at the bottom
    [InlineData(1080, 2340, 0, 120, 0, 140)] // a tall phone
    [InlineData(540, 960, 0, 0, 0, 0)]       // the desktop window
    public void Every_button_lies_inside_the_safe_area_uncovered_and_apart(int width, int height, float left, float top, float right, float bottom)
    {
        Screen.SetSize(width, height);
        // The rectangle is measured from the lower left, so its y is the bottom inset. On the 1080
        // by 2340 screen with insets of 120 and 140 it starts at y 140 and is 2080 high.
        Screen.SetSafeArea(new Rect(left, bottom, width - left - right, height - top - bottom));
        var hud = Hud();
        // The side buttons wait off screen until the rig comes out of the water.
        var challenge = (RectTransform)hud.GetComponentInChildren<ChallengeButtonMove>()!.transform;
        // Shows that the button starts beyond the right edge, so its later place inside the safe
        // area is due to the event.
        Assert.True(challenge.GetCanvasRect().x >= hud.GetComponentInChildren<Canvas>()!.CanvasRect.width, "the challenge button shows at rest");
        _f.Bus.SendEvent(EventID.ShowExtraButton);
        // Long enough for both side buttons to finish sliding; measured earlier, they could still
        // be off the screen.
        _f.RunFor(0.8);
        var canvas = hud.GetComponentInChildren<Canvas>()!;
        // Screen pixels are divided by the canvas scale, because the button rectangles below are
        // in canvas units.
        var safe = new Rect(left / canvas.scaleFactor, bottom / canvas.scaleFactor, (width - left - right) / canvas.scaleFactor,
            (height - top - bottom) / canvas.scaleFactor);
        var buttons = hud.GetComponentsInChildren<Button>().ToList();
        Assert.Equal(8, buttons.Count);
        var rects = new List<(string Name, Rect Rect)>();
        foreach (var b in buttons)
        {
            var r = ((RectTransform)b.transform).GetCanvasRect();
            // Half a unit of slack on each side absorbs rounding from the scaling.
            Assert.True(r.x >= safe.x - 0.5f && r.y >= safe.y - 0.5f && r.x + r.width <= safe.x + safe.width + 0.5f && r.y + r.height <= safe.y + safe.height + 0.5f,
                $"{b.gameObject.name} at {r} leaves the safe area {safe}");
            // Asks which graphic a press at the button's centre would reach. A picture or another
            // button on top would give a different answer, even where the rectangles look right.
            var hit = EventSystem.HitTest(EventSystem.ScreenCenterOf((RectTransform)b.transform));
            Assert.True(hit != null && EventSystem.SelectableFor(hit.Value.Graphic) == b, b.gameObject.name + " is covered");
            rects.Add((b.gameObject.name, r));
        }
        // Starting j after i compares each pair once and keeps a button from being tested against
        // itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} overlaps {rects[j].Name} {rects[j].Rect}");
        var main = hud.GetComponentInChildren<MainButton>()!;
        var mainRect = ((RectTransform)main.transform).GetCanvasRect();
        Assert.InRange(mainRect.center.X, canvas.CanvasRect.width / 2 - 1, canvas.CanvasRect.width / 2 + 1);
        Assert.True(mainRect.width >= 240, "the main button is large");
    }

    /// <summary>
    /// The comparisons are strict, so two rectangles that just share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Theory]
    [InlineData(Engine.SystemLanguage.English, "The line broke!", "No bait on the hook")]
    [InlineData(Engine.SystemLanguage.German, "Die Schnur ist gerissen!", "Kein Köder am Haken")]
    [InlineData(Engine.SystemLanguage.Japanese, "糸が切れた！", "針にエサがない")]
    public void The_warning_line_tells_of_a_broken_line_or_a_bare_hook_and_a_strike_clears_it(Engine.SystemLanguage language, string lineBroke, string bareHook)
    {
        // Set before the template is built, so that the widget finds the language in place when it
        // wakes.
        _f.Data.StoredData.languageData.GameLanguage = language;
        var hud = Hud();
        var warning = hud.GetComponentInChildren<WarningMessageUI>(true)!;
        var text = warning._autoSetterText!._text!;
        Assert.False(warning.IsShown);

        _f.Bus.SendEvent(EventID.ShowWarningMessageFishingLineBreak);
        Assert.True(warning.IsShown);
        Assert.Equal(lineBroke, text.text);
        // Sent without hiding the first warning, so the new text has to replace the one on show.
        _f.Bus.SendEvent(EventID.ShowWarningMessageNoBaitOnHook);
        Assert.Equal(bareHook, text.text);
        _f.Bus.SendEvent(EventID.HideWarningMessage);
        Assert.False(warning.IsShown);
        // Hiding also empties the label, so no old warning is left in it for the next time.
        Assert.Equal("", text.text);
    }

    [Fact]
    public void The_hand_aims_its_path_at_the_hook_where_the_camera_shows_it()
    {
        var hud = Hud();
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        camera.fieldOfView = 60;
        // Found by its tag, so the tag must be the constant and not the object's name.
        var hook = new GameObject("HookContainer") { tag = Codebase.Infrastructure.Constants.HOOK_CONTAINER_TAG };
        var hand = hud.GetComponentInChildren<HandFishman>()!;
        var picture = (RectTransform)hand.transform.Find("Hand")!;
        foreach (var at in new[] { new Vector3(0, 0, 10), new Vector3(2, 3, 12), new Vector3(-1.5f, 1, 8) })
        {
            // The hook is moved before the animation starts, so that the path is laid to its new
            // place.
            hook.transform.position = at;
            var screen = HandFishman.WorldToScreen(camera, at)!.Value;
            hand.StartAnimation();
            _f.RunFor(HudTemplates.HandAtHookSeconds + 0.05);
            // The pivot marks the fingertips. Its offset from the middle, (0.5, 0.5), times the
            // picture's size leads there from the centre: a pivot of (0.5, 1) on a picture 200
            // high would lie 100 above it.
            var fingertips = EventSystem.ScreenCenterOf(picture) + (picture.pivot - new Vector2(0.5f, 0.5f)) * picture.GetCanvasRect().size;
            Assert.True(Vector2.Distance(fingertips, screen) < 40, $"hook at {screen}, fingertips at {fingertips}");
            // Lets the hand go on past the hook before the next position is tried.
            _f.RunFor(1.5);
        }
        // Straight ahead is the middle of the screen; behind the camera there is no point.
        Assert.Equal(new Vector2(360, 640), HandFishman.WorldToScreen(camera, new Vector3(0, 0, 5)));
        // A point behind the camera has no screen position and gives null, so callers must check
        // before using the value.
        Assert.Null(HandFishman.WorldToScreen(camera, new Vector3(0, 0, -5)));
    }

    [Fact]
    public void The_hand_reaches_the_hook_then_leaves_and_its_whole_clip_ends_inside_the_main_button_lock()
    {
        var hud = Hud();
        var hand = hud.GetComponentInChildren<HandFishman>()!;
        var picture = (RectTransform)hand.transform.Find("Hand")!;
        Assert.False(picture.gameObject.activeSelf);
        var times = new List<(string Event, double At, Vector2 HandAt)>();
        // The handlers note the time and the hand's place at the moment of the event; read after
        // the run, the hand would already have left.
        _f.Bus.SubscribeToEvent(EventID.HandFishmanOnCenter, () => times.Add(("centre", Time.timeAsDouble, picture.anchoredPosition)));
        _f.Bus.SubscribeToEvent(EventID.HandFishmanOnEnd, () => times.Add(("end", Time.timeAsDouble, picture.anchoredPosition)));
        int centreListeners = 0;
        // The component reports the centre in two ways, on the bus and through its own event, and
        // both are checked.
        hand.OnHandInCenter.AddListener(() => centreListeners++);

        double start = Time.timeAsDouble;
        _f.Bus.SendEvent(EventID.HandFishmanStartMove);
        _f.Step();
        Assert.True(picture.gameObject.activeSelf);
        _f.RunFor(2.5);

        Assert.Equal(new[] { "centre", "end" }, times.Select(t => t.Event));
        Assert.Equal(1, centreListeners);
        // This test creates no hook object, so the hand is expected at the template's fixed place.
        Assert.True(Vector2.Distance(times[0].HandAt, HudTemplates.HandAtHook) < 30, $"the hand is at {times[0].HandAt} when it meets the hook");
        Assert.InRange(times[0].At - start, 0.3, 1.0);
        // The end must come at least 0.3 s after the centre and at most 1.95 s after the start.
        // With the centre at 0.6 s, that allows 0.9 to 1.95 s.
        Assert.InRange(times[1].At - start, times[0].At - start + 0.3, 1.95);
        Assert.False(picture.gameObject.activeSelf);

        // A second request plays the whole clip again.
        hand.StartAnimation();
        // Two seconds cover the longest clip allowed above, so the second pair of events must have
        // arrived.
        _f.RunFor(2);
        Assert.Equal(new[] { "centre", "end", "centre", "end" }, times.Select(t => t.Event));
    }
}
