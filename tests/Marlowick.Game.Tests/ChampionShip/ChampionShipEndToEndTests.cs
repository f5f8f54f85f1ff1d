/*
 * Plays two championship runs through the booted game, one to a result and one to a failed
 * connection, and checks the coins in memory and in the save. Each test creates the host unbooted,
 * writes a settings file with a free port, and only then boots, so that the game starts with that
 * port. It registers its own embedded server service and enters from the lake; Pump then
 * alternates frames with waits on the network client until a condition holds.
 */
using System.Net;
using System.Net.Sockets;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.ChampionShip;
using Marlowick.Engine;
using Xunit;
using Marlowick.Server;

namespace Marlowick.Game.Tests.ChampionShip;

/// <summary>
/// The whole championship from a lake, headless, against the game's own server on a free loopback port:
/// the server runs ten times faster than life with a short match, and the game is stepped one frame per
/// server message (or per short quiet wait), so its clock never runs ahead of the server's.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ChampionShipEndToEndTests
{

    /// <summary>
    /// Makes the static DeploymentSettings read the port from the test's own folder until disposed.
    /// Both tests declare it after the host, and using locals are disposed in reverse order, so the
    /// folder leaves the search list before the host goes.
    /// </summary>
    private sealed class Settings : IDisposable
    {
        private readonly string _folder;

        public Settings(string folder, int port)
        {
            _folder = folder;
            // Doubled braces come out as single ones, so port 5000 gives { "SERVER_PORT": "5000"
            // }. The file must exist before Reload looks in the folder.
            File.WriteAllText(Path.Combine(folder, DeploymentSettings.FileName), $"{{ \"SERVER_PORT\": \"{port}\" }}");
            DeploymentSettings.SearchFolders.Add(folder);
            DeploymentSettings.Reload();
        }

        public void Dispose()
        {
            DeploymentSettings.SearchFolders.Remove(_folder);
            DeploymentSettings.Reload();
        }
    }

    /// <summary>Steps the game until the condition holds; gives up after a number of quiet waits in a row.</summary>
    private static bool Pump(GameTestHost game, Func<bool> until, Action? everyFrame = null, int maxQuietWaits = 300)
    {
        var network = (NetworkService)GameTestHost.Service<INetworkService>();
        int quiet = 0;
        while (!until())
        {
            // Checked after the condition, so a late success still counts. At 20 ms a wait, the
            // default of 300 allows roughly six seconds of silence.
            if (quiet > maxQuietWaits) return false;
            game.Step();
            everyFrame?.Invoke();
            var client = network.Client;
            // Client is read anew on each pass because it can still be null; the wait is then for
            // the client itself, and its appearance counts as an arrival.
            bool arrived = client != null ? client.WaitForEvents(TimeSpan.FromMilliseconds(20)) : SpinWait.SpinUntil(() => network.Client != null, 20);
            // One arrival starts the count again, so the limit bounds silence and not the length
            // of the match.
            quiet = arrived ? 0 : quiet + 1;
        }
        return true;
    }

    private static int Coins => GameTestHost.Service<IPersistentDataService>().StoredData.gameData.coinsData.coinsCount;

    /// <summary>
    /// Needs a booted game. The 500 coins go into the save too, so memory and save start equal, and
    /// the match is entered through the rules window's own start button.
    /// </summary>
    private static void EnterFromTheLake(GameTestHost game)
    {
        game.RunUntilFishing();
        GameTestHost.Service<IPersistentDataService>().StoredData.gameData.coinsData.coinsCount = 500;
        GameTestHost.Service<ISaveLoadService>().SaveStoredData();
        GameTestHost.Service<IWindowService>().Open(WindowId.ChampionshipRulesWindow);
        game.Step();
        var rules = EngineObject.FindObjectOfType<ChampionShipRulesWindow>()!;
        rules._buttonStartChampionship!.onClick.Invoke();
    }

    [Fact]
    public async Task A_match_against_bots_on_the_embedded_server_is_played_to_its_result_and_the_saved_coins_follow()
    {
        using var game = new GameTestHost(boot: false);
        int port = ChampionshipServer.FreePort();
        using var settings = new Settings(game.DataDir, port);
        game.Boot();
        var embedded = new EmbeddedServerService(() => true, s =>
        {
            // At ten times speed the 30-second match takes about three real seconds.
            s.TimeScale = 10;
            s.Seed = 7;
            s.Room = s.Room with { GatherSeconds = 2, RevealSeconds = 2, MatchSeconds = 30 };
        });
        AllServices.Container.RegisterSingle<IEmbeddedServerService>(embedded);
        try
        {
            EnterFromTheLake(game);
            Assert.True(game.RunUntil(() => game.StateMachine.ActiveState is ChampionShipLoopState, 10));
            var loop = (ChampionShipLoopState)game.StateMachine.ActiveState!;
            var factory = GameTestHost.Service<IGameFactory>();
            var me = factory.GetPlayerMySelf()!;

            // The own angler strikes when the last nibble was strong enough and takes each fish off.
            void Play()
            {
                if (!loop.IsTournireStarted) return;
                var bus = GameTestHost.Service<IEventBusService>();
                // A hooked fish is taken off whatever the bobber's state; a strike needs the
                // bobber down and a nibble force above CatchForce. A frame sends one click at
                // most.
                if (me.isFishOnHook() || (!loop.IsBobberUp && me.GetForceNibble() > ChampionShipPlayer.CatchForce)) bus.SendEvent(EventID.MainButtonClick);
            }

            Assert.True(Pump(game, () => loop.IsTournireStarted, Play), "the match did not start\n" + string.Join("\n", game.Log.Messages.TakeLast(30)));
            Assert.Equal(400, Coins);
            Assert.True(new[] { factory.GetPlayer1(), factory.GetPlayer2(), factory.GetPlayer3() }.All(p => p!.GetUserID() > 0));

            Assert.True(Pump(game, () => GameTestHost.Service<IPersistentDataService>().ChampionShipWinnerData != null
                    || EngineObject.FindObjectOfType<ChampionShipNoWinnerWindow>() != null, Play),
                "the match did not finish\n" + string.Join("\n", game.Log.Messages.TakeLast(30)));
            var result = GameTestHost.Service<IPersistentDataService>().ChampionShipWinnerData;
            // The start has taken 100 of the 500 coins, which leaves 400. An own win brings the
            // total to 1000; another player's win, or a null result when nobody won, keeps it at
            // 400.
            int expected = result is { isMySefWinner: true } ? 1000 : 400;
            Assert.Equal(expected, Coins);

            game.Step(2);
            // Either ending window will do; the cast to their shared type lets ?? combine them and
            // gives access to _btnExit.
            var exitingWindow = (ChampionShipExitingWindow?)EngineObject.FindObjectOfType<ChampionShipRecordsWindow>()
                ?? EngineObject.FindObjectOfType<ChampionShipNoWinnerWindow>();
            Assert.NotNull(exitingWindow);
            exitingWindow!._btnExit!.onClick.Invoke();
            game.RunUntilFishing();
            Assert.Equal(expected, GameTestHost.Service<ISaveLoadService>().LoadStoredData().gameData.coinsData.coinsCount);

            // Earlier states are skipped, so the loop state must be the very next one logged after
            // the loading state.
            var order = game.Log.Messages.Where(m => m.StartsWith("State: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "State: LoadChampionShipState", "State: ChampionShipLoopState" },
                order.SkipWhile(m => m != "State: LoadChampionShipState").Take(2));
        }
        finally
        {
            await embedded.DisposeAsync();
        }
    }

    [Fact]
    public void With_the_server_unreachable_and_the_embedded_one_off_the_no_connection_window_opens_and_the_coins_stay()
    {
        using var game = new GameTestHost(boot: false);
        using var settings = new Settings(game.DataDir, ChampionshipServer.FreePort());
        game.Boot();
        AllServices.Container.RegisterSingle<IEmbeddedServerService>(new EmbeddedServerService(() => false));
        EnterFromTheLake(game);
        Assert.True(game.RunUntil(() => game.StateMachine.ActiveState is ChampionShipLoopState, 10));
        // With no server to answer, pass after pass may be quiet, so the limit is raised to 500
        // waits, about ten seconds.
        Assert.True(Pump(game, () => EngineObject.FindObjectOfType<ChampionShipNoConnectionWindow>() != null, maxQuietWaits: 500),
            string.Join("\n", game.Log.Messages.TakeLast(20)));
        Assert.Equal(500, Coins);
        EngineObject.FindObjectOfType<ChampionShipNoConnectionWindow>()!._btnExit!.onClick.Invoke();
        game.RunUntilFishing();
        Assert.Equal(500, GameTestHost.Service<ISaveLoadService>().LoadStoredData().gameData.coinsData.coinsCount);
    }
}
