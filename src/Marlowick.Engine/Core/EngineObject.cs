namespace Marlowick.Engine;

/// <summary>
/// Base of everything that lives in the engine's world. A destroyed object compares equal to null,
/// so game code can keep the familiar "if (obj != null)" checks after a Destroy.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the end-of-frame destruction has run (or DestroyImmediate was called).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy has been requested; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name}({_name})";

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        EngineRuntime.Current.World.RequestDestroy(obj!);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        EngineRuntime.Current.World.DestroyNow(obj!);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        var go = obj is Component c ? c.gameObject : (GameObject)obj!;
        go.transform.root.gameObject.SurvivesSceneLoads = true;
    }

    public static T? FindObjectOfType<T>() where T : Component
    {
        foreach (var c in EngineRuntime.Current.World.LiveComponents())
            if (c is T t && c.gameObject.activeInHierarchy) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var c in EngineRuntime.Current.World.LiveComponents())
            if (c is T t && c.gameObject.activeInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>Clones a template into the world (see <see cref="Prefab"/>).</summary>
    public static GameObject Instantiate(Prefab template) => template.Instantiate();
    public static GameObject Instantiate(Prefab template, Transform? parent) => template.Instantiate(parent);
    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => template.Instantiate(position, rotation, null);
    public static GameObject Instantiate(Prefab template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) => template.Instantiate(position, rotation, parent);
}
