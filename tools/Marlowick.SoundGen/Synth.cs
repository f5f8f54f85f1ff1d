namespace Marlowick.SoundGen;

/// <summary>Small building blocks for making sounds from noise, sines and filters.</summary>
public static class Synth
{
    public const int Rate = 22050;
    public const float TwoPi = MathF.PI * 2;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Noise(Random rng, int n)
    {
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        return x;
    }

    /// <summary>A filter run over a buffer in place.</summary>
    public interface IFilter
    {
        float Process(float x);
    }

    /// <summary>Biquad of the usual cookbook forms.</summary>
    public sealed class Biquad : IFilter
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad LowPass(float hz, float q = 0.707f) => new Biquad().SetLowPass(hz, q);
        public static Biquad HighPass(float hz, float q = 0.707f) => new Biquad().SetHighPass(hz, q);
        public static Biquad BandPass(float hz, float q) => new Biquad().SetBandPass(hz, q);

        public Biquad SetLowPass(float hz, float q)
        {
            var (w, cos, alpha) = Pre(hz, q);
            Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
            return this;
        }

        public Biquad SetHighPass(float hz, float q)
        {
            var (w, cos, alpha) = Pre(hz, q);
            Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
            return this;
        }

        /// <summary>Band pass with 0 dB at the centre.</summary>
        public Biquad SetBandPass(float hz, float q)
        {
            var (w, cos, alpha) = Pre(hz, q);
            Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
            return this;
        }

        private static (float W, float Cos, float Alpha) Pre(float hz, float q)
        {
            hz = Math.Clamp(hz, 20f, Rate * 0.45f);
            float w = TwoPi * hz / Rate;
            return (w, MathF.Cos(w), MathF.Sin(w) / (2 * q));
        }

        private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
        {
            _b0 = b0 / a0;
            _b1 = b1 / a0;
            _b2 = b2 / a0;
            _a1 = a1 / a0;
            _a2 = a2 / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    public static float[] Filter(float[] x, params IFilter[] filters)
    {
        var y = (float[])x.Clone();
        foreach (var f in filters)
            for (int i = 0; i < y.Length; i++) y[i] = f.Process(y[i]);
        return y;
    }

    /// <summary>
    /// Filters a loop as if it repeated forever: the filter runs through it once to settle, then again for
    /// the output, so the end flows into the start without a click.
    /// </summary>
    public static float[] FilterLoop(float[] x, params IFilter[] filters)
    {
        var y = (float[])x.Clone();
        foreach (var f in filters)
        {
            for (int i = 0; i < y.Length; i++) f.Process(y[i]);
            for (int i = 0; i < y.Length; i++) y[i] = f.Process(y[i]);
        }
        return y;
    }

    /// <summary>Adds a sound into a buffer at a frame offset; in a loop the part past the end wraps to the start.</summary>
    public static void AddAt(float[] into, float[] sound, int at, float gain = 1f, bool wrap = false)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            int k = at + i;
            if (wrap) k = ((k % into.Length) + into.Length) % into.Length;
            else if (k < 0 || k >= into.Length) continue;
            into[k] += sound[i] * gain;
        }
    }

    /// <summary>Exponential decay envelope with a short linear attack.</summary>
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>A sine whose frequency follows a function of time (seconds); the phase is integrated.</summary>
    public static float[] Tone(double seconds, Func<float, float> hz, Func<float, float> amp)
    {
        int n = Frames(seconds);
        var x = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += TwoPi * hz(t) / Rate;
            x[i] = MathF.Sin((float)phase) * amp(t);
        }
        return x;
    }

    /// <summary>A struck metal or glass: inharmonic partials, each dying away at its own rate.</summary>
    public static float[] Bell(double seconds, float baseHz, (float Ratio, float Gain, float Decay)[] partials)
    {
        int n = Frames(seconds);
        var x = new float[n];
        foreach (var (ratio, gain, decay) in partials)
        {
            float f = baseHz * ratio;
            if (f >= Rate * 0.45f) continue;
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                x[i] += MathF.Sin(TwoPi * f * t) * gain * Env(t, 0.0015f, decay);
            }
        }
        return x;
    }

    /// <summary>A plucked string (Karplus-Strong).</summary>
    public static float[] Pluck(Random rng, double seconds, float hz, float damping = 0.996f)
    {
        int n = Frames(seconds);
        int period = Math.Max(2, (int)(Rate / hz));
        var line = Noise(rng, period);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            int k = i % period;
            int k1 = (i + 1) % period;
            float v = line[k];
            x[i] = v;
            line[k] = damping * 0.5f * (v + line[k1]);
        }
        return x;
    }

    public static void Scale(float[] x, float k)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    public static float Peak(float[] x) => x.Length == 0 ? 0 : x.Max(v => MathF.Abs(v));

    public static float Rms(float[] x) => x.Length == 0 ? 0 : MathF.Sqrt(x.Sum(v => v * v) / x.Length);

    public static void NormalizePeak(float[] x, float peak)
    {
        float p = Peak(x);
        if (p > 0) Scale(x, peak / p);
    }

    /// <summary>Fades the first and last milliseconds of a one-shot sound so it starts and ends at silence.</summary>
    public static void FadeEdges(float[] x, double inSeconds = 0.002, double outSeconds = 0.03)
    {
        int a = Math.Min(Frames(inSeconds), x.Length), b = Math.Min(Frames(outSeconds), x.Length);
        for (int i = 0; i < a; i++) x[i] *= (float)i / a;
        for (int i = 0; i < b; i++) x[x.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>Periodic slow movement for loops: a smooth 0..1 value with a whole number of cycles per loop.</summary>
    public static float Swell(float phase01, int cycles, float offset = 0) => 0.5f - 0.5f * MathF.Cos(TwoPi * (phase01 * cycles + offset));
}
