/*
 * Builds five-second background loops, one public method for each lake, from a Random that the
 * caller supplies. A lake method first mixes full-length layers such as wind, water or insects
 * with Sum and then, except for the plain rain, adds short calls on top through Scatter or AddAt
 * with wrapping on. A layer has to join its own end to its start, while a call may begin anywhere
 * because its tail is carried round. Noise, pitches, positions and gains are drawn from the same
 * Random in order of execution, so adding or moving one draw changes what comes after it. Levels
 * are only relative here, since Program rescales the finished loop.
 */
using static Marlowick.SoundGen.Synth;

namespace Marlowick.SoundGen;

/// <summary>
/// The looping ambiences of the lakes. Noise layers are filtered as endless loops and slow movements have
/// a whole number of cycles per loop; calls of birds, frogs and insects that run past the end continue at
/// the start. So every loop joins itself without a seam.
/// </summary>
public static class Ambiences
{
    /// <summary>
    /// At 22 050 frames a second this is 110 250 frames. Slow movements are counted in cycles per
    /// loop, so another length also changes their speed: 5 swells in 5 seconds are one a second.
    /// </summary>
    public const int LoopFrames = 5 * Rate;

    public const double LoopSeconds = (double)LoopFrames / Rate;

    private static float[] Loop() => new float[LoopFrames];

    /// <summary>
    /// Gives the position in the loop from 0 up to just below 1. It never reaches 1, because that
    /// moment is frame 0 of the next round.
    /// </summary>
    private static float Phase(int i, float[] x) => (float)i / x.Length;

    // ---- Layers ----

    /// <summary>Small waves lapping at the shore.</summary>
    private static float[] WaterLap(Random rng, float level, int swells = 5)
    {
        var x = FilterLoop(Noise(rng, LoopFrames), Biquad.LowPass(600), Biquad.HighPass(60));
        for (int i = 0; i < x.Length; i++)
        {
            float p = Phase(i, x);
            // The three weights add up to 1, so with swells between 0 and 1 the gain stays between
            // 0.35 and 1 times the level. The second swell has three cycles more than the first, 8
            // against 5 by default, which keeps the crests from lining up and the lapping uneven.
            x[i] *= level * (0.35f + 0.45f * Swell(p, swells) + 0.2f * Swell(p, swells + 3, 0.3f));
        }
        return x;
    }

