using System.Numerics;
using System.Reflection;
using Marlowick.Engine.UI;

namespace Marlowick.Engine;

/// <summary>
/// The animation player of an object: named clips, each started by a trigger, sampled every frame in game
/// time; clip events call methods by name on the components of the player's object. Switching the player
/// off (<see cref="Component.enabled"/>) freezes whatever it plays; triggers fired meanwhile wait for it.
/// </summary>
public class Animator : Component
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _transitions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform?> _targets = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;

    /// <summary>Every trigger fired so far, in order (for hosts and tests).</summary>
    public List<string> FiredTriggers { get; } = new();

    /// <summary>Raised after each clip event has been delivered (for hosts and tests).</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>Playback speed factor.</summary>
    public float speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => _current;
    public bool IsPlaying => _current != null && (_current.loop || _time < _current.length);
    /// <summary>Seconds into the current clip.</summary>
    public float time => _time;

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    /// <summary>Adds a clip; with a trigger, firing that trigger starts it from the beginning.</summary>
    public void AddClip(AnimationClip clip, string? trigger = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.name] = clip;
        if (!string.IsNullOrEmpty(trigger)) _transitions[trigger] = clip.name;
    }

    public AnimationClip? GetClip(string clipName) => _clips.TryGetValue(clipName, out var c) ? c : null;

    public void SetTrigger(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        _triggers.Add(name);
        FiredTriggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether the trigger is set and not yet consumed or reset.</summary>
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>Starts a clip by name from its beginning and shows its first frame at once.</summary>
    public void Play(string clipName)
    {
        if (!_clips.TryGetValue(clipName, out var clip))
        {
            Debug.LogWarning($"Animator on '{name}': no clip named '{clipName}'.");
            return;
        }
        _current = clip;
        _time = 0;
        Sample(clip, 0);
        FireEvents(clip, -1, 0);
    }

    /// <summary>Stops the current clip where it is.</summary>
    public void Stop() => _current = null;

    protected internal override void Update()
    {
        ConsumeTriggers();
        if (_current == null) return;
        Advance(Time.deltaTime * speed);
    }

    private void ConsumeTriggers()
    {
        if (_triggers.Count == 0) return;
        foreach (var trigger in _triggers.ToArray())
        {
            if (!_transitions.TryGetValue(trigger, out var clipName)) continue;
            _triggers.Remove(trigger);
            Play(clipName);
            return;
        }
    }

    /// <summary>Moves the current clip on by some seconds: samples its tracks and fires the events passed.</summary>
    public void Advance(float seconds)
    {
        var clip = _current;
        if (clip == null || seconds <= 0 || !float.IsFinite(seconds)) return;
        if (!clip.loop && _time >= clip.length) return;
        float from = _time;
        float to = _time + seconds;
        if (!clip.loop)
        {
            if (to > clip.length) to = clip.length;
            _time = to;
            Sample(clip, to);
            FireEvents(clip, from, to);
            return;
        }
        // A looping clip may wrap (more than once on a long frame): fire each lap's events in order.
        while (to >= clip.length && _current == clip)
        {
            FireEvents(clip, from, clip.length);
            to -= clip.length;
            from = -1;
        }
        if (_current != clip) return;
        _time = to;
        Sample(clip, to);
        FireEvents(clip, from, to);
    }

    /// <summary>Delivers the events in (from, to]; a clip's start passes -1 so that events at 0 fire.</summary>
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        foreach (var e in clip.Events.ToArray())
        {
            if (e.Time <= from || e.Time > to) continue;
            Deliver(e);
            // An event may stop the player, switch clips or destroy the object.
            if (_current != clip || IsDestroyed) return;
        }
    }

    private void Deliver(AnimationEvent e)
    {
        if (!IsAttached || IsDestroyed) return;
        bool received = false;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c.IsDestroyed || c is Transform) continue;
            var m = FindReceiver(c.GetType(), e.FunctionName, e.StringParameter != null);
            if (m == null) continue;
            received = true;
            var args = m.GetParameters().Length == 0 ? null : new object?[] { e.StringParameter };
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex)
            {
                // A failing receiver is logged; the clip and its later events go on.
                Debug.LogException(ex.InnerException ?? ex);
            }
        }
        if (!received) Debug.LogWarning($"AnimationEvent '{e.FunctionName}' on '{name}' has no receiver.");
        EventFired?.Invoke(e);
    }

    private static MethodInfo? FindReceiver(Type type, string methodName, bool hasString)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? noArgs = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != methodName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string) && hasString) return m;
                if (ps.Length == 0) noArgs ??= m;
            }
        }
        return noArgs;
    }

    private void Sample(AnimationClip clip, float t)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Target(track.Path);
            if (target == null) continue;
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition:
                    target.localPosition = v;
                    break;
                case AnimatedProperty.LocalScale:
                    target.localScale = v;
                    break;
                case AnimatedProperty.LocalEulerAngles:
                    target.localEulerAngles = v;
                    break;
                case AnimatedProperty.AnchoredPosition:
                    if (target is RectTransform rt) rt.anchoredPosition = new Vector2(v.X, v.Y);
                    else target.localPosition = new Vector3(v.X, v.Y, target.localPosition.Z);
                    break;
                case AnimatedProperty.Alpha:
                    var group = target.gameObject.GetComponent<CanvasGroup>();
                    if (group != null) group.alpha = v.X;
                    else if (target.gameObject.GetComponent<Graphic>() is { } g) g.color = g.color.WithAlpha(MathEx.Clamp01(v.X));
                    break;
                case AnimatedProperty.Active:
                    target.gameObject.SetActive(v.X > 0.5f);
                    break;
            }
        }
    }

    private Transform? Target(string path)
    {
        if (path.Length == 0) return transform;
        if (_targets.TryGetValue(path, out var cached) && cached != null) return cached;
        Transform? t = transform;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
            if (t == null) break;
        }
        _targets[path] = t;
        return t;
    }
}
