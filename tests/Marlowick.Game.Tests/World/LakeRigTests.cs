/*
 * Plays the fishing loop on a loaded lake and measures the rig's movement frame by frame. The
 * constructor joins the fixture, the loop and the loading state, enters the first lake and steps
 * once, after which the loop must be the active state. From there LoopTicker drives the state
 * machine from the engine's updates, and the tests advance time through the host and press buttons
 * by sending bus events. They judge the outcome from the tagged rig objects, the bobber's joint
 * and the loop's public state.
 */
using System.Numerics;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.World;

/// <summary>
/// A real lake scene and rig, loaded by the lake loading state with the real factory, fished by the real
/// loop over the fixture catalogue: what the player sees of the bobber, the dive, the strike and the cast.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LakeRigTests : IDisposable
{
    /// <summary>
    /// The bites follow from chance, and the waits below have time limits. Another seed may change
    /// which fish comes first and whether those limits are long enough.
    /// </summary>
    private readonly WorldFixture _w = new(seed: 31);
    private readonly GameLoopState _loop;
    private readonly GameStateMachine _machine;

    public LakeRigTests()
    {
        var runner = _w.StartOnEmptyScene();
        var curtain = InitialScene.BuildCurtain();
        _loop = _w.FishingLoop(runner, windows: new Windows());
        // The machine knows only the fishing loop. The loading state is created beside it and
        // entered by hand below, and it uses the machine just to move on to the loop.
        _machine = new GameStateMachine(new IExitableState[] { _loop });
        var state = new LoadLevelState(_machine, new SceneLoader(runner), curtain, _w.Factory, _w.Data, _w.Catalogue, new RecordingUIFactory(),
            new RandomService(), _w.Audio, _w.Bus);
        runner.gameObject.AddComponent<LoopTicker>().Machine = _machine;
        // Set far above the few strikes made here, so the counter does not reach it during a test.
        _w.Game.countTryBeforeShowADS = 1000;
        // Fish keep coming instead of eating the bait after a cycle or two.
        _w.Catalogue.Baits[Marlowick.Codebase.Bait.BaitID.Bread]._minTryCountBeforeDown = 50;
        // With minimum and maximum both at 50, the range leaves a single possible value.
        _w.Catalogue.Baits[Marlowick.Codebase.Bait.BaitID.Bread]._maxTryCountBeforeDown = 50;
        // No angler's hand here: answer as its animation does.
        _w.Bus.SubscribeToEvent(EventID.HandFishmanStartMove, () =>
        {
            // Both answers are sent while the start event is still being handled, centre before
            // end, so the hand costs no game time here.
            _w.Bus.SendEvent(EventID.HandFishmanOnCenter);
            _w.Bus.SendEvent(EventID.HandFishmanOnEnd);
        });
        state.Enter(LevelID.Level_Europe_1.ToString());
        _w.Host.Step();
        // Stops a failed load here, before a test can misread it as wrong bobber behaviour.
        Assert.IsType<GameLoopState>(_machine.ActiveState);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>The catch windows do not stop the game; the test answers for them.</summary>
    private sealed class Windows : Marlowick.Codebase.Infrastructure.Services.Windows.IWindowService
    {
        public void Open(Marlowick.Codebase.StaticData.Windows.WindowId windowId) { }
    }

    /// <summary>
    /// Passes the engine's frame time on to the state machine. The machine is assigned only after
    /// the component has been added, so an update without one does nothing.
    /// </summary>
    private sealed class LoopTicker : Component
    {
        public GameStateMachine? Machine;
        protected override void Update() => Machine?.Update(Time.deltaTime);
    }

    /// <summary>
    /// Rig and holder are looked up by tag on each use instead of being kept, so no reference has
    /// to be stored before the lake is loaded.
    /// </summary>
    private Transform Rig => GameObject.FindWithTag(Constants.FISHING_MAIN_OBJECT_TAG)!.transform;
    private Transform Holder => GameObject.FindWithTag(Constants.FLOAT_CONTAINER_TAG)!.transform;
    private float Height => Holder.position.Y;

    /// <summary>
    /// Steps while the condition holds and returns the lowest height seen, the starting height
    /// included. The limit counts 60 frames to the second, so 3 seconds means at most 180 steps.
    /// Running into the limit is not an error; callers check the result themselves.
    /// </summary>
    private float LowestWhile(Func<bool> condition, double maxSeconds)
    {
        float low = Height;
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && condition(); i++)
        {
            _w.Host.Step();
            low = MathF.Min(low, Height);
        }
        return low;
    }

    [Fact]
    public void The_bobber_floats_at_the_cast_point_and_drifts_slowly()
    {
        _w.Host.RunFor(4);
        var start = Holder.position;
        Assert.InRange(start.Y, -0.2f, 0.15f);
        Assert.InRange(start.X, 3f, 5f); // the fixture rod casts 4 units out
        float lowest = 0, highest = -1;
        for (int i = 0; i < 60 * 6; i++)
        {
            _w.Host.Step();
            // A nibble moves the bobber by itself, so measuring stops there and the ranges below
            // describe quiet floating only.
            if (_loop.IsActivePhaseNibble) break;
            lowest = MathF.Min(lowest, Height);
            highest = MathF.Max(highest, Height);
        }
        Assert.InRange(lowest, -0.6f, 0f);
        Assert.InRange(highest, -0.2f, 0.2f);
        Assert.True(Vector3.Distance(start, Holder.position) < 3.9f);
    }

    [Fact]
    public void Strong_nibbles_dip_the_bobber_and_a_diving_fish_pulls_it_under_for_two_seconds()
    {
        // The joint's target shows when a fish dives: a Y of 1.9 or more goes with the bobber
        // being pulled down, although the value is positive.
        var joint = Holder.gameObject.GetComponent<ConfigurableJoint>()!;
        Assert.True(_w.Host.RunUntil(() => _loop.IsActivePhaseNibble && _loop.IsNibbleState && _loop.CatchedFish?._idFish == FishID.Roach, 400),
            "no roach came to the bait");
        float strong = LowestWhile(() => _loop.IsNibbleState, 15);
        Assert.True(strong < -0.12f, $"a roach's strong nibbles only took the bobber to {strong}");

        Assert.True(_w.Host.RunUntil(() => joint.targetPosition.Y >= 1.9f, 600), "no carp dived");
        Assert.Equal(FishID.Carp, _loop.CatchedFish!._idFish);
        double start = Time.timeAsDouble;
        float dive = LowestWhile(() => joint.targetPosition.Y >= 1.9f, 3);
        double held = Time.timeAsDouble - start;
        Assert.True(dive < -0.7f, $"the dive only took the bobber to {dive}");
        // Measured in game time around the dive. LowestWhile gives up after 3 seconds, so a dive
        // that does not end still falls outside this range.
        Assert.InRange(held, 1.9, 2.1);
        Assert.True(_w.Host.RunUntil(() => Height > -0.25f, 4), "the bobber did not come back up");
        Assert.NotEmpty(EngineObject.FindObjectsOfType<RippleRing>());
    }

    [Fact]
    public void A_strike_flies_the_rig_out_with_the_fish_and_the_next_tap_casts_it_back_with_a_splash()
    {
        _w.Host.RunUntil(() => _loop.IsActivePhaseNibble && _loop.IsNibbleState && _loop.ChanceValue >= 9, 400);
        _w.Bus.SendEvent(EventID.MainButtonClick);
        // The state is checked without a frame in between, so the strike has to take effect while
        // the click event is being handled.
        Assert.Equal(FishingMainSate.OUT, _loop.FishingMainState);
        var fish = GameObject.Find("Fish")!;
        float expected = FishingRules.GetFishScaleFromLength(_w.Data.CatchedFishData!.GetLength());
        Assert.Equal(new Vector3(expected), fish.transform.localScale);

        // 40 units a second: the rig covers the twenty-odd units to the viewer in well under a second.
        _w.Host.RunFor(0.8);
        Assert.Equal(new Vector3(-15.81f, 11.98f, 0.17f), Rig.position);
        Assert.True(Vector3.Distance(Holder.position, Rig.position) < 1e-4f);
        var line = EngineObject.FindObjectOfType<FishingLine>()!;
        Assert.True(Vector3.Distance(line.Points[^1], fish.transform.position) < 1e-4f, "the fish hangs off the line's end");

        // The window service here opens nothing, so the test itself sends the event for keeping
        // the fish.
        _w.Bus.SendEvent(EventID.GetCathedFish);
        _w.Host.RunFor(1.5);
        Assert.Equal(FishingMainSate.ROTATION, _loop.FishingMainState);
        Assert.NotEqual(Quaternion.Identity, Rig.rotation);

        // The bobber may have entered the water before, so the count is noted first and exactly
        // one more is expected after the cast.
        int splashes = 0, inWater = _w.Bus.Count(EventID.BobberInWater);
        _w.Bus.SendEvent(EventID.MainButtonClick);
        for (int i = 0; i < 90; i++)
        {
            _w.Host.Step();
            // Keeps the largest number of splashes alive at the same moment, since one may have
            // vanished before the 90 frames, or 1.5 seconds, are over.
            splashes = Math.Max(splashes, EngineObject.FindObjectsOfType<WaterSplash>().Count);
        }
        Assert.Equal(inWater + 1, _w.Bus.Count(EventID.BobberInWater));
        Assert.Equal(1, splashes);
        Assert.True(Vector3.Distance(Rig.position, new Vector3(4, 0, 0)) < 1e-3f, $"rig at {Rig.position}");
    }
}
