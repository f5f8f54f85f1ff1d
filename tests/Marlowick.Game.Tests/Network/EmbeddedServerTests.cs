/*
 * Exercises the service that starts a championship server inside the game: when it does so, with
 * which settings, and what it reports on failure. Each test asks EnsureServerAsync for a server at
 * a loopback port, then looks at the returned flag and at the Server property, which stays null
 * when nothing was started. One test goes on to play a match through NetworkHarness. Tests that
 * need a settings file create a ServerSettingsFile before the service, because it changes static
 * deployment settings.
 */
using System.Net;
using System.Net.Sockets;
using Marlowick.Championship.Rules;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Engine;
using Microsoft.Extensions.DependencyInjection;
using Marlowick.Server;

namespace Marlowick.Game.Tests.Network;

/// <summary>
/// xUnit does not run the tests of one collection side by side. That matters here because the
/// settings search folders and the log sinks are static and shared.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class EmbeddedServerTests
{

    [Fact]
    public async Task WithNothingAnsweringTheGameStartsItsOwnServerAndPlaysAWholeMatchAgainstBots()
    {
        int port = ChampionshipServer.FreePort();
        await using var embedded = new EmbeddedServerService(() => true, s =>
        {
            s.TimeScale = 10;
            s.TickMilliseconds = 20;
            s.Seed = 4;
            // The first clock event, "timer 20", is compared with this match length further down.
            s.Room = s.Room with { MatchSeconds = 20 };
        });
        Assert.True(await embedded.EnsureServerAsync("127.0.0.1", port));
        Assert.Equal(port, embedded.Server!.Port);
        // A second call finds it answering and starts nothing more.
        Assert.True(await embedded.EnsureServerAsync("127.0.0.1", port));

        var catalogue = embedded.Server.Services.GetRequiredService<MatchCatalogue>();
        using var h = new NetworkHarness(port: port);
        var s = h.Service;
        // The handlers below share these two: fish is the id announced for this match, and fishOn
        // is true from a catch until the next clock event.
        int fish = 0;
        bool fishOn = false;
        s.OnSetFishForChampionShip += id => fish = id;
        s.OnStartChampionShip += _ =>
        {
            // The fish event has to come before the start, because its id is looked up here to
            // pick the lowest bait id listed for that fish.
            s.UpdateBait(catalogue.ById(fish)!.BaitIds.Min());
            s.UpdateBobber(1);
        };
        s.OnMySelfNibble += (ind, p) =>
        {
            // Nibble indexes under 9 are let go, and while a fish is on no second catch is sent.
            // The next clock event ends the catch and clears the flag, so there is at most one
            // catch between two clock events.
            if (ind < 9 || fishOn) return;
            var f = catalogue.ById(fish)!;
            s.NibbleCatch(f.WeightFor(p), p);
            s.UpdateBobberUpDown(true);
            fishOn = true;
        };
        s.OnTimerUpdate += _ =>
        {
            if (!fishOn) return;
            s.SendDataEndNibble();
            s.UpdateBobberUpDown(false);
            fishOn = false;
        };
        // The harness subscribed first, so the result is already in its list when this handler
        // disconnects.
        s.OnChampionShipFinish += _ => s.Disconnect();
        s.Connect();
        h.PumpUntil(() => h.Results.Count == 1);

        // The order of a match: own record, the three bots, the fish, the start, the clock, the result.
        var order = h.Events.Where(e => !e.StartsWith("nibble", StringComparison.Ordinal) && !e.StartsWith("anchor", StringComparison.Ordinal)
            && !e.StartsWith("torque", StringComparison.Ordinal) && !e.StartsWith("bobber ", StringComparison.Ordinal)
            && !e.StartsWith("catch", StringComparison.Ordinal) && !e.StartsWith("finish ", StringComparison.Ordinal)
            && !e.StartsWith("my", StringComparison.Ordinal)).ToList();
        Assert.True(h.Players[0].GetIsMySelf());
        Assert.All(h.Players.Skip(1), p => Assert.False(p.GetIsMySelf()));
        Assert.Equal(4, h.Players.Count);
        // Entries 0 to 3 are the four player records, which puts the fish at 4, the start with
        // three bots at 5 and the first clock value at 6.
        Assert.Equal($"fish {fish}", order[4]);
        Assert.Equal(["start 3", "timer 20"], order.Skip(5).Take(2));
        Assert.Equal("timer 0", order[^2]);
        Assert.Equal("result", order[^1]);
        Assert.DoesNotContain("lost", h.Events);
        var result = h.Results.Single();
        var ids = new[] { result.firstID, result.secondID, result.threeID, result.fourID };
        // Both sides are sorted, so the finishing order is left open; the same four ids just have
        // to fill the four places.
        Assert.Equal(h.Players.Select(p => p.GetUserID()).Order(), ids.Order());
        Assert.Null(s.Client);
    }

    /// <summary>The game's settings file naming a server settings file with <paramref name="serverJson"/>; forgotten on dispose.</summary>
    private sealed class ServerSettingsFile : IDisposable
    {
        private readonly string _folder = Directory.CreateTempSubdirectory("marlowick-embedded-").FullName;

        /// <summary>
        /// Both files are written and the folder is on the search list before Reload runs, so that
        /// the reload can find them.
        /// </summary>
        public ServerSettingsFile(string serverJson)
        {
            var server = Path.Combine(_folder, "server.json");
            File.WriteAllText(server, serverJson);
            File.WriteAllText(Path.Combine(_folder, DeploymentSettings.FileName),
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [EmbeddedServerService.SettingsFileSetting] = server }));
            DeploymentSettings.SearchFolders.Add(_folder);
            DeploymentSettings.Reload();
        }

        public void Dispose()
        {
            // The folder leaves the list before the reload, so the settings are read again without
            // it, and it is deleted last.
            DeploymentSettings.SearchFolders.Remove(_folder);
            DeploymentSettings.Reload();
            Directory.Delete(_folder, true);
        }
    }

    [Fact]
    public async Task ASettingsFileShortensTheRoomsButTheServerStaysOnLoopbackAtTheGamesPort()
    {
        int port = ChampionshipServer.FreePort();
        // The file sets four values but only the two room times take effect. The bind address and
        // port 1 give way to loopback and the port passed to EnsureServerAsync.
        using var file = new ServerSettingsFile("{ \"matchSeconds\": 42, \"gatherSeconds\": 3, \"bind\": \"0.0.0.0\", \"port\": 1 }");
        await using var embedded = new EmbeddedServerService(() => true);
        Assert.True(await embedded.EnsureServerAsync("127.0.0.1", port));
        var settings = embedded.Server!.Settings;
        Assert.Equal((42, 3.0), (settings.Room.MatchSeconds, settings.Room.GatherSeconds));
        Assert.Equal(("127.0.0.1", port), (settings.Bind, embedded.Server.Port));
    }

    [Theory]
    [InlineData("{ \"matchSeconds\": 0 }", "The match lasts at least one second.")]
    [InlineData("{ \"rooms\": 3 }", "Unknown setting \"rooms\".")]
    [InlineData("not json", "is not valid JSON")]
    public async Task ABadSettingsFileStartsNoServerAndSaysWhy(string json, string why)
    {
        using var file = new ServerSettingsFile(json);
        var log = new List<string>();
        Action<LogEntry> sink = e => log.Add(e.Message);
        Debug.AddSink(sink);
        // The sink is registered statically, so the finally block removes it even when an
        // assertion fails.
        try
        {
            await using var embedded = new EmbeddedServerService(() => true);
            Assert.False(await embedded.EnsureServerAsync("127.0.0.1", ChampionshipServer.FreePort()));
            Assert.Null(embedded.Server);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
        Assert.Contains(log, m => m.StartsWith("The championship server could not start here: ", StringComparison.Ordinal) && m.Contains(why, StringComparison.Ordinal));
    }

    [Fact]
    public async Task SwitchedOffOrAnsweredNothingIsStarted()
    {
        int port = ChampionshipServer.FreePort();
        await using var off = new EmbeddedServerService(() => false);
        Assert.False(await off.EnsureServerAsync("127.0.0.1", port));
        Assert.Null(off.Server);

        // A bare listener that never accepts is enough to count as answering, since the system
        // completes the TCP connection by itself. The call returns true and Server stays null.
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            await using var on = new EmbeddedServerService(() => true);
            Assert.True(await on.EnsureServerAsync("127.0.0.1", ((IPEndPoint)other.LocalEndpoint).Port));
            Assert.Null(on.Server);
        }
        finally
        {
            other.Stop();
        }
    }
}
