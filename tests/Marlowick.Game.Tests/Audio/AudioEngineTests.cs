/*
 * Checks the audio layer from file bytes to mixed output. WAV files are written by WavFile or
 * assembled byte by byte in Wav, then read back or refused. The mixer tests turn decibels into
 * gains and multiply them down the group tree. The mixing tests use Stage to start a headless
 * engine and make sources from short mono arrays, then call AudioMixing.Render on an interleaved
 * stereo buffer and compare single samples; the last one lets the frame loop move a source on
 * instead.
 */
using System.Buffers.Binary;
using Marlowick.Engine;
using Marlowick.Engine.Audio;

namespace Marlowick.Game.Tests.Audio;

/// <summary>The audio model: WAV files, mixer gains, sources and the mixing that feeds a sound output.</summary>
[Collection(GameCollection.Name)]
public sealed class AudioEngineTests
{
    [Fact]
    public void A_written_clip_reads_back_within_one_step_of_16_bits()
    {
        // The last two values, at indexes 500 and 501, lie outside -1 to 1 on purpose, to show
        // what the writer does with overflow.
        var samples = Enumerable.Range(0, 500).Select(i => MathF.Sin(i * 0.07f) * 0.9f).Append(1.5f).Append(-1.5f).ToArray();
        using var ms = new MemoryStream();
        WavFile.WritePcm16(ms, samples, 1, 22050);
        ms.Position = 0;
        var wave = WavFile.Read(ms);
        Assert.Equal(1, wave.Channels);
        Assert.Equal(22050, wave.SampleRate);
        Assert.Equal(samples.Length, wave.Samples.Length);
        // One 16-bit step is 1/32768, so this tolerance allows a little over two steps.
        for (int i = 0; i < 500; i++) Assert.Equal(samples[i], wave.Samples[i], 1f / 16000);
        Assert.Equal(32767f / 32768f, wave.Samples[500], 5); // clipped, not wrapped round
        Assert.Equal(-1f, wave.Samples[501], 5);
    }

