/*
 * Turns a flat RGBA byte array into a PNG file and back. Write sends the signature and then its
 * chunks through Chunk, which adds the length and the CRC; Read walks the chunk list, joins the
 * compressed data, inflates it and undoes the row filters. CrcTable is filled once at class
 * initialisation and only read afterwards. Read accepts more than Write produces, RGB and five row
 * filters, but hands back four bytes a pixel either way.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Marlowick.ArtGen;

/// <summary>Writes and reads 8-bit RGBA PNG files (no filters beyond "none" on write).</summary>
public static class Png
{
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes RGBA bytes (rows from the top) as a PNG.</summary>
    public static void Write(string file, int width, int height, byte[] rgba)
    {
        // Checked before File.Create, so a buffer of the wrong length leaves an existing file
        // untouched.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        using var fs = File.Create(file);
        fs.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(fs, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The compressor writes its last block and checksum when disposed, so this block must
            // end before raw.ToArray(); leaveOpen keeps raw usable after that.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Each row starts with its filter type, 0 for bytes stored as they are: a 2x2
                    // picture becomes 2 * (1 + 8) = 18 bytes before compression.
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(fs, "IDAT", raw.ToArray());
        }
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>Reads an 8-bit RGB or RGBA, non-interlaced PNG into RGBA bytes.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string file)
    {
        var data = File.ReadAllBytes(file);
        if (!data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"Not a PNG: {file}");
        int pos = 8, width = 0, height = 0, channels = 0;
        // The compressed stream may be split over several IDAT chunks at any byte, so the bodies
        // are joined here before inflating.
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException($"Only 8-bit non-interlaced PNGs are read: {file}");
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"Only RGB(A) PNGs are read: {file}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Twelve bytes surround each body: length, type and CRC, four each.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // The zeros stand for the row above the first one, as the filters expect.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(cur);
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the one above, c above and to the
                // left; outside the picture they count as 0. Rows are decoded in place, so a is
                // already final. Sums wrap at 256: a stored 250 with a = 10 gives 4.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + (a + b) / 2),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Bad PNG filter in {file}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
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
        // The CRC covers type and body but not the length; it starts as all ones and is inverted
        // at the end.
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
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