    /// <summary>Wind: a band of noise whose pitch and strength move in gusts.</summary>
    private static float[] Wind(Random rng, float level, float low, float high, int gusts = 2)
    {
        var n = Noise(rng, LoopFrames);
        var band = new Biquad();
        var x = new float[n.Length];
        // The filter remembers earlier samples, so the first pass only brings it to the state it
        // has at the end of the loop, and its output is dropped. The second pass starts from that
        // state and is kept, which makes frame 0 follow the last frame smoothly. One pass alone
        // would leave a jump at the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n.Length; i++)
            {
                float p = Phase(i, n);
                // Both gust counts are whole numbers, 2 and 5 by default, so the filter settings
                // also match at the seam. The same value steers pitch and strength: a stronger
                // gust moves the band from low towards high and raises the gain from 0.3 towards
                // 1.
                float g = 0.6f * Swell(p, gusts) + 0.4f * Swell(p, gusts * 2 + 1, 0.2f);
                band.SetBandPass(low + (high - low) * g, 0.8f);
                float y = band.Process(n[i]);
                if (pass == 1) x[i] = y * level * (0.3f + 0.7f * g);
            }
        }
        return x;
    }

    /// <summary>A brook: bubbling mid-high noise with quick random swells.</summary>
    private static float[] Stream(Random rng, float level)
    {
        var x = FilterLoop(Noise(rng, LoopFrames), Biquad.BandPass(1400, 0.6f));
        var wobble = FilterLoop(Noise(rng, x.Length), Biquad.LowPass(8));
        // Dividing by the peak brings the slow wobble to the range -1 to 1, whatever the low-pass
        // left of it. The gain then runs from 0.2 to 1 times the level and never turns negative.
        float w = Peak(wobble);
        for (int i = 0; i < x.Length; i++) x[i] *= level * (0.6f + 0.4f * wobble[i] / w);
        return x;
    }

    /// <summary>Rain: a hiss with countless small drops.</summary>
    private static float[] Rain(Random rng, float level)
    {
        var x = FilterLoop(Noise(rng, LoopFrames), Biquad.HighPass(1200), Biquad.LowPass(7000));
        // The hiss is lowered before the drops are added so that they stand out from it. The level
        // is applied after both, which keeps their balance the same at any strength of rain.
        Scale(x, 0.35f);
        var drop = new float[Frames(0.004)];
        for (int d = 0; d < 1400; d++)
        {
            // The one buffer is refilled completely for each drop, which works because AddAt has
            // mixed the previous drop into the loop by then. With 1400 drops of 4 ms in 5 seconds,
            // a little more than one sounds at a time on average.
            for (int i = 0; i < drop.Length; i++) drop[i] = (float)(rng.NextDouble() * 2 - 1) * Env((float)i / Rate, 0.0002f, 0.0008f);
            AddAt(x, drop, rng.Next(x.Length), 0.3f + (float)rng.NextDouble() * 0.7f, wrap: true);
        }
        Scale(x, level);
        return x;
    }

    /// <summary>Open water: slow, deep swells of low noise.</summary>
    private static float[] Waves(Random rng, float level, int swells = 2)
    {
        var x = FilterLoop(Noise(rng, LoopFrames), Biquad.LowPass(900), Biquad.HighPass(50));
        // Squaring the swell makes the quiet stretches longer and the crests narrower. A swell of
        // 0.5 gives a gain of about 0.36 instead of 0.58, and the floor of 0.15 keeps the water
        // from going silent.
        for (int i = 0; i < x.Length; i++) x[i] *= level * (0.15f + 0.85f * MathF.Pow(Swell(Phase(i, x), swells), 2));
        return x;
    }

    /// <summary>Cicadas: a buzzing high band pulsing fast, swelling slowly.</summary>
    private static float[] Cicadas(Random rng, float level, float hz = 5800)
    {
        var x = FilterLoop(Noise(rng, LoopFrames), Biquad.BandPass(hz, 4));
        for (int i = 0; i < x.Length; i++)
        {
            float p = Phase(i, x);
            float buzz = 0.5f + 0.5f * MathF.Sin(TwoPi * 300 * p); // 60 pulses a second, whole cycles per loop
            x[i] *= level * buzz * (0.4f + 0.6f * Swell(p, 1));
        }
        return x;
    }

    /// <summary>Crickets: groups of short high chirps.</summary>
    private static float[] Crickets(Random rng, float level, float hz = 4400, double every = 0.45)
    {
        var x = Loop();
        // The half sine starts and ends the pulse at zero, so it does not click. The 0.018 in the
        // envelope has to match the length of the tone.
        var pulse = Tone(0.018, t => hz, t => MathF.Sin(MathF.PI * t / 0.018f));
        // A random start below one interval shifts the whole pattern. From 0.2 with the default
        // interval the groups begin at 0.2, 0.65 and so on up to 4.7, eleven in all. Pulses start
        // 30 ms apart and last 18 ms, and those of a late group may wrap.
        for (double at = rng.NextDouble() * every; at < LoopSeconds; at += every)
            for (int k = 0; k < 3; k++) AddAt(x, pulse, Frames(at + k * 0.03), level, wrap: true);
        return x;
    }

    // ---- Calls ----

    /// <summary>A songbird's trill: quick rising notes.</summary>
    public static float[] Songbird(Random rng)
    {
        float baseHz = 2600 + (float)rng.NextDouble() * 900;
        int notes = 3 + rng.Next(4);
        // There are 3 to 6 notes, one every 85 ms. The last one ends 75 ms before the end of this
        // buffer, so no note is cut off.
        var x = new float[Frames(notes * 0.085 + 0.05)];
        for (int k = 0; k < notes; k++)
        {
            float f0 = baseHz * (1 + 0.03f * k);
            AddAt(x, Tone(0.06, t => f0 + 1300 * t / 0.06f, t => MathF.Sin(MathF.PI * t / 0.06f)), Frames(k * 0.085), 0.6f);
        }
        return x;
    }

    /// <summary>A clear two-note whistle, high then lower.</summary>
    private static float[] Whistle(Random rng)
    {
        float hi = 3300 + (float)rng.NextDouble() * 400, lo = hi * 0.8f;
        var x = new float[Frames(0.5)];
        AddAt(x, Tone(0.18, t => hi, t => MathF.Sin(MathF.PI * t / 0.18f)), 0, 0.5f);
        // The second note starts 60 ms after the first has ended and is over at 0.46 seconds,
        // inside the half-second buffer. It sinks by 33 Hz on its way.
        AddAt(x, Tone(0.22, t => lo - 150 * t, t => MathF.Sin(MathF.PI * t / 0.22f)), Frames(0.24), 0.5f);
        return x;
    }

    /// <summary>A cuckoo's call from the woods.</summary>
    private static float[] Cuckoo()
    {
        var x = new float[Frames(0.7)];
        AddAt(x, Tone(0.2, t => 720, t => MathF.Sin(MathF.PI * t / 0.2f)), 0, 0.6f);
        AddAt(x, Tone(0.3, t => 580, t => MathF.Sin(MathF.PI * t / 0.3f)), Frames(0.3), 0.6f);
        return Filter(x, Biquad.LowPass(1500));
    }

    /// <summary>A tropical bird's warble: a fast wavering note.</summary>
    private static float[] Warbler(Random rng)
    {
        float f0 = 1900 + (float)rng.NextDouble() * 700;
        // The pitch swings 500 Hz to either side 22 times a second, while its middle climbs by 270
        // Hz over the 0.45 seconds.
        return Tone(0.45, t => f0 + 500 * MathF.Sin(TwoPi * 22 * t) + 600 * t, t => MathF.Sin(MathF.PI * t / 0.45f) * 0.5f);
    }

    /// <summary>A gull's cry: a harsh falling note.</summary>
    private static float[] Gull(Random rng)
    {
        var x = new float[Frames(0.45)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 1500 - 900 * t + 60 * MathF.Sin(TwoPi * 40 * t);
            // Cycles are added up frame by frame because the frequency keeps changing. Multiplying
            // the current frequency by the time would bend the pitch wrongly. The fraction of the
            // phase then becomes a sawtooth from -1 to 1.
            phase += f / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            x[i] = saw * MathF.Sin(MathF.PI * t / 0.45f) * 0.35f;
        }
        return Filter(x, Biquad.BandPass(1700, 1.2f));
    }

    /// <summary>A duck's quack.</summary>
    private static float[] Quack(Random rng)
    {
        var x = new float[Frames(0.22)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = (float)i / Rate;
            phase += (230 - 80 * t) / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            x[i] = saw * Env(t, 0.01f, 0.08f);
        }
        return Filter(x, Biquad.BandPass(1100, 2.5f), Biquad.BandPass(1100, 1.0f));
    }

    /// <summary>A frog's croak: a buzzing pulse train through a throat-like resonance.</summary>
    private static float[] Croak(Random rng, float pitch)
    {
        var x = new float[Frames(0.32)];
        // Single-sample clicks, pitch of them a second, excite the filters below. At a pitch of 38
        // they are about 26 ms apart and twelve fit in 0.3 seconds. The pitch must be above zero
        // for the time to advance.
        for (double at = 0; at < 0.3; at += 1.0 / pitch)
        {
            int k = Frames(at);
            if (k < x.Length) x[k] += 1f;
        }
        var y = Filter(x, Biquad.BandPass(500 + pitch * 6, 5), Biquad.BandPass(900, 2));
        // The window comes after the filters because they go on ringing after the last click. It
        // brings that ringing down to almost nothing where the buffer ends.
        for (int i = 0; i < y.Length; i++) y[i] *= MathF.Sin(MathF.PI * i / y.Length);
        return y;
    }

    /// <summary>Bamboo stems knocking in the wind.</summary>
    private static float[] Knock(Random rng) =>
        Bell(0.2, 520 + (float)rng.NextDouble() * 250, new[] { (1f, 1f, 0.04f), (2.7f, 0.4f, 0.02f) });

    /// <summary>Places calls at random moments of the loop (wrapping at its end).</summary>
    private static void Scatter(Random rng, float[] into, int count, Func<float[]> call, float gain)
    {
        // The call is made anew in each round, so repeated birds or frogs differ in pitch. It
        // draws its random numbers before the position and the gain are drawn, and the gain varies
        // between 0.6 and 1 times the one given.
        for (int i = 0; i < count; i++)
            AddAt(into, call(), rng.Next(into.Length), gain * (0.6f + 0.4f * (float)rng.NextDouble()), wrap: true);
    }

    /// <summary>
    /// Adds the layers into a new array and leaves them unchanged. Each must have at least
    /// LoopFrames samples, or the indexing throws.
    /// </summary>
    private static float[] Sum(params float[][] layers)
    {
        var x = Loop();
        foreach (var l in layers)
            for (int i = 0; i < x.Length; i++) x[i] += l[i];
        return x;
    }

    // ---- Lakes ----

    public static float[] EuropeCalmLake(Random rng)
    {
        // Arguments are evaluated from left to right, so the water draws its noise before the
        // wind. Swapping layers in a lake method therefore changes the sound even though a sum has
        // no order.
        var x = Sum(WaterLap(rng, 0.5f), Wind(rng, 0.15f, 250, 600));
        Scatter(rng, x, 5, () => Songbird(rng), 0.5f);
        return x;
    }

    public static float[] EuropeReeds(Random rng)
    {
        var x = Sum(Wind(rng, 0.45f, 1500, 4200, 3), WaterLap(rng, 0.3f, 4));
        Scatter(rng, x, 2, () => Quack(rng), 0.5f);
        return x;
    }

    public static float[] EuropeForest(Random rng)
    {
        var x = Sum(Stream(rng, 0.35f), WaterLap(rng, 0.2f, 3));
        // The cuckoo has fixed places instead of scattered ones, so its two calls cannot overlap.
        // They are 3.3 seconds apart inside the loop and 1.7 seconds apart across the seam.
        AddAt(x, Cuckoo(), Frames(0.8), 0.6f, wrap: true);
        AddAt(x, Cuckoo(), Frames(4.1), 0.55f, wrap: true);
        Scatter(rng, x, 3, () => Whistle(rng), 0.35f);
        return x;
    }

    public static float[] EuropeRain(Random rng) => Sum(Rain(rng, 0.55f), WaterLap(rng, 0.35f, 3), Wind(rng, 0.1f, 150, 400, 1));

    public static float[] EuropeEvening(Random rng)
    {
        // Two groups of crickets with different pitch and interval drift against each other, which
        // hides the strict beat of each.
        var x = Sum(Crickets(rng, 0.2f), Crickets(rng, 0.12f, 4900, 0.6), WaterLap(rng, 0.25f, 3));
        Scatter(rng, x, 4, () => Croak(rng, 38 + (float)rng.NextDouble() * 12), 0.6f);
        return x;
    }

    public static float[] EuropeOpenWater(Random rng)
    {
        var x = Sum(Wind(rng, 0.45f, 300, 1200, 2), Waves(rng, 0.55f, 3));
        Scatter(rng, x, 3, () => Gull(rng), 0.45f);
        return x;
    }

    public static float[] AsiaTropicalMorning(Random rng)
    {
        var x = Sum(WaterLap(rng, 0.4f, 4), Cicadas(rng, 0.12f));
        Scatter(rng, x, 4, () => Warbler(rng), 0.45f);
        Scatter(rng, x, 2, () => Songbird(rng), 0.3f);
        return x;
    }

    public static float[] AsiaBamboo(Random rng)
    {
        var x = Sum(Wind(rng, 0.4f, 2000, 5000, 2), WaterLap(rng, 0.3f, 5));
        for (int burst = 0; burst < 3; burst++)
        {
            int at = rng.Next(x.Length);
            // Knocks of a burst follow its random start by k times 90 to 170 ms, so the fourth
            // comes 0.27 to 0.51 seconds after the first. The sum may pass the end of the loop,
            // which is why wrapping is needed.
            for (int k = 0; k < 4; k++) AddAt(x, Knock(rng), at + Frames(k * (0.09 + rng.NextDouble() * 0.08)), 0.35f, wrap: true);
        }
        return x;
    }

    public static float[] AsiaRicePaddy(Random rng)
    {
        var x = Sum(Crickets(rng, 0.12f, 5200, 0.35), Rain(rng, 0.12f), WaterLap(rng, 0.15f, 2));
        // The pitch is drawn inside the lambda and thus anew for each of the nine frogs, from 28
        // up to 58 clicks a second.
        Scatter(rng, x, 9, () => Croak(rng, 28 + (float)rng.NextDouble() * 30), 0.55f);
        return x;
    }

    public static float[] AsiaRiver(Random rng)
    {
        var x = Sum(Stream(rng, 0.55f), Waves(rng, 0.15f, 3));
        Scatter(rng, x, 4, () => Whistle(rng), 0.35f);
        return x;
    }

    public static float[] AsiaBigLake(Random rng)
    {
        var x = Sum(Waves(rng, 0.6f, 2), Wind(rng, 0.25f, 400, 1000, 3));
        Scatter(rng, x, 2, () => Gull(rng), 0.3f);
        Scatter(rng, x, 2, () => Warbler(rng), 0.25f);
        return x;
    }

    public static float[] AsiaNight(Random rng)
    {
        var x = Sum(Cicadas(rng, 0.2f, 4800), Crickets(rng, 0.15f, 3900, 0.5), WaterLap(rng, 0.2f, 2));
        Scatter(rng, x, 5, () => Croak(rng, 30 + (float)rng.NextDouble() * 15), 0.45f);
        return x;
    }
}
