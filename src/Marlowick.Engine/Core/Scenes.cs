namespace Marlowick.Engine;

public sealed class Scene
{
    internal Scene(string name) => name_ = name;
    private readonly string name_;
    public string name => name_;

    /// <summary>The look of the scene for the renderer (sky, fog, ambient light).</summary>
    public RenderSettings RenderSettings { get; } = new();

    public IEnumerable<GameObject> GetRootGameObjects() =>
        EngineRuntime.Current.World.Roots().Where(o => o.Scene == this && !o.SurvivesSceneLoads);
}

/// <summary>A pending asynchronous scene load; done on a later frame.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal AsyncOperation(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public bool isDone { get; internal set; }

    /// <summary>Why the scene could not be built, once done; null when it stands.</summary>
    public Exception? error { get; internal set; }
    public float progress => isDone ? 1f : 0.5f;
}

/// <summary>Scenes by name, built by registered scene builders.</summary>
public static class SceneManager
{
    private static SceneState S => EngineRuntime.Current.SceneState;

    /// <summary>Registers how a scene is built. Builders run inside a construction scope.</summary>
    public static void Register(string sceneName, Action<Scene> builder) => S.Builders[sceneName] = builder;

    public static bool IsRegistered(string sceneName) => S.Builders.ContainsKey(sceneName);

    public static IReadOnlyCollection<string> RegisteredScenes => S.Builders.Keys;

    public static Scene GetActiveScene() => EngineRuntime.Current.World.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public static event Action<Scene>? sceneLoaded
    {
        add => S.Loaded += value;
        remove => S.Loaded -= value;
    }

    /// <summary>Replaces the current scene now.</summary>
    public static void LoadScene(string sceneName) => EngineRuntime.Current.LoadSceneNow(sceneName);

    /// <summary>Starts replacing the current scene; the load completes at the start of a later frame.</summary>
    public static AsyncOperation LoadSceneAsync(string sceneName)
    {
        if (!S.Builders.ContainsKey(sceneName))
            throw new ArgumentException($"Scene '{sceneName}' couldn't be loaded because it has not been registered.", nameof(sceneName));
        var op = new AsyncOperation(sceneName);
        S.Pending.Add((op, EngineRuntime.Current.TimeState.FrameCount));
        return op;
    }

    internal static void RaiseLoaded(Scene scene) => S.Loaded?.Invoke(scene);
}

internal sealed class SceneState
{
    public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    public readonly List<(AsyncOperation Op, int Frame)> Pending = new();
    public Action<Scene>? Loaded;
}

/// <summary>An object template by name: a builder that lays out a hierarchy; components wake once it stands.</summary>
public sealed class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build, bool interfaceRoot = false)
    {
        Name = name;
        _build = build;
        InterfaceRoot = interfaceRoot;
    }

    public string Name { get; }
    /// <summary>The root is an interface object with a layout rectangle (a list row laid out by its parent).</summary>
    public bool InterfaceRoot { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        return Build(parent, null, null);
    }

    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent)
    {
        return Build(parent, position, rotation);
    }

    private GameObject Build(Transform? parent, System.Numerics.Vector3? worldPosition, System.Numerics.Quaternion? worldRotation)
    {
        var world = EngineRuntime.Current.World;
        world.BeginConstruction();
        try
        {
            var root = InterfaceRoot ? GameObject.CreateUI(Name) : new GameObject(Name);
            _build(root);
            if (parent != null) root.transform.SetParent(parent, false);
            if (worldPosition is { } p) root.transform.position = p;
            if (worldRotation is { } r) root.transform.rotation = r;
            return root;
        }
        finally
        {
            world.EndConstruction();
        }
    }

    public override string ToString() => $"Prefab({Name})";
}

/// <summary>The registry of object templates by name.</summary>
public static class Templates
{
    private static Dictionary<string, Prefab> S => EngineRuntime.Current.TemplateRegistry;

    public static Prefab Register(string name, Action<GameObject> build)
    {
        var p = new Prefab(name, build);
        S[name] = p;
        return p;
    }

    /// <summary>A template whose root is an interface object (see <see cref="Prefab.InterfaceRoot"/>).</summary>
    public static Prefab RegisterInterface(string name, Action<GameObject> build)
    {
        var p = new Prefab(name, build, interfaceRoot: true);
        S[name] = p;
        return p;
    }

    public static void Register(Prefab prefab) => S[prefab.Name] = prefab;

    public static Prefab? Find(string name) => S.TryGetValue(name, out var p) ? p : null;

    public static Prefab Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No object template named '{name}'.");

    public static bool Contains(string name) => S.ContainsKey(name);

    public static IReadOnlyCollection<string> Names => S.Keys;
}
