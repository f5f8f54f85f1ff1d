namespace Marlowick.Engine;

/// <summary>
/// The engine's one global uniform generator (xorshift128). Integer draws exclude the upper bound;
/// float draws include both bounds.
/// </summary>
public static class EngineRandom
{
    private static RandomState S => EngineRuntime.Current.RandomState;

    public static void InitState(int seed) => S.Seed(seed);

    /// <summary>Integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);

    /// <summary>Float in [min, max], both included; Range(a, a) is a.</summary>
    public static float Range(float minInclusive, float maxInclusive) => S.Range(minInclusive, maxInclusive);

    /// <summary>Float in [0, 1].</summary>
    public static float value => S.Value();

    public static System.Numerics.Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                float x = Range(-1f, 1f), y = Range(-1f, 1f);
                if (x * x + y * y <= 1f) return new System.Numerics.Vector2(x, y);
            }
        }
    }
}

internal sealed class RandomState
{
    private uint _x, _y, _z, _w;

    public RandomState(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // Spread the seed over the four words (a linear congruential fill, as is usual for xorshift).
        _x = (uint)seed;
        _y = _x * 1812433253u + 1;
        _z = _y * 1812433253u + 1;
        _w = _z * 1812433253u + 1;
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    public float Value() => UnitFromBits(NextUInt());

    public float Range(float min, float max) => min == max ? min : Scale(min, max, Value());

    /// <summary>23 random bits spread over [0, 1]: all zeros give 0, all ones give exactly 1.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 9) / 8388607f;

    /// <summary>A unit draw mapped onto [min, max]; the ends are hit exactly, never overshot by rounding.</summary>
    internal static float Scale(float min, float max, float t)
    {
        if (t <= 0f) return min;
        if (t >= 1f) return max;
        float v = min + t * (max - min);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }
}
