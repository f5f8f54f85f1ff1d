namespace Marlowick.Engine.Audio;

/// <summary>
/// Mixes every playing source of the running engine into an interleaved stereo buffer for a sound output,
/// moving the sources on as it goes. While an output is active the frame loop leaves the positions to it.
/// </summary>
public static class AudioMixing
{
    /// <summary>True while a sound output mixes (set by the host's backend).</summary>
    public static bool OutputActive { get; set; }

    /// <summary>
    /// Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames at <paramref name="sampleRate"/>.
    /// Mono clips go to both sides; other rates are resampled linearly. The sum is limited to -1..1.
    /// </summary>
    public static void Render(Span<float> stereo, int sampleRate)
    {
        stereo.Clear();
        if (!EngineRuntime.HasCurrent || sampleRate <= 0) return;
        int frames = stereo.Length / 2;
        foreach (var source in EngineObject.FindObjectsOfType<AudioSource>())
        {
            if (!source.isActiveAndEnabled || !source.isPlaying) continue;
            Mix(source, stereo, frames, sampleRate);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private static void Mix(AudioSource source, Span<float> stereo, int frames, int sampleRate)
    {
        var clip = source.clip!;
        float gain = source.EffectiveGain;
        double step = (double)clip.frequency / sampleRate * source.pitch;
        int length = clip.samples;
        double pos = source.Position;
        bool loop = source.loop;
        var data = clip.Data;
        int ch = clip.channels;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= length)
            {
                if (!loop) break;
                pos %= length;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < length ? i0 + 1 : loop ? 0 : i0;
            float t = (float)(pos - i0);
            float l = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * t;
            float r = ch == 2 ? data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * t : l;
            stereo[2 * f] += l * gain;
            stereo[2 * f + 1] += r * gain;
            pos += step;
        }
        source.Advance(frames * step);
    }
}
