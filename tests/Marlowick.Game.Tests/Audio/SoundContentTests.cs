/*
 * Reads the wav file of each SoundID value from the content folder and checks its samples against
 * fixed limits. One theory covers format, length and loudness for all the ids. Two more split the
 * ids with IsAmbience, one for sounds that play once and one for loops, and each returns early for
 * ids that are not its own. The last test compares the loops with one another.
 */
using Marlowick.Codebase.Infrastructure.Services.Audio;
using Marlowick.Engine.Audio;

namespace Marlowick.Game.Tests.Audio;

/// <summary>The committed sounds: present, in the game's format, audible, unclipped, and loops without a seam.</summary>
public sealed class SoundContentTests
{
    private static AudioClip Clip(SoundID id) =>
        AudioClip.FromWavFile(Path.Combine(GameTestHost.ContentRoot, AudioPlayerTemplate.SoundsFolder, AudioPlayerTemplate.ClipName(id) + ".wav"));

    /// <summary>
    /// Built from the enum, so a new SoundID is tested without a change here and fails until its
    /// wav file exists.
    /// </summary>
    public static TheoryData<SoundID> AllSounds()
    {
        var data = new TheoryData<SoundID>();
        foreach (var id in Enum.GetValues<SoundID>()) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_a_short_mono_clip_that_can_be_heard_and_does_not_clip(SoundID id)
    {
        var clip = Clip(id);
        Assert.Equal(1, clip.channels);
        Assert.Equal(22050, clip.frequency);
        if (AudioPlayerTemplate.IsAmbience(id)) Assert.InRange(clip.length, 4f, 8f);
        else Assert.InRange(clip.length, 0.2f, 3.5f);
        var data = clip.Data.ToArray();
        float peak = data.Max(MathF.Abs);
        // Root mean square over the whole clip: a lone click can reach the peak limit, but a
        // nearly silent clip stays under 0.02 here.
        float rms = MathF.Sqrt(data.Average(v => v * v));
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(rms > 0.02f, $"rms {rms}");
        Assert.True(data.Count(v => MathF.Abs(v) > 0.999f) == 0, "clipped samples");
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void One_shots_start_and_end_in_silence(SoundID id)
    {
        if (AudioPlayerTemplate.IsAmbience(id)) return;
        var data = Clip(id).Data;
        Assert.True(MathF.Abs(data[0]) < 0.01f, $"starts at {data[0]}");
        Assert.True(MathF.Abs(data[^1]) < 0.01f, $"ends at {data[^1]}");
    }

    /// <summary>
    /// Where a loop wraps, the step from its last sample to its first is no bigger than the steps inside it,
    /// and the loudness just before the wrap matches the loudness just after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Ambiences_loop_without_a_seam(SoundID id)
    {
        if (!AudioPlayerTemplate.IsAmbience(id)) return;
        var x = Clip(id).Data.ToArray();
        var steps = new float[x.Length - 1];
        for (int i = 0; i + 1 < x.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        // The 99th percentile of the sorted steps, not the maximum, so one rare jump inside the
        // clip cannot excuse an equally large jump at the wrap.
        float typicalLarge = steps[(int)(steps.Length * 0.99)];
        float seam = MathF.Abs(x[0] - x[^1]);
        Assert.True(seam <= typicalLarge, $"seam step {seam} against {typicalLarge}");

        // Integer division gives 1102 samples, about 50 ms at 22050 Hz.
        int window = 22050 / 20;
        float Rms(IEnumerable<float> s) => MathF.Sqrt(s.Average(v => v * v));
        float before = Rms(x[^window..]), after = Rms(x[..window]);
        Assert.InRange(after / before, 0.5f, 2f);
    }

    [Fact]
    public void Each_lake_has_an_ambience_of_its_own()
    {
        var lakes = Enum.GetValues<SoundID>().Where(AudioPlayerTemplate.IsAmbience).Select(id => Clip(id).Data.ToArray()).ToList();
        for (int a = 0; a < lakes.Count; a++)
            for (int b = a + 1; b < lakes.Count; b++)
                Assert.False(lakes[a].Take(2000).SequenceEqual(lakes[b].Take(2000)), $"ambiences {a} and {b} are the same");
    }
}
