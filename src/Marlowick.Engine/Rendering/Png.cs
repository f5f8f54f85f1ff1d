/*
 * Converts between PNG files and RGBA byte arrays. Decode walks the chunks, joins and inflates the
 * compressed data, then undoes each row's filter and widens each pixel to four bytes. Encode goes
 * the other way, passing header, compressed rows and end marker in that order through Chunk, which
 * adds the length and the CRC taken from the shared CrcTable. Read and Write only add file access
 * around these two.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Marlowick.Engine;

/// <summary>
/// Reads and writes PNG pictures as RGBA bytes, rows from the top. Reads 8-bit, non-interlaced greyscale,
/// grey with alpha, RGB and RGBA with every row filter; writes 8-bit RGBA without filters.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>The size from the header alone, without reading the pixels.</summary>
    public static (int Width, int Height) ReadSize(string file)
    {
        // 24 bytes reach just past the size: 8 of signature, 4 of chunk length, 4 of chunk type,
        // then width at 16 and height at 20.
        Span<byte> head = stackalloc byte[24];
        using var fs = File.OpenRead(file);
        if (fs.Read(head) < 24 || head[0] != 0x89 || head[1] != (byte)'P') throw new InvalidDataException($"Not a PNG picture: {file}");
        int w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        return (w, h);
    }

    public static (int Width, int Height, byte[] Rgba) Read(string file) => Decode(File.ReadAllBytes(file));

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] data)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, colourType = 0, bitDepth = 0, interlace = 0;
        // The compressed data may be split over several IDAT chunks that form one zlib stream, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colourType = body[9];
                interlace = body[12];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 12 covers the length, type and CRC fields of four bytes each, which the length field
            // does not count.
            pos += 12 + length;
        }
        // Without an IHDR chunk bitDepth is still 0, so such data is rejected here too.
        if (bitDepth != 8 || interlace != 0) throw new NotSupportedException($"PNG with bit depth {bitDepth}, interlace {interlace}.");
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new NotSupportedException($"PNG colour type {colourType}."),
        };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros because the first row's filters treat the row above as zero. After each
        // row the two buffers swap, so prev holds unfiltered bytes.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each stored row has one filter byte in front. With RGB and width 2 the stride is 6,
            // so row 1 starts at 7.
            int row = y * (stride + 1);
            byte filter = bytes[row];
            for (int x = 0; x < stride; x++)
            {
                // a, b and c are the same channel to the left, above and above left, already
                // unfiltered; left of the first pixel they count as 0.
                int a = x >= channels ? line[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = bytes[row + 1 + x];
                // Sums are made as int and cut to the low byte: 200 + 100 = 300 is stored as 44.
                // The average filter needs the uncut a + b before halving.
                line[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}."),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                switch (channels)
                {
                    case 1: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[s]; rgba[o + 3] = 255; break;
                    case 2: rgba[o] = rgba[o + 1] = rgba[o + 2] = line[s]; rgba[o + 3] = line[s + 1]; break;
                    case 3: rgba[o] = line[s]; rgba[o + 1] = line[s + 1]; rgba[o + 2] = line[s + 2]; rgba[o + 3] = 255; break;
                    default: Array.Copy(line, s, rgba, o, 4); break;
                }
            }
            (prev, line) = (line, prev);
        }
        return (width, height, rgba);
    }

    /// <summary>Writes RGBA bytes (rows from the top) as a PNG file; its folder is created.</summary>
    public static void Write(string file, int width, int height, byte[] rgba)
    {
        // Encoding comes first, so a buffer of the wrong size throws before any folder or file is
        // created.
        var png = Encode(width, height, rgba);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, png);
    }

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        using var png = new MemoryStream();
        png.Write(Signature);
        // The last three bytes stay zero: compression method, filter method and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The compressor must be disposed before raw is read, since that writes out its last
            // data.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Filter type 0: the row follows unchanged.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
        // estimate is 18, the distances 8, 2, 6, so b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The CRC covers type and body but not the length, and is inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in body) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc ^ 0xFFFFFFFF);
        s.Write(c);
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shift steps, one per bit of n. For 128, seven plain shifts give 1 and the
            // eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
