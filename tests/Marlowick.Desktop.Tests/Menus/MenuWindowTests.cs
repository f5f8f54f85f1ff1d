/*
 * Boots the game in a real window and walks its trophy, settings and challenge windows through
 * scripted steps, taking pictures on the way. A test hands Run an iterator; each yielded null lets
 * one more frame be drawn. Run keeps the GameWindowRun in a static field so that Shot can reach
 * the current frame, which means pictures can only be taken while a script is running. The scripts
 * change the live stored data first and then open a window through the window service. Picture
 * paths are gathered in a list and checked after the run has ended.
 */
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Challenge;
using Marlowick.Codebase.UI.Trophies;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Marlowick.Engine.RaylibBackend;
using Marlowick.Engine.UI;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;

namespace Marlowick.Desktop.Tests.Menus;

/// <summary>
/// The trophy, settings and challenge windows in a real window on the manual clock (1/60 s a drawn frame):
/// screenshots in $MARLOWICK_SCREENSHOTS/menus (or artifacts/screens/menus), to be looked at.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class MenuWindowTests
{
    private static string Folder => ScreenshotFolders.For("menus");
    /// <summary>
    /// Set only while Run is executing. Shot dereferences it without a check, so a picture asked
    /// for outside a script throws. Being static, it also relies on the tests of this collection
    /// not running side by side.
    /// </summary>
    private static GameWindowRun? _run;

    /// <summary>
    /// Takes a function rather than a started iterator, so the script begins inside the run. The
    /// limit counts the frames spent reaching the lake too: 1500 frames at 1/60 s are 25 s of game
    /// time.
    /// </summary>
    private static void Run(Func<IEnumerable<object?>> script, int maxFrames = 1500)
    {
        _run = new GameWindowRun("menus");
        try
        {
            _run.Run("Marlowick menu test", maxFrames, script);
        }
        finally
        {
            // Cleared even when the script throws, so a later test cannot take a picture from a
            // run that has ended.
            _run = null;
        }
    }

    private static IEnumerable<object?> UntilFishing() => GameWindowRun.UntilFishing();

    private static IEnumerable<object?> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// Returns the path so that the caller can check the picture once the run is over; nothing is
    /// asserted about its content here.
    /// </summary>
    private static string Shot(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        _run!.Frame.SaveScreenshot(path);
        return path;
    }

    private static StoredData Data => Service<IPersistentDataService>().StoredData;

    /// <summary>
    /// The stored language is written before the event goes out, so a listener that reads it while
    /// handling the event gets the new one.
    /// </summary>
    private static void SetLanguage(SystemLanguage language)
    {
        Data.languageData.GameLanguage = language;
        Service<IEventBusService>().SendEvent(EventID.ChangeLocalization);
    }

    /// <summary>
    /// Closed windows can still be found among the engine's objects, so they are filtered out.
    /// Callers use Single on the result, which throws when a window of that type is missing or was
    /// left open by an earlier step.
    /// </summary>
    private static List<WindowBase> OpenWindows() => EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList();

    [WindowFact]
    public void The_trophy_list_shows_caught_and_uncaught_species_and_a_sold_rows_coin_flies_down()
    {
        var shots = new List<string>();
        Run(Script);
        foreach (var s in shots) AssertRealFrame(s);
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            Data.gameSettingsData.isAdsEnabled = false;
            var net = Data.gameData.fishData;
            // Carp, Tench and Bream stay in the net. Rudd is added and sold at once, which makes a
            // species that was caught before but has nothing left to sell. The species not added
            // here supply the uncaught rows.
            net.AddFish(FishID.Carp, 2500);
            net.AddFish(FishID.Tench, 10000);
            net.AddFish(FishID.Bream, 7300);
            net.AddFish(FishID.Rudd, 100);
            net.SaleFish(FishID.Rudd);
            Service<IWindowService>().Open(WindowId.Trophy);
            foreach (var step in Frames(30)) yield return step;
            shots.Add(Shot("trophy-list"));
            var window = OpenWindows().OfType<TrophyWindow>().Single();
            var carp = window.Items.Single(i => i.Fish!._idFish == FishID.Carp);
            carp.OnButtonSellClick();
            // The two waits bracket the coin's flight: it must still be running 38 frames (about
            // 0.63 s) after the click and be over after 68 (about 1.13 s). A change to the length
            // of that animation needs these numbers changed with it.
            foreach (var step in Frames(38)) yield return step;
            Assert.True(carp.IsPlayAnimation);
            shots.Add(Shot("trophy-coin-flight"));
            foreach (var step in Frames(30)) yield return step;
            Assert.False(carp.IsPlayAnimation);
            shots.Add(Shot("trophy-sold"));
            // The language changes while the window is open, so this picture shows that an open
            // list is redrawn, not just one opened afterwards. The three frames give the texts
            // time to change.
            SetLanguage(SystemLanguage.Arabic);
            foreach (var step in Frames(3)) yield return step;
            shots.Add(Shot("trophy-list-Arabic"));
        }
    }

    [WindowFact]
    public void The_settings_window_opens_its_language_list_with_every_name_in_its_own_script()
    {
        var shots = new List<string>();
        Run(Script);
        foreach (var s in shots) AssertRealFrame(s);
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Arabic })
            {
                SetLanguage(language);
                Service<IWindowService>().Open(WindowId.Settings);
                foreach (var step in Frames(20)) yield return step;
                var window = OpenWindows().OfType<SettingsWindow>().Single();
                shots.Add(Shot("settings-" + language));
                window._dropDownLanguage!.Show();
                foreach (var step in Frames(3)) yield return step;
                shots.Add(Shot("settings-language-list-" + language));
                // Each entry's index leads to its language in window.Languages, and the font set
                // up for that language must be the very object the entry's text uses. Assert.Same
                // compares references, so an equal copy of the font would fail.
                var fonts = Service<IStaticDataService>();
                foreach (var item in window._dropDownLanguage.Items)
                {
                    var l = window.Languages[item.index].LanguageID;
                    Assert.Same(fonts.ForFont(l)!._FontAsset.Value, item.text!.font);
                }
                // List and window are closed before the next language, because Single above would
                // throw if two settings windows were open.
                window._dropDownLanguage.Hide();
                window.CloseWindow();
                foreach (var step in Frames(3)) yield return step;
            }
        }
    }

    [WindowFact]
    public void The_challenge_window_in_its_share_and_take_states()
    {
        var shots = new List<string>();
        Run(Script);
        foreach (var s in shots) AssertRealFrame(s);
        return;

        IEnumerable<object?> Script()
        {
            foreach (var step in UntilFishing()) yield return step;
            foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Japanese, SystemLanguage.Arabic })
            {
                SetLanguage(language);
                var s = Data.gameSettingsData;
                // These values give the share state and are set before the window opens. They are
                // written again for each language because the take state further down leaves a
                // name and an install state of 1 behind.
                s.referredUserName = "";
                s.isPayedForRefer = 0;
                s.amberholdInstallState = 0;
                Service<IWindowService>().Open(WindowId.ChallengeWindow);
                foreach (var step in Frames(20)) yield return step;
                shots.Add(Shot("challenge-share-" + language));
                OpenWindows().OfType<ChallengeWindow>().Single().CloseWindow();
                foreach (var step in Frames(2)) yield return step;

                // The line break in the name makes the window lay out a name of two lines. The
                // share window has been closed by now, so Single below finds just the new one.
                s.referredUserName = "Ann\nthe Angler";
                s.amberholdInstallState = 1;
                Service<IWindowService>().Open(WindowId.ChallengeWindow);
                foreach (var step in Frames(20)) yield return step;
                shots.Add(Shot("challenge-take-" + language));
                var window = OpenWindows().OfType<ChallengeWindow>().Single();
                // The invite button is pressed in one language only. The pictures come 30 and 70
                // frames after the click, about 0.5 s with the coins in flight and 1.17 s with the
                // payment done.
                if (language == SystemLanguage.English)
                {
                    window._inviteFriend!.OnButtonClick();
                    foreach (var step in Frames(30)) yield return step;
                    shots.Add(Shot("challenge-coin-flight"));
                    foreach (var step in Frames(40)) yield return step;
                    shots.Add(Shot("challenge-paid"));
                }
                window.CloseWindow();
                foreach (var step in Frames(2)) yield return step;
            }
        }
    }
}
