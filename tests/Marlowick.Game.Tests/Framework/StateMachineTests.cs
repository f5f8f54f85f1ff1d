/*
 * Pins down the rules of the game state machine and the service locator. The machine runs over
 * small recording states that write each call to one shared list, so a test compares the whole
 * sequence of exits, entries, ticks and pauses, including calls that must be absent. The locator
 * tests work on a process-wide container, which is emptied before and after each test.
 */
using Marlowick.Codebase.Infrastructure.Services;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.Vibro;
using Marlowick.Codebase.Infrastructure.States;

namespace Marlowick.Game.Tests.Framework;

/// <summary>The transition rules, on a machine over recording states.</summary>
[Collection(GameCollection.Name)]
public sealed class StateMachineTests
{
    private readonly List<string> _log = new();

    /// <summary>
    /// Base of the test states. The entry is logged under the runtime type's name before OnEnter
    /// runs, so a transition started from OnEnter appears in the log after the entry that caused
    /// it.
    /// </summary>
    private abstract class Recording : IExitableState
    {
        protected Recording(List<string> log) => Log = log;
        protected List<string> Log { get; }
        protected string Name => GetType().Name;
        public Action? OnEnter;
        public void Exit() => Log.Add($"{Name}.Exit");

        protected void Entered(string what)
        {
            Log.Add($"{Name}.{what}");
            OnEnter?.Invoke();
        }
    }

    private sealed class Loading : Recording, IState
    {
        public Loading(List<string> log) : base(log) { }
        public void Enter() => Entered("Enter");
    }

    private sealed class Other : Recording, IState
    {
        public Other(List<string> log) : base(log) { }
        public void Enter() => Entered("Enter");
    }

    private sealed class WithPayload : Recording, IPayLoadedState<string>
    {
        public WithPayload(List<string> log) : base(log) { }
        public void Enter(string payLoad) => Entered($"Enter({payLoad})");
    }

    private sealed class Looping : Recording, IUpdateableState, IPausedableState
    {
        public Looping(List<string> log) : base(log) { }
        public void Enter() => Entered("Enter");
        public void Update(float deltaTime) => Log.Add($"Looping.Update({deltaTime})");
        public void FixedUpdate() => Log.Add("Looping.FixedUpdate");
        public void Pause(bool isPaused) => Log.Add($"Looping.Pause({isPaused})");
    }

    /// <summary>
    /// Takes ticks but not pauses, unlike Looping, so a test can show that the machine checks each
    /// ability separately.
    /// </summary>
    private sealed class OnlyUpdating : Recording, IUpdateableState
    {
        public OnlyUpdating(List<string> log) : base(log) { }
        public void Enter() => Entered("Enter");
        public void Update(float deltaTime) => Log.Add("OnlyUpdating.Update");
        public void FixedUpdate() => Log.Add("OnlyUpdating.FixedUpdate");
    }

    /// <summary>
    /// Creates fresh states that all write to the same list, and returns them so that tests can
    /// compare identity and set OnEnter. Extra states are appended to the machine's table, because
    /// a state has to be in it before it can be entered.
    /// </summary>
    private (GameStateMachine Machine, Loading Loading, Other Other, WithPayload Payload, Looping Looping) Build(params IExitableState[] extra)
    {
        var loading = new Loading(_log);
        var other = new Other(_log);
        var payload = new WithPayload(_log);
        var looping = new Looping(_log);
        var machine = new GameStateMachine(new IExitableState[] { loading, other, payload, looping }.Concat(extra));
        return (machine, loading, other, payload, looping);
    }

    [Fact]
    public void The_first_transition_exits_nothing()
    {
        var (m, loading, _, _, _) = Build();
        Assert.Null(m.ActiveState);
        m.Enter<Loading>();
        Assert.Equal(new[] { "Loading.Enter" }, _log);
        Assert.Same(loading, m.ActiveState);
    }

    [Fact]
    public void Entering_the_active_state_again_exits_and_enters_the_same_object()
    {
        var (m, loading, _, payload, _) = Build();
        m.Enter<Loading>();
        m.Enter<Loading>();
        // Entering a payload state twice still exits it in between, even though the object is the
        // same, so each new payload arrives through a full exit and entry.
        m.Enter<WithPayload, string>("Level_Europe_2");
        m.Enter<WithPayload, string>("Level_Asia_1");
        Assert.Equal(new[]
        {
            "Loading.Enter", "Loading.Exit", "Loading.Enter", "Loading.Exit",
            "WithPayload.Enter(Level_Europe_2)", "WithPayload.Exit", "WithPayload.Enter(Level_Asia_1)",
        }, _log);
        Assert.Same(payload, m.ActiveState);
        Assert.Same(loading, m.StateOf<Loading>());
    }

