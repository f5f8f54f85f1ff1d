namespace Marlowick.Codebase.Effects;

/// <summary>
/// A square height field of small water waves: three rotating buffers (previous, current, next) and the
/// classic two-step wave rule with damping. Disturbances are added to the current field before a step.
/// </summary>
public sealed class RippleField
{
    /// <summary>Heights are held inside this bound so a burst of stamps cannot run away.</summary>
    public const float MaxHeight = 4f;

    private float[] _previous;
    private float[] _current;
    private float[] _next;

    public RippleField(int size, float damping = 0.985f)
    {
        if (size < 4) throw new ArgumentOutOfRangeException(nameof(size), "A ripple field needs at least 4 cells a side.");
        if (!(damping > 0 && damping < 1)) throw new ArgumentOutOfRangeException(nameof(damping), "Damping lies between 0 and 1 (exclusive).");
        Size = size;
        Damping = damping;
        _previous = new float[size * size];
        _current = new float[size * size];
        _next = new float[size * size];
    }

    public int Size { get; }
    public float Damping { get; }

    /// <summary>The newest field (rows of <see cref="Size"/> cells); replaced by another array after each step.</summary>
    public float[] Current => _current;

    public float this[int x, int y] => _current[y * Size + x];

    /// <summary>Adds a smooth round bump (negative: a dip) centred on a cell position.</summary>
    public void Stamp(float cx, float cy, float radiusCells, float amount)
    {
        if (!float.IsFinite(cx) || !float.IsFinite(cy) || !float.IsFinite(radiusCells) || !float.IsFinite(amount) || radiusCells <= 0) return;
        int x0 = Math.Max(1, (int)MathF.Floor(cx - radiusCells));
        int x1 = Math.Min(Size - 2, (int)MathF.Ceiling(cx + radiusCells));
        int y0 = Math.Max(1, (int)MathF.Floor(cy - radiusCells));
        int y1 = Math.Min(Size - 2, (int)MathF.Ceiling(cy + radiusCells));
        float r2 = radiusCells * radiusCells;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d2 = dx * dx + dy * dy;
                if (d2 >= r2) continue;
                float c = MathF.Cos(MathF.Sqrt(d2 / r2) * MathF.PI * 0.5f);
                int i = y * Size + x;
                _current[i] = Math.Clamp(_current[i] + amount * c * c, -MaxHeight, MaxHeight);
            }
        }
    }

    /// <summary>One wave step: the next field from the current and previous ones; the edges stay still.</summary>
    public void Step()
    {
        int n = Size;
        var cur = _current;
        var prev = _previous;
        var next = _next;
        float damping = Damping;
        for (int y = 1; y < n - 1; y++)
        {
            int row = y * n;
            for (int x = 1; x < n - 1; x++)
            {
                int i = row + x;
                float h = (cur[i - 1] + cur[i + 1] + cur[i - n] + cur[i + n]) * 0.5f - prev[i];
                h *= damping;
                // Flush tiny values to zero: the calm lake stays exactly calm and denormals never slow the step.
                next[i] = h is > -1e-6f and < 1e-6f ? 0 : Math.Clamp(h, -MaxHeight, MaxHeight);
            }
        }
        _previous = cur;
        _current = next;
        _next = prev;
    }

    /// <summary>
    /// Writes, for each cell, its height and the differences across it along x and along y (the next cell
    /// less the one before, the edge cells standing in for those beyond): three floats a cell, rows of
    /// <see cref="Size"/>. Filtered like the heights, these are what a shader would get from sampling the
    /// heights one cell either side, for one picture read instead of five.
    /// </summary>
    public void WriteShading(float[] target)
    {
        int n = Size;
        if (target.Length < n * n * 3) throw new ArgumentException($"The picture needs {n * n * 3} floats.", nameof(target));
        var h = _current;
        for (int y = 0; y < n; y++)
        {
            int row = y * n, up = Math.Min(y + 1, n - 1) * n, down = Math.Max(y - 1, 0) * n;
            for (int x = 0; x < n; x++)
            {
                int i = row + x, o = i * 3;
                target[o] = h[i];
                target[o + 1] = h[row + Math.Min(x + 1, n - 1)] - h[row + Math.Max(x - 1, 0)];
                target[o + 2] = h[up + x] - h[down + x];
            }
        }
    }

    /// <summary>The largest absolute height (NaN when the field has gone bad).</summary>
    public float MaxAbs()
    {
        float m = 0;
        foreach (var h in _current)
        {
            if (float.IsNaN(h)) return float.NaN;
            float a = MathF.Abs(h);
            if (a > m) m = a;
        }
        return m;
    }

    public void Clear()
    {
        Array.Clear(_previous);
        Array.Clear(_current);
        Array.Clear(_next);
    }
}
