/*
 * Drives the lake loading state from Enter to the fishing loop and checks the exact order of its
 * calls. The constructor wraps the factory, audio, bus and interface factory so that their calls
 * land in one list, and a debug sink adds the state machine's "State:" lines to it. Enter only
 * starts the load; the next Host.Step switches the scene and runs the build, so tests look at the
 * journal before and after that step. Two tests spoil a lake scene on purpose and expect a logged
 * error and no active state.
 */
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Scenes;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.World;

/// <summary>Writes every call of an interface into a shared journal, then passes it on.</summary>
internal static class Journaled
{
    /// <summary>
    /// Wrap runs the callback for calls on the interface, and the entry is built from prefix,
    /// method name and shown arguments. A property getter loses its "get_", so get_X on the factory
    /// is written as "factory.X()".
    /// </summary>
    internal static T Of<T>(T inner, List<string> journal, string prefix) where T : class =>
        Recorder<T>.Wrap(inner, (method, args) =>
            journal.Add($"{prefix}.{method.Name.Replace("get_", "", StringComparison.Ordinal)}({string.Join(", ", args.Select(Show))})"));

    /// <summary>
    /// Engine objects are shown by tag and enums by name, so an entry such as
    /// "factory.SetUiCamera(UICamera)" can be compared as plain text. Other values show only their
    /// type name: a string argument would appear as "String", not as its content. The null arm must
    /// come before the last one, which calls GetType.
    /// </summary>
    private static string Show(object? a) => a switch
    {
        null => "null",
        Component c => c.gameObject.tag,
        GameObject g => g.tag,
        Enum e => e.ToString(),
        _ => a.GetType().Name,
    };
}

/// <summary>
/// Builds no windows: the Create methods are empty and the root is null. The recording is done by
/// the Journaled wrapper put around it in the test constructor.
/// </summary>
internal sealed class RecordingUIFactory : IUIFactory
{
    public void CreateUIRoot(Camera? uiCamera) { }
    public Marlowick.Engine.UI.RectTransform? GetUiRootRectTransform() => null;
    public void CreateSettingsWindow() { }
    public void CreateTrophyWindow() { }
    public void CreateFishPreviewWindow() { }
    public void CreateShopWindow() { }
    public void CreateShopItemWindow() { }
    public void CreateShopLocationSelectWindow() { }
    public void CreateNoMoneyWindow() { }
    public void CreateDonateWindow() { }
    public void CreateNoInternetWindow() { }
    public void CreateCatchedFishInfoWindow() { }
    public void CreateCatchedAdsInfoWindow() { }
    public void CreateChampionshipRulesWindow() { }
    public void CreateChellengeWindow() { }
    public void CreateWaitWindow() { }
    public void CreateErrorWarningWindow() { }
    public void CreateChampionshipExitWindow() { }
    public void CreateChampionShipNoConnectionWindow() { }
    public void CreateChampionShipConnectionWindow() { }
    public void CreateChampionShipFishInformationWindow() { }
    public void CreateChampionShipRecordsWindow() { }
    public void CreateChampionShipNoWinnerWindow() { }
    public void CreateChampionShipSelectBobberWindow() { }
    public void CreateChampionShipSelectBaitWindow() { }
    public void CreateNeedADSWindow() { }
}

