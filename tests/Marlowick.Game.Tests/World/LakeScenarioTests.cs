/*
 * Plays one long session per seed and keeps the books independently of the game. Bus handlers
 * count events into local variables, and the main loop takes at most one action per frame, steps
 * the game and then compares the bait count with its own tally. A strike's outcome is read from
 * what changed during the click event: a new catch, a line break or neither. At the end the stored
 * data is loaded again and compared with the tally.
 */
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Engine;
using Xunit.Abstractions;

namespace Marlowick.Game.Tests.World;

/// <summary>
/// A quarter of an hour on the first lake with the real game as it boots: the player strikes whenever the
/// bite indicator shows a strong nibble, keeps every fish, declines every barrel and casts again as soon as
/// the button allows. Afterwards the save file is read back: keep-net, baits and counters must match the
/// tally the player kept.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LakeScenarioTests(ITestOutputHelper output)
{
    /// <summary>
    /// The player's own account of the session. TryCount and Threshold follow the game's counters,
    /// Eaten is the number of bait losses already booked, and both dictionaries hold grams: Net
    /// with the keep-net limit applied, AllTime without it.
    /// </summary>
    private sealed class Tally
    {
        public int Strikes, Landed, Barrels, Breaks, Eaten, Casts;
        public int Baits;
        public int TryCount, Threshold;
        public readonly Dictionary<FishID, double> Net = new();
        public readonly Dictionary<FishID, double> AllTime = new();
        public readonly List<string> Log = new();
    }

    /// <summary>Closes the open windows as their buttons do (a close saves); without a window, saves as its close would.</summary>
    private static void CloseWindows()
    {
        // The windows are collected into a list first, so closing them does not disturb the loop
        // over them.
        var open = EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList();
        if (open.Count == 0) GameTestHost.Service<ISaveLoadService>().SaveStoredData();
        foreach (var w in open) w.CloseWindow();
    }

    [Theory]
    [InlineData(4242)]
    [InlineData(9)]
    public void Fifteen_minutes_on_the_first_lake_end_up_in_the_save_file(int seed)
    {
        using var game = new GameTestHost(seed);
        game.RunUntilFishing();
        var bus = GameTestHost.Service<IEventBusService>();
        var data = GameTestHost.Service<IPersistentDataService>();
        var loop = game.StateMachine.StateOf<GameLoopState>();
        var gd = data.StoredData.gameData;
        gd.baitData.AddBait(BaitID.Bread, 70);

        // Created after the bread has been added, so the tally starts from the same bait count as
        // the game.
        var t = new Tally { Baits = gd.baitData.GetCountSelectedBait(), Threshold = gd.countTryBeforeShowADS };
        float shown = 0;
        int lineBreaks = 0, eaten = 0, accepted = 0, handEnds = 0, handStarts = 0;
        // Keeps the last value the bite indicator showed, which the loop below uses to decide when
        // to strike.
        bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => shown = v);
        bus.SubscribeToEvent(EventID.ShowWarningMessageFishingLineBreak, () => lineBreaks++);
        bus.SubscribeToEvent(EventID.ShowWarningMessageNoBaitOnHook, () => eaten++);
        // This event serves as the sign that the game accepted a strike: the count must rise by
        // exactly one per click.
        bus.SubscribeToEvent(EventID.HideWarningMessage, () => accepted++);
        bus.SubscribeToEvent(EventID.HandFishmanStartMove, () => handStarts++);
        bus.SubscribeToEvent(EventID.HandFishmanOnEnd, () => handEnds++);

        double end = Time.timeAsDouble + 15 * 60;
        // The largest value means that no answer for the hand is due; a cast that starts the hand
        // sets a real time.
        double waitHandUntil = double.MaxValue;
        while (Time.timeAsDouble < end)
        {
            // Answers only when a hand movement has started without ending and its 3 seconds have
            // passed. If the end event arrives by other means, the counts match again and nothing
            // is sent.
            if (handStarts > handEnds && Time.timeAsDouble > waitHandUntil)
            {
                // No angler's hand on this display yet: answer as its animation does.
                bus.SendEvent(EventID.HandFishmanOnCenter);
                bus.SendEvent(EventID.HandFishmanOnEnd);
                waitHandUntil = double.MaxValue;
            }
            else if (loop.IsBobberInWater && loop.IsPlay && loop.IsMainButtonEnabled && shown >= 9 && t.Baits > 0)
            {
                // Handlers run inside SendEvent, so these values must be taken before the click;
                // comparing them afterwards tells what the strike brought.
                var before = data.CatchedFishData;
                int breaks = lineBreaks, clicks = accepted, baits = gd.baitData.GetCountSelectedBait();
                // Also read before the click, because the strike itself moves the loop out of the
                // nibble phase.
                bool strong = loop.IsActivePhaseNibble && loop.IsNibbleState;
                bus.SendEvent(EventID.MainButtonClick);
                Assert.Equal(clicks + 1, accepted);
                t.Strikes++;
                if (strong)
                {
                    t.TryCount++;
                    // Only strong strikes count as tries. With a threshold of 5, the fifth one
                    // sets the count back to 0, and the game must by then have chosen a new
                    // threshold from 5 to 11.
                    if (t.TryCount >= t.Threshold)
                    {
                        t.TryCount = 0;
                        t.Threshold = gd.countTryBeforeShowADS;
                        Assert.InRange(t.Threshold, 5, 11);
                    }
                }
                // A landed fish is recognised by a new data object, not by its contents, so two
                // catches with equal values still count as two.
                if (!ReferenceEquals(before, data.CatchedFishData))
                {
                    var c = data.CatchedFishData!;
                    double grams = c.GetWeight() * 1000.0;
                    t.Landed++;
                    t.Baits--;
                    t.Log.Add($"{Time.timeAsDouble,7:F1}s landed {c.GetFishID()} {grams:F0} g");
                    // The caught-fish window's keep: the fish goes into the net, then the window closes and saves.
                    bus.SendEvent(EventID.GetCathedFish);
                    CloseWindows();
                    // The limit applies per kind of fish and after each catch, as in the keep-net,
                    // while the all-time sum below keeps growing.
                    t.Net[c.GetFishID()] = Math.Min(FishData.MaxWeightInKeepNet, t.Net.GetValueOrDefault(c.GetFishID()) + grams);
                    t.AllTime[c.GetFishID()] = t.AllTime.GetValueOrDefault(c.GetFishID()) + grams;
                }
                else if (lineBreaks > breaks)
                {
                    t.Breaks++;
                    t.Baits--;
                    t.Log.Add($"{Time.timeAsDouble,7:F1}s line broke");
                }
                else if (strong)
                {
                    // A strong strike with neither a fish nor a broken line is a barrel, and it
                    // must not cost any bait.
                    Assert.Equal(baits, gd.baitData.GetCountSelectedBait());
                    t.Barrels++;
                    t.Log.Add($"{Time.timeAsDouble,7:F1}s barrel");
                    bus.SendEvent(EventID.DontWantSeeADS);
                    CloseWindows();
                }
                // Forgets the indicator value just used, so the next strike waits for a new update
                // instead of repeating on the old one.
                shown = 0;
            }
            else if (!loop.IsBobberInWater && loop.IsPlay && loop.IsMainButtonEnabled && t.Baits > 0)
            {
                int starts = handStarts;
                bus.SendEvent(EventID.MainButtonClick);
                t.Casts++;
                // Not every cast has to start the hand. Only when the click raised the start count
                // is an answer scheduled, 3 seconds ahead.
                if (handStarts > starts) waitHandUntil = Time.timeAsDouble + 3;
            }

            game.Step();
            if (eaten > t.Eaten)
            {
                // Books the difference since the last frame, so several losses in one step would
                // also be counted correctly.
                t.Baits -= eaten - t.Eaten;
                t.Log.Add($"{Time.timeAsDouble,7:F1}s bait eaten");
                t.Eaten = eaten;
            }
            // Checked after each frame, so a wrong bait count shows up where it arises and not
            // only in the final data.
            Assert.Equal(t.Baits, gd.baitData.GetCountSelectedBait());
        }

        output.WriteLine($"seed {seed}: {t.Strikes} strikes, {t.Landed} landed, {t.Barrels} barrels, {t.Breaks} breaks, {t.Eaten} eaten, {t.Casts} casts, {t.Baits} baits left");
        foreach (var line in t.Log) output.WriteLine(line);

        Assert.True(t.Landed >= 5, $"only {t.Landed} fish in a quarter hour");
        // Saves once more, since casts and eaten baits after the last closed window would
        // otherwise be missing from the stored data.
        GameTestHost.Service<ISaveLoadService>().SaveStoredData();
        var saved = GameTestHost.Service<ISaveLoadService>().LoadStoredData().gameData;
        Assert.NotSame(gd, saved);
        Assert.Equal(t.Baits, saved.baitData.GetCountSelectedBait());
        Assert.Equal(t.TryCount, saved.countTryCatchFish);
        Assert.Equal(t.Threshold, saved.countTryBeforeShowADS);
        Assert.Equal(1, saved.firstFishCatched);
        // The keys are sorted on both sides because the order of dictionary keys carries no
        // meaning here.
        Assert.Equal(t.Net.Keys.Order(), saved.fishData.DictFishes!.Keys.Order());
        foreach (var (fish, grams) in t.Net)
        {
            // A precision of 0 decimals compares whole grams and so tolerates small rounding
            // differences in the sums.
            Assert.Equal(grams, saved.fishData.GetFishWeight(fish), 0);
            Assert.Equal(t.AllTime[fish], saved.fishData.GetAllWeightForFish(fish), 0);
        }
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
