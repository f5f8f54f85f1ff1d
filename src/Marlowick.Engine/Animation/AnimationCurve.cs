namespace Marlowick.Engine;

/// <summary>One key of a curve: a time, a value and the slopes arriving at and leaving the key.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>
/// A float over time through keys joined by cubic Hermite segments (each segment uses the leaving slope of its
/// first key and the arriving slope of its second). Before the first key the curve holds the first value,
/// after the last key the last value. An empty curve is 0 everywhere.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> keys => _keys;
    public int length => _keys.Count;

    /// <summary>Adds a key in time order; a key at the time of an existing key replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value))
            throw new ArgumentOutOfRangeException(nameof(key), "A key's time and value are finite numbers.");
        int same = _keys.FindIndex(k => k.time == key.time);
        if (same >= 0)
        {
            _keys[same] = key;
            return same;
        }
        int i = _keys.FindIndex(k => k.time > key.time);
        if (i < 0)
        {
            _keys.Add(key);
            return _keys.Count - 1;
        }
        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (float.IsNaN(time) || time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[^1].time) return _keys[^1].value;
        int i = 0;
        while (_keys[i + 1].time <= time) i++;
        var a = _keys[i];
        var b = _keys[i + 1];
        float dt = b.time - a.time;
        float s = (time - a.time) / dt;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>From (t0, v0) to (t1, v1), flat at both ends: slow start, slow arrival.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
}
