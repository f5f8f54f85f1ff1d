/*
 * Implements the node of the scene tree: an object holds a list of components, its transform
 * first, and takes its place in the hierarchy from the transform's parent links. Constructing one
 * needs a started engine, because it registers itself with the current world, which is also told
 * of added components and of changes in effective activity. Component lookups read the object's
 * own list and then follow transforms down or up, while the static finders scan the world's live
 * objects.
 */
using System.Numerics;
using Marlowick.Engine.UI;

namespace Marlowick.Engine;

public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;

    public GameObject() : this("GameObject") { }

    public GameObject(string name, Transform? parent = null) : this(name, parent, false) { }

    /// <summary>Creates an object; interface objects get a <see cref="RectTransform"/> as their transform.</summary>
    public GameObject(string name, Transform? parent, bool isInterface)
    {
        this.name = name;
        transform = isInterface ? new RectTransform() : new Transform();
        // The transform is attached and listed directly, without the OnComponentAdded call other
        // components get, and is in place before the world learns of the object.
        transform.Attach(this);
        _components.Add(transform);
        Scene = EngineRuntime.Current.World.ActiveScene;
        EngineRuntime.Current.World.RegisterObject(this);
        // The comparison treats a destroyed parent as null, so the new object then stays a root.
        if (parent != null) transform.SetParent(parent, false);
    }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => _layer;
        set => _layer = value;
    }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene? Scene { get; internal set; }

    internal bool SurvivesSceneLoads { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// True only if this object and its ancestors all have their own flag on; a child switched on
    /// under an inactive parent has activeSelf true but is not active here.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        // The world hears only of a change in effective state: switching on a child of an inactive
        // parent flips its flag, but both readings are false and nothing is sent.
        if (wasActive != isActive) EngineRuntime.Current.World.OnActiveChanged(this, isActive);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor; otherwise
    /// creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Attach(this);
        if (IsDestroyed)
        {
            // A late call on a destroyed object: the new component is born dead and reads as null.
            Debug.LogWarning($"Component {c.GetType().Name} not added: '{name}' is destroyed.");
            c.IsDestroyed = true;
            c.IsDestroyPending = true;
            return;
        }
        // Listed before the world is told, so code run by that notification can already find the
        // component with GetComponent.
        _components.Add(c);
        EngineRuntime.Current.World.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order added; T may be an interface. The type test does not
    /// use the overloaded null comparison, hence the explicit IsDestroyed check. A component whose
    /// destruction is only pending is still found.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>
    /// When the result is false, component is null despite its non-nullable type.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. By default a switched-off child hides
    /// its whole subtree: with A on, B off below it and C below B, a match on C is found only with
    /// includeInactive.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds matches in depth-first order: if A has children B and C, and B has child D, the list
    /// runs A, B, D, C.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in transform.Children)
            if (includeInactive || child.gameObject._activeSelf)
                child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object and climbs to the root; inactive objects are searched too.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First active object carrying the tag, in creation order.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineRuntime.Current.World.LiveObjects())
            if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        EngineRuntime.Current.World.LiveObjects().Where(g => g.tag == tag && g.activeInHierarchy).ToArray();

    /// <summary>
    /// Matches the exact, case-sensitive name of an active object; when several share it, the first
    /// in the world's enumeration wins.
    /// </summary>
    public static GameObject? Find(string name)
    {
        foreach (var go in EngineRuntime.Current.World.LiveObjects())
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>An interface object under a parent, with a rectangle for layout.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null) => new(name, parent, true);

    public RectTransform? rectTransform => transform as RectTransform;

    public static GameObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(name, parent);
        // Applied after parenting, so the position is relative to the parent; null leaves the
        // transform's position untouched.
        if (localPosition is { } p) go.transform.localPosition = p;
        return go;
    }
}
