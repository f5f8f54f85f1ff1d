using System.Collections;
using System.Numerics;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;
using Marlowick.Tests.Shared;
using static Marlowick.Desktop.Tests.GameWindowChecks;
using static Marlowick.Desktop.Tests.World.WindowScript;

namespace Marlowick.Desktop.Tests.World;

[Collection(GameRunCollection.Name)]
public sealed class LakeWindowTests
{
    private static IEventBusService Bus => Service<IEventBusService>();
    private static GameObject? Tagged(string tag) => GameObject.FindWithTag(tag);
    private static Transform Rig => Tagged(Constants.FISHING_MAIN_OBJECT_TAG)!.transform;
    private static Transform Holder => Tagged(Constants.FLOAT_CONTAINER_TAG)!.transform;

    private static void CloseWindows()
    {
        foreach (var w in EngineObject.FindObjectsOfType<Marlowick.Codebase.UI.Windows.WindowBase>().Where(w => !w.IsClosed).ToList())
            w.CloseWindow();
    }

    /// <summary>Waits until fishing runs with the curtain gone.</summary>
    private static IEnumerator SettledOnLake()
    {
        yield return Until(() => Fishing, "the fishing loop");
        yield return Until(() => EngineObject.FindObjectOfType<LoadingCurtain>() == null, "the curtain to lift", 10);
        yield return Seconds(1.5);
    }

    [WindowFact]
    public void Every_lake_loads_in_the_window()
    {
        var run = new WindowScript("lakes");
        run.Run(Lakes);
        Assert.Equal(12, run.Shots.Count);
        foreach (var shot in run.Shots) AssertRealFrame(shot);
    }

    private static IEnumerator Lakes(WindowScript run)
    {
        yield return SettledOnLake();
        var levels = Service<ILoadLevelService>();
        var data = Service<IPersistentDataService>().StoredData.gameData.levelData;
        foreach (var lake in Enum.GetValues<LevelID>().Where(l => l != LevelID.ChampionShip))
        {
            if (lake != LevelID.Level_Europe_1)
            {
                data.AddLevel(lake);
                data.selectedLevelID = lake;
                levels.LoadLevel(lake);
                yield return Frames(2);
                yield return SettledOnLake();
            }
            Assert.Equal(lake.ToString(), SceneManager.GetActiveScene().name);
            run.Shot($"{(int)lake:00}-{lake}");
        }
    }

    /// <summary>Pulls the rig out and casts again with a fresh bait.</summary>
    private static IEnumerator Recast(IEventBusService bus, Func<int> inWater)
    {
        bus.SendEvent(EventID.MainButtonClick);
        yield return Seconds(2.2);
        CloseWindows();
        int before = inWater();
        bus.SendEvent(EventID.MainButtonClick);
        yield return Until(() => inWater() > before, "the bobber back in the water", 15);
    }

    [WindowFact]
    public void One_lake_played_with_clicks_reads_as_fishing()
    {
        var run = new WindowScript("fishing");
        run.Run(Play, seed: 21);
        Assert.Equal(new[] { "1-rest", "2-strong-nibble", "3-dive", "4-fish-on-the-hook", "5-cast-back" },
            run.Shots.Select(Path.GetFileNameWithoutExtension));
        foreach (var shot in run.Shots) AssertRealFrame(shot);
    }

    private static IEnumerator Play(WindowScript run)
    {
        yield return SettledOnLake();
        var bus = Bus;
        float shown = 0;
        int inWater = 0;
        bus.SubscribeToEvent<float>(EventID.ProgressBarUpdate, v => shown = v);
        bus.SubscribeToEvent(EventID.BobberInWater, () => inWater++);
        // Where the display has no angler's hand yet, answer as its animation would, a moment later.
        double? handSince = null;
        bus.SubscribeToEvent(EventID.HandFishmanStartMove, () => handSince = Time.timeAsDouble);
        bus.SubscribeToEvent(EventID.HandFishmanOnEnd, () => handSince = null);
        run.EveryFrame += () =>
        {
            if (handSince is not { } since || Time.timeAsDouble < since + 2.5) return;
            bus.SendEvent(EventID.HandFishmanOnCenter);
            bus.SendEvent(EventID.HandFishmanOnEnd);
        };
        Time.timeScale = 2f;

        yield return Seconds(3);
        run.Shot("1-rest");

        // A strong nibble that has just sent its rings out.
        // The rings come with the strong nibble; wait a moment for young ones, but the nibble is what counts.
        yield return Until(() => shown >= 9, "a strong nibble");
        double ringsBy = Time.timeAsDouble + 1;
        while (Time.timeAsDouble < ringsBy && !EngineObject.FindObjectsOfType<RippleRing>().Any(r => r.Age < 0.4f)) yield return null;
        yield return Seconds(0.15);
        run.Shot("2-strong-nibble");

        // Strike at full strength until a fish hangs on the hook; grab the dive on the way. When the fish
        // have eaten the bait and nothing bites any more, pull out and cast a fresh one.
        bool dived = false, landed = false;
        var joint = Holder.gameObject.GetComponent<ConfigurableJoint>()!;
        for (int attempt = 0; attempt < 20 && !landed; attempt++)
        {
            double giveUp = Time.unscaledTimeAsDouble + 25;
            while (shown < 12 && joint.targetPosition.Y < 1.9f && Time.unscaledTimeAsDouble < giveUp) yield return null;
            bool diving = joint.targetPosition.Y >= 1.9f;
            if (!diving && shown < 12)
            {
                yield return Recast(bus, () => inWater);
                continue;
            }
            if (!dived && diving)
            {
                yield return Seconds(0.7);
                run.Shot("3-dive");
                dived = true;
            }
            else if (!dived)
            {
                // A fish that does not dive: let it be and wait for one that does.
                shown = 0;
                continue;
            }
            bus.SendEvent(EventID.MainButtonClick);
            shown = 0;
            yield return Seconds(1.2);
            if (GameObject.Find("Fish") != null)
            {
                Assert.True(Vector3.Distance(Rig.position, new Vector3(-15.81f, 11.98f, 0.17f)) < 0.5f, $"rig at {Rig.position}");
                // The catch window has its own pictures; this one is of the rig, so the window steps aside first.
                CloseWindows();
                yield return Seconds(1.2);
                run.Shot("4-fish-on-the-hook");
                landed = true;
                bus.SendEvent(EventID.GetCathedFish);
            }
            else
            {
                bus.SendEvent(EventID.DontWantSeeADS);
            }
            // The catch window closes after its answer, as its buttons do.
            CloseWindows();
            yield return Seconds(2.2);
            int before = inWater;
            bus.SendEvent(EventID.MainButtonClick);
            yield return Until(() => inWater > before, "the bobber back in the water", 15);
            if (landed)
            {
                yield return Seconds(0.25);
                run.Shot("5-cast-back");
            }
        }
        Assert.True(landed, "no fish landed");
        Time.timeScale = 1f;
    }
}
