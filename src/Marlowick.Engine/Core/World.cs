/*
 * Keeps flat lists of game objects and components and drives the components through Awake,
 * OnEnable, Start, the frame calls, OnDisable and OnDestroy. Flags on the component (Awoken,
 * EnabledCalled, Started, IsDestroyed) record how far it has got, so activation, enabling and
 * destruction can reach the same steps without repeating them. Between BeginConstruction and its
 * EndConstruction, new components are queued instead of woken. RequestDestroy only queues and
 * FlushDestroy does the work; destroyed entries stay listed until enough pile up, so readers of
 * the lists have to skip them.
 */
namespace Marlowick.Engine;

/// <summary>All live objects and components, and their lifecycle calls.</summary>
internal sealed class World
{
    private readonly EngineRuntime _runtime;
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private int _nextOrder;
    private int _constructionDepth;
    private readonly List<Component> _deferredAwake = new();

    public World(EngineRuntime runtime) => _runtime = runtime;

    public Scene? ActiveScene { get; set; }

    public IEnumerable<GameObject> LiveObjects()
    {
        // An index loop that rereads Count lets the caller add objects while enumerating; a
        // foreach over the list would throw.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed) yield return o;
        }
    }

    public IEnumerable<Component> LiveComponents()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed) yield return c;
        }
    }

    public int ObjectCount => _objects.Count(o => !o.IsDestroyed);

    public void RegisterObject(GameObject go) => _objects.Add(go);

    /// <summary>While building a template or scene, awakening waits until the whole hierarchy stands.</summary>
    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        // Constructions nest: after two Begins the first End leaves depth 1 and returns, and the
        // second reaches 0 and wakes the queue.
        if (--_constructionDepth > 0) return;
        // Copied and cleared first, because an Awake may build another hierarchy that fills and
        // drains this same list.
        var list = _deferredAwake.ToArray();
        _deferredAwake.Clear();
        // One failing Awake must not leave the rest of the hierarchy asleep; the first failure still surfaces.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? first = null;
        foreach (var c in list)
        {
            try
            {
                AwakeAndEnableIfActive(c);
            }
            catch (Exception ex)
            {
                first ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex);
            }
        }
        first?.Throw();
    }

    public void OnComponentAdded(Component c)
    {
        // Transforms take an order number too, but stay out of the list and so get no frame calls.
        c.Order = _nextOrder++;
        if (c is not Transform) _components.Add(c);
        if (_constructionDepth > 0)
        {
            _deferredAwake.Add(c);
            return;
        }
        AwakeAndEnableIfActive(c);
    }

    private void AwakeAndEnableIfActive(Component c)
    {
        // An inactive component is left untouched; OnActiveChanged brings it back here once its
        // object becomes active.
        if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that toggles its own state does not wake itself
            // twice. An Awake that throws is not retried.
            c.Awoken = true;
            c.Awake();
        }
        // Everything is checked again because Awake may have destroyed, disabled or deactivated
        // the component, or already enabled it through a nested call.
        if (!c.IsDestroyed && c.enabled && !c.EnabledCalled && c.gameObject.activeInHierarchy)
        {
            c.EnabledCalled = true;
            c.OnEnable();
        }
    }

    public void OnActiveChanged(GameObject go, bool nowActive)
    {
        var comps = new List<Component>();
        // Gathered before any callback runs, so handlers can add or remove components without
        // disturbing the loops below.
        Collect(go, comps);
        if (nowActive)
        {
            if (_constructionDepth > 0)
            {
                // A component added during this construction is already queued; the check keeps it
                // from being listed twice.
                foreach (var c in comps)
                    if (!_deferredAwake.Contains(c)) _deferredAwake.Add(c);
                return;
            }
            foreach (var c in comps) AwakeAndEnableIfActive(c);
        }
        else
        {
            foreach (var c in comps)
            {
                if (c.EnabledCalled)
                {
                    c.EnabledCalled = false;
                    c.OnDisable();
                }
            }
            // A second pass, so a coroutine started by some OnDisable above is stopped as well.
            foreach (var c in comps)
                _runtime.Coroutines.StopAllOwnedBy(c);
        }
    }

    /// <summary>
    /// Lists parents before children. A child switched off itself is skipped with its whole
    /// subtree, since an ancestor's change does not alter its state.
    /// </summary>
    private static void Collect(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components)
            if (c is not Transform && !c.IsDestroyed) into.Add(c);
        foreach (var child in go.transform.Children)
            if (child.gameObject.activeSelf) Collect(child.gameObject, into);
    }

    public void OnEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled)
        {
            // Not yet awake during construction: EndConstruction will wake it and read the enabled
            // flag then.
            if (_constructionDepth > 0 && !c.Awoken) return;
            AwakeAndEnableIfActive(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            c.OnDisable();
        }
    }

    public void RequestDestroy(EngineObject obj)
    {
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Runs the destruction requested during the frame.</summary>
    public void FlushDestroy()
    {
        // OnDisable and OnDestroy may request more destruction, so batches repeat until none is
        // left.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        // Compacts only when over half the entries are dead: of 100 entries, 51 destroyed trigger
        // it and 50 do not.
        if (_objects.Count > 64 && _objects.Count(o => o.IsDestroyed) > _objects.Count / 2)
            _objects.RemoveAll(o => o.IsDestroyed);
        if (_components.Count > 64 && _components.Count(c => c.IsDestroyed) > _components.Count / 2)
            _components.RemoveAll(c => c.IsDestroyed);
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go, detach: true);
                break;
            case Transform t:
                DestroyObject(t.gameObject, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>
    /// Only the top of a destroyed subtree is detached; its children go down with their parent.
    /// </summary>
    private void DestroyObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // Children first, so a parent's OnDestroy can still reach nothing stale.
        foreach (var child in go.transform.Children.ToArray())
            DestroyObject(child.gameObject, detach: false);
        // Iterates a copy because DestroyComponent removes the component from its object.
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) DestroyComponent(c);
        if (detach) go.transform.DetachFromParentForDestroy();
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
        go.IsDestroyPending = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        _runtime.Coroutines.StopAllOwnedBy(c);
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            SafeCall(c.OnDisable);
        }
        // A component that never woke gets no OnDestroy. The destroyed flag follows the callbacks,
        // so they still see a live component.
        if (c.Awoken) SafeCall(c.OnDestroy);
        c.IsDestroyed = true;
        c.IsDestroyPending = true;
        c.gameObject.RemoveComponent(c);
    }

    private static void SafeCall(Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    /// <summary>Calls Start on components that have not started, then the per-frame update.</summary>
    public void RunUpdate() => RunStartedThen(c => c.Update);

    public void RunFixedUpdate() => RunStartedThen(c => c.FixedUpdate);

    // Start comes before the first physics step too, not only before the first Update.
    private void RunStartedThen(Func<Component, Action> step)
    {
        // The count is fixed up front, so components added during the pass wait for the next one.
        // Destroying only marks entries, which keeps the indexes valid; compaction must not run
        // inside the pass.
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (!c.isActiveAndEnabled || !c.Awoken) continue;
            // Update and FixedUpdate share this flag, so Start runs once, in whichever comes
            // first.
            if (!c.Started)
            {
                c.Started = true;
                SafeCall(c.Start);
                // Start may have disabled or destroyed the component.
                if (!c.isActiveAndEnabled) continue;
            }
            SafeCall(step(c));
        }
    }

    public void RunLateUpdate()
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            // A component added during Update has not started yet, so its LateUpdate waits until a
            // later pass has run Start.
            if (c.isActiveAndEnabled && c.Awoken && c.Started) SafeCall(c.LateUpdate);
        }
    }

    public void SendApplicationPause(bool paused)
    {
        foreach (var c in _components.ToArray())
            if (c.isActiveAndEnabled && c.Awoken) SafeCall(() => c.OnApplicationPause(paused));
    }

    public void SendApplicationFocus(bool focused)
    {
        foreach (var c in _components.ToArray())
            if (c.isActiveAndEnabled && c.Awoken) SafeCall(() => c.OnApplicationFocus(focused));
    }

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    public void DestroySceneObjects()
    {
        foreach (var go in _objects.ToArray())
        {
            // Only roots are tested; a child shares its root's fate whatever its own
            // SurvivesSceneLoads says.
            if (go.IsDestroyed || go.transform.parent != null) continue;
            if (go.SurvivesSceneLoads) continue;
            DestroyObject(go, detach: true);
        }
        // Requests for objects that are still alive, such as those under a surviving root, stay
        // queued for FlushDestroy.
        _pendingDestroy.RemoveAll(o => o.IsDestroyed);
    }

    public IEnumerable<GameObject> Roots() => LiveObjects().Where(o => o.transform.parent == null);
}
