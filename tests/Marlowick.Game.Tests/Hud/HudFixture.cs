using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Hud;

/// <summary>
/// Heads-up widgets on a headless engine (manual clock, 1/60 s frames) with the real bus and saved data,
/// the fixture catalogue and fakes for windows and achievements, on one 720×1280 canvas.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture()
    {
        AllServices.ResetAll();
        Host = new HeadlessHost();
        Bus = new RecordingEventBus();
        Data = new PersistentDataService { StoredData = SaveLoadService.GetDefaultStoredData() };
        Catalogue = new FixtureCatalogue();
        Windows = new FakeWindowService(Bus);
        Achievements = new CountingAchievements();
        var s = AllServices.Container;
        s.RegisterSingle<IEventBusService>(Bus);
        s.RegisterSingle<IPersistentDataService>(Data);
        s.RegisterSingle<IStaticDataService>(Catalogue);
        s.RegisterSingle<IWindowService>(Windows);
        s.RegisterSingle<IAchievementService>(Achievements);
        s.RegisterSingle<Codebase.Infrastructure.Services.Language.ILanguageService>(new Codebase.Infrastructure.Services.Language.LanguageService(Data));
        EventSystem.Install();
        Canvas = UiBuild.Canvas("Hud");
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }
    public RecordingEventBus Bus { get; }
    public PersistentDataService Data { get; }
    public FixtureCatalogue Catalogue { get; }
    public FakeWindowService Windows { get; }
    public CountingAchievements Achievements { get; }
    public Canvas Canvas { get; }
    public LogCapture Log { get; }

    /// <summary>Builds a piece of interface under the canvas; its components wake once all of it stands.</summary>
    public GameObject Build(string name, Action<Transform> build) => new Prefab(name, root => build(root.transform)).Instantiate(Canvas.transform);

    public static Sprite[] Sprites(int count, string prefix = "s") =>
        Enumerable.Range(0, count).Select(i => new Sprite(new Texture2D(2, 2), prefix + i)).ToArray();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    /// <summary>A real press and release of the mouse over the centre of an element.</summary>
    public void Click(RectTransform target)
    {
        var p = EventSystem.ScreenCenterOf(target);
        Input.Feed.Pointer(p, true);
        Step();
        Input.Feed.Pointer(p, false);
        Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        AllServices.ResetAll();
    }
}

internal sealed class CountingAchievements : IAchievementService
{
    public int LeaderboardShows { get; private set; }
    public void Initialize() { }
    public void ChampionShipWin() { }
    public void ShowLeaderBoard() => LeaderboardShows++;
    public void CheckAchievement(Codebase.Fish.FishID fishID, Codebase.Level.LevelID levelID, float weight) { }
    public void ResetCountTry() { }
}
