/*
 * Boots the game headless and checks how overlays share input and time with it. Each test creates
 * a GameTestHost, runs until fishing starts and 1.5 seconds more, then opens an overlay by the
 * game's own route: a click on the leaderboard button, or a championship win for the toast. The
 * overlays are read from GamePlatform.Current, so the host has to be created first. A modal screen
 * must block the main button and hold scaled time until it is closed, while a toast leaves the
 * button pressable.
 */
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.UI.Elements;
using Marlowick.Engine;
using Marlowick.Engine.UI;
using Marlowick.Platform;
using Marlowick.Platform.Overlays;

namespace Marlowick.Game.Tests.Platform;

/// <summary>The overlay layer in the booted game, driven headless with real pointer clicks and keys.</summary>
[Collection(GameCollection.Name)]
public sealed class OverlayLayerTests
{
    /// <summary>
    /// Finds a button in the scene by its object's name. First throws when there is no match, so
    /// call this only while the overlay that holds the button is open.
    /// </summary>
    private static RectTransform Named(string name) =>
        (RectTransform)EngineObject.FindObjectsOfType<Button>().First(b => b.gameObject.name == name).transform;

    [Fact]
    public void The_leaderboard_button_opens_a_modal_screen_above_everything_that_takes_all_input_until_closed()
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d });
        game.RunUntilFishing();
        game.RunFor(1.5);
        var bus = GameTestHost.Service<IEventBusService>();
        int presses = 0;
        // Counting events on the bus shows what really reached the game, beyond what CanBePressed
        // reports.
        bus.SubscribeToEvent(EventID.MainButtonClick, () => presses++);
        var overlays = GamePlatform.Current.Overlays;
        var mainButton = EngineObject.FindObjectOfType<MainButton>()!;
        Assert.True(mainButton.CanBePressed());

        var leaderboardButton = EngineObject.FindObjectOfType<LeaderBoardButtonUI>()!;
        game.Host.Click(EventSystem.ScreenCenterOf((RectTransform)leaderboardButton._buttonLeaderBoard!.transform));
        game.Step();
        var screen = overlays.Top(OverlayKind.Leaderboard);
        Assert.NotNull(screen);
        Assert.True(screen!.Modal);
        Assert.Equal("No scores yet", screen.Message);

        Assert.False(mainButton.CanBePressed()); // covered by the shade
        game.Host.Click(EventSystem.ScreenCenterOf((RectTransform)mainButton._button!.transform));
        Input.Feed.PressKey(KeyCode.Space);
        // The click and the space key are both sent before these frames run, so the zero below
        // covers pointer and keyboard alike.
        game.Step(2);
        Assert.Equal(0, presses);

        game.Host.Click(EventSystem.ScreenCenterOf(Named("Button_close")));
        game.Step();
        Assert.DoesNotContain(overlays.Open, o => o.Modal);
        Assert.True(mainButton.CanBePressed());
    }

    /// <summary>
    /// A fish bit and got away while the leaderboards (or an ad, the review or store dialog) covered the lake:
    /// on a phone those are other apps' screens and the game stands still behind them.
    /// </summary>
    [Fact]
    public void Game_time_stands_still_under_a_modal_screen_and_goes_on_after_it_closes()
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d });
        game.RunUntilFishing();
        game.RunFor(1.5);
        var overlays = GamePlatform.Current.Overlays;
        var leaderboardButton = EngineObject.FindObjectOfType<LeaderBoardButtonUI>()!;
        game.Host.Click(EventSystem.ScreenCenterOf((RectTransform)leaderboardButton._buttonLeaderBoard!.transform));
        game.Step();
        Assert.NotNull(overlays.Top(OverlayKind.Leaderboard));

        // Both clocks are noted because only the scaled one may stop: it must match exactly after
        // five seconds, while the unscaled one must gain at least 4.9, which leaves a tenth of a
        // second for frame rounding.
        double held = Time.timeAsDouble, real = Time.unscaledTimeAsDouble;
        game.RunFor(5);
        Assert.Equal(held, Time.timeAsDouble);
        Assert.True(Time.unscaledTimeAsDouble >= real + 4.9);

        game.Host.Click(EventSystem.ScreenCenterOf(Named("Button_close")));
        game.Step(2);
        // The message lists the kinds still open, so a failure names the overlay that stayed.
        Assert.True(overlays.Open.Count(o => o.Modal) == 0, string.Join(", ", overlays.Open.Select(o => o.Kind)));
        Assert.Equal(1f, Time.timeScale);
        game.RunFor(1);
        Assert.True(Time.timeAsDouble > held + 0.9);
    }

    [Fact]
    public void A_toast_takes_no_input_and_goes_by_itself_after_three_seconds()
    {
        using var game = new GameTestHost(platform: d => new PlatformOptions { DataDir = d });
        game.RunUntilFishing();
        game.RunFor(1.5);
        var overlays = GamePlatform.Current.Overlays;
        ((AchievementService)GameTestHost.Service<IAchievementService>()).ChampionShipWin();
        game.Step(2);
        var toast = overlays.Top(OverlayKind.Toast);
        Assert.NotNull(toast);
        Assert.Equal(("Achievement unlocked", "Tournament leader"), (toast!.Title, toast.Message));
        Assert.False(overlays.IsModal);
        Assert.True(EngineObject.FindObjectOfType<MainButton>()!.CanBePressed());
        // No press or close is sent, so only the passing of time can remove the toast; 3.1 seconds
        // lands just after its three.
        game.RunFor(3.1);
        Assert.Null(overlays.Top(OverlayKind.Toast));
    }
}