/// <summary>
/// The lake loading state over real lake scenes and the real factory; the factory, the interface factory,
/// the audio service and the bus write their calls into one journal, with the state machine's log lines.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class LoadLevelStateTests : IDisposable
{
    private readonly WorldFixture _w = new();
    /// <summary>
    /// Shared by the four wrappers and the log sink, so the position of an entry gives the order of
    /// calls across services.
    /// </summary>
    private readonly List<string> _journal = new();
    private readonly LoadingCurtain _curtain = InitialScene.BuildCurtain();
    private readonly GameStateMachine _machine;
    private readonly LoadLevelState _state;
    /// <summary>
    /// Kept in a field because Dispose must hand RemoveSink the same delegate that AddSink
    /// received.
    /// </summary>
    private readonly Action<LogEntry> _sink;

    public LoadLevelStateTests()
    {
        // Comes first because the scene loader and the fishing loop both need the runner, which
        // survives the scene change.
        var runner = _w.StartOnEmptyScene();

        // The wrapper sits on top of _w.Factory, so tests can query _w.Factory directly without
        // adding entries to the journal.
        var factory = Journaled.Of<IGameFactory>(_w.Factory, _journal, "factory");
        var audio = Journaled.Of<IAudioService>(_w.Audio, _journal, "audio");
        var bus = Journaled.Of<IEventBusService>(_w.Bus, _journal, "bus");
        var ui = Journaled.Of<IUIFactory>(new RecordingUIFactory(), _journal, "ui");
        // The loop gets the journaled factory but the fixture's plain audio and bus, so the audio
        // and bus entries in the journal come from the loading state alone.
        var loop = _w.FishingLoop(runner, factory);
        _machine = new GameStateMachine(new IExitableState[] { loop });
        _state = new LoadLevelState(_machine, new SceneLoader(runner), _curtain, factory, _w.Data, _w.Catalogue, ui, new RandomService(), audio, bus);
        // Only messages starting with "State:" are copied; other log output stays out of the
        // expected sequence.
        _sink = e => { if (e.Message.StartsWith("State:", StringComparison.Ordinal)) _journal.Add(e.Message); };
        Debug.AddSink(_sink);
    }

    public void Dispose()
    {
        // Debug is static, so a sink left in place would go on receiving log lines from later
        // tests.
        Debug.RemoveSink(_sink);
        _w.Dispose();
    }

    /// <summary>The journal from the first entry up to the fishing loop's start, without read-only look-ups the loop makes.</summary>
    private List<string> UntilFishing()
    {
        // IndexOf gives -1 when the loop was never entered, and the assertion then prints the
        // whole journal. Take(end + 1) keeps the state line itself: in the full build it stands at
        // index 19, so 20 entries are returned.
        int end = _journal.IndexOf("State: GameLoopState");
        Assert.True(end >= 0, "the fishing loop was not entered:\n" + string.Join("\n", _journal));
        return _journal.Take(end + 1).ToList();
    }

    [Fact]
    public void The_lake_is_loaded_behind_the_curtain_and_built_in_order_before_fishing_starts()
    {
        // The level is owned and selected before Enter, and the curtain is hidden so that finding
        // it active afterwards proves Enter raised it.
        _w.Game.levelData.AddLevel(LevelID.Level_Europe_2);
        _w.Game.levelData.selectedLevelID = LevelID.Level_Europe_2;
        _curtain.gameObject.SetActive(false);

        _state.Enter("Level_Europe_2");
        Assert.True(_curtain.gameObject.activeSelf);
        Assert.Equal(1f, _curtain._curtain!.alpha);
        // Right after Enter only the level has been set and the start scene is still active; the
        // rest waits for the next frame.
        Assert.Equal(new[] { "factory.SetCurrentLevel(Level_Europe_2)" }, _journal);
        Assert.Equal("Start", SceneManager.GetActiveScene().name);

        _w.Host.Step();
        Assert.Equal("Level_Europe_2", SceneManager.GetActiveScene().name);
        string[] expected =
        {
            "factory.SetCurrentLevel(Level_Europe_2)",
            "factory.SetUiCamera(UICamera)",
            "ui.CreateUIRoot(UICamera)",
            "factory.CreateHud()",
            "factory.SetFishingMainObject(FishingMainObject)",
            "factory.SetAnchorForFloat(AnchorForFloat)",
            "factory.SetFishContainer(FishContainer)",
            "factory.SetFloatContainer(FloatContainer)",
            "factory.SetHookContainer(HookContainer)",
            "factory.SetLineContainer(LineContainer)",
            "factory.InitBobber()",
            "factory.InitFishLine()",
            "factory.InitHook()",
            "factory.InitBait()",
            "factory.SavedDataReaders()",
            "audio.CreateAudioServiceRoot()",
            "factory.GetCurrentLevel()",
            "audio.PlayLevelBackgroundSound(Level_Europe_2)",
            "bus.SendEvent(ChangedNotification)",
            "State: GameLoopState",
        };
        // Compares the full sequence, so an added, missing or swapped call fails. The containers
        // are handed over before the Init calls, and the notification goes out just before the
        // loop is entered.
        Assert.Equal(expected, UntilFishing());
        Assert.IsType<GameLoopState>(_machine.ActiveState);
        // The display's reader was told to load.
        Assert.Equal(1, EngineObject.FindObjectOfType<ReaderWidget>()!.Loads);
    }

    [Fact]
    public void The_stored_lake_wins_over_the_scene_name()
    {
        // The stored level and the scene name differ on purpose. The scene follows the name passed
        // to Enter, while the factory's level and the background sound follow the stored
        // selection.
        _w.Game.levelData.selectedLevelID = LevelID.Level_Europe_1;
        _state.Enter("Level_Asia_3");
        _w.Host.Step();
        Assert.Equal("Level_Asia_3", SceneManager.GetActiveScene().name);
        Assert.Equal(LevelID.Level_Europe_1, _w.Factory.GetCurrentLevel());
        Assert.Equal(new[] { LevelID.Level_Europe_1 }, _w.Audio.Backgrounds.Take(1));
        Assert.Equal(3, _w.Factory.GetFishListForLevel().Count);
    }

    [Fact]
    public void Leaving_fades_the_curtain_out()
    {
        _state.Enter("Level_Europe_1");
        _w.Host.Step();
        _state.Exit();
        // The fade takes several frames, so the host runs until the curtain object is inactive,
        // for at most 3 seconds.
        Assert.True(_w.Host.RunUntil(() => !_curtain.gameObject.activeSelf, 3));
    }

    /// <summary>
    /// Gives one test case for each tagged object that the build looks up, so each one is missing
    /// in turn.
    /// </summary>
    public static TheoryData<string> Tags => new()
    {
        Constants.UI_CAMERA_TAG, Constants.FISHING_MAIN_OBJECT_TAG, Constants.ANCHOR_FOR_FLOAT_TAG, Constants.FISH_CONTAINER_TAG,
        Constants.FLOAT_CONTAINER_TAG, Constants.HOOK_CONTAINER_TAG, Constants.LINE_CONTAINER_TAG,
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_lake_without_a_tagged_object_stops_with_a_clear_error_before_building_anything(string tag)
    {
        SceneManager.Register("Broken", scene =>
        {
            LakeScenes.BuildLake(scene, LevelID.Level_Europe_1);
            // Changing the tag leaves the object in the scene but hides it from tag searches, so
            // only the look-up can fail.
            GameObject.FindWithTag(tag)!.tag = "Untagged";
        });
        _state.Enter("Broken");
        _w.Host.Step();

        var error = Assert.Single(_w.LogCapture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"Scene \"Broken\" has no object tagged \"{tag}\"", error.Message);
        // The machine starts without a state, so null shows that the fishing loop was never
        // entered.
        Assert.Null(_machine.ActiveState);
        // SetCurrentLevel may still be in the journal because Enter makes that call before the
        // scene loads. What must be absent is the interface root, the display and the tackle.
        Assert.DoesNotContain(_journal, j => j.StartsWith("ui.", StringComparison.Ordinal) || j.Contains("CreateHud") || j.Contains("Init"));
    }

    [Fact]
    public void A_second_object_with_a_rig_tag_is_an_error_too()
    {
        SceneManager.Register("Doubled", scene =>
        {
            LakeScenes.BuildLake(scene, LevelID.Level_Europe_1);
            // The lake already holds one hook container, so this makes two. The look-up must
            // report that instead of picking one of them.
            new GameObject("Stray") { tag = Constants.HOOK_CONTAINER_TAG };
        });
        _state.Enter("Doubled");
        _w.Host.Step();
        Assert.Contains(_w.LogCapture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"more than one object tagged \"{Constants.HOOK_CONTAINER_TAG}\""));
        Assert.Null(_machine.ActiveState);
    }
}
