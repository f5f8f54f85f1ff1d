/*
 * Checks how the game is put together at start-up and how it gets from there to the first lake.
 * Two tables state the expected services and states with their constructor parameters, and
 * reflection compares them with the real classes and with the objects of a booted game. The
 * remaining tests boot a GameTestHost, which stops at cloud sign-in until frames are stepped, and
 * then act before or after that point. AllServices.Container is shared by the process, so the
 * service helpers look at whichever game was booted last.
 */
using System.Reflection;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Factory;
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.Achievement;
using Marlowick.Codebase.Infrastructure.Services.Ads;
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Codebase.Infrastructure.Services.CheckInternet;
using Marlowick.Codebase.Infrastructure.Services.CloudPlay;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Fb;
using Marlowick.Codebase.Infrastructure.Services.Language;
using Marlowick.Codebase.Infrastructure.Services.LoadLevel;
using Marlowick.Codebase.Infrastructure.Services.LOG;
using Marlowick.Codebase.Infrastructure.Services.NativeShare;
using Marlowick.Codebase.Infrastructure.Services.Network;
using Marlowick.Codebase.Infrastructure.Services.Notification;
using Marlowick.Codebase.Infrastructure.Services.PersistentData;
using Marlowick.Codebase.Infrastructure.Services.Purchase;
using Marlowick.Codebase.Infrastructure.Services.Randomizer;
using Marlowick.Codebase.Infrastructure.Services.Review;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad;
using Marlowick.Codebase.Infrastructure.Services.ShakeDetector;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Infrastructure.Services.Vibro;
using Marlowick.Codebase.Infrastructure.Services.Windows;
using Marlowick.Codebase.Infrastructure.States;
using Marlowick.Codebase.Level;
using Marlowick.Codebase.Logic;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Framework;

