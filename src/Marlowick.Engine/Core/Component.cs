using System.Collections;

namespace Marlowick.Engine;

/// <summary>
/// A behaviour attached to a game object. Lifecycle: Awake when the object is first active,
/// OnEnable/OnDisable with activation, Start before the first Update, Update/FixedUpdate/LateUpdate
/// every frame or physics step, OnDestroy at end-of-frame destruction.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int Order;

    internal bool IsAttached => _gameObject != null;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public virtual Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !IsDestroyed) EngineRuntime.Current.World.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && _enabled && _gameObject != null && _gameObject.activeInHierarchy;

    internal virtual void Attach(GameObject go)
    {
        _gameObject = go;
        name = go.name;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Physics trigger callbacks (sent to components on the body's object).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component. It runs at once, inside this call, up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineRuntime.Current.Coroutines.Start(this, routine);

    /// <summary>Stops a routine. A null, finished or unknown handle is ignored.</summary>
    public void StopCoroutine(Coroutine? routine) => EngineRuntime.Current.Coroutines.Stop(routine);

    public void StopAllCoroutines() => EngineRuntime.Current.Coroutines.StopAllOwnedBy(this);

    /// <summary>Calls an action after a delay in game seconds (a timed invoke).</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
