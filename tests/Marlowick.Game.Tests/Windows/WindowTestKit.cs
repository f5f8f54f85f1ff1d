using System.Numerics;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Logic;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Windows;
using Marlowick.Game.Tests.Fishing;
using Marlowick.Engine;
using Marlowick.Engine.UI;

namespace Marlowick.Game.Tests.Windows;

/// <summary>One ordered record of what happened during a test: window hooks, saves and bus events.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();
    public void Add(string line) => Lines.Add(line);
    public int Count(string line) => Lines.Count(l => l == line);
    public override string ToString() => string.Join(", ", Lines);
}

/// <summary>A window that notes each of its hooks.</summary>
public sealed class RecordingWindow : WindowBase
{
    public static Journal? Journal;

    protected override void OnAwake() => Journal?.Add("OnAwake");
    protected override void Initialize() => Journal?.Add("Initialize");
    protected override void SubscribeUpdates() => Journal?.Add("SubscribeUpdates");
    protected override void OnUpdate(float deltatime) => Journal?.Add("OnUpdate");
    protected override void Cleanup() => Journal?.Add("Cleanup");
}

public static class WindowTestKit
{
    /// <summary>
    /// Boots the game to the first lake, puts a recording save service in place and notes events 23 and 24.
    /// </summary>
    public static (GameTestHost Game, Journal Journal) BootWithJournal()
    {
        var game = new GameTestHost();
        game.RunUntilFishing();
        WaitForCurtain(game);
        var journal = new Journal();
        AllServices.Container.RegisterSingle<ISaveLoadService>(new FakeSaveLoad(() => journal.Add("save")));
        var bus = GameTestHost.Service<IEventBusService>();
        bus.SubscribeToEvent(EventID.OpenedWindowWithSopGame, () => journal.Add("23"));
        bus.SubscribeToEvent(EventID.ClosedWindowWithStopGame, () => journal.Add("24"));
        RecordingWindow.Journal = journal;
        return (game, journal);
    }

    /// <summary>Replaces a window's template by the plain layout carrying a <see cref="RecordingWindow"/>.</summary>
    public static void UseRecordingWindow(string template) =>
        Templates.Register(template, root => WindowTemplates.BuildWindow<RecordingWindow>(root, "Settings", message: null));

    /// <summary>Opens a window whose template was replaced by the recording one and steps into its first frame.</summary>
    public static WindowBase OpenRecordingWindow(GameTestHost game, string template, WindowId id)
    {
        UseRecordingWindow(template);
        GameTestHost.Service<IWindowService>().Open(id);
        game.Step();
        return Assert.Single(LiveWindows());
    }

    /// <summary>The loading curtain fades out after the lake is up and takes the pointer until it is gone.</summary>
    public static void WaitForCurtain(GameTestHost game)
    {
        if (!game.RunUntil(() => EngineObject.FindObjectOfType<LoadingCurtain>() == null, 5))
            throw new TimeoutException("The loading curtain did not go away.");
    }

    public static List<WindowBase> LiveWindows() =>
        EngineObject.FindObjectsOfType<WindowBase>().Where(w => !w.IsClosed).ToList();

    /// <summary>Presses and releases the pointer on an interface element (two frames).</summary>
    public static void Click(GameTestHost game, RectTransform target) => ClickAt(game, EventSystem.ScreenCenterOf(target));

    public static void ClickAt(GameTestHost game, Vector2 screen) => game.Host.Click(screen);
}
