using System.Numerics;

namespace Marlowick.Engine;

/// <summary>How a track moves between two keys.</summary>
public enum KeyEase
{
    Linear,
    /// <summary>Slow out of the key and slow into the next one (smoothstep).</summary>
    Smooth,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>One key of a track: a time in seconds from the clip's start, a value and how it leaves for the next key.</summary>
public readonly record struct Keyframe<T>(float Time, T Value, KeyEase Ease = KeyEase.Smooth);

/// <summary>What a track drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
    /// <summary>Interface objects: the rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>Opacity: the object's canvas group, or else its graphic's colour alpha.</summary>
    Alpha,
    /// <summary>Whether the object is active (values above 0.5 are active; keys always step).</summary>
    Active,
}

/// <summary>A timed call in a clip: at <see cref="Time"/> the player calls the named method on the components of its object.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null);

/// <summary>Keys for one property of one object under the player (<see cref="Path"/> "" is the player's own object).</summary>
public sealed class AnimationTrack
{
    private readonly List<Keyframe<Vector3>> _keys = new();

    public AnimationTrack(string path, AnimatedProperty property)
    {
        Path = path ?? "";
        Property = property;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe<Vector3>> Keys => _keys;

    public AnimationTrack Key(float time, Vector3 value, KeyEase ease = KeyEase.Smooth)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "A key's time is a finite number of seconds, 0 or more.");
        var key = new Keyframe<Vector3>(time, value, Property == AnimatedProperty.Active ? KeyEase.Step : ease);
        int i = _keys.FindIndex(k => k.Time > time);
        if (i < 0) _keys.Add(key);
        else _keys.Insert(i, key);
        return this;
    }

    public AnimationTrack Key(float time, float value, KeyEase ease = KeyEase.Smooth) => Key(time, new Vector3(value), ease);

    /// <summary>The track's value at a time; before the first key the first value, after the last the last.</summary>
    public Vector3 Evaluate(float time)
    {
        if (_keys.Count == 0) return Vector3.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 0; i + 1 < _keys.Count; i++)
        {
            var a = _keys[i];
            var b = _keys[i + 1];
            if (time >= b.Time) continue;
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (time - a.Time) / span;
            u = a.Ease switch
            {
                KeyEase.Step => 0,
                KeyEase.Smooth => u * u * (3 - 2 * u),
                _ => u,
            };
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return _keys[^1].Value;
    }
}

/// <summary>A named animation: tracks of keys and timed events over a length in seconds.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!float.IsFinite(length) || length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts a positive number of seconds.");
        this.name = name;
        this.length = length;
    }

    public string name { get; }
    public float length { get; }
    /// <summary>A looping clip starts over at its end; a clip that does not loop holds its last frame.</summary>
    public bool loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds (or returns the existing) track for a property of an object under the player.</summary>
    public AnimationTrack Track(string path, AnimatedProperty property)
    {
        var t = _tracks.Find(x => x.Path == path && x.Property == property);
        if (t != null) return t;
        t = new AnimationTrack(path, property);
        _tracks.Add(t);
        return t;
    }

    public AnimationClip AddEvent(float time, string functionName, string? stringParameter = null)
    {
        if (!float.IsFinite(time) || time < 0 || time > length)
            throw new ArgumentOutOfRangeException(nameof(time), $"Event '{functionName}' at {time} s lies outside the clip '{name}' ({length} s).");
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An event names the method it calls.", nameof(functionName));
        var e = new AnimationEvent(time, functionName, stringParameter);
        int i = _events.FindIndex(x => x.Time > time);
        if (i < 0) _events.Add(e);
        else _events.Insert(i, e);
        return this;
    }
}
