/*
 * Converts between RIFF WAVE bytes and interleaved float samples. Read walks the chunks, keeping
 * the format fields and the raw sample bytes, and decodes only once the walk is over, so the two
 * chunks may come in either order. DecodePcm and DecodeFloat then turn whole frames into floats.
 * WritePcm16 goes the other way, writing a fixed header and then one 16-bit value per sample. Both
 * directions leave the caller's stream open.
 */
using System.Buffers.Binary;

namespace Marlowick.Engine.Audio;

/// <summary>RIFF WAVE reading and writing: reads 8/16/24/32-bit PCM and 32-bit float, mono or stereo; writes 16-bit PCM.</summary>
public static class WavFile
{
    public const int FormatPcm = 1;
    public const int FormatFloat = 3;
    public const int FormatExtensible = 0xFFFE;

    public readonly record struct Wave(float[] Samples, int Channels, int SampleRate);

    /// <summary>
    /// Needs a seekable stream, since the walk relies on its Position and Length.
    /// </summary>
    public static Wave Read(Stream stream)
    {
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF") throw new InvalidDataException("Not a RIFF file.");
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE") throw new InvalidDataException("Not a WAVE file.");

        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (stream.Position + 8 <= stream.Length)
        {
            string tag = ReadTag(reader);
            uint size = reader.ReadUInt32();
            // Chunks are padded to an even size that the size field does not count: a 5-byte chunk
            // whose body starts at 20 puts the next header at 26.
            long next = stream.Position + size + (size & 1);
            if (size > stream.Length - stream.Position) throw new InvalidDataException($"Chunk '{tag}' runs past the end of the file.");
            switch (tag)
            {
                case "fmt ":
                    if (size < 16) throw new InvalidDataException("The format chunk is too short.");
                    format = reader.ReadUInt16();
                    channels = reader.ReadUInt16();
                    rate = (int)reader.ReadUInt32();
                    reader.ReadUInt32();
                    reader.ReadUInt16();
                    bits = reader.ReadUInt16();
                    if (size >= 20)
                    {
                        int extra = reader.ReadUInt16();
                        // An extensible header holds the real format code in its extension; taking
                        // it from there lets the decoder switch below see 1 or 3 instead of
                        // 0xFFFE.
                        if (format == FormatExtensible && extra >= 22)
                        {
                            reader.ReadUInt16();
                            reader.ReadUInt32();
                            format = reader.ReadUInt16(); // first two bytes of the sub-format GUID
                        }
                    }
                    break;
                case "data":
                    data = reader.ReadBytes((int)size);
                    break;
            }
            // Jumps from the computed offset, however much the case consumed, which also skips
            // unknown chunks. The limit covers a last odd chunk with no pad byte.
            stream.Position = Math.Min(next, stream.Length);
        }
        if (format == 0) throw new InvalidDataException("The file has no format chunk.");
        if (data == null) throw new InvalidDataException("The file has no data chunk.");
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported.");
        if (rate <= 0) throw new InvalidDataException("The sample rate is missing.");

        float[] samples = format switch
        {
            FormatPcm => DecodePcm(data, bits, channels),
            FormatFloat when bits == 32 => DecodeFloat(data, channels),
            _ => throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported."),
        };
        return new Wave(samples, channels, rate);
    }

    private static string ReadTag(BinaryReader r)
    {
        var b = r.ReadBytes(4);
        if (b.Length < 4) throw new InvalidDataException("The file ends inside a chunk header.");
        return System.Text.Encoding.ASCII.GetString(b);
    }

    private static float[] DecodePcm(byte[] data, int bits, int channels)
    {
        int bytes = bits / 8;
        if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{bits}-bit PCM is not supported.");
        // Integer division drops a partial last frame: 11 bytes of 16-bit stereo give 5 samples,
        // then 2 frames, so 4 samples.
        int count = data.Length / bytes / channels * channels;
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            int o = i * bytes;
            // Dividing by half the range maps the lowest code to -1. 8-bit data is unsigned around
            // 128, and the 24-bit shifts up and back down extend the sign, so FF FF FF becomes -1
            // rather than 16777215.
            s[i] = bits switch
            {
                8 => (data[o] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(o)) / 32768f,
                24 => ((data[o] | (data[o + 1] << 8) | (data[o + 2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(o)) / 2147483648f,
            };
        }
        return s;
    }

    /// <summary>
    /// Values pass through unscaled and unclamped, so they may lie outside -1..1.
    /// </summary>
    private static float[] DecodeFloat(byte[] data, int channels)
    {
        int count = data.Length / 4 / channels * channels;
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(i * 4));
        return s;
    }

    // ---- Writing ----

    public static void WritePcm16(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = interleaved.Length * 2;
        WriteTag(w, "RIFF");
        // The RIFF size leaves out its own 8-byte header: 4 for the WAVE tag, 24 for the format
        // chunk and 8 for the data header make 36.
        w.Write(36 + dataBytes);
        WriteTag(w, "WAVE");
        WriteTag(w, "fmt ");
        w.Write(16);
        w.Write((ushort)FormatPcm);
        w.Write((ushort)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((ushort)(channels * 2));
        w.Write((ushort)16);
        WriteTag(w, "data");
        w.Write(dataBytes);
        foreach (float s in interleaved) w.Write(ToInt16(s));
    }

    private static void WriteTag(BinaryWriter w, string tag) => w.Write(System.Text.Encoding.ASCII.GetBytes(tag));

    /// <summary>
    /// Clamps before narrowing, because a bare cast would wrap: 2.0 scales to 65534, which would
    /// become -2 instead of 32767.
    /// </summary>
    private static short ToInt16(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
}