    [Fact]
    public void Transitions_requested_from_inside_Enter_nest_and_the_last_entered_is_active()
    {
        var (m, loading, other, payload, _) = Build();
        // Each state must already be active when its own Enter runs; otherwise the nested
        // transition could not log Loading.Exit before Other.Enter. The outer calls return last,
        // so they must not set the active state afterwards, or Loading would end up active in
        // place of the payload state.
        loading.OnEnter = () => m.Enter<Other>();
        other.OnEnter = () => m.Enter<WithPayload, string>("lake");
        m.Enter<Loading>();
        Assert.Same(payload, m.ActiveState);
        Assert.Equal(new[] { "Loading.Enter", "Loading.Exit", "Other.Enter", "Other.Exit", "WithPayload.Enter(lake)" }, _log);
    }

    [Fact]
    public void Ticks_and_pause_reach_only_states_that_take_them()
    {
        var only = new OnlyUpdating(_log);
        var (m, _, _, _, _) = Build(only);
        // No state has been entered yet, so these three calls must pass quietly and leave no trace
        // in the log.
        m.Update(0.5f);
        m.FixedUpdate();
        m.Pause(true);
        m.Enter<Loading>();
        m.Update(0.5f);
        m.FixedUpdate();
        m.Pause(true);
        m.Enter<WithPayload, string>("x");
        m.Update(0.5f);
        m.Pause(false);
        Assert.Equal(new[] { "Loading.Enter", "Loading.Exit", "WithPayload.Enter(x)" }, _log);

        // Clearing the list keeps the active state, so the next sequence starts with the exit of
        // WithPayload.
        _log.Clear();
        m.Enter<Looping>();
        m.Update(0.25f);
        m.FixedUpdate();
        m.Pause(true);
        m.Pause(false);
        m.Enter<OnlyUpdating>();
        m.Update(1f);
        // OnlyUpdating does not implement the pause interface, so this call adds nothing and the
        // expected list ends with its update.
        m.Pause(true);
        Assert.Equal(new[]
        {
            "WithPayload.Exit", "Looping.Enter", "Looping.Update(0.25)", "Looping.FixedUpdate", "Looping.Pause(True)", "Looping.Pause(False)",
            "Looping.Exit", "OnlyUpdating.Enter", "OnlyUpdating.Update",
        }, _log);
    }

    [Fact]
    public void A_state_missing_from_the_table_is_a_missing_key_error()
    {
        var m = new GameStateMachine(new IExitableState[] { new Loading(_log) });
        // Other is a valid state type but was not given to this machine, so the lookup by type
        // fails with the dictionary's own exception instead of being ignored.
        Assert.Throws<KeyNotFoundException>(() => m.Enter<Other>());
    }
}

[Collection(GameCollection.Name)]
public sealed class ServiceLocatorTests : IDisposable
{
    /// <summary>
    /// The container is static and outlives the test instance. Resetting here guards against
    /// services left by earlier tests, and resetting in Dispose keeps these registrations from
    /// reaching later ones.
    /// </summary>
    public ServiceLocatorTests() => AllServices.ResetAll();
    public void Dispose() => AllServices.ResetAll();

    /// <summary>
    /// A second implementation with empty methods; the test only compares which object the slot
    /// holds and sends no events through it.
    /// </summary>
    private sealed class OtherBus : IEventBusService
    {
        public void SubscribeToEvent(EventID eventID, Action action) { }
        public void UnsubscribeFromEvent(EventID eventID, Action action) { }
        public void SendEvent(EventID eventID) { }
        public void SendEvent(EventID eventID, object? param) { }
        public void SubscribeToEvent<T>(EventID eventID, Action<T> action) { }
        public void UnsubscribeFromEvent<T>(EventID eventID, Action<T> action) { }
    }

    [Fact]
    public void One_slot_per_service_type_holds_the_implementation_registered_last()
    {
        var container = AllServices.Container;
        Assert.Same(container, AllServices.Container);
        // An empty slot gives null and does not throw, so callers have to handle a missing service
        // themselves.
        Assert.Null(container.Single<IEventBusService>());

        var first = new EventBusService();
        var second = new OtherBus();
        container.RegisterSingle<IEventBusService>(first);
        container.RegisterSingle<IEventBusService>(second);
        Assert.Same(second, container.Single<IEventBusService>());
        // Registering again replaces the object in the slot but still adds to the order list, so
        // the same type appears twice.
        Assert.Equal(new[] { typeof(IEventBusService), typeof(IEventBusService) }, AllServices.RegistrationOrder);

        AllServices.ResetAll();
        Assert.Null(container.Single<IEventBusService>());
        Assert.Empty(AllServices.RegistrationOrder);
    }

    [Fact]
    public void The_vibration_base_is_a_class_that_is_a_service_and_is_its_own_slot()
    {
        // Despite its name, IVibroService is a class that can be created directly, while IService
        // is an empty interface that only marks services.
        Assert.True(typeof(IVibroService).IsClass);
        Assert.True(typeof(IService).IsAssignableFrom(typeof(IVibroService)));
        Assert.True(typeof(IService).IsInterface);
        Assert.Empty(typeof(IService).GetMembers());

        var vibro = new IVibroService();
        // The type argument is inferred from the variable, so the slot is keyed by IVibroService
        // itself and is read back under that type.
        AllServices.Container.RegisterSingle(vibro);
        Assert.Same(vibro, AllServices.Container.Single<IVibroService>());
    }
}
