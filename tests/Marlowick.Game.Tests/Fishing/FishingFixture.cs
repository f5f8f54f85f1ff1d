using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Fishing;

/// <summary>
/// The fishing loop over the fake services, with fakes for the factory and the platform services too.
/// Change <see cref="Game"/> or <see cref="Catalogue"/> before <see cref="Enter"/>.
/// </summary>
internal sealed class FishingFixture : FakeServicesFixture
{
    public FishingFixture(int seed = 12345, DateTime? localStart = null) : base(seed, localStart)
    {
        Game.countTryBeforeShowADS = 1000; // no barrel unless a test asks for one
        Save = new FakeSaveLoad();
        Log = new FakeLog();
        Ads = new FakeAds();
        Audio = new FakeAudio();
        Shake = new FakeShake(Bus);
        Achievements = new FakeAchievements();
        Factory = new FakeGameFactory(Data, Catalogue, Audio);
        Driver = new GameObject("Bootstrapper").AddComponent<LoopDriver>();
        Loop = new GameLoopState(Factory, Windows, Bus, Data, Save, new FakeLoadLevel(), Catalogue, Log, Ads, Driver, Audio, Shake, Achievements);
    }

    public FakeSaveLoad Save { get; }
    public FakeLog Log { get; }
    public FakeAds Ads { get; }
    public FakeAudio Audio { get; }
    public FakeShake Shake { get; }
    public FakeAchievements Achievements { get; }
    public FakeGameFactory Factory { get; }
    public LoopDriver Driver { get; }
    public GameLoopState Loop { get; }

    public int Baits => Game.baitData.GetCountSelectedBait();

    public void SetBait(BaitID bait, int count)
    {
        Game.baitData.DictBaits![bait] = count;
        Game.baitData.selectedBaitID = bait;
        Factory.InitBait();
    }

    public void Enter()
    {
        Loop.Enter();
        Driver.State = Loop;
    }

    public void Exit()
    {
        Driver.State = null;
        Loop.Exit();
    }

    public void Click() => Bus.SendEvent(EventID.MainButtonClick);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 120) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the strong-nibble phase reports at least the given strength.</summary>
    public void RunUntilStrong(float minChance = 9, double maxSeconds = 200)
    {
        bool ok = RunUntil(() => Loop.IsActivePhaseNibble && Loop.IsNibbleState && Loop.ChanceValue >= minChance, maxSeconds);
        Assert.True(ok, $"no strong nibble of {minChance} within {maxSeconds} s");
    }

    /// <summary>Casts the rig; when the bait model is gone the angler's hand answers as its animation does.</summary>
    public void Cast()
    {
        int mark = Bus.Sent.Count;
        Click();
        if (Bus.CountSince(mark, EventID.HandFishmanStartMove) == 0) return;
        Bus.SendEvent(EventID.HandFishmanOnCenter);
        Bus.SendEvent(EventID.HandFishmanOnEnd);
    }

    /// <summary>Strikes, then lets the two-second button lock run out.</summary>
    public void ClickAndWaitLock()
    {
        Click();
        RunFor(2.1);
    }

    public IEnumerable<float> ProgressReports(int fromIndex = 0) =>
        Bus.Sent.Skip(fromIndex).Where(s => s.Id == EventID.ProgressBarUpdate).Select(s => (float)s.Payload!);
}
