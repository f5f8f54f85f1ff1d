/*
 * Checks the PNG reader and writer on a small noise picture. Samples makes the noise, FilteredPng
 * packs it by hand into a file with a chosen colour type and row filter, and Png.Decode must
 * return what ExpectedRgba works out from the same samples. Building the bytes here keeps the
 * decoder from being tested only against its own encoder. The other tests send pixels through disk
 * and back, and check which exception bad input raises.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Marlowick.Engine.Tests;

public sealed class PngTests
{
    // Noise is large enough that every filter's choices (Paeth's ties among them) come up.
    private const int W = 7, H = 5;

    /// <summary>
    /// The fixed seed gives the same noise on each call for a given channel count, so a failure can
    /// be repeated.
    /// </summary>
    private static byte[] Samples(int channels)
    {
        var bytes = new byte[W * H * channels];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>What the reader must give: grey spread over red, green and blue, opaque without alpha.</summary>
    private static byte[] ExpectedRgba(byte[] samples, int channels)
    {
        var o = new byte[W * H * 4];
        for (int p = 0; p < W * H; p++)
        {
            // One pixel's samples: with 2 channels, pixel 3 covers bytes 6 and 7, grey then alpha.
            var s = samples.AsSpan(p * channels, channels);
            (o[p * 4], o[p * 4 + 1], o[p * 4 + 2], o[p * 4 + 3]) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                3 => (s[0], s[1], s[2], (byte)255),
                _ => (s[0], s[1], s[2], s[3]),
            };
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, and the order of the comparisons settles ties as
    /// a, then b, then c. With a=12, b=9, c=10 the estimate is 11, a and c are both 1 away, and a
    /// wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A file as other programs write it: every row filtered the given way (CRCs left at zero; they are not read).</summary>
    private static byte[] FilteredPng(byte[] samples, int colourType, int channels, byte filter, int bitDepth = 8)
    {
        int stride = W * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < H; y++)
        {
            // Each row starts with its own filter byte, so the unpacked data holds H * (stride +
            // 1) bytes.
            raw.WriteByte(filter);
            for (int x = 0; x < stride; x++)
            {
                int v = samples[y * stride + x];
                // The left neighbour is the same channel one pixel back, not the previous byte;
                // outside the picture neighbours count as 0.
                int a = x >= channels ? samples[y * stride + x - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? samples[(y - 1) * stride + x - channels] : 0;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // The cast keeps the difference modulo 256: 5 - 10 is stored as 251, and adding 10
                // again wraps to 5.
                raw.WriteByte((byte)(v - predicted));
            }
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes out its last bytes, so packed is complete only after
        // this statement.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero: the standard compression and filter methods, and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, W);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), H);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colourType;
        void Chunk(string type, byte[] body)
        {
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
            file.Write(len);
            file.Write(Encoding.ASCII.GetBytes(type));
            file.Write(body);
            file.Write(new byte[4]);
        }
        Chunk("IHDR", ihdr);
        // An optional chunk ahead of the pixel data, which the reader has to step over by its
        // length.
        Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0skipped"));
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    public static TheoryData<int, int, byte> Layouts()
    {
        var data = new TheoryData<int, int, byte>();
        foreach (var (type, channels) in new[] { (0, 1), (4, 2), (2, 3), (6, 4) })
            for (byte filter = 0; filter <= 4; filter++)
                data.Add(type, channels, filter);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_colour_type_and_row_filter_reads_as_rgba(int colourType, int channels, byte filter)
    {
        var samples = Samples(channels);
        var (width, height, rgba) = Png.Decode(FilteredPng(samples, colourType, channels, filter));
        Assert.Equal((W, H), (width, height));
        Assert.Equal(ExpectedRgba(samples, channels), rgba);
    }

    [Fact]
    public void Written_pictures_read_back_with_their_size_and_pixels()
    {
        var rgba = Samples(4);
        // Neither folder exists yet, so Png.Write has to create both levels.
        var file = Path.Combine(Path.GetTempPath(), $"png-{Guid.NewGuid():N}", "sub", "picture.png");
        try
        {
            Png.Write(file, W, H, rgba);
            Assert.Equal((W, H), Png.ReadSize(file));
            var read = Png.Read(file);
            Assert.Equal((W, H), (read.Width, read.Height));
            Assert.Equal(rgba, read.Rgba);
        }
        finally
        {
            // Going up twice from the file reaches the uniquely named folder, so sub goes with it.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, recursive: true);
        }
    }

    [Fact]
    public void What_is_not_an_eight_bit_png_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => Png.Decode(Encoding.ASCII.GetBytes("GIF89a, not a PNG")));
        // Only the header claims 16 bits; the samples are still single bytes, so the refusal must
        // come from the depth field.
        Assert.Throws<NotSupportedException>(() => Png.Decode(FilteredPng(Samples(4), 6, 4, 0, bitDepth: 16)));
        // Three bytes per pixel make 105 where RGBA needs 140.
        Assert.Throws<ArgumentException>(() => Png.Encode(W, H, new byte[W * H * 3]));
    }
}
