/*
 * Checks the life of a window from opening to destruction, mostly by the order of entries in a
 * journal. BootWithJournal starts the game with a journal that collects saves, the bus events "23"
 * on opening and "24" on closing, and the hooks of a recording window. Opening and closing act at
 * once, while the first update and the actual destruction wait for a frame, so the place of a Step
 * call matters. Other tests open the windows as configured, to check clicks and the safe area.
 */
using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Windows;

[Collection(GameCollection.Name)]
public sealed class WindowLifecycleTests
{
    [Fact]
    public void A_stopping_window_pauses_before_it_wakes_and_starts_on_its_first_frame()
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        WindowTestKit.UseRecordingWindow("SettingsWindow");

        GameTestHost.Service<IWindowService>().Open(WindowId.Settings);
        // No frame has run yet: the pause event and OnAwake belong to Open itself, and Initialize,
        // SubscribeUpdates and OnUpdate follow in the first Step.
        Assert.Equal(new[] { "23", "OnAwake" }, journal.Lines);

        game.Step();
        Assert.Equal(new[] { "23", "OnAwake", "Initialize", "SubscribeUpdates", "OnUpdate" }, journal.Lines);
        game.Step();
        Assert.Equal(1, journal.Count("Initialize"));
        Assert.Equal(2, journal.Count("OnUpdate"));
    }

    [Fact]
    public void Closing_saves_then_reports_the_close_then_destroys_the_window()
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        var window = WindowTestKit.OpenRecordingWindow(game, "SettingsWindow", WindowId.Settings);
        // Starts as true so that the test also fails if the event does not reach the subscriber.
        bool destroyRequestedBeforeEvent = true;
        GameTestHost.Service<IEventBusService>().SubscribeToEvent(EventID.ClosedWindowWithStopGame,
            () => destroyRequestedBeforeEvent = window.gameObject.IsDestroyPending);
        journal.Lines.Clear();

        window.CloseWindow();
        // Both entries are there before a frame has run; the object is merely marked for
        // destruction, and Cleanup comes with the next Step.
        Assert.Equal(new[] { "save", "24" }, journal.Lines);
        Assert.False(destroyRequestedBeforeEvent);
        Assert.True(window.gameObject.IsDestroyPending);

        game.Step();
        Assert.True(window.IsDestroyed);
        Assert.Equal(new[] { "save", "24", "Cleanup" }, journal.Lines.Where(l => l != "OnUpdate"));
    }

    [Fact]
    public void A_window_that_does_not_stop_the_game_sends_neither_event_but_still_saves()
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        WindowTestKit.OpenRecordingWindow(game, "CatchedFishInfoWindow", WindowId.CatchedFishInfoWindow).CloseWindow();
        game.Step();
        Assert.DoesNotContain("23", journal.Lines);
        Assert.DoesNotContain("24", journal.Lines);
        Assert.Equal(1, journal.Count("save"));
    }

    public static TheoryData<string> DoubleCloses() => new() { "two calls", "click and call", "call from the close event", "close after the frame" };

    /// <summary>However it is asked twice, a window closes once: one save and one "closed" event.</summary>
    [Theory]
    [MemberData(nameof(DoubleCloses))]
    public void A_window_closes_once(string how)
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        var window = WindowTestKit.OpenRecordingWindow(game, "SettingsWindow", WindowId.Settings);
        switch (how)
        {
            case "two calls":
                window.CloseWindow();
                window.CloseWindow();
                break;
            case "click and call":
                var close = (RectTransform)window.CloseButton!.transform;
                var at = EventSystem.ScreenCenterOf(close);
                // The button goes down in one frame, the window is then closed in code, and the
                // release that would complete the click is handled in the following Step, with the
                // closing already under way.
                Input.Feed.Pointer(at, true);
                game.Step();
                window.CloseWindow();
                Input.Feed.Pointer(at, false);
                game.Step();
                break;
            case "call from the close event":
                // CloseWindow is entered again while the first call is still reporting the close,
                // so the window has to count as closed before it raises the event; otherwise the
                // calls would nest without end.
                GameTestHost.Service<IEventBusService>().SubscribeToEvent(EventID.ClosedWindowWithStopGame, window.CloseWindow);
                window.CloseWindow();
                break;
            case "close after the frame":
                window.CloseWindow();
                game.Step();
                // The object is destroyed by now, yet the C# reference still accepts the call,
                // which must add no second save or event.
                window.CloseWindow();
                break;
        }
        // Completes the destruction in the cases that have not run a frame since closing; Cleanup
        // would otherwise not be counted.
        game.Step();
        Assert.Equal(1, journal.Count("save"));
        Assert.Equal(1, journal.Count("24"));
        Assert.Equal(1, journal.Count("Cleanup"));
    }

    [Fact]
    public void A_scene_change_destroys_open_windows_without_saving_or_reporting_a_close()
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        WindowTestKit.OpenRecordingWindow(game, "SettingsWindow", WindowId.Settings);

        SceneManager.LoadScene("Level_Europe_2");

        // No Step is needed here: LoadScene has destroyed the window by the time it returns.
        Assert.Empty(WindowTestKit.LiveWindows());
        Assert.Equal(1, journal.Count("Cleanup"));
        Assert.Equal(0, journal.Count("save"));
        Assert.Equal(0, journal.Count("24"));
    }

    [Fact]
    public void The_mouse_closes_the_window_on_top_and_reaches_the_one_below_only_once_it_is_uncovered()
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        // Without ads, so that no ad gate opens in front of the trophy list.
        GameTestHost.Service<Codebase.Infrastructure.Services.PersistentData.IPersistentDataService>().StoredData.gameSettingsData.isAdsEnabled = false;
        var windows = GameTestHost.Service<IWindowService>();
        windows.Open(WindowId.Settings);
        windows.Open(WindowId.Trophy);
        game.Step();
        var settings = WindowTestKit.LiveWindows().Single(w => w.gameObject.name == "SettingsWindow");
        var settingsClose = (RectTransform)settings.CloseButton!.transform;

        // The point belongs to the settings window's close button, but the trophy window lies over
        // it, so the first click closes the trophy window and a second one at the same point
        // closes the settings window.
        WindowTestKit.Click(game, settingsClose);
        Assert.Equal("SettingsWindow", Assert.Single(WindowTestKit.LiveWindows()).gameObject.name);

        WindowTestKit.Click(game, settingsClose);
        Assert.Empty(WindowTestKit.LiveWindows());
        Assert.Equal(2, journal.Count("24"));
    }

    [Fact]
    public void A_click_beside_the_close_button_does_not_close_the_window()
    {
        var (game, journal) = WindowTestKit.BootWithJournal();
        using var _ = game;
        GameTestHost.Service<IWindowService>().Open(WindowId.Settings);
        game.Step();
        var close = (RectTransform)Assert.Single(WindowTestKit.LiveWindows()).CloseButton!.transform;
        var beside = EventSystem.ScreenCenterOf(close) + new Vector2(0, 200);
        WindowTestKit.ClickAt(game, beside);
        Assert.Single(WindowTestKit.LiveWindows());
        Assert.Equal(0, journal.Count("save"));
    }

    [Fact]
    public void The_window_panel_follows_the_safe_area_from_its_first_frame_on()
    {
        var (game, _) = WindowTestKit.BootWithJournal();
        using var __ = game;
        Screen.SetSafeArea(new Rect(0, 64, 720, 1152));
        GameTestHost.Service<IWindowService>().Open(WindowId.Settings);
        var window = Assert.Single(WindowTestKit.LiveWindows());
        // On a screen 1280 high, 64 / 1280 = 0.05 and (64 + 1152) / 1280 = 0.95. Open alone has to
        // set these anchors, as no frame has run.
        Assert.Equal(new Vector2(0, 0.05f), window.SafeArea!.anchorMin);
        Assert.Equal(new Vector2(1, 0.95f), window.SafeArea.anchorMax);

        // Null restores the full screen; the open window takes up the change in the next frame.
        Screen.SetSafeArea(null);
        game.Step();
        Assert.Equal(Vector2.Zero, window.SafeArea.anchorMin);
        Assert.Equal(Vector2.One, window.SafeArea.anchorMax);
    }
}
