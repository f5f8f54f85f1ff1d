namespace Marlowick.Engine;

/// <summary>
/// The whole engine state for one run: world, time, random generator, scenes, templates, resources,
/// input and device. Process-wide like a real engine; tests start each case from a fresh one.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? _current;

    private EngineRuntime(IClock clock, int seed)
    {
        Clock = clock;
        World = new World(this);
        Coroutines = new CoroutineScheduler(this);
        RandomState = new RandomState(seed);
        TimeState.LastReal = clock.RealSeconds;
        TimeState.StartReal = clock.RealSeconds;
    }

    internal Action? BeforeUpdateHooks;

    public static bool HasCurrent => _current != null;

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("The engine has not been started (EngineRuntime.Reset).");

    /// <summary>
    /// Starts a fresh engine state. Registered scenes, templates, resource loaders, frame hooks, scene-loaded
    /// listeners and not yet run main-thread posts of the previous run are dropped too.
    /// </summary>
    public static EngineRuntime Reset(IClock? clock = null, int seed = 0)
    {
        MainThread.Clear();
        _current = new EngineRuntime(clock ?? new SystemClock(), seed);
        return _current;
    }

    public IClock Clock { get; }
    internal World World { get; }
    internal CoroutineScheduler Coroutines { get; }
    internal TimeState TimeState { get; } = new();
    internal RandomState RandomState { get; }
    internal SceneState SceneState { get; } = new();
    internal ResourceState ResourceState { get; } = new();
    internal Dictionary<string, Prefab> TemplateRegistry { get; } = new(StringComparer.Ordinal);
    internal InputState InputState { get; } = new();
    internal ScreenState ScreenState { get; } = new();
    internal DeviceState DeviceState { get; } = new();
    internal ApplicationState ApplicationState { get; } = new();
    internal PhysicsWorld Physics { get; } = new();

    /// <summary>Number of live game objects (for tests and diagnostics).</summary>
    public int LiveObjectCount => World.ObjectCount;

    /// <summary>Number of routines not yet finished.</summary>
    public int ActiveRoutineCount => Coroutines.ActiveCount;

    internal void LoadSceneNow(string sceneName)
    {
        if (!SceneState.Builders.TryGetValue(sceneName, out var builder))
            throw new ArgumentException($"Scene '{sceneName}' couldn't be loaded because it has not been registered.", nameof(sceneName));
        World.DestroySceneObjects();
        var scene = new Scene(sceneName);
        World.ActiveScene = scene;
        Debug.Log($"Scene loaded: {sceneName}");
        World.BeginConstruction();
        try
        {
            builder(scene);
        }
        finally
        {
            World.EndConstruction();
        }
        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>Completes asynchronous loads requested on earlier frames.</summary>
    internal void CompletePendingSceneLoads()
    {
        var pending = SceneState.Pending;
        if (pending.Count == 0) return;
        var ready = pending.Where(p => p.Frame < TimeState.FrameCount).ToList();
        foreach (var item in ready)
        {
            pending.Remove(item);
            try
            {
                LoadSceneNow(item.Op.SceneName);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The waiting caller learns of it through the operation, rather than waiting for ever.
                Debug.LogError($"Scene {item.Op.SceneName} could not be built: {e.Message}");
                item.Op.error = e;
            }
            item.Op.isDone = true;
        }
    }
}
