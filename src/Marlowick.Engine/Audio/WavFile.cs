using System.Buffers.Binary;

namespace Marlowick.Engine.Audio;

/// <summary>
/// RIFF WAVE reading and writing. Reads 8/16/24/32-bit PCM, 32-bit float and 4-bit IMA ADPCM (mono or
/// stereo); writes 16-bit PCM or IMA ADPCM. ADPCM files carry a "fact" chunk with the exact length, so a
/// loop keeps its length although the last block is padded.
/// </summary>
public static class WavFile
{
    public const int FormatPcm = 1;
    public const int FormatFloat = 3;
    public const int FormatImaAdpcm = 0x11;
    public const int FormatExtensible = 0xFFFE;

    public readonly record struct Wave(float[] Samples, int Channels, int SampleRate);

    public static Wave Read(Stream stream)
    {
        using var reader = new BinaryReader(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF") throw new InvalidDataException("Not a RIFF file.");
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE") throw new InvalidDataException("Not a WAVE file.");

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0, samplesPerBlock = 0;
        int? factFrames = null;
        byte[]? data = null;
        while (stream.Position + 8 <= stream.Length)
        {
            string tag = ReadTag(reader);
            uint size = reader.ReadUInt32();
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
                    blockAlign = reader.ReadUInt16();
                    bits = reader.ReadUInt16();
                    if (size >= 20)
                    {
                        int extra = reader.ReadUInt16();
                        if (format == FormatImaAdpcm && extra >= 2) samplesPerBlock = reader.ReadUInt16();
                        else if (format == FormatExtensible && extra >= 22)
                        {
                            reader.ReadUInt16();
                            reader.ReadUInt32();
                            format = reader.ReadUInt16(); // first two bytes of the sub-format GUID
                        }
                    }
                    break;
                case "fact":
                    if (size >= 4) factFrames = (int)reader.ReadUInt32();
                    break;
                case "data":
                    data = reader.ReadBytes((int)size);
                    break;
            }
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
            FormatImaAdpcm => DecodeImaAdpcm(data, channels, blockAlign, samplesPerBlock, factFrames),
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
        int count = data.Length / bytes / channels * channels;
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            int o = i * bytes;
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

    private static float[] DecodeFloat(byte[] data, int channels)
    {
        int count = data.Length / 4 / channels * channels;
        var s = new float[count];
        for (int i = 0; i < count; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(i * 4));
        return s;
    }

    // ---- IMA ADPCM ----

    private static readonly int[] StepTable =
    {
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97, 107, 118,
        130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796, 876, 963, 1060,
        1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484,
        7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    };

    private static readonly int[] IndexTable = { -1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8 };

    private struct AdpcmState
    {
        public int Predictor;
        public int Index;

        public short Decode(int nibble)
        {
            int step = StepTable[Index];
            int diff = step >> 3;
            if ((nibble & 4) != 0) diff += step;
            if ((nibble & 2) != 0) diff += step >> 1;
            if ((nibble & 1) != 0) diff += step >> 2;
            Predictor = Math.Clamp((nibble & 8) != 0 ? Predictor - diff : Predictor + diff, -32768, 32767);
            Index = Math.Clamp(Index + IndexTable[nibble], 0, 88);
            return (short)Predictor;
        }

        public int Encode(int sample)
        {
            int step = StepTable[Index];
            int diff = sample - Predictor;
            int nibble = 0;
            if (diff < 0)
            {
                nibble = 8;
                diff = -diff;
            }
            if (diff >= step)
            {
                nibble |= 4;
                diff -= step;
            }
            if (diff >= step >> 1)
            {
                nibble |= 2;
                diff -= step >> 1;
            }
            if (diff >= step >> 2) nibble |= 1;
            Decode(nibble); // keeps the encoder's state equal to the decoder's
            return nibble;
        }
    }

    public static int AdpcmSamplesPerBlock(int blockAlign, int channels) => (blockAlign - 4 * channels) * 8 / (4 * channels) + 1;

    private static float[] DecodeImaAdpcm(byte[] data, int channels, int blockAlign, int samplesPerBlock, int? factFrames)
    {
        if (blockAlign < 4 * channels + 4 * channels) throw new InvalidDataException("The ADPCM block size is too small.");
        if (samplesPerBlock == 0) samplesPerBlock = AdpcmSamplesPerBlock(blockAlign, channels);
        if (samplesPerBlock != AdpcmSamplesPerBlock(blockAlign, channels)) throw new InvalidDataException("The ADPCM block layout is inconsistent.");
        int blocks = (data.Length + blockAlign - 1) / blockAlign;
        var output = new List<float>(blocks * samplesPerBlock * channels);
        var states = new AdpcmState[channels];
        var frame = new short[channels][];
        for (int c = 0; c < channels; c++) frame[c] = new short[samplesPerBlock];
        for (int b = 0; b < blocks; b++)
        {
            int o = b * blockAlign;
            int length = Math.Min(blockAlign, data.Length - o);
            if (length < 4 * channels) break;
            for (int c = 0; c < channels; c++)
            {
                states[c].Predictor = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(o + 4 * c));
                states[c].Index = Math.Clamp((int)data[o + 4 * c + 2], 0, 88);
                frame[c][0] = (short)states[c].Predictor;
            }
            int framesInBlock = 1;
            int p = o + 4 * channels;
            int end = o + length;
            // After the header each channel has groups of 4 bytes (8 samples), interleaved by channel.
            while (p + 4 * channels <= end && framesInBlock < samplesPerBlock)
            {
                for (int c = 0; c < channels; c++)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        int by = data[p + 4 * c + k / 2];
                        int nibble = (k & 1) == 0 ? by & 0x0F : by >> 4;
                        int at = framesInBlock + k;
                        short v = states[c].Decode(nibble);
                        if (at < samplesPerBlock) frame[c][at] = v;
                    }
                }
                framesInBlock += 8;
                p += 4 * channels;
            }
            framesInBlock = Math.Min(framesInBlock, samplesPerBlock);
            for (int i = 0; i < framesInBlock; i++)
                for (int c = 0; c < channels; c++) output.Add(frame[c][i] / 32768f);
        }
        if (factFrames is { } f && f * channels < output.Count) output.RemoveRange(f * channels, output.Count - f * channels);
        return output.ToArray();
    }

    // ---- Writing ----

    public static void WritePcm16(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        int dataBytes = interleaved.Length * 2;
        WriteTag(w, "RIFF");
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

    /// <summary>Writes 4-bit IMA ADPCM (a quarter of the size of 16-bit PCM).</summary>
    public static void WriteImaAdpcm(Stream stream, ReadOnlySpan<float> interleaved, int channels, int sampleRate, int blockAlign = 512)
    {
        int spb = AdpcmSamplesPerBlock(blockAlign, channels);
        int frames = interleaved.Length / channels;
        int blocks = (frames + spb - 1) / spb;
        var body = new byte[blocks * blockAlign];
        var states = new AdpcmState[channels];
        var source = interleaved.ToArray();
        short Sample(int frame, int c) => frame < frames ? ToInt16(source[frame * channels + c]) : (short)0;
        for (int b = 0; b < blocks; b++)
        {
            int first = b * spb;
            int o = b * blockAlign;
            for (int c = 0; c < channels; c++)
            {
                states[c].Predictor = Sample(first, c);
                BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(o + 4 * c), (short)states[c].Predictor);
                body[o + 4 * c + 2] = (byte)states[c].Index;
            }
            int p = o + 4 * channels;
            for (int at = 1; at < spb; at += 8)
            {
                for (int c = 0; c < channels; c++)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        int nibble = states[c].Encode(Sample(first + at + k, c));
                        body[p + 4 * c + k / 2] |= (byte)((k & 1) == 0 ? nibble : nibble << 4);
                    }
                }
                p += 4 * channels;
            }
        }

        using var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true);
        WriteTag(w, "RIFF");
        w.Write(4 + (8 + 20) + (8 + 4) + (8 + body.Length));
        WriteTag(w, "WAVE");
        WriteTag(w, "fmt ");
        w.Write(20);
        w.Write((ushort)FormatImaAdpcm);
        w.Write((ushort)channels);
        w.Write(sampleRate);
        w.Write((int)((long)sampleRate * blockAlign / spb));
        w.Write((ushort)blockAlign);
        w.Write((ushort)4);
        w.Write((ushort)2);
        w.Write((ushort)spb);
        WriteTag(w, "fact");
        w.Write(4);
        w.Write(frames);
        WriteTag(w, "data");
        w.Write(body.Length);
        w.Write(body);
    }

    private static void WriteTag(BinaryWriter w, string tag) => w.Write(System.Text.Encoding.ASCII.GetBytes(tag));

    private static short ToInt16(float s) => (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
}