    /// <summary>
    /// Assembles the bytes without WavFile, so that the reader is checked against the format and
    /// not against the writer's own habits.
    /// </summary>
    private static byte[] Wav(int format, int channels, int bits, byte[] data, bool withExtraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The overall size is left at 0, so a reader that relied on it would fail on these files.
        w.Write(0);
        w.Write("WAVE"u8);
        if (withExtraChunk)
        {
            w.Write("LIST"u8);
            // The declared size is 3 but four bytes follow, because RIFF chunks are padded to an
            // even length. A reader that skips only 3 would miss the start of the format chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(8000);
        // Bytes per second, followed by bytes per frame: 16-bit stereo at 8000 Hz gives 32000 and
        // 4.
        w.Write(8000 * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return ms.ToArray();
    }

    public static TheoryData<string, byte[], float[]> Encodings()
    {
        var f32 = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f32, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f32.AsSpan(4), -1f);
        // 8-bit samples are unsigned around 128, so 255 becomes 127/128 and 0 becomes -1. The
        // wider integers are signed and little-endian: 0x4000 / 32768 = 0.5, and 0xC000 stands for
        // -16384, which gives -0.5.
        return new TheoryData<string, byte[], float[]>
        {
            { "8-bit", Wav(1, 1, 8, new byte[] { 128, 255, 0 }), new[] { 0f, 127 / 128f, -1f } },
            { "16-bit stereo", Wav(1, 2, 16, new byte[] { 0x00, 0x40, 0x00, 0xC0 }), new[] { 0.5f, -0.5f } },
            { "24-bit", Wav(1, 1, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), new[] { 0.5f, -0.5f } },
            { "float", Wav(3, 1, 32, f32), new[] { 0.25f, -1f } },
            { "with a chunk before the format", Wav(1, 1, 16, new byte[] { 0x00, 0x20 }, withExtraChunk: true), new[] { 0.25f } },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_files_of_the_usual_encodings_read_as_samples(string what, byte[] file, float[] expected)
    {
        var wave = WavFile.Read(new MemoryStream(file));
        Assert.Equal(expected.Length, wave.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - wave.Samples[i]) < 1e-4, $"{what}: sample {i}");
    }

    /// <summary>
    /// Cutting at byte 36 keeps the 12-byte RIFF header and the 24-byte format chunk, so the file
    /// ends just before its data chunk.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "not a RIFF file", "ABCD\0\0\0\0WAVE"u8.ToArray() },
        { "no data chunk", Wav(1, 1, 16, Array.Empty<byte>())[..36] },
        { "ADPCM", Wav(0x11, 1, 4, new byte[8]) },
        { "12-bit PCM", Wav(1, 1, 12, new byte[8]) },
        { "six channels", Wav(1, 6, 16, new byte[12]) },
        { "a chunk longer than the file", TruncatedData() },
    };

    private static byte[] TruncatedData()
    {
        var file = Wav(1, 1, 16, new byte[16]);
        // The 44 header bytes and 16 data bytes make 60; cutting 10 leaves 6 bytes where the data
        // chunk still promises 16.
        return file[..(file.Length - 10)];
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Files_that_are_not_readable_sound_are_refused(string what, byte[] file)
    {
        var ex = Record.Exception(() => WavFile.Read(new MemoryStream(file)));
        // Either exception counts as a refusal. If nothing was thrown, ex is null, the test fails
        // and the message says so.
        Assert.True(ex is InvalidDataException or EndOfStreamException, $"{what}: {ex?.GetType().Name ?? "no error"}");
    }

    /// <summary>
    /// The gain is 10^(dB / 20), so -20 gives 0.1. At -79.9 the formula still applies, while from
    /// -80 down the result is exactly 0 and not the 0.0001 the formula would give.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_become_gains_and_minus_80_is_silence(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 5);

    [Fact]
    public void A_mixer_sets_only_the_parameters_it_exposes_and_groups_multiply_down_the_tree()
    {
        var mixer = new AudioMixer("m");
        var music = mixer.AddGroup("Music", "MusicVolume");
        var drums = mixer.AddGroup("Drums", "DrumsVolume", music);
        Assert.False(mixer.SetFloat("Nope", -10));
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.True(mixer.SetFloat("DrumsVolume", -20f));
        // Drums' own 0.1 times the 0.5 of its parent Music; the master group was not touched and
        // stays at 1.
        Assert.Equal(0.05f, drums.Gain, 4);
        Assert.Equal(1f, mixer.Master.Gain);
    }

    private sealed class Stage
    {
        public Stage() => Host = new HeadlessHost();
        public HeadlessHost Host { get; }

        /// <summary>
        /// Makes a source that is ready but silent until the test calls Play. Without a group, no
        /// mixer gain is applied to it.
        /// </summary>
        public AudioSource Source(float[] mono, int rate, bool loop = false, AudioMixerGroup? group = null)
        {
            var s = new GameObject("Source").AddComponent<AudioSource>();
            s.clip = AudioClip.Create("clip", mono, 1, rate);
            s.loop = loop;
            s.outputAudioMixerGroup = group;
            return s;
        }
    }

    [Fact]
    public void Mixing_applies_volume_and_group_gain_to_both_sides_and_limits_the_sum()
    {
        var stage = new Stage();
        var mixer = new AudioMixer("m");
        var quiet = mixer.AddGroup("Quiet", "Quiet");
        mixer.SetFloat("Quiet", -6.0206f);
        var a = stage.Source(Enumerable.Repeat(0.5f, 100).ToArray(), 44100, group: quiet);
        a.volume = 0.5f;
        a.Play();
        var buffer = new float[20];
        AudioMixing.Render(buffer, 44100);
        // Sample 0.5 × volume 0.5 × group gain 0.5 = 0.125, in all 20 floats, that is 10 frames of
        // left and right.
        Assert.All(buffer, v => Assert.Equal(0.125f, v, 4));

        var b = stage.Source(Enumerable.Repeat(0.9f, 100).ToArray(), 44100);
        var c = stage.Source(Enumerable.Repeat(0.9f, 100).ToArray(), 44100);
        b.Play();
        c.Play();
        AudioMixing.Render(buffer, 44100);
        // The first source is still playing, so the sum is 0.125 + 0.9 + 0.9 = 1.925, which is
        // held at 1.
        Assert.All(buffer, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Mixing_resamples_and_a_one_shot_stops_at_its_end_while_a_loop_wraps()
    {
        var stage = new Stage();
        var ramp = Enumerable.Range(0, 10).Select(i => i / 10f).ToArray();
        var once = stage.Source(ramp, 22050);
        once.Play();
        var buffer = new float[2 * 30];
        AudioMixing.Render(buffer, 44100);
        // At half the output rate each frame moves on by half a sample: frame 1 reads position
        // 0.5, frame 9 reads 4.5, and frame 25 would be at 12.5, past the ten samples. Doubling
        // the index picks the left side.
        Assert.Equal(0.05f, buffer[2], 4); // halfway between the first two samples
        Assert.Equal(0.45f, buffer[2 * 9], 4);
        Assert.Equal(0f, buffer[2 * 25]);
        Assert.False(once.isPlaying);

        var looped = stage.Source(ramp, 44100, loop: true);
        looped.Play();
        AudioMixing.Render(buffer, 44100);
        // Frame 13 reads sample 13 - 10 = 3. The 30 frames are three whole rounds, which is why
        // the position below is back at 0.
        Assert.Equal(0.3f, buffer[2 * 13], 4);
        Assert.True(looped.isPlaying);
        Assert.Equal(0, looped.timeSamples);
    }

    [Fact]
    public void Muted_paused_and_disabled_sources_are_not_heard()
    {
        var stage = new Stage();
        var tone = Enumerable.Repeat(0.5f, 1000).ToArray();
        var muted = stage.Source(tone, 44100);
        muted.mute = true;
        muted.Play();
        var paused = stage.Source(tone, 44100);
        paused.Play();
        paused.Pause();
        var disabled = stage.Source(tone, 44100);
        disabled.Play();
        disabled.enabled = false;
        var buffer = new float[64];
        AudioMixing.Render(buffer, 44100);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        // Disabling ends playback for good, whereas the paused source carries on after UnPause.
        Assert.False(disabled.isPlaying);
        paused.UnPause();
        AudioMixing.Render(buffer, 44100);
        // Exactly one source's level, so the muted and the disabled one still add nothing.
        Assert.Equal(0.5f, buffer[0]);
    }

    [Fact]
    public void Without_an_output_the_frame_loop_moves_sources_on_in_real_time_even_when_the_game_is_paused()
    {
        var stage = new Stage();
        // One second of silence: the first run ends near its middle, and the second brings the
        // total to 1.1 seconds, past its end.
        var source = stage.Source(new float[22050], 22050);
        source.Play();
        // Stops scaled game time, so only unscaled time can still move the source.
        Time.timeScale = 0;
        stage.Host.RunFor(0.5);
        Assert.InRange(source.time, 0.45f, 0.55f);
        stage.Host.RunFor(0.6);
        Assert.False(source.isPlaying);
    }
}