/// <summary>
/// The tests share static state such as the service container, the log sinks, the clock and the
/// input feed, so they belong to the one game collection, whose tests xUnit does not run in
/// parallel with each other.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class BootTests
{
    /// <summary>
    /// Short names for types that recur in the tables below. Static fields are initialised in the
    /// order they are written, so these must stay above the tables; moved below, they would put
    /// null into the rows.
    /// </summary>
    private static readonly Type Runner = typeof(ICoroutineRunner);
    private static readonly Type Machine = typeof(GameStateMachine);
    private static readonly Type Pds = typeof(IPersistentDataService);
    private static readonly Type Bus = typeof(IEventBusService);
    private static readonly Type Log = typeof(ILOGService);
    private static readonly Type Statics = typeof(IStaticDataService);

    /// <summary>Every service in registration order: the type it is registered as, its class, its constructor.</summary>
    public static readonly (Type Service, Type Implementation, Type[] Arguments)[] Services =
    {
        (typeof(IStaticDataService), typeof(StaticDataService), Type.EmptyTypes),
        (Bus, typeof(EventBusService), Type.EmptyTypes),
        (typeof(IAssets), typeof(AssetProvider), Type.EmptyTypes),
        (typeof(IRandomService), typeof(RandomService), Type.EmptyTypes),
        (Pds, typeof(PersistentDataService), Type.EmptyTypes),
        (typeof(ILoadLevelService), typeof(LoadLevelService), new[] { Machine, Pds }),
        (Log, typeof(LOGService), new[] { Pds }),
        (typeof(ICloudPlayService), typeof(GooglePlayCloudServiceImpl), new[] { Pds }),
        (typeof(IReviewAppService), typeof(ReviewAndroidAppService), new[] { Runner, Log }),
        (typeof(IAchievementService), typeof(AchievementService), new[] { Pds, Statics, typeof(IReviewAppService) }),
        (typeof(IAudioService), typeof(AudioService), new[] { typeof(IAssets), Bus, Pds, Statics }),
        (typeof(ILanguageService), typeof(LanguageService), new[] { Pds }),
        (typeof(IUIFactory), typeof(UIFactory), new[] { typeof(IAssets), Statics, Pds, typeof(ILanguageService), Bus }),
        (typeof(IWindowService), typeof(WindowService), new[] { typeof(IUIFactory), Pds }),
        (typeof(IGameFactory), typeof(GameFactory), new[]
        {
            typeof(IAssets), typeof(AllServices), typeof(IWindowService), Pds, Statics, typeof(IRandomService), typeof(IAudioService), Bus, Log,
        }),
        (typeof(ISaveLoadService), typeof(SaveLoadService), new[] { Pds, typeof(IGameFactory), typeof(ICloudPlayService) }),
        (typeof(IShakeDetectorService), typeof(ShakeDetectorService), new[] { Pds, Bus, Log }),
        (typeof(ICheckInternetService), typeof(CheckInternetService), new[] { Runner, typeof(IWindowService) }),
        (typeof(IVibroService), typeof(VibroService), new[] { Bus, Pds }),
        (typeof(IIronSourceAdsService), typeof(IronSourceAdsService), new[] { Bus, Pds }),
        (typeof(IPurchaseService), typeof(PurchaseServiceAndroid), new[]
        {
            Bus, Pds, typeof(ISaveLoadService), Log, typeof(IWindowService), typeof(IAudioService),
        }),
        (typeof(INativeShareService), typeof(NativeShareService), new[] { typeof(ICloudPlayService), Log, Bus }),
        (typeof(INotificationService), typeof(NotificationServiceAndroid), new[]
        {
            Log, Pds, typeof(IRandomService), typeof(ILanguageService), Bus, Statics,
        }),
        (typeof(IFbService), typeof(FbService), new[] { typeof(ICloudPlayService), Runner, Bus, Pds, Log, typeof(INotificationService) }),
        (typeof(INetworkService), typeof(NetworkService), new[] { Log, Bus, Runner }),
        (typeof(IEmbeddedServerService), typeof(EmbeddedServerService), new[] { typeof(Func<bool>), typeof(Action<Marlowick.Server.ServerSettings>) }),
    };

    /// <summary>
    /// The normal and the championship loading states take the same ten parameters, so they share
    /// this array. It has to stand before States, which reads it during static initialisation.
    /// </summary>
    private static readonly Type[] LoadingArguments =
    {
        Machine, typeof(SceneLoader), typeof(LoadingCurtain), typeof(IGameFactory), Pds, Statics, typeof(IUIFactory),
        typeof(IRandomService), typeof(IAudioService), Bus,
    };

    /// <summary>The seven states in construction order, with their constructors and the state kinds they implement.</summary>
    public static readonly (Type State, Type[] Arguments, Type[] Kinds)[] States =
    {
        (typeof(BootstrapState), new[] { Machine, typeof(SceneLoader), typeof(AllServices), Runner }, new[] { typeof(IState) }),
        (typeof(LoadLevelState), LoadingArguments, new[] { typeof(IPayLoadedState<string>) }),
        (typeof(LoadChampionShipState), LoadingArguments, new[] { typeof(IState) }),
        (typeof(LoadStoredDataState), new[] { Machine, Pds, typeof(ISaveLoadService) }, new[] { typeof(IState) }),
        (typeof(GameLoopState), new[]
        {
            typeof(IGameFactory), typeof(IWindowService), Bus, Pds, typeof(ISaveLoadService), typeof(ILoadLevelService), Statics, Log,
            typeof(IIronSourceAdsService), Runner, typeof(IAudioService), typeof(IShakeDetectorService), typeof(IAchievementService),
        }, new[] { typeof(IUpdateableState), typeof(IPausedableState) }),
        (typeof(LoadCloudDataState), new[] { Machine, typeof(ICloudPlayService), Pds, typeof(IAchievementService) }, new[] { typeof(IState) }),
        (typeof(ChampionShipLoopState), new[]
        {
            typeof(INetworkService), Bus, typeof(IWindowService), typeof(IGameFactory), Runner, Log, Pds, typeof(ISaveLoadService),
            typeof(ILoadLevelService), typeof(IShakeDetectorService), typeof(IAchievementService),
        }, new[] { typeof(IUpdateableState), typeof(IPausedableState) }),
    };

    /// <summary>
    /// Single is generic and the type is known only at run time, so the method is closed over the
    /// service type by reflection. An exception inside it arrives wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static object? Registered(Type serviceType) =>
        typeof(AllServices).GetMethod(nameof(AllServices.Single))!.MakeGenericMethod(serviceType).Invoke(AllServices.Container, null);

    /// <summary>
    /// Lists the parameter types in declared order. A class with no public constructor, or with a
    /// second one, fails here, since the tables describe exactly one.
    /// </summary>
    private static Type[] ConstructorOf(Type t) =>
        Assert.Single(t.GetConstructors(BindingFlags.Public | BindingFlags.Instance)).GetParameters().Select(p => p.ParameterType).ToArray();

    /// <summary>Every field holding a service, the locator, the machine or the runner holds the live one.</summary>
    private static void AssertWiredTo(object instance, GameTestHost game)
    {
        var runner = EngineObject.FindObjectOfType<GameBootstrapper>();
        // Private fields declared in a base class are not returned by this call, so only the
        // fields of the concrete class and the inherited non-private ones are compared.
        foreach (var f in instance.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
        {
            // The field's declared type decides what it should hold. The locator, the machine and
            // the runner are handled by name, and any other type that derives from IService is
            // looked up in the container.
            object? expected = f.FieldType == typeof(AllServices) ? AllServices.Container
                : f.FieldType == Machine ? game.StateMachine
                : f.FieldType == Runner ? runner
                : typeof(IService).IsAssignableFrom(f.FieldType) ? Registered(f.FieldType)
                : null;
            // Fields of other types, such as counters or lists, have no expected object and are
            // passed over.
            if (expected == null) continue;
            // Identity is compared, not equality: a second instance of the right class would keep
            // its own state and must fail.
            Assert.True(ReferenceEquals(expected, f.GetValue(instance)), $"{instance.GetType().Name}.{f.Name} is not the live {f.FieldType.Name}");
        }
    }

    [Fact]
    public void The_catalogue_and_the_24_services_are_registered_in_order_as_their_named_classes_and_wired_to_each_other()
    {
        using var game = new GameTestHost();
        // Compares the whole sequence, so a missing, extra or moved registration fails. Order
        // matters because a service is built from others that have to be registered before it.
        Assert.Equal(Services.Select(s => s.Service), AllServices.RegistrationOrder);
        foreach (var (service, implementation, _) in Services)
        {
            var instance = Registered(service);
            // The exact class is required; a subclass or a substitute behind the same interface
            // does not pass.
            Assert.True(instance?.GetType() == implementation, $"{service.Name} is {instance?.GetType().Name ?? "missing"}");
            AssertWiredTo(instance!, game);
        }
    }

    [Fact]
    public void Each_service_takes_exactly_the_services_it_needs_in_order()
    {
        // No game is booted here: only the classes are inspected, so a changed constructor is
        // reported even when boot itself would break. Order is part of the check, and two swapped
        // parameters fail.
        foreach (var (_, implementation, arguments) in Services)
            Assert.True(arguments.SequenceEqual(ConstructorOf(implementation)),
                $"{implementation.Name}({string.Join(", ", ConstructorOf(implementation).Select(t => t.Name))})");
    }

    [Fact]
    public void The_machine_holds_exactly_the_seven_states_with_their_constructors_kinds_and_live_services()
    {
        using var game = new GameTestHost();
        var machine = game.StateMachine;
        // The table is private and fetched by its name, so renaming the field or changing its type
        // makes this line throw.
        var table = (Dictionary<Type, IExitableState>)typeof(GameStateMachine).GetField("_states", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(machine)!;
        // The order check relies on Dictionary listing its keys in the order they were added,
        // which it does in practice as long as none has been removed.
        Assert.Equal(States.Select(s => s.State), table.Keys);
        foreach (var (state, arguments, kinds) in States)
        {
            Assert.True(arguments.SequenceEqual(ConstructorOf(state)), $"constructor of {state.Name}");
            // The table lists kinds a state must have, and extra ones would go unnoticed.
            Assert.All(kinds, k => Assert.True(k.IsAssignableFrom(state), $"{state.Name} is not {k.Name}"));
            AssertWiredTo(table[state], game);
        }
        // These two checks cover the opposite side: the loading state must not receive frame
        // ticks, and the cloud state must not receive pauses.
        Assert.False(typeof(IUpdateableState).IsAssignableFrom(typeof(LoadLevelState)));
        Assert.False(typeof(IPausedableState).IsAssignableFrom(typeof(LoadCloudDataState)));
    }

    [Fact]
    public void Creating_the_entry_object_runs_the_chain_up_to_sign_in_and_then_keeps_the_screen_on()
    {
        // The host is prepared without booting, because the log watcher has to be in place before
        // the entry object is created; the whole chain runs inside that creation.
        using var game = new GameTestHost(boot: false);
        // Null means the sign-in state was never logged, which is reported separately from a wrong
        // timeout.
        int? sleepAtSignIn = null;
        Action<LogEntry> watch = e =>
        {
            // The sink runs at the moment the line is logged, so it captures the sleep setting as
            // it was when sign-in began. The text must match the log line exactly.
            if (e.Message == "State: LoadCloudDataState") sleepAtSignIn = Screen.sleepTimeout;
        };
        Debug.AddSink(watch);
        try
        {
            game.Boot();
        }
        finally
        {
            // The sink list is static, so a watcher left behind after a failed boot would go on
            // receiving the messages of later tests.
            Debug.RemoveSink(watch);
        }

        // No frame has run: everything happened inside the creation of the entry object.
        Assert.Equal(0, Time.frameCount);
        Assert.IsType<LoadCloudDataState>(game.StateMachine.ActiveState);
        // The sign-in answer, the store's start-up and the database's start check, due next frame. The queue is the
        // process's: a worker of an earlier test (a probe, a database read) may have posted its answer as well.
        Assert.True(MainThread.PendingCount >= 3, $"{MainThread.PendingCount} actions wait for the next frame");
        Assert.NotNull(sleepAtSignIn);
        // Together with the next check this fixes the order: the screen may still sleep when
        // sign-in begins, and is kept on only once the chain has returned.
        Assert.NotEqual(Screen.NeverSleep, sleepAtSignIn);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        // Reaching sign-in must not have opened a window.
        Assert.Empty(GameTestHost.Service<IPersistentDataService>().WindowStack);
        Assert.True(EngineObject.FindObjectOfType<GameBootstrapper>()!.Game is not null);
    }

    [Fact]
    public void A_cloud_copy_installed_before_the_ready_event_decides_the_lake()
    {
        using var game = new GameTestHost();
        // Starts from the default save so that all other data is valid, then makes the Asian lake
        // owned and selected.
        var cloudCopy = SaveLoadService.GetDefaultStoredData();
        cloudCopy.gameData.levelData.AddLevel(LevelID.Level_Asia_2);
        cloudCopy.gameData.levelData.selectedLevelID = LevelID.Level_Asia_2;
        // Boot stops at sign-in and its answer waits for the next frame, so data replaced now,
        // before the first step, is what the lake choice reads.
        GameTestHost.Service<IPersistentDataService>().StoredData = cloudCopy;

        game.RunUntilFishing();
        // The scene carries the name of the level ID, so the active scene shows which lake was
        // loaded, and the log line confirms that it was the state's payload.
        Assert.Equal("Level_Asia_2", SceneManager.GetActiveScene().name);
        Assert.Contains("State: LoadLevelState (Level_Asia_2)", game.Log.Messages);
    }

    [Fact]
    public void A_later_ready_event_after_the_lake_was_chosen_reaches_nothing()
    {
        using var game = new GameTestHost();
        game.RunUntilFishing();
        var cloud = (GooglePlayCloudServiceImpl)GameTestHost.Service<ICloudPlayService>();
        // Signing in again produces a second ready event while the fishing loop is already active.
        cloud.InitService();
        // The answer comes through the main-thread queue, so frames must run before its effect, or
        // the lack of one, can be seen.
        game.Step(3);
        Assert.IsType<GameLoopState>(game.StateMachine.ActiveState);
        // The single match is the load from the first ready event; a second one would mean that
        // the lake was loaded again under the player.
        Assert.Single(game.Log.Messages, m => m.StartsWith("State: LoadLevelState", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_ticks_reach_the_fishing_loop_through_the_entry_object_but_no_loading_state()
    {
        using var game = new GameTestHost();
        int clicks = 0;
        // A shake is turned into a main button click, so counting that event shows whether the
        // fishing loop was ticked.
        GameTestHost.Service<IEventBusService>().SubscribeToEvent(EventID.MainButtonClick, () => clicks++);
        // A pull of 6 along X counts as a shake; the later (0, 0, −1) is a device at rest.
        Input.Feed.Acceleration = new System.Numerics.Vector3(6, 0, 0);
        game.Step(); // still signing in: the shake check belongs to the fishing loop's tick
        Assert.IsNotType<GameLoopState>(game.StateMachine.ActiveState);
        Assert.Equal(0, clicks);

        // The device is put to rest before loading goes on, otherwise the first ticks of the
        // fishing loop would already count a shake and spoil the number below.
        Input.Feed.Acceleration = new System.Numerics.Vector3(0, 0, -1);
        game.RunUntilFishing();
        game.RunFor(0.5);
        Input.Feed.Acceleration = new System.Numerics.Vector3(6, 0, 0);
        game.Step();
        // One frame of shaking gives one click, so the tick arrives exactly once through the entry
        // object.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pause_before_the_game_exists_is_ignored()
    {
        using var game = new GameTestHost(boot: false);
        // An awake bootstrapper would create the game at once. Adding it to an inactive object
        // leaves Game null, the condition this test needs.
        var bootstrapper = new GameObject("Bare").AddComponentWithoutWaking<GameBootstrapper>();
        Assert.Null(bootstrapper.Game);
        // The engine calls this private method by name, and the test does the same; renaming it
        // would make the lookup return null and the invoke fail.
        var pause = typeof(GameBootstrapper).GetMethod("OnApplicationPause", BindingFlags.Instance | BindingFlags.NonPublic)!;
        int logged = game.Log.Messages.Count();
        // ToList reads the directory now. Without it the listing would be evaluated only at the
        // comparison and would match itself. Sorting removes any dependence on the order the file
        // system returns.
        var files = Directory.EnumerateFileSystemEntries(game.DataDir).Order().ToList();

        // A throwing pause would surface here as the invoke's exception.
        pause.Invoke(bootstrapper, new object[] { true });
        // Resuming is tried as well as pausing, since both reach the same method with a different
        // flag.
        pause.Invoke(bootstrapper, new object[] { false });

        // Ignored: no game is made for it, nothing is logged and nothing is saved.
        Assert.Null(bootstrapper.Game);
        Assert.Equal(logged, game.Log.Messages.Count());
        Assert.Equal(files, Directory.EnumerateFileSystemEntries(game.DataDir).Order().ToList());
    }
}

/// <summary>
/// Helper for tests that need a component in the state before its Awake has run.
/// </summary>
internal static class GameObjectTestExtensions
{
    /// <summary>Adds a component on an inactive object, so it exists without having woken.</summary>
    public static T AddComponentWithoutWaking<T>(this GameObject go) where T : Component, new()
    {
        // The order matters: on an active object AddComponent runs Awake before it returns. The
        // object is left inactive, so activating it later would wake the component.
        go.SetActive(false);
        return go.AddComponent<T>();
    }
}
