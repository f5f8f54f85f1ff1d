/*
 * Runs the server inside the test process, and once as a separate program, and checks what
 * clients, callers and the shell get to see of it. TestServers supplies the quick settings and the
 * choice of bait, which the other server tests use too. The match tests pump headless players
 * until they finish and then read back the responses they logged. The start-up tests hold a port
 * open with a listener of their own and expect the server to refuse it, and the settings test
 * compares values from a file with those from the command line.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Marlowick.Championship.Protocol;
using Marlowick.Championship.Rules;

namespace Marlowick.Server.Tests;

internal static class TestServers
{
    /// <summary>
    /// Loaded once, on first use, from the static data that must lie beside the test binaries.
    /// </summary>
    public static MatchCatalogue Catalogue { get; } = MatchCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "Content", "StaticData"));

    /// <summary>
    /// Taking the lowest bait id gives the same answer each time for a fish; the id must be one the
    /// catalogue knows.
    /// </summary>
    public static int BaitFor(int fishId) => Catalogue.ById(fishId)!.BaitIds.Min();

    /// <summary>Loopback, free ports, a short match in ten-times time.</summary>
    public static ServerSettings Fast(int seed = 1) => new()
    {
        Port = 0,
        SiloPort = 0,
        GatewayPort = 0,
        Seed = seed,
        TimeScale = 10,
        TickMilliseconds = 20,
        MaxRequestsPerSecond = 200,
        Room = new RoomSettings { MatchSeconds = 20 },
    };
}

public sealed class ServerTests
{
    [Fact]
    public async Task AHeadlessPlayerPlaysAWholeMatchInTheOrderOfAMatch()
    {
        await using var server = await ChampionshipServer.StartAsync(TestServers.Fast(), Microsoft.Extensions.Logging.LogLevel.Warning);
        using var player = new HeadlessPlayer(server.Port, "Solo", TestServers.BaitFor);
        HeadlessPlayer.PumpAll([player], () => player.Finished);
        int me = player.MyId;
        var order = player.Order;
        var expected = new List<string> { "connected", "login " + me, "room " + player.Room!.Id, "own record", "list of 0" };
        // The first five entries have a fixed order, and "list of 0" shows that nobody else was in
        // the room yet.
        Assert.Equal(expected, order.Take(5));
        // Entries 5 to 7 are the records of the three other seats; only their number is checked,
        // not their order.
        Assert.Equal(3, order.Skip(5).Take(3).Count(l => l.StartsWith("record ", StringComparison.Ordinal)));
        Assert.Equal(["set_fish_id", "start_game", "timer_event"], order.Skip(8).Take(3));
        // Nothing may follow the end of the match in the log.
        Assert.Equal("finish_game", order[^1]);
        Assert.Single(player.Responses, r => r.Cmd == ResponseCommands.FinishGame);
        var timers = player.Responses.Where(r => r.Cmd == ResponseCommands.TimerEvent).Select(r => r.Params.GetInt(Keys.TimeSec)).ToList();
        // Twenty match seconds give 21 events, from 20 down to 0, each exactly once.
        Assert.Equal(Enumerable.Range(0, 21).Reverse(), timers);
        Assert.InRange(player.FishId, 1, 14);
        var finish = player.Responses.Single(r => r.Cmd == ResponseCommands.FinishGame).Params;
        // The player may end in any of the four places, so the id is looked for in all of them.
        Assert.Contains(me, new[] { Keys.FirstPlayerID, Keys.SecondPlayerID, Keys.ThreePlayerID, Keys.FourPlayerID }.Select(finish.GetInt));
        Assert.True(finish.ContainsKey(Keys.SecondWeight));
    }

    [Fact]
    public async Task FourPlayersShareOneRoomAndEachSeesTheOthersCatches()
    {
        await using var server = await ChampionshipServer.StartAsync(TestServers.Fast(2), Microsoft.Extensions.Logging.LogLevel.Warning);
        var players = Enumerable.Range(0, 4).Select(i => new HeadlessPlayer(server.Port, "P" + i, TestServers.BaitFor)).ToList();
        try
        {
            HeadlessPlayer.PumpAll(players, () => players.All(p => p.Finished));
            Assert.Single(players.Select(p => p.Room!.Id).Distinct());
            // Four people fill the room, so no seat is left for a bot.
            Assert.All(players, p => Assert.Equal(0, p.Responses.First(r => r.Cmd == ResponseCommands.StartGame).Params.GetInt(Keys.CountBots)));
            // Encoding the whole object lets one byte comparison cover all its fields, including
            // any added later.
            var finishes = players.Select(p => FrameCodec.EncodeObject(p.Responses.Single(r => r.Cmd == ResponseCommands.FinishGame).Params)).ToList();
            Assert.All(finishes, f => Assert.Equal(finishes[0], f));
            // Whoever caught, the others were told with the server's weight.
            foreach (var catcher in players)
            {
                // The catcher's own copy of the message is the reference: the others must have the
                // same weights in the same order.
                var own = catcher.Responses.Where(r => r.Cmd == ResponseCommands.NibbleStart && r.Params.GetInt(Keys.UserID) == catcher.MyId)
                    .Select(r => r.Params.GetFloat(Keys.Weight)).ToList();
                foreach (var other in players.Where(p => p != catcher))
                    Assert.Equal(own, other.Responses.Where(r => r.Cmd == ResponseCommands.NibbleStart && r.Params.GetInt(Keys.UserID) == catcher.MyId)
                        .Select(r => r.Params.GetFloat(Keys.Weight)));
            }
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task ATakenPortFailsToStartWithAClearError()
    {
        var holder = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known and taken only once the listener
        // has started.
        holder.Start();
        try
        {
            var settings = TestServers.Fast();
            settings.Port = ((IPEndPoint)holder.LocalEndpoint).Port;
            var e = await Assert.ThrowsAsync<PortInUseException>(() => ChampionshipServer.StartAsync(settings, Microsoft.Extensions.Logging.LogLevel.None));
            // The message must name the port, so that whoever reads it knows which one to free.
            Assert.Contains(settings.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), e.Message);
        }
        finally
        {
            holder.Stop();
        }
    }

    [Fact]
    public void TheExecutableExitsNonZeroOnATakenPortAndOnBadSwitches()
    {
        var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            int port = ((IPEndPoint)holder.LocalEndpoint).Port;
            // The silo and gateway ports are 0, so the only port that can clash is the one held
            // here.
            var (code, error) = RunServer("--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--silo-port", "0", "--gateway-port", "0");
            Assert.Equal(2, code);
            Assert.Contains("already in use", error);
            (code, error) = RunServer("--port", "many");
            // Exit code 64 marks a bad command line, as distinct from 2 for a port in use, so a
            // calling script can tell them apart.
            Assert.Equal(64, code);
            Assert.Contains("--port needs a whole number", error);
        }
        finally
        {
            holder.Stop();
        }
    }

    /// <summary>
    /// Starts the built server with the given switches and waits for its end. The Error text is
    /// standard error followed by standard output, so a message is found whichever stream it went
    /// to.
    /// </summary>
    private static (int Code, string Error) RunServer(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlowick.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; if nobody emptied them, a full pipe would
        // block the server and it would never exit.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // The whole process tree is killed, so that a server which did start does not outlive
            // the test and keep its port.
            process.Kill(true);
            Assert.Fail("The server did not exit.");
        }
        process.WaitForExit();
        return (process.ExitCode, error.GetAwaiter().GetResult() + output.GetAwaiter().GetResult());
    }

    [Fact]
    public void SettingsComeFromTheFileThenTheCommandLine()
    {
        var file = Path.Combine(Path.GetTempPath(), "marlowick-server-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "port": 1234, "bind": "127.0.0.2", "matchSeconds": 30, "seed": 9, "botNames": ["Ada"] }""");
        try
        {
            // Port and match length are in both places and the switches win (4321 over 1234, 12
            // over 30), while bind, seed and bot names come through from the file.
            var s = ServerSettings.Load(["--settings", file, "--port", "4321", "--match-seconds", "12"]);
            Assert.Equal((4321, "127.0.0.2", 12, 9), (s.Port, s.Bind, s.Room.MatchSeconds, s.Seed));
            Assert.Equal(["Ada"], s.Room.BotNames);
            // Without any settings the server listens on loopback only.
            Assert.Equal("127.0.0.1", new ServerSettings().Bind);
            Assert.Throws<SettingsException>(() => ServerSettings.Load(["--bind", "not-an-address"]));
            Assert.Throws<SettingsException>(() => ServerSettings.Load(["--match-seconds", "0"]));
            Assert.Throws<SettingsException>(() => ServerSettings.Load(["--frobnicate"]));
            // A misspelt key must be refused, not ignored, or the setting it was meant for would
            // silently keep its default.
            File.WriteAllText(file, """{ "prot": 1 }""");
            Assert.Throws<SettingsException>(() => ServerSettings.Load(["--settings", file]));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
