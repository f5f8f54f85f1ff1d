/*
 * Builds the short sounds that play once, each public method returning a new array of samples. The
 * usual path is to allocate a buffer long enough for the last part and to mix tones, filtered
 * noise bursts and bell strokes into it with AddAt at times given in seconds. Sums may go beyond
 * -1 to 1, because Program fades the edges and sets the peak afterwards. Where a Random is used,
 * the order of its draws is part of the result, so a reordered or added layer changes the random
 * details after it.
 */
using static Marlowick.SoundGen.Synth;

namespace Marlowick.SoundGen;

/// <summary>The one-shot sounds: water, tackle, coins, rewards and the championship.</summary>
public static class Effects
{
    /// <summary>A bubble rising: a short sine sweeping upwards.</summary>
    private static float[] Bubble(float fromHz, float toHz, double seconds = 0.03) =>
        Tone(seconds, t => fromHz + (toHz - fromHz) * (float)(t / seconds), t => Env(t, 0.002f, (float)seconds / 3));

    /// <summary>A drop falling back into the water.</summary>
    private static float[] Droplet(Random rng) =>
        Tone(0.05, t => (1400 + 1600 * (float)rng.NextDouble()) * MathF.Exp(-t * 18), t => Env(t, 0.001f, 0.012f));

    /// <summary>
    /// Shapes white noise with an envelope first and filters it second, so the filters smooth the
    /// sharp attack too. Filters carry state from sample to sample, which is why callers build new
    /// ones for each burst.
    /// </summary>
    private static float[] NoiseBurst(Random rng, double seconds, float attack, float decay, params IFilter[] filters)
    {
        var n = Noise(rng, Frames(seconds));
        for (int i = 0; i < n.Length; i++) n[i] *= Env((float)i / Rate, attack, decay);
        return Filter(n, filters);
    }

    public static float[] BobberInWater(Random rng)
    {
        var x = new float[Frames(0.45)];
        // The plop falls from 900 Hz towards 180 Hz and is already near 256 Hz after 50 ms. Noise
        // at the same moment adds the splash, and three ever quieter bubbles follow.
        AddAt(x, Tone(0.16, t => 180 + 720 * MathF.Exp(-t * 45), t => Env(t, 0.002f, 0.05f)), 0, 0.9f);
        AddAt(x, NoiseBurst(rng, 0.2, 0.002f, 0.045f, Biquad.BandPass(2200, 0.8f)), 0, 0.6f);
        AddAt(x, Bubble(550, 1150), Frames(0.12), 0.35f);
        AddAt(x, Bubble(700, 1400), Frames(0.2), 0.25f);
        AddAt(x, Bubble(650, 1250), Frames(0.27), 0.18f);
        return x;
    }

