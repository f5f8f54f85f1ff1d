namespace Marlowick.Engine.Audio;

/// <summary>Decoded sound: interleaved float samples in -1..1 at a sample rate, with one or two channels.</summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (data.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(data));
        this.name = name;
        _data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }
    /// <summary>Length in frames (one sample per channel).</summary>
    public int samples => _data.Length / channels;
    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Data => _data;

    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency) =>
        new(name, (float[])interleaved.Clone(), channels, frequency);

    /// <summary>Reads a WAV file (PCM, float or IMA ADPCM) as a clip named after the file.</summary>
    public static AudioClip FromWavFile(string path)
    {
        using var stream = File.OpenRead(path);
        WavFile.Wave wav;
        try
        {
            wav = WavFile.Read(stream);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            // The reader's message says what is wrong, not with which file.
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(path), wav.Samples, wav.Channels, wav.SampleRate);
    }

    internal float this[int frame, int channel] => _data[frame * channels + channel];

    public override string ToString() => $"AudioClip({name}, {length:0.###} s)";
}
