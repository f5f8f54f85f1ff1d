/*
 * Runs play scripts against the real game and checks exit codes, the log and the resulting save.
 * The headless tests call Program in this process through Captured, which swaps the console's
 * writers, and share one data folder per test, so a save made by NewGameWithCoins is what the next
 * Play loads. Dump then prints that save for comparison. Exit code 2 stands for a script that
 * cannot be read and 3 for a step that failed during play. The tests change process-wide state
 * such as the console, services and settings, so they must put it back and must not overlap.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;
using Marlowick.Play;
using Marlowick.Tests.Shared;
using Marlowick.Server;

namespace Marlowick.Desktop.Tests.Play;

/// <summary>Scripted play (--play) of the real game, headless, with the example scripts of docs/scripts.</summary>
[Collection(GameRunCollection.Name)]
public sealed class PlayScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with an empty folder and
    /// therefore a new game.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marlowick-play-").FullName;

    /// <summary>
    /// A file that is still open must not fail a test that has passed, so an IOException from the
    /// delete is ignored.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The example scripts are read from a scripts folder beside the built test assembly, so they
    /// have to be copied there by the build.
    /// </summary>
    private static string Example(string name) => Path.Combine(AppContext.BaseDirectory, "scripts", name);

    /// <summary>
    /// The save inside the folder that the runs get as --data-dir. It exists only after a run, or
    /// NewGameWithCoins, has saved.
    /// </summary>
    private string SaveFile => Path.Combine(_dir, SaveLoadService.StoredDataFileName);

    /// <summary>
    /// Goes through Main like a real start, but in this process, so static state left by one run is
    /// seen by the next.
    /// </summary>
    private static (int Code, string Out, string Err) RunMain(params string[] args) => Captured(() => Program.Main(args));

    /// <summary>Fishing follows the time of day: runs that fish start at a fixed local time, noon.</summary>
    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>A headless run from <see cref="Noon"/> on.</summary>
    private (int Code, string Out, string Err) FishAtNoon(int seed, string script) =>
        Captured(() => Program.RunHeadless(CommandLine.Parse(new[] { "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", _dir, "--play", script }), Noon));

    /// <summary>
    /// The tuple is evaluated from left to right, so the texts are read after the run has finished.
    /// The old writers come back even when the run throws; otherwise later tests would print into
    /// these buffers.
    /// </summary>
    private static (int Code, string Out, string Err) Captured(Func<int> run)
    {
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            return (run(), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
    }

    /// <summary>
    /// Fixes the seed but not the time of day. A script whose result depends on which fish bite
    /// goes through FishAtNoon instead.
    /// </summary>
    private (int Code, string Out, string Err) Play(string script) =>
        RunMain("--headless", "--seed", "5", "--data-dir", _dir, "--play", script);

    /// <summary>
    /// The file name matters: failing steps are reported as "test.play:LINE", and the tests compare
    /// that text. A second call in the same test overwrites the first script.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(_dir, "test.play");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A new game saved with the given coins (booted headless once, as the game itself would).</summary>
    private void NewGameWithCoins(Func<IStaticDataService, int> coins)
    {
        // The data path is set before Boot, so the game saves into this test's folder and not the
        // usual one.
        var host = new HeadlessHost(5);
        Device.PersistentDataPath = _dir;
        GameSetup.Boot();
        Assert.True(host.RunUntil(PlayRunner.LakeIsUp, 30));
        var data = AllServices.Container.Single<IPersistentDataService>()!;
        // The amount is asked for only now because prices come from the static data, which is
        // there once the game has booted. This way a test can ask for exactly the price of an
        // item.
        data.StoredData.gameData.coinsData.coinsCount = coins(AllServices.Container.Single<IStaticDataService>()!);
        AllServices.Container.Single<ISaveLoadService>()!.SaveStoredData();
        // Drops the services of this boot, so that the program run that follows in the same
        // process builds its own and reads the save from disk.
        AllServices.ResetAll();
    }

    /// <summary>
    /// Prints the save through the program's own --dump-save, so the tests compare readable names
    /// and numbers. If that fails, its error text becomes the assertion's message.
    /// </summary>
    private string Dump()
    {
        var (code, output, err) = RunMain("--dump-save", SaveFile);
        Assert.True(code == 0, err);
        return output;
    }

    [Fact]
    public void The_rod_script_buys_and_equips_the_second_rod_for_exactly_its_price()
    {
        int price = 0;
        // The lambda stores the price on its way to the coin count. If the rod cost 300, the game
        // would start with 317 coins and must end with 17, so paying too much or too little shows
        // up.
        NewGameWithCoins(c => (price = c.ForFishingRod(FishingRodID.FishingRod2)!.GetElementPrice()) + 17);
        var (code, output, err) = Play(Example("buy-next-rod.play"));
        Assert.True(code == 0, err + output);
        Assert.True(price > 0);
        string dump = Dump();
        // The line break in the expected text ends the number; without it 170 would match too.
        Assert.Contains("coinsCount: 17\n", dump);
        Assert.Contains("[1] FishingRod2 (2)", dump);
        Assert.Contains("selectedFishingRodID: FishingRod2 (2)", dump);
    }

    [Fact]
    public void The_lake_script_buys_and_applies_the_second_lake_and_the_next_run_starts_on_it()
    {
        // The player has exactly the lake's price, so the purchase must be possible with nothing
        // to spare and leave 0 coins.
        NewGameWithCoins(c => c.ForLevel(LevelID.Level_Europe_2)!.GetElementPrice());
        var (code, output, err) = Play(Example("buy-second-lake.play"));
        Assert.True(code == 0, err + output);
        Assert.Contains("Scene loaded: Level_Europe_2", output);
        string dump = Dump();
        Assert.Contains("coinsCount: 0\n", dump);
        Assert.Contains("selectedLevelID: Level_Europe_2 (2)", dump);

        // A second start on the same folder without a script. It must load the chosen lake
        // directly, without passing through the first one.
        var (again, next, _) = RunMain("--headless", "--frames", "300", "--seed", "5", "--data-dir", _dir);
        Assert.Equal(0, again);
        Assert.Contains("Scene loaded: Level_Europe_2", next);
        Assert.DoesNotContain("Scene loaded: Level_Europe_1", next);
    }

    [Fact]
    public void The_no_money_script_reaches_the_coin_window_and_skips_its_screenshot_headless()
    {
        // Starts from an empty folder, so the player cannot afford what the script tries to buy.
        // Without a window the screenshot step is logged as skipped and does not fail the run.
        var (code, output, err) = Play(Example("no-money.play"));
        Assert.True(code == 0, err + output);
        Assert.Contains("no window to take a screenshot of, skipped", output);
    }

    [Fact]
    public void The_coin_script_buys_the_500_pack_in_the_store_dialog_and_a_rewarded_video_adds_20()
    {
        var (code, output, err) = Play(Example("coin-pack-and-video.play"));
        Assert.True(code == 0, err + output);
        // The folder was empty, so the new game began with 0 coins and the total is 500 from the
        // pack plus 20 from the video.
        Assert.Contains("coinsCount: 520\n", Dump());
    }

    [Fact]
    public void The_sale_script_lands_fish_and_sells_the_first_species_for_exactly_its_rows_sum()
    {
        // Seed and time of day together decide what bites. Changing either can change the species
        // and weights, or even the three catches counted next.
        var (code, output, err) = FishAtNoon(2, Example("sell-a-catch.play"));
        Assert.True(code == 0, err + output);
        // Counts the log lines of the script's own click steps. Three of them mean that three fish
        // were kept before the sale.
        Assert.Equal(3, output.Split('\n').Count(l => l.StartsWith("play: sell-a-catch.play:", StringComparison.Ordinal) && l.EndsWith(": click KeepButton", StringComparison.Ordinal)));

        var saved = SaveImage.ReadStoredData(SaveImage.ReadFile(SaveFile)).gameData;
        var net = saved.fishData.DictFishes;
        // A new game sold nothing before: the all-time weights are what was in the keep-net before the sale.
        var landed = saved.fishData.DictFishesAllWeight;
        Assert.True(landed.Count >= 1 && landed.Values.All(w => w > 0), string.Join(", ", landed));
        // A sold species stays in the net's dictionary with weight 0, so exactly one zero marks
        // the sale. The other species must still hold their full landed weight.
        var sold = Assert.Single(net, e => e.Value == 0);
        Assert.All(net.Where(e => e.Key != sold.Key), e => Assert.Equal(landed[e.Key], e.Value));

        // The host is created for its effect on the engine, not for its value. The catalogue is
        // then loaded on its own, without booting a game, to work out the expected row and price
        // independently.
        _ = new HeadlessHost();
        GameSetup.RegisterContent(GameSetup.DefaultContentRoot);
        var catalogue = new StaticDataService();
        catalogue.LoadStaticData();
        // The first row in trophy order with fish in the keep-net is the one sold.
        var first = catalogue.GetFishList().First(f => landed.ContainsKey(f._idFish));
        Assert.Equal(first._idFish, sold.Key);
        // The row's value: grams to kilograms times the price, in single precision, a half to the even neighbour.
        int sum = (int)MathF.Round(landed[sold.Key] / 1000f * first._price, MidpointRounding.ToEven);
        Assert.True(sum > 0);

        string dump = Dump();
        // Coins and experience both began at 0, so each must equal the sum of the sale. The
        // leading spaces tie the second text to a line that is indented and named xp.
        Assert.Contains($"coinsCount: {sum}\n", dump);
        Assert.Contains($"    xp: {sum}\n", dump);
        Assert.Contains($"{sold.Key} ({(int)sold.Key}) => 0\n", dump);
    }


    /// <summary>The game's settings file in the data folder; the run reads it, and later runs must not.</summary>
    private void WriteSettings(params (string Name, string Value)[] values) =>
        File.WriteAllText(Path.Combine(_dir, DeploymentSettings.FileName),
            JsonSerializer.Serialize(values.ToDictionary(v => v.Name, v => v.Value)));

    /// <summary>
    /// The settings are static and outlive a run. Without this, later tests in the process would go
    /// on using this test's port and server options.
    /// </summary>
    private static void ForgetSettings()
    {
        DeploymentSettings.SearchFolders.Clear();
        DeploymentSettings.Reload();
    }

    /// <summary>What a match's log says, one word a step, in the order it came: the windows seen and the match's own lines.</summary>
    private static List<string> MatchSteps(string output)
    {
        (string Prefix, string Step)[] kinds =
        {
            ("play: window open: ChampionShipConnectionWindow", "connection"),
            ("Championship: joined the room", "joined"),
            ("Championship: countdown", "countdown"),
            ("Championship: set_fish_id", "set_fish_id"),
            ("play: window open: ChampionShipFishInformationWindow", "reel"),
            ("Championship: start with", "start"),
            ("Championship: catch of", "catch"),
            ("play: strike at a bite", "strike"),
            ("play: nothing nibbles", "next bait"),
            ("Championship: finish", "finish"),
            ("play: window open: ChampionShipRecordsWindow", "results"),
            ("play: window open: ChampionShipNoWinnerWindow", "no winner"),
            ("State: GameLoopState", "lake"),
        };
        // A line that matches no prefix gives the default tuple, whose Step is null, and
        // OfType<string> drops it. Repeated steps are kept, so callers can look at their positions
        // as well as their order.
        return output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Select(l => kinds.FirstOrDefault(k => l.StartsWith(k.Prefix, StringComparison.Ordinal)).Step)
            .OfType<string>().ToList();
    }

    [Fact]
    public async Task The_championship_script_plays_a_match_on_the_embedded_server_and_the_coins_follow_its_result()
    {
        NewGameWithCoins(_ => 500);
        // The embedded server keeps real time: a short room at twice the speed keeps the run short. The server's
        // seed 3 draws a perch, which does not take the bread a match starts with: after 15 quiet seconds the
        // script tries the next bait, worm, and the match lasts long enough for its first strong bite after
        // that (a pause, at most ten seconds of small nibbles, then the strong ones).
        var server = Path.Combine(_dir, "server.json");
        // With a time scale of 2 the 56 match seconds pass in 28 real ones, and gathering and
        // reveal take a second each. The match must stay longer than the 15 quiet seconds plus the
        // wait for a strong bite, or the script has nothing to strike at.
        File.WriteAllText(server, "{ \"gatherSeconds\": 2, \"revealSeconds\": 2, \"matchSeconds\": 56, \"timeScale\": 2, \"seed\": 3 }");
        // A port that is free at this moment keeps the embedded server from clashing with another
        // one on the machine.
        WriteSettings(("SERVER_PORT", ChampionshipServer.FreePort().ToString(CultureInfo.InvariantCulture)), (EmbeddedServerService.SettingsFileSetting, server));
        (int Code, string Out, string Err) run;
        try
        {
            run = Play(Example("championship.play"));
        }
        finally
        {
            // Runs even when the script throws. The server lives in this process and would keep
            // its port and threads after the test, so it is stopped before the settings are
            // forgotten.
            if (AllServices.Container.Single<IEmbeddedServerService>() is EmbeddedServerService embedded) await embedded.DisposeAsync();
            ForgetSettings();
        }
        var (code, output, err) = run;
        Assert.True(code == 0, err + output);
        Assert.Contains("Starting the championship server in this process", output);

        var steps = MatchSteps(output);
        // Distinct keeps the first place of each step, so the lake shown before the match and the
        // lake shown after it become one entry at the front. The return to the lake is therefore
        // checked on the full list. Catches, strikes and bait changes are left out because their
        // number varies.
        var order = steps.Where(s => s is not ("catch" or "strike" or "next bait")).Distinct().ToList();
        // The match may end with a winner or without one. Both are accepted, but the window shown
        // must fit the line that was logged.
        bool nobody = output.Contains("Championship: finish, no winner", StringComparison.Ordinal);
        Assert.Equal(new[] { "lake", "connection", "joined", "countdown", "set_fish_id", "reel", "start", "finish", nobody ? "no winner" : "results" },
            order.Take(9));
        Assert.Equal("lake", steps.Last());
        // Every catch and every strike of the own line falls within the match, and the script did strike.
        int start = steps.IndexOf("start"), finish = steps.IndexOf("finish");
        // Compares positions in the step list, not times.
        Assert.All(steps.Select((s, i) => (s, i)).Where(x => x.s is "catch" or "strike" or "next bait"), x => Assert.InRange(x.i, start, finish));
        Assert.Contains("Championship: set_fish_id Perch", output);
        Assert.Contains("play: nothing nibbles for 15 s: trying the bait Worm", output);
        // IndexOf gives -1 for a missing step, which falls outside the range. This line therefore
        // also proves that the bait was changed and that a strike followed it.
        Assert.InRange(steps.IndexOf("next bait"), start, steps.IndexOf("strike"));

        // The winner's line ends with "(you)" when it is the local player. From the 500 coins at
        // the start a win leads to 1000, any other result to 400.
        bool won = output.Split('\n').Any(l => l.StartsWith("Championship: finish, first user", StringComparison.Ordinal) && l.TrimEnd().EndsWith("(you)", StringComparison.Ordinal));
        Assert.Contains($"coinsCount: {(won ? 1000 : 400)}\n", Dump());
    }

    [Fact]
    public void With_no_server_and_the_embedded_one_off_the_championship_script_meets_the_no_connection_window_and_keeps_the_coins()
    {
        NewGameWithCoins(_ => 500);
        // The port is free, so no server answers on it, and with the embedded one off none is
        // started either.
        WriteSettings(("SERVER_PORT", ChampionshipServer.FreePort().ToString(CultureInfo.InvariantCulture)), ("EMBEDDED_SERVER", "off"));
        (int Code, string Out, string Err) run;
        try
        {
            run = Play(Example("championship-no-server.play"));
        }
        finally
        {
            ForgetSettings();
        }
        var (code, output, err) = run;
        Assert.True(code == 0, err + output);
        Assert.Contains("play: window open: ChampionShipNoConnectionWindow", output);
        Assert.DoesNotContain("Starting the championship server", output);
        Assert.DoesNotContain("Championship: start", output);
        // No match started, so the entry must not have been charged.
        Assert.Contains("coinsCount: 500\n", Dump());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_leaderboard_script_opens_and_closes_the_leaderboards_signed_in_or_offline(bool offline)
    {
        // The same script has to pass in both cases: without a sign-in the leaderboard overlay
        // still opens.
        var args = new List<string> { "--headless", "--seed", "5", "--data-dir", _dir, "--play", Example("leaderboard.play") };
        if (offline) args.Add("--offline");
        var (code, output, err) = RunMain(args.ToArray());
        Assert.True(code == 0, err + output);
        Assert.Contains("Overlay shown: Leaderboard", output);
    }

    /// <summary>
    /// In each case the last line of the script is the one that fails, and any lines before it must
    /// succeed, since they open the windows it depends on.
    /// </summary>
    [Theory]
    [InlineData("click _buttonBuy", "no visible button named or labelled \"_buttonBuy\"")]
    // The HUD's shop button lies under the open shop; the line names the window over it.
    [InlineData("click ShopButton\nclick ShopButton", "of \"ShopWindow\"")]
    // The first item has no previous one: the arrow is hidden.
    [InlineData("click ShopButton\nclick _buttonHook\nclick _btnPrev", "no visible button named or labelled \"_btnPrev\"")]
    [InlineData("wait-until \"Nothing like this\" 0.5", "no visible label contained \"Nothing like this\" within 0.5 s")]
    [InlineData("expect Nothing like this", "no visible label contains \"Nothing like this\"")]
    [InlineData("expect-window ShopItem", "no window \"ShopItem\" is open")]
    [InlineData("click ShopButton\nexpect-no-window Shop", "the window \"Shop\" is open")]
    [InlineData("wait-for-window ShopItem 0.5", "no window \"ShopItem\" opened within 0.5 s")]
    // A cast has just gone in: nothing bites hard in the first second.
    [InlineData("wait-for-bite 1", "no strong bite showed within 1 s")]
    // Fishing goes on under the shop's shade no more than a player's would: the main button is covered.
    [InlineData("click ShopButton\nfish-until CatchedFishInfoWindow 60", "no window \"CatchedFishInfoWindow\" opened within 60 s of fishing")]
    public void A_failed_expectation_or_a_missing_target_exits_3_with_one_line_naming_it(string script, string why)
    {
        var lines = script.Split('\n');
        var (code, _, err) = Play(Script("# a comment\n\n" + script + "\nexpect never reached\n"));
        Assert.Equal(3, code);
        // Exactly one line of error output, so nothing else may be written to the error stream
        // during such a run.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"test.play:{lines.Length + 2}: {lines[^1]}: ", line);
        Assert.Contains(why, line);
        // The message also lists the windows and labels at the moment of failure, which lets a
        // script's author see what was there instead.
        Assert.Contains("| windows: ", line);
        Assert.Contains("| labels: ", line);
    }

    [Fact]
    public void Waits_press_and_shake_run_and_the_labels_and_windows_are_found_in_the_game_language()
    {
        // A limit of 0 looks at the labels without waiting, so the run stops at the fourth line.
        // The three steps before it must have worked, and the log shows the shake.
        var (code, output, err) = Play(Script("wait 0.5\npress Space\nshake\nwait-until Close 0\nclick Settings\n"));
        // The heads-up display has no button labelled "Settings"; its button is named SettingsButton.
        Assert.Equal(3, code);
        Assert.Contains("test.play:4: wait-until Close 0: no visible label contained", err);
        Assert.Contains("test.play:3: shake", output);

        (code, output, err) = Play(Script("click SettingsButton\nexpect-window SettingsWindow\nwait-until Settings\nclick close\nexpect-no-window Settings\n"));
        Assert.True(code == 0, err + output);
    }

    [Fact]
    public void A_strike_at_a_strong_bite_through_the_main_button_brings_up_what_took_the_bait()
    {
        // With seed 5 the first strike of a new game brings up a barrel.
        var (code, output, err) = FishAtNoon(5, Script(
            "wait-for-bite\nclick MainButton\nwait-for-window CatchedADSInfoWindow 3\nclick DeclineButton\nexpect-no-window CatchedADSInfoWindow\n"));
        Assert.True(code == 0, err + output);
    }

    [Fact]
    public void Fishing_declines_a_bonus_barrel_and_goes_on_until_a_fish_is_landed()
    {
        // Seed 5's first strike brings up a barrel, as above.
        var (code, output, err) = FishAtNoon(5, Script("fish-until CatchedFishInfoWindow 300\nexpect Nice catch!\n"));
        Assert.True(code == 0, err + output);
        // IndexOf returns -1 for a missing line. Because each position must be greater than the
        // one before, the single chain below also proves that all three lines were logged.
        int barrel = output.IndexOf("play: window open: CatchedADSInfoWindow", StringComparison.Ordinal);
        int declined = output.IndexOf("play: window closed: CatchedADSInfoWindow", StringComparison.Ordinal);
        int fish = output.IndexOf("play: window open: CatchedFishInfoWindow", StringComparison.Ordinal);
        Assert.True(barrel >= 0 && barrel < declined && declined < fish, output);
    }

    /// <summary>
    /// The script is parsed as a whole before the game boots, so a bad line means exit code 2 and
    /// no scene is loaded. A step that is well formed but fails in play gives 3.
    /// </summary>
    [Theory]
    [InlineData("jump", "test.play:1: unknown action")]
    [InlineData("wait", "test.play:1: usage: wait SECONDS")]
    [InlineData("wait -1", "test.play:1: usage: wait SECONDS")]
    [InlineData("wait soon", "test.play:1: usage: wait SECONDS")]
    [InlineData("press Tab", "test.play:1: unknown key")]
    [InlineData("click", "test.play:1: usage: click NAME-OR-LABEL")]
    [InlineData("expect \"unclosed", "test.play:1: usage: expect TEXT")]
    [InlineData("wait-until \"Buy\" later", "test.play:1: usage: wait-until TEXT [SECONDS]")]
    [InlineData("shake hard", "test.play:1: usage: shake")]
    [InlineData("wait-for-bite soon", "test.play:1: usage: wait-for-bite [SECONDS]")]
    [InlineData("wait-for-window", "test.play:1: usage: wait-for-window NAME [SECONDS]")]
    [InlineData("wait-for-window Shop later", "test.play:1: usage: wait-for-window NAME [SECONDS]")]
    [InlineData("fish-until CatchedFishInfoWindow 5 10", "test.play:1: usage: fish-until WINDOW [SECONDS]")]
    public void A_script_that_cannot_be_read_exits_2_before_the_game_starts(string script, string message)
    {
        var (code, output, err) = Play(Script(script));
        Assert.Equal(2, code);
        Assert.StartsWith(message, err);
        Assert.DoesNotContain("Scene loaded", output);
    }

    [Fact]
    public void A_missing_script_file_exits_2()
    {
        var (code, _, err) = Play(Path.Combine(_dir, "nope.play"));
        Assert.Equal(2, code);
        Assert.Contains("cannot read the play script", err);
    }

    [Fact]
    public void Quoted_texts_keep_their_spaces_and_may_be_followed_by_a_time_limit()
    {
        // For wait-until, only a quoted text can be followed by a limit. Unquoted, the rest of the
        // line is the text, so "In use 2" keeps its 2 and gets the default limit. Blanks inside
        // quotes are kept, and a screenshot path may contain spaces without quotes.
        var steps = PlayScript.Parse("wait-until \" In use \" 2.5\nwait-until In use 2\nclick \"Get coins\"\nscreenshot shots/a b.png\n", "t");
        Assert.Equal((" In use ", 2.5), (steps[0].Text, steps[0].Seconds));
        Assert.Equal(("In use 2", PlayScript.DefaultWaitUntilSeconds), (steps[1].Text, steps[1].Seconds));
        Assert.Equal("Get coins", steps[2].Text);
        Assert.Equal("shots/a b.png", steps[3].Text);
        Assert.Equal(new[] { 1, 2, 3, 4 }, steps.Select(s => s.Line));

        // A window's name is one word: the next one is the time limit.
        steps = PlayScript.Parse("wait-for-window ShopItem 2.5\nwait-for-window ShopItem\nfish-until CatchedFishInfoWindow\nwait-for-bite 30\nwait-for-bite\n", "t");
        // A bite has no name to wait for, so its text is empty and its single word is the limit. A
        // step without a limit takes the default of its own action.
        Assert.Equal(new (string, double)[]
        {
            ("ShopItem", 2.5), ("ShopItem", PlayScript.DefaultWindowSeconds), ("CatchedFishInfoWindow", PlayScript.DefaultFishSeconds),
            ("", 30), ("", PlayScript.DefaultBiteSeconds),
        }, steps.Select(s => (s.Text, s.Seconds)));
    }

    /// <summary>
    /// The data gives the wanted name first, while NameMatches takes the object's name first. Only
    /// a leading underscore and the case are ignored; the rest of the name must agree.
    /// </summary>
    [Theory]
    [InlineData("_closeButton", "CloseButton", true)]
    [InlineData("closebutton", "CloseButton", true)]
    [InlineData("_buttonBuy", "_buttonBuy", true)]
    [InlineData("_buttonBuy", "_buttonApply", false)]
    public void Names_match_ignoring_case_and_a_leading_underscore(string wanted, string objectName, bool match) =>
        Assert.Equal(match, PlayRunner.NameMatches(objectName, wanted));
}

/// <summary>Scripted play in a real window (on the manual clock): the same script, and its screenshots taken.</summary>
[Collection(GameRunCollection.Name)]
public sealed class WindowPlayTests
{
    [WindowFact]
    public void A_script_plays_in_a_window_and_saves_its_screenshots()
    {
        var dir = Directory.CreateTempSubdirectory("marlowick-play-window-").FullName;
        var shot = Path.Combine(ScreenshotFolders.For("play"), "no-money-then-coins.png");
        // Removes the picture of an earlier run, so that the final check cannot pass on an old
        // file.
        File.Delete(shot);
        var script = Path.Combine(dir, "window.play");
        // Points the example's screenshot step at the test's folder and leaves its other lines as
        // they are, so the window run plays the same steps as the headless one.
        File.WriteAllText(script, string.Join("\n", File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "scripts", "no-money.play"))
            .Select(l => l.StartsWith("screenshot", StringComparison.Ordinal) ? "screenshot " + shot : l)));
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stderr = new StringWriter();
        Console.SetOut(new StringWriter());
        Console.SetError(stderr);
        try
        {
            var options = CommandLine.Parse(new[] { "--seed", "5", "--data-dir", dir, "--play", script });
            // The fixed frame time makes each drawn frame count as 1/60 s, whatever the real
            // drawing speed.
            int code = Program.RunWindow(options, fixedFrameSeconds: 1.0 / 60);
            Assert.True(code == 0, stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            // The window run can leave its audio backend in this static property; it is cleared so
            // that later tests in the process do not use it.
            Engine.AudioBackend.Current = null;
            Directory.Delete(dir, true);
        }
        // The picture lies outside the deleted data folder, so it can still be checked here, after
        // the console has been put back.
        GameWindowChecks.AssertRealFrame(shot);
    }
}
