/*
 * Puts the game's save through long randomised runs and stops at the first broken rule. Sweep
 * loads damaged saves inside this process and for some of them boots the game through
 * BootsToTheLake. Kill starts this same program as a child with the play command, ends it after a
 * random delay, reads the save back and compares it with what the same lane held before. Broken
 * rules travel as InvalidOperationException up to Main. The data path and the service container
 * are static, so work that sets them must take turns or have its own process.
 */
using System.Diagnostics;
using System.Globalization;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Engine;
using Marlowick.Game.Tests.Save;

namespace Marlowick.SaveStress;

/// <summary>
/// Stress runs of the save, too long for the test suite:
///   sweep [variants] [boot-every]   damage a rich save in many ways and load every variant (some booted to the lake);
///   kill [kills] [lanes]            kill the game at random moments while it plays and saves, then read the save back.
/// Both print their counts and exit 1 on the first broken rule.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;
        try
        {
            return mode switch
            {
                "sweep" => Sweep(Arg(1, 50_000), Arg(2, 500), Arg(3, 20260601)),
                "kill" => Kill(Arg(1, 300), Arg(2, 3), Arg(3, 7)),
                "play" => Play(args[1], Arg(2, 1)),
                _ => Usage(),
            };
        }
        catch (InvalidOperationException e)
        {
            // The runs report a broken rule with this exception type; other types are not caught
            // here and end the process.
            Console.Error.WriteLine("FAILED: " + e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Marlowick.SaveStress sweep [variants] [boot-every] [seed] | kill [kills] [lanes] [seed]");
        return 2;
    }

    // ---- the damage sweep ----

    private static int Sweep(int variants, int bootEvery, int seed)
    {
        var sweep = new SaveSweep();
        // One generator feeds every variant, so getting back to variant i takes the same seed and
        // all the variants before it.
        var rng = new Random(seed);
        string dir = Directory.CreateTempSubdirectory("marlowick-sweep-").FullName;
        var clock = Stopwatch.StartNew();
        try
        {
            // The instance is dropped because only what its constructor sets up is needed; the
            // data path is set after it, here and in the other runs.
            _ = new HeadlessHost(seed);
            Device.PersistentDataPath = dir;
            for (int i = 0; i < variants; i++)
            {
                var variant = sweep.Mutate(rng);
                try
                {
                    // Every second variant is checksummed, and every bootEvery-th asks for a boot,
                    // starting with 0: 50,000 variants at 500 ask for 100. An even bootEvery makes
                    // those boots all checksummed, an odd one alternates. It must not be zero.
                    sweep.Run(dir, variant, checksummed: i % 2 == 0, boot: i % bootEvery == 0, BootsToTheLake);
                }
                catch (InvalidOperationException e)
                {
                    // Saved outside dir, which the finally block deletes, so the failing bytes
                    // survive for a rerun.
                    File.WriteAllBytes(Path.Combine(Path.GetTempPath(), $"marlowick-sweep-failed-{i}.save"), variant);
                    throw new InvalidOperationException($"variant {i}: {e.Message}", e);
                }
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
        Console.WriteLine($"{variants} damaged saves in {clock.Elapsed.TotalSeconds:0.0} s, {sweep.Boots} booted to the lake");
        Console.WriteLine("outcomes: " + string.Join(", ", sweep.Counts.Select(c => $"{c.Key} {c.Value}")));
        Console.WriteLine("damages:  " + string.Join(", ", sweep.KindCounts.Select(c => $"{c.Key} {c.Value}")));
        return 0;
    }

    /// <summary>
    /// Boots the game on a copy of dir, so that whatever it writes does not change the files the
    /// sweep is working on. True needs both the loop state within the time limit and an active
    /// scene named after the lake selected in the loaded data.
    /// </summary>
    private static bool BootsToTheLake(string dir)
    {
        string bootDir = dir + "-boot";
        Directory.CreateDirectory(bootDir);
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir)) File.Copy(f, Path.Combine(bootDir, Path.GetFileName(f)), true);
            // Must exist before the boot, since the wait below looks for the state message among
            // the captured ones.
            using var log = new LogCapture();
            var host = new HeadlessHost(5);
            Device.PersistentDataPath = bootDir;
            GameSetup.Boot();
            bool fishing = host.RunUntil(() => log.Messages.Contains("State: GameLoopState"), 20);
            var lake = AllServices.Container.Single<IPersistentDataService>()!.StoredData.gameData.levelData.selectedLevelID;
            return fishing && SceneManager.GetActiveScene().name == lake.ToString();
        }
        finally
        {
            // Puts the process back as the sweep had it: no services, a fresh host and the sweep's
            // data path. Without this the next variant would run with the path set to a deleted
            // folder.
            AllServices.ResetAll();
            Directory.Delete(bootDir, recursive: true);
            _ = new HeadlessHost(5);
            Device.PersistentDataPath = dir;
        }
    }

    // ---- the kill run ----

    /// <summary>What must never go backwards between two kills.</summary>
    private sealed record Progress(int Coins, int Xp, HashSet<string> Owned)
    {
        /// <summary>
        /// The prefix keeps kinds apart, so a hook and a bobber with the same ID name stay two
        /// entries. Being a set, it ignores duplicates in the lists.
        /// </summary>
        public static Progress Of(StoredData d)
        {
            var g = d.gameData;
            var owned = new HashSet<string>();
            owned.UnionWith(g.bobberData.listBobbers.Select(b => "bobber " + b));
            owned.UnionWith(g.hookData.listHooks.Select(h => "hook " + h));
            owned.UnionWith(g.fishLineData.listFishLines.Select(l => "line " + l));
            owned.UnionWith(g.fishingRodData.listFishingRods.Select(r => "rod " + r));
            owned.UnionWith(g.levelData.listLevels.Select(l => "lake " + l));
            return new Progress(g.coinsData.coinsCount, g.xp, owned);
        }
    }

    private static int Kill(int kills, int lanes, int seed)
    {
        string root = Directory.CreateTempSubdirectory("marlowick-kill-").FullName;
        var clock = Stopwatch.StartNew();
        int clean = 0, backup = 0, damaged = 0, saves = 0;
        var gate = new object();
        try
        {
            // Each lane has its own folder and generator and takes every lanes-th kill: with 300
            // kills and 3 lanes, lane 1 does 1, 4, ... 298. Within a lane kills run one after
            // another, because each game continues from the save the last one left.
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
            {
                string dir = Path.Combine(root, "lane" + lane);
                Directory.CreateDirectory(dir);
                // Gives each lane its own sequence: seed 7 makes 700, 701 and 702 for three lanes.
                var rng = new Random(seed * 100 + lane);
                Progress? last = null;
                int lastSaves = 0;
                for (int k = lane; k < kills; k += lanes)
                {
                    // The delay is 200 to 2,499 ms, so the kill can land during the boot as well
                    // as in the middle of play.
                    RunAndKill(dir, rng.Next(), TimeSpan.FromMilliseconds(rng.Next(200, 2500)));
                    var (data, outcome, log) = ReadBack(dir);
                    var now = Progress.Of(data);
                    string Fail(string what) => $"kill {k} (lane {lane}): {what}\n{string.Join("\n", log)}";
                    if (outcome == "damaged") throw new InvalidOperationException(Fail("the save did not read back cleanly"));
                    if (last != null)
                    {
                        // Equal values pass, since a game killed before its first save leaves the
                        // old progress in place. The first kill of a lane has nothing to compare
                        // with.
                        if (now.Coins < last.Coins) throw new InvalidOperationException(Fail($"coins went back from {last.Coins} to {now.Coins}"));
                        if (now.Xp < last.Xp) throw new InvalidOperationException(Fail($"xp went back from {last.Xp} to {now.Xp}"));
                        var lost = last.Owned.Except(now.Owned).ToList();
                        if (lost.Count > 0) throw new InvalidOperationException(Fail("owned tackle lost: " + string.Join(", ", lost)));
                    }
                    // Play updates this counter only at every 50th save, so the total printed at
                    // the end is approximate; no file yet counts as 0.
                    int savesNow = File.Exists(Path.Combine(dir, "saves")) ? int.Parse(File.ReadAllText(Path.Combine(dir, "saves")).Trim(), CultureInfo.InvariantCulture) : 0;
                    // The totals are shared by all lanes, unlike last and lastSaves, which belong
                    // to one.
                    lock (gate)
                    {
                        if (outcome == "backup") backup++;
                        else clean++;
                        saves += Math.Max(0, savesNow - lastSaves);
                    }
                    lastSaves = savesNow;
                    last = now;
                }
                lock (gate) Console.WriteLine($"lane {lane}: coins {last?.Coins}, xp {last?.Xp}, {last?.Owned.Count} items owned");
            });
        }
        catch (AggregateException e) when (e.InnerException is InvalidOperationException inner)
        {
            // Parallel.For wraps what a lane throws in an AggregateException; unwrapping it lets
            // the catch in Main recognise the broken rule.
            throw inner;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        Console.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0} s over {lanes} lanes; about {saves} saves were made between kills");
        Console.WriteLine($"read back: clean {clean}, from the backup generation {backup}, damaged {damaged}; coins, xp and owned tackle never went back");
        return 0;
    }

    /// <summary>Starts the game playing in <paramref name="dir"/> and kills it after <paramref name="after"/>.</summary>
    private static void RunAndKill(string dir, int seed, TimeSpan after)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Started through the dotnet host, the process path is not this program, so its assembly
        // has to come first: dotnet, the assembly, play, the folder, the seed.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("play");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Both pipes are drained and the text dropped; a child writing to a full pipe would block
        // and stop playing.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        // The play loop has no end, so an exit within the delay means the game crashed or did not
        // reach the lake (exit 3).
        if (p.WaitForExit(after)) throw new InvalidOperationException($"the game ended by itself (exit {p.ExitCode}) before it was killed");
        p.Kill(entireProcessTree: true);
        // Kill returns before the process is gone; waiting lets its file handles close before the
        // save is read.
        p.WaitForExit(10_000);
    }

    /// <summary>Reads the save as the next start of the game would.</summary>
    private static (StoredData data, string outcome, List<string> log) ReadBack(string dir)
    {
        // Lanes run in parallel but share the static data path and the log, so they read back one
        // at a time.
        lock (typeof(Program))
        {
            _ = new HeadlessHost(1);
            Device.PersistentDataPath = dir;
            using var log = new LogCapture();
            var data = SaveSweep.NewService().LoadStoredData();
            // Anything above or below Info counts. No such line is "clean", lines that all speak
            // of the backup are "backup", and a single line about something else makes the whole
            // result "damaged".
            var lines = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message).ToList();
            string outcome = lines.Count == 0 ? "clean"
                : lines.All(l => l.Contains("backup", StringComparison.Ordinal) || l.EndsWith("is missing; trying its backup", StringComparison.Ordinal)) ? "backup"
                : "damaged";
            return (data, outcome, lines);
        }
    }

    // ---- the game under the kill run: boots, then plays and saves as fast as it can ----

    private static int Play(string dir, int seed)
    {
        // Runs in the child process that RunAndKill starts. It returns only when the boot does not
        // reach the game loop; after that it plays until it is killed.
        var host = new HeadlessHost(seed);
        Device.PersistentDataPath = dir;
        using var log = new LogCapture();
        GameSetup.Boot();
        if (!host.RunUntil(() => log.Messages.Contains("State: GameLoopState"), 30)) return 3;
        var rng = new Random(seed);
        var save = AllServices.Container.Single<ISaveLoadService>()!;
        var data = AllServices.Container.Single<IPersistentDataService>()!;
        string counter = Path.Combine(dir, "saves");
        // Carries on from the stored count, so the counter grows over all the games of a lane.
        // Saves after the last multiple of 50 are forgotten: a game killed at 149 resumes from
        // 100.
        int saves = File.Exists(counter) ? int.Parse(File.ReadAllText(counter).Trim(), CultureInfo.InvariantCulture) : 0;
        for (long frame = 0; ; frame++)
        {
            host.Step();
            var g = data.StoredData.gameData;
            // Progress here only grows, coins by 1 to 29 and xp by 0 to 4 a frame. Kill's
            // comparisons rest on this; spending coins here would make them fail.
            g.coinsData.AddCoins(rng.Next(1, 30));
            g.xp += rng.Next(0, 5);
            if (frame % 25 == 0) BuySomething(g, rng);
            // Saving in every frame makes it likely that a kill lands in the middle of a write.
            save.SaveStoredData();
            if (++saves % 50 == 0) File.WriteAllText(counter, saves.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Adds one random piece of tackle without taking coins for it. The pick may already be owned.
    /// </summary>
    private static void BuySomething(GameData g, Random rng)
    {
        switch (rng.Next(4))
        {
            case 0: g.bobberData.AddBobber(Pick<BobberID>(rng)); break;
            case 1: g.hookData.AddHook(Pick<HookID>(rng)); break;
            case 2: g.fishLineData.AddFishline(Pick<FishLineID>(rng)); break;
            default: g.fishingRodData.AddFishingRod(Pick<FishingRodID>(rng)); break;
        }
    }

    private static T Pick<T>(Random rng) where T : struct, Enum
    {
        // Next excludes its upper bound, so each index is valid and equally likely; the enum needs
        // at least one value.
        var all = Enum.GetValues<T>();
        return all[rng.Next(all.Length)];
    }
}
