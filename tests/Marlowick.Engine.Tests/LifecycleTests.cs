/*
 * Pins down when components wake, enable, start, update and are destroyed, and how destroyed
 * objects behave afterwards. Recorder components write lines such as "R:Start" to a shared
 * Journal, and the tests compare those lines after stepping the host. When the journal is attached
 * matters: on an active object Awake and OnEnable run inside AddComponent, while templates, scenes
 * and inactive objects delay them. Destroy takes effect at the end of the frame, DestroyImmediate
 * at once.
 */
using System.Numerics;

namespace Marlowick.Engine.Tests;

public sealed class LifecycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly Journal _j = new();

    /// <summary>
    /// On an active object, Awake and OnEnable have already run when the journal is attached, so
    /// they go unrecorded. On an inactive object they are still to come and will be recorded.
    /// </summary>
    private Recorder Add(GameObject go, string label = "")
    {
        var r = go.AddComponent<Recorder>();
        r.Journal = _j;
        r.Label = label;
        return r;
    }

    [Fact]
    public void A_new_component_wakes_at_once_starts_before_its_first_update_and_then_updates_each_frame()
    {
        var go = new GameObject("R");
        var r = go.AddComponent<Recorder>();
        Assert.Empty(_j.Lines); // no journal yet: Awake ran inside AddComponent, before it could be wired
        r.Journal = _j;

        _host.StepFrames(3); // 0.05 s: two physics steps fall into frames 2 and 3
        // Frames last 1/60 s and physics steps 0.02 s: after frame 1 only 0.0167 s has passed,
        // after frame 2 0.0333 s and after frame 3 0.05 s. So the first frame has no FixedUpdate
        // and the other two have one each.
        Assert.Equal(new[]
        {
            "R:Start", "R:Update", "R:LateUpdate",
            "R:FixedUpdate", "R:Update", "R:LateUpdate",
            "R:FixedUpdate", "R:Update", "R:LateUpdate",
        }, _j.Lines);
    }

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent()
    {
        var go = new GameObject("R");
        var seen = new List<string>();
        // The hook is static because these calls come before AddComponent returns an instance to
        // configure. It has to be cleared in the finally block, or later tests would go on calling
        // it.
        Recorder.Hook = (name, call) => seen.Add(call);
        try
        {
            go.AddComponent<Hooked>();
            Assert.Equal(new[] { "Awake", "OnEnable" }, seen);
        }
        finally
        {
            Recorder.Hook = null;
        }
    }

    [Fact]
    public void Start_comes_before_the_first_physics_step_as_well()
    {
        _host.Step(0.05); // settle the first frame's timing
        var r = Add(new GameObject("R"));
        // Long enough for two physics steps by itself, so FixedUpdate is sure to run in the same
        // frame as Start.
        _host.Step(0.04);
        Assert.Equal("R:Start", _j.Lines[0]);
        Assert.Contains("R:FixedUpdate", _j.Lines);
    }

    [Fact]
    public void Components_of_a_template_wake_only_once_the_whole_hierarchy_stands()
    {
        // Stays at -1 if Awake never runs, which tells that failure apart from finding no markers.
        int childMarkersSeenInAwake = -1;
        var prefab = Templates.Register("Rig", root =>
        {
            var r = root.AddComponent<Recorder>();
            // Can be set after AddComponent because waking is held back while a template is being
            // built. The markers it counts are added further down, one on the child and one on the
            // grandchild.
            r.OnAwake = self => childMarkersSeenInAwake = self.GetComponentsInChildren<Marker>().Count;
            var child = new GameObject("Hook", root.transform);
            child.AddComponent<Marker>();
            new GameObject("Line", child.transform).AddComponent<Marker>();
        });

        var go = EngineObject.Instantiate(prefab);
        Assert.Equal(2, childMarkersSeenInAwake);
        Assert.Equal("Rig", go.name);
    }

    [Fact]
    public void Components_of_a_scene_wake_once_the_scene_is_built()
    {
        Marker? seen = null;
        SceneManager.Register("Lake", _ =>
        {
            var r = new GameObject("Early").AddComponent<Recorder>();
            r.OnAwake = _ => seen = EngineObject.FindObjectOfType<Marker>();
            // The value is set after AddComponent, so reading 7 in the earlier object's Awake
            // proves that waking waited for the whole builder.
            new GameObject("Late").AddComponent<Marker>().Value = 7;
        });
        SceneManager.LoadScene("Lake");
        Assert.Equal(7, seen?.Value);
    }

    [Fact]
    public void One_failing_awake_does_not_leave_the_rest_of_a_template_asleep()
    {
        var prefab = Templates.Register("Broken", root =>
        {
            root.AddComponent<Recorder>().OnAwake = _ => throw new InvalidOperationException("boom");
            var r = new GameObject("Second", root.transform).AddComponent<Recorder>();
            r.Journal = _j;
        });
        // The exception still reaches the caller, but only after the second component has been
        // woken and enabled.
        var ex = Assert.Throws<InvalidOperationException>(() => prefab.Instantiate());
        Assert.Equal("boom", ex.Message);
        Assert.Equal(new[] { "Second:Awake", "Second:OnEnable" }, _j.Lines);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_toggle_enable_and_disable()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        // Inactive through its parent alone; its own active flag is never touched in this test.
        var child = new GameObject("C", parent.transform);
        var r = child.AddComponent<Recorder>();
        r.Journal = _j;
        Assert.Empty(_j.Lines);

        parent.SetActive(true);
        parent.SetActive(false);
        parent.SetActive(true);
        r.enabled = false;
        r.enabled = true;
        // The first activation gives Awake and OnEnable. Each later switch, whether of the parent
        // or of the component, gives a single OnDisable or OnEnable, and Awake does not repeat.
        Assert.Equal(new[] { "C:Awake", "C:OnEnable", "C:OnDisable", "C:OnEnable", "C:OnDisable", "C:OnEnable" }, _j.Lines);
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_enables_nor_starts_nor_updates()
    {
        var go = new GameObject("D");
        go.SetActive(false);
        var r = Add(go);
        // Disabled before the object is activated, so the activation runs Awake and nothing more.
        r.enabled = false;
        go.SetActive(true);
        _host.StepFrames(3);
        Assert.Equal(new[] { "D:Awake" }, _j.Lines);

        r.enabled = true;
        _host.Step();
        // Only the first three lines are compared, because the update calls of the same frame
        // follow them.
        Assert.Equal(new[] { "D:Awake", "D:OnEnable", "D:Start" }, _j.Lines.Take(3));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var victim = new GameObject("Victim");
        var child = new GameObject("Child", victim.transform);
        Add(victim);
        Add(child);
        var killer = new GameObject("Killer").AddComponent<Callback>();
        bool aliveRightAfter = false;
        killer.OnUpdate = () =>
        {
            EngineObject.Destroy(victim);
            // Reads the objects within the same Update that destroyed them: victim, child and
            // component must all still count as alive.
            aliveRightAfter = victim != null && child != null && victim.GetComponent<Recorder>() != null;
            // Clears itself so that the destruction is requested only once.
            killer.OnUpdate = null;
        };

        _host.Step();

        Assert.True(aliveRightAfter);
        // The variable still holds a reference; the comparison is the engine's own, which treats a
        // destroyed object as null. The same goes for the conversion to bool below.
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.False(victim);
        // The victim still ran its own frame, then went down child first.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, _j.Of("Victim").TakeLast(2));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, _j.Of("Child").TakeLast(2));
        Assert.True(_j.Lines.ToList().IndexOf("Child:OnDestroy") < _j.Lines.ToList().IndexOf("Victim:OnDestroy"));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("Keep");
        var r = Add(go);
        EngineObject.Destroy(r);
        _host.Step();
        Assert.True(r == null);
        Assert.True(go != null);
        // The component is gone from the lookup as well, while its object lives on.
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Equal("Keep:OnDestroy", _j.Lines.Last());
    }

    [Fact]
    public void Calls_on_a_destroyed_object_do_nothing_and_do_not_throw()
    {
        var parent = new GameObject("Parent");
        var go = new GameObject("Dead", parent.transform) { tag = "T" };
        var m = go.AddComponent<Marker>();
        EngineObject.Destroy(go);
        _host.Step();

        go.SetActive(true);
        go.SetActive(false);
        go.transform.SetParent(null);
        // Asks for a live parent on purpose: the dead object must not turn up among that parent's
        // children, as checked below.
        go.transform.SetParent(parent.transform);
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.localEulerAngles = new Vector3(0, 10, 0);
        EngineObject.Destroy(go);
        EngineObject.Destroy(m);
        EngineObject.DestroyImmediate(go);
        EngineObject.DontDestroyOnLoad(go);
        // Hands back something that equals null, so a caller's usual null check covers this case.
        var late = go.AddComponent<Marker>();
        var routine = m.StartCoroutine(Routines.Steps(_j, "late", (object?)null));
        m.StopCoroutine(routine);
        _host.Step();

        Assert.True(late == null);
        // A routine started on a dead component counts as finished straight away and records
        // nothing, so code waiting for it does not hang.
        Assert.True(routine.IsFinished);
        Assert.Empty(_j.Lines);
        Assert.Null(go.GetComponent<Marker>());
        Assert.False(go.activeInHierarchy);
        Assert.Empty(parent.transform.Children);
        Assert.Null(GameObject.FindWithTag("T"));
        Assert.Empty(EngineObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Destroyed_objects_equal_null_and_each_other_but_live_ones_only_themselves()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        Assert.True(a != b);
        Assert.True(a.Equals(a));
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(b);
        Assert.True(a == null);
        // Two different objects compare equal here because each of them counts as null.
        Assert.True(a == b);
        Assert.True(a.Equals(null));
        Assert.False(EngineObject.IsAlive(a));
    }

    /// <summary>
    /// Reports through the static hook, since no field of the instance can be set before its Awake
    /// runs.
    /// </summary>
    private sealed class Hooked : Component
    {
        protected internal override void Awake() => Recorder.Hook?.Invoke(name, "Awake");
        protected internal override void OnEnable() => Recorder.Hook?.Invoke(name, "OnEnable");
    }
}

/// <summary>Runs a callback from its Update.</summary>
public sealed class Callback : Component
{
    /// <summary>
    /// All three may be left null, which skips the call. They are read afresh on each call, so a
    /// test can set, swap or clear them between frames, or from within the callback itself.
    /// </summary>
    public Action? OnUpdate;
    public Action? OnFixed;
    public Action? OnLate;

    protected internal override void Update() => OnUpdate?.Invoke();
    protected internal override void FixedUpdate() => OnFixed?.Invoke();
    protected internal override void LateUpdate() => OnLate?.Invoke();
}
