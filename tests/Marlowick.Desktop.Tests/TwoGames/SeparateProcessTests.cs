using Marlowick.Server;
using System.Text.Json;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using Marlowick.Platform.Realtime;
using Marlowick.Platform.Share;
using Marlowick.Tests.Shared;

namespace Marlowick.Desktop.Tests.TwoGames;

/// <summary>
/// The real program as processes of its own against a championship server started as a process of its own:
/// one game headless, and two games on one machine, each with its own data folder, sharing one invitation
/// database. The games run on the system clock (windows as a player's do; headless, the game keeps its clock to real time in the championship), so that
/// their waits and the server's clock pass alike; every wait is bounded. The scripts are the ones in
/// docs/scripts; the screenshots land in artifacts/screens/two-games.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class SeparateProcessTests : IDisposable
{
    private static readonly TimeSpan Boot = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan Match = TimeSpan.FromSeconds(180);

    private const string HostId = "a0a0a0a0a0a0a0a0a0a0a0a0a0a0a0a0";
    private const string GuestId = "b1b1b1b1b1b1b1b1b1b1b1b1b1b1b1b1";

    private readonly string _root = Directory.CreateTempSubdirectory("marlowick-two-games-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    private string SharedDb => Path.Combine(_root, "realtime.db");

    /// <summary>A data folder with a signed-in profile, a saved game of 500 coins in English and the server to use.</summary>
    private string DataFolder(string name, string playerId, int serverPort)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(Path.Combine(dir, "platform"));
        File.WriteAllText(Path.Combine(dir, "platform", "account.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["playerId"] = playerId, ["displayName"] = name }));
        File.WriteAllText(Path.Combine(dir, DeploymentSettings.FileName), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["SERVER_HOST"] = "127.0.0.1",
            ["SERVER_PORT"] = serverPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // Only the server the test started: a game must not quietly play against its own.
            ["EMBEDDED_SERVER"] = "off",
            // No interstitial over the lake's buttons.
            ["ADS_FILL"] = "never",
            // Nothing leaves the machine, not even the internet check.
            ["PROBE_ADDRESSES"] = "http://127.0.0.1:9/",
        }));
        _ = new HeadlessHost(5); // a new game's defaults ask the device
        var save = SaveLoadService.GetDefaultStoredData();
        save.gameData.coinsData.coinsCount = 500;
        save.languageData.GameLanguage = SystemLanguage.English;
        File.WriteAllBytes(Path.Combine(dir, SaveLoadService.StoredDataFileName), SaveImage.Write(save));
        return dir;
    }

    private ProgramProcess Game(string folder, string script, params string[] more) =>
        ProgramProcess.Game(Path.GetFileName(folder) + ":" + script,
            new[] { "--data-dir", folder, "--realtime-db", SharedDb, "--seed", "5", "--play", Script(script) }.Concat(more));

    private static string Dump(string folder)
    {
        var run = ProgramRun.Start(new[] { "--dump-save", Path.Combine(folder, SaveLoadService.StoredDataFileName) }, null);
        Assert.True(run.Code == 0, run.Err);
        return run.Out;
    }

    private static string? Node(string db, string path)
    {
        using var database = new SqliteRealtimeDatabase(db);
        var read = database.GetValueAsync(path);
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)));
        return read.Result.Value;
    }

    /// <summary>
    /// The server's catalogue for the test: the game's own, with only the fish that take bread (the bait a
    /// championship starts with) and bite soon, so that a strong nibble comes early in every match.
    /// </summary>
    private string BreadCatalogue()
    {
        string from = Path.Combine(AppContext.BaseDirectory, "Content", "StaticData");
        string to = Path.Combine(_root, "catalogue");
        foreach (var folder in new[] { "Baits", "Bobbers" })
        {
            Directory.CreateDirectory(Path.Combine(to, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(from, folder), "*.json"))
                File.Copy(file, Path.Combine(to, folder, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Path.Combine(to, "Fishes"));
        int kept = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(from, "Fishes"), "*.json"))
        {
            using var fish = JsonDocument.Parse(File.ReadAllText(file));
            bool bread = fish.RootElement.GetProperty("_baitIDs").EnumerateArray().Any(b => b.GetString() == "Bread");
            if (!bread || fish.RootElement.GetProperty("_timeBait").GetSingle() > 7) continue;
            File.Copy(file, Path.Combine(to, "Fishes", Path.GetFileName(file)));
            kept++;
        }
        Assert.True(kept > 0, "no fish of the catalogue takes bread");
        return to;
    }

    /// <summary>
    /// The server for the test on a free loopback port, faster than life: a short gathering (a second game joins
    /// from the invitation within it), a short match, and bots that never strike, so that only the games land fish.
    /// </summary>
    private ProgramProcess Server(int port, int gatherSeconds, int timeScale)
    {
        string settings = Path.Combine(_root, "server.json");
        File.WriteAllText(settings, $$"""{ "gatherSeconds": {{gatherSeconds}}, "revealSeconds": 4, "matchSeconds": 30, "strikeChance": 0 }""");
        var server = ProgramProcess.Server(new[]
        {
            "--settings", settings, "--catalogue", BreadCatalogue(), "--bind", "127.0.0.1",
            "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--silo-port", "0", "--gateway-port", "0",
            "--time-scale", timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        Assert.True(server.WaitForOutput("server listening on", Boot), server.Output);
        return server;
    }

    [Fact]
    public void A_headless_game_plays_a_championship_on_a_separate_server_from_its_lake_to_the_result()
    {
        int port = ChampionshipServer.FreePort();
        using var server = Server(port, gatherSeconds: 4, timeScale: 4);
        string folder = DataFolder("Cleo", HostId, port);
        var run = Game(folder, "championship-on-server.play", "--headless");
        using (run) run.Succeeds(Match);
        // Alone with bots that never strike, the one fish landed wins: the entry back and the prize.
        Assert.Contains("coinsCount: 1000\n", Dump(folder));
        // The order of a match, as the log tells it.
        var log = run.Out.Split('\n');
        int at = 0;
        foreach (var step in new[]
        {
            "State: LoadChampionShipState", "State: ChampionShipLoopState", "[game server] placed in room", "[game server] response user_join",
            "[game server] response set_fish_id", "[game server] response start_game", "[game server] send ExtensionRequest: request usNibbleCatch",
            "[game server] response finish_game", "[game server] disconnected", "State: LoadLevelState (Level_Europe_1)",
        })
        {
            int found = Array.FindIndex(log, at, l => l.StartsWith(step, StringComparison.Ordinal));
            Assert.True(found >= 0, $"\"{step}\" is not in the log after line {at}\n{run.Out}");
            at = found + 1;
        }
    }

    [WindowFact]
    public void Two_games_invite_each_other_play_one_room_and_the_referral_comes_back()
    {
        int port = ChampionshipServer.FreePort();
        using var server = Server(port, gatherSeconds: 16, timeScale: 2);
        string host = DataFolder("Ann", HostId, port);
        string guest = DataFolder("Ben", GuestId, port);
        // An earlier championship left a name: a watch's first value is silent, a new one invites.
        Assert.Equal(0, ProgramRun.Start(new[] { "--realtime-db", SharedDb, "--db-set", "championshipUser", "Earlier" }, null).Code);

        using (var guestRun = Game(guest, "two-games-guest.play"))
        {
            // The guest's first action runs once its lake is up, and its watch had its first value by then.
            Assert.True(guestRun.WaitForOutput("play: two-games-guest.play:", Boot), guestRun.Output);
            using var hostRun = Game(host, "two-games-host.play");
            hostRun.Succeeds(Match);
            guestRun.Succeeds(Match);
        }
        // Each entry wrote its player's name; the guest entered last.
        Assert.Equal("Ben", Node(SharedDb, "championshipUser"));
        // The host landed the only fish: the entry back and the prize; the guest paid the entry.
        Assert.Contains("coinsCount: 1000\n", Dump(host));
        Assert.Contains("coinsCount: 400\n", Dump(guest));

        // The host shared an invitation from the challenge window after the match.
        var links = File.ReadAllLines(Path.Combine(host, DesktopShareSheet.FileName));
        string link = Assert.Single(links);
        Assert.EndsWith("&invitedID=" + HostId, link);

        // The guest starts from that link: the invitation is recorded under the host's id.
        using (var follow = Game(guest, "follow-link.play", "--link", link)) follow.Succeeds(Boot);
        Assert.Equal("Ben", Node(SharedDb, $"users/{HostId}/refered/userName"));
        Assert.Equal(GuestId, Node(SharedDb, $"users/{HostId}/refered/userID"));

        // The host's next start reads the name: its challenge window names the friend.
        using (var again = Game(host, "invited-friend-shown.play")) again.Succeeds(Boot);
        Assert.Contains("coinsCount: 1100\n", Dump(host));
    }
}
