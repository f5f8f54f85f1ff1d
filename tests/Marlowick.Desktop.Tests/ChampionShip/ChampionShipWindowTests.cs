using System.Collections;
using System.Net;
using System.Net.Sockets;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Desktop.Tests.World;
using Marlowick.Engine;
using Marlowick.Tests.Shared;
using Marlowick.Server;

namespace Marlowick.Desktop.Tests.ChampionShip;

/// <summary>
/// A championship in a window against the game's own server on a free port (ten times faster than life):
/// the connection window, the reel spinning and landed, the match with its four cards and clock, the results
/// with confetti. The shots land in artifacts/screens/championship-&lt;language&gt;.
/// </summary>
public sealed class ChampionShipWindowTests
{

    [WindowTheory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.Arabic)]
    public void A_championship_in_a_window_shows_each_of_its_screens(SystemLanguage language)
    {
        var script = new WindowScript("championship-" + language.ToString().ToLowerInvariant());
        File.WriteAllText(Path.Combine(script.DataDir, DeploymentSettings.FileName), $"{{ \"SERVER_PORT\": \"{ChampionshipServer.FreePort()}\" }}");
        EmbeddedServerService? embedded = null;
        try
        {
            script.Run(s => Play(s, language, e => embedded = e));
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        foreach (var shot in script.Shots) Assert.True(new FileInfo(shot).Length > 10_000, shot);
        Assert.Equal(11, script.Shots.Count);
    }

    // The server keeps real time while the window runs on its manual clock, often far faster: waits for what
    // the server sends allow many game seconds, so that they end by what happens, not by how fast frames come.
    private const double ServerWait = 3600;

    private static IEnumerator Play(WindowScript s, SystemLanguage language, Action<EmbeddedServerService> started)
    {
        yield return WindowScript.Until(() => WindowScript.Fishing, "the lake");
        var data = AllServices.Container.Single<IPersistentDataService>()!;
        data.StoredData.gameData.coinsData.coinsCount = 500;
        data.StoredData.languageData.GameLanguage = language;
        var embedded = new EmbeddedServerService(() => true, settings =>
        {
            settings.TimeScale = 10;
            settings.Seed = 3;
            settings.Room = settings.Room with { GatherSeconds = 3, RevealSeconds = 60, MatchSeconds = 120 };
        });
        started(embedded);
        AllServices.Container.RegisterSingle<IEmbeddedServerService>(embedded);
        yield return WindowScript.Seconds(3); // the curtain lifts
        AllServices.Container.Single<IEventBusService>()!.SendEvent(EventID.InviteToChampionship, "Ann");
        var banner = EngineObject.FindObjectOfType<ChampionShipInviteUI>()!;
        yield return WindowScript.Until(() => banner.isButtonShowed, "the banner");
        yield return WindowScript.Frames(5);
        s.Shot("00-banner");
        banner.FastClose();
        AllServices.Container.Single<IWindowService>()!.Open(WindowId.ChampionshipRulesWindow);
        yield return WindowScript.Frames(20);
        s.Shot("01-rules");
        EngineObject.FindObjectOfType<ChampionShipRulesWindow>()!._buttonStartChampionship!.onClick.Invoke();

        yield return WindowScript.Until(() => EngineObject.FindObjectOfType<ChampionShipConnectionWindow>() != null, "the connection window");
        // Past the curtain's fade: by then the own record has usually come and the countdown runs.
        for (int i = 0; i < 40 && EngineObject.FindObjectOfType<ChampionShipConnectionWindow>() is { IsDestroyed: false }; i++) yield return null;
        s.Shot("02-countdown");

        yield return WindowScript.Until(() => EngineObject.FindObjectOfType<ChampionShipFishInformationWindow>() != null, "the reel", ServerWait);
        yield return WindowScript.Frames(30);
        s.Shot("03-reel-spinning");
        var reel = EngineObject.FindObjectOfType<ChampionShipFishInformationWindow>()!;
        yield return WindowScript.Until(() => reel.IsDestroyed || !reel.IsSpinning, "the reel to land");
        yield return WindowScript.Frames(10);
        s.Shot("04-reel-landed");

        var loop = WindowScript.Machine!.StateOf<ChampionShipLoopState>();
        yield return WindowScript.Until(() => loop.IsTournireStarted, "the start", ServerWait);
        yield return WindowScript.Seconds(4);
        s.Shot("05-match");
        EngineObject.FindObjectOfType<ChampionShipBaitButtonUI>()!._button!.onClick.Invoke();
        yield return WindowScript.Frames(20);
        s.Shot("05a-bait-picker");
        AllServices.Container.Single<IEventBusService>()!.SendEvent(EventID.ChampionShipSelectBait, Marlowick.Codebase.Bait.BaitID.Worm);
        yield return WindowScript.Frames(5);
        EngineObject.FindObjectOfType<ChampionShipBobberButtonUI>()!._button!.onClick.Invoke();
        yield return WindowScript.Frames(20);
        s.Shot("05b-bobber-picker");
        AllServices.Container.Single<IEventBusService>()!.SendEvent(EventID.ChampionShipSelectBobber, Marlowick.Codebase.Bobber.BobberID.Gold);

        yield return WindowScript.Until(() => EngineObject.FindObjectOfType<ChampionShipRecordsWindow>() != null
            || EngineObject.FindObjectOfType<ChampionShipNoWinnerWindow>() != null, "the result", ServerWait);
        // The confetti falls on a win; shown here whatever the result, to see it over the results.
        AllServices.Container.Single<IEventBusService>()!.SendEvent(EventID.ChampionShipShowConfetti);
        yield return WindowScript.Frames(20);
        s.Shot("06-results");

        // The two windows a match may not reach on its own, opened over the same lake.
        var windows = AllServices.Container.Single<IWindowService>()!;
        EngineObject.FindObjectOfType<ChampionShipRecordsWindow>()?.CloseWindow();
        windows.Open(WindowId.ChampionShipConnectionWindow);
        yield return WindowScript.Frames(20);
        s.Shot("07-connection-window");
        EngineObject.FindObjectOfType<ChampionShipConnectionWindow>()!.CloseWindow();
        windows.Open(WindowId.ChampionShipNoWinnerWindow);
        yield return WindowScript.Frames(20);
        s.Shot("08-no-winner");
    }
}