    /// <summary>The rod's swish and the reel spinning out.</summary>
    public static float[] BobberThrow(Random rng)
    {
        var x = new float[Frames(0.9)];
        var swish = Noise(rng, Frames(0.55));
        var band = new Biquad();
        for (int i = 0; i < swish.Length; i++)
        {
            float t = (float)i / swish.Length;
            // The band rises from 400 to 2800 Hz at the middle of the swing and falls back. Only
            // the settings change for each sample, while the filter keeps its memory, so the sweep
            // stays continuous.
            band.SetBandPass(400 + 2400 * MathF.Sin(MathF.PI * t), 1.2f);
            swish[i] = band.Process(swish[i]) * MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t);
        }
        AddAt(x, swish, 0, 1.0f);
        // Ratchet clicks, fast while the line runs out, slowing as the bobber lands.
        double at = 0.08;
        while (at < 0.85)
        {
            var click = NoiseBurst(rng, 0.006, 0.0005f, 0.0012f, Biquad.BandPass(4200, 3));
            AddAt(x, click, Frames(at), 0.5f);
            // Progress runs from 0 to just below 1, because the loop stops at 0.85. The click rate
            // thus falls from 45 to about 15 a second, 22 ms growing to 67 ms between clicks, and
            // the divisor never comes near zero.
            double progress = (at - 0.08) / 0.77;
            at += 1.0 / (45 - 30 * progress);
        }
        return x;
    }

    /// <summary>The fish breaks the surface: a heavy splash, falling drops and the reel winding in.</summary>
    public static float[] FishCatch(Random rng)
    {
        var x = new float[Frames(1.1)];
        AddAt(x, NoiseBurst(rng, 0.7, 0.005f, 0.16f, Biquad.LowPass(3200), Biquad.HighPass(150)), 0, 1.0f);
        AddAt(x, Tone(0.2, t => 95 - 30 * t, t => Env(t, 0.003f, 0.06f)), 0, 0.8f);
        // Drops start between 0.1 and 0.8 seconds and last 50 ms, so the latest still ends well
        // inside the buffer.
        for (int i = 0; i < 14; i++) AddAt(x, Droplet(rng), Frames(0.1 + rng.NextDouble() * 0.7), 0.25f + (float)rng.NextDouble() * 0.2f);
        // The reel clicks evenly, 28 times a second, and starts once the splash has begun to die
        // down.
        for (double at = 0.35; at < 1.05; at += 1.0 / 28)
            AddAt(x, NoiseBurst(rng, 0.005, 0.0005f, 0.001f, Biquad.BandPass(3600, 3)), Frames(at), 0.3f);
        return x;
    }

    public static float[] FishRelease(Random rng)
    {
        var x = new float[Frames(0.8)];
        AddAt(x, NoiseBurst(rng, 0.5, 0.012f, 0.09f, Biquad.LowPass(1500), Biquad.HighPass(120)), 0, 1.0f);
        AddAt(x, Tone(0.12, t => 320 - 600 * t, t => Env(t, 0.005f, 0.04f)), Frames(0.01), 0.5f);
        for (int i = 0; i < 7; i++)
        {
            // Each of the seven bubbles starts 120 Hz higher and is 0.03 quieter than the one
            // before, ending at 1220 Hz and a gain of 0.12. The random delay of up to 30 ms is
            // shorter than the 70 ms step, so they keep their order. An eleventh bubble would have
            // a gain of about zero.
            float f = 500 + 120 * i;
            AddAt(x, Bubble(f, f * 1.9f, 0.025), Frames(0.18 + i * 0.07 + rng.NextDouble() * 0.03), 0.3f - i * 0.03f);
        }
        return x;
    }

    /// <summary>The line snaps: a crack, the line twanging and a slack fall.</summary>
    public static float[] FishNoCatch(Random rng)
    {
        var x = new float[Frames(0.75)];
        AddAt(x, NoiseBurst(rng, 0.02, 0.0003f, 0.002f, Biquad.HighPass(1500)), 0, 1.0f);
        var twang = Pluck(rng, 0.6, 196, 0.993f);
        // This envelope shortens the natural ring of the string, so the twang dies away quickly
        // like a line gone slack.
        for (int i = 0; i < twang.Length; i++) twang[i] *= Env((float)i / Rate, 0.001f, 0.18f);
        AddAt(x, Filter(twang, Biquad.LowPass(2500)), Frames(0.004), 0.8f);
        AddAt(x, Tone(0.35, t => 330 - 180 * t, t => 0.25f * Env(t, 0.02f, 0.12f)), Frames(0.2), 1f);
        return x;
    }

    /// <summary>
    /// Shared by both coin sounds. The readonly keyword protects only the reference, so the entries
    /// must not be changed.
    /// </summary>
    private static readonly (float, float, float)[] CoinPartials =
    {
        (1f, 1f, 0.12f), (1.58f, 0.6f, 0.09f), (2.31f, 0.45f, 0.07f), (2.87f, 0.3f, 0.05f), (3.52f, 0.2f, 0.04f),
    };

    public static float[] CoinDrop(Random rng)
    {
        var x = new float[Frames(0.6)];
        // The coin bounces with shrinking pauses of 170, 120 and 70 ms and about half the strength
        // each time. Small differences in pitch keep the bounces from sounding like copies.
        AddAt(x, Bell(0.3, 2250, CoinPartials), 0, 1.0f);
        AddAt(x, Bell(0.25, 2310, CoinPartials), Frames(0.17), 0.55f);
        AddAt(x, Bell(0.2, 2280, CoinPartials), Frames(0.29), 0.3f);
        AddAt(x, Bell(0.15, 2330, CoinPartials), Frames(0.36), 0.15f);
        return x;
    }

    public static float[] CoinSlide(Random rng)
    {
        var x = new float[Frames(1.0)];
        var slide = Noise(rng, Frames(0.7));
        for (int i = 0; i < slide.Length; i++) slide[i] *= MathF.Sin(MathF.PI * i / slide.Length);
        AddAt(x, Filter(slide, Biquad.BandPass(5200, 2)), 0, 0.25f);
        for (int i = 0; i < 11; i++)
        {
            float f = 1800 + (float)rng.NextDouble() * 1200;
            // Strokes come every 60 ms with up to 30 ms of delay, so eleven coins stay in order
            // but not in step. The last starts by 0.65 seconds and has room to ring out.
            AddAt(x, Bell(0.25, f, CoinPartials), Frames(0.02 + i * 0.06 + rng.NextDouble() * 0.03), 0.35f + (float)rng.NextDouble() * 0.3f);
        }
        return x;
    }

    private static readonly (float, float, float)[] ChimePartials = { (1f, 1f, 0.25f), (2f, 0.25f, 0.12f), (2.76f, 0.3f, 0.08f), (5.4f, 0.1f, 0.04f) };

    /// <summary>A cheerful bling for a rewarded barrel.</summary>
    public static float[] Ads(Random rng)
    {
        var x = new float[Frames(0.95)];
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        // Notes start 90 ms apart but last half a second, so they pile up into a chord.
        for (int i = 0; i < notes.Length; i++) AddAt(x, Bell(0.5, notes[i], ChimePartials), Frames(i * 0.09), 0.7f);
        for (int i = 0; i < 8; i++)
            AddAt(x, Bell(0.12, 3000 + (float)rng.NextDouble() * 3500, new[] { (1f, 1f, 0.03f) }), Frames(0.4 + rng.NextDouble() * 0.4), 0.2f);
        return x;
    }

    public static float[] TestForeground(Random rng) => Bell(0.4, 1318.5f, ChimePartials);

    /// <summary>A moment of the lake for the nature-volume test: soft water and one bird.</summary>
    public static float[] TestBackground(Random rng)
    {
        // This sound plays once, so the ordinary filter is enough and the edges are faded below,
        // instead of the loop being closed as in Ambiences.
        var x = Filter(Noise(rng, Frames(1.6)), Biquad.LowPass(500), Biquad.HighPass(80));
        for (int i = 0; i < x.Length; i++) x[i] *= 0.5f + 0.5f * Swell((float)i / x.Length, 2);
        AddAt(x, Ambiences.Songbird(rng), Frames(0.5), 0.5f);
        FadeEdges(x, 0.15, 0.3);
        return x;
    }

    /// <summary>A snare roll growing louder before the fish is revealed, closed by a low hit.</summary>
    public static float[] ChampionshipFishInformation(Random rng)
    {
        var x = new float[Frames(3.0)];
        double at = 0;
        while (at < 2.6)
        {
            float level = 0.15f + 0.85f * (float)(at / 2.6);
            // A stroke lasts 50 ms and the next follows after about 45 ms, so they run together
            // into a roll. The level climbs in a straight line from 0.15 to 1 and is 0.575
            // halfway, at 1.3 seconds.
            AddAt(x, NoiseBurst(rng, 0.05, 0.001f, 0.02f, Biquad.BandPass(3000, 0.9f)), Frames(at), level * 0.6f);
            at += 1.0 / 22;
        }
        AddAt(x, Tone(2.6, t => 110, t => 0.3f * t / 2.6f), 0, 1f);
        // The hit and its noise start at 2.6 seconds, just where the roll and the growing 110 Hz
        // tone stop. It lasts exactly to the end of the buffer, so a longer hit needs a longer
        // buffer.
        AddAt(x, Tone(0.4, t => 82 * (1 - 0.2f * t), t => Env(t, 0.002f, 0.14f)), Frames(2.6), 1f);
        AddAt(x, NoiseBurst(rng, 0.4, 0.001f, 0.12f, Biquad.HighPass(3000)), Frames(2.6), 0.5f);
        return x;
    }

    /// <summary>
    /// Makes one brass note from a sawtooth whose brightness follows its loudness. The note needs
    /// more than 0.11 seconds to reach full level, the sum of its attack and release times.
    /// </summary>
    private static float[] Brass(double seconds, float hz, float level)
    {
        int n = Frames(seconds);
        var x = new float[n];
        var lp = new Biquad();
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The vibrato moves the pitch by 0.4 percent and fades in over the first third of a
            // second, so short notes stay almost steady.
            float vibrato = 1 + 0.004f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1, t * 3);
            phase += hz * vibrato / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            float attack = MathF.Min(1, t / 0.03f);
            float release = MathF.Min(1, (float)(seconds - t) / 0.08f);
            float env = attack * release;
            // The cutoff opens from 1.5 to 6.5 times the pitch as the note swells, for 392 Hz from
            // 588 to 2548 Hz. It must stay below half the sample rate, which limits notes to about
            // 1690 Hz.
            lp.SetLowPass(hz * (1.5f + 5 * env), 0.9f);
            x[i] = lp.Process(saw) * env * level;
        }
        return x;
    }

    /// <summary>A short fanfare with a cymbal for the championship results.</summary>
    public static float[] ChampionshipFinal(Random rng)
    {
        var x = new float[Frames(2.6)];
        (double At, double Len, float Hz)[] lead = { (0, 0.14, 392f), (0.15, 0.14, 523.25f), (0.3, 0.14, 659.25f), (0.45, 0.3, 783.99f) };
        // The four rising notes do not overlap. The last ends at 0.75 seconds, just before the
        // closing chord and the cymbal at 0.8.
        foreach (var (at, len, hz) in lead) AddAt(x, Brass(len, hz, 0.5f), Frames(at));
        foreach (var hz in new[] { 523.25f, 659.25f, 783.99f, 1046.5f }) AddAt(x, Brass(1.6, hz, 0.28f), Frames(0.8));
        AddAt(x, NoiseBurst(rng, 1.6, 0.002f, 0.45f, Biquad.HighPass(4500)), Frames(0.8), 0.35f);
        return x;
    }
}
