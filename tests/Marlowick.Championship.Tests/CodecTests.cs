/*
 * Tests the wire format, the cleaning of names and avatars, and the loading of the fish catalogue.
 * A frame is a four-byte big-endian length, which does not count itself, then a kind byte and an
 * object: a two-byte entry count, then for each entry a length-prefixed key, a type tag and the
 * value. Tests make good frames with FrameCodec.Encode and bad ones by hand, then pass both to
 * TryRead, which advances the sequence past a whole frame, returns false while bytes are missing
 * and throws ProtocolException on bad data.
 */
using System.Buffers;
using System.Buffers.Binary;
using Marlowick.Championship.Protocol;

namespace Marlowick.Championship.Tests;

public sealed class CodecTests
{
    /// <summary>
    /// Mixes the value types with awkward values: a negative int, the smallest long, the smallest
    /// positive float, text with two- and three-byte UTF-8 characters, and an array ending in an
    /// empty object. It builds a new object per call, so a test can compare a decoded body with a
    /// fresh one.
    /// </summary>
    private static KvObject Sample() => new KvObject()
        .PutNull("nothing")
        .PutBool("isUp", true)
        .PutInt("userID", -7)
        .PutLong("big", long.MinValue)
        .PutFloat("weight", 1234.5678f)
        .PutFloat("tiny", float.Epsilon)
        .PutDouble("d", Math.PI)
        .PutUtfString("name", "Ångström 釣り ✓")
        .PutByteArray("avatar", [0, 1, 2, 255])
        .PutKvObject("params", new KvObject().PutInt("x", 1).PutKvArray("users", [new KvObject().PutUtfString("n", "a"), new KvObject()]));

    [Fact]
    public void EveryTypeRoundTripsExactlyAndInOrder()
    {
        var bytes = FrameCodec.Encode(FrameKind.ExtensionResponse, Sample());
        Assert.Equal(bytes.Length - 4, BinaryPrimitives.ReadInt32BigEndian(bytes));
        var seq = new ReadOnlySequence<byte>(bytes);
        Assert.True(FrameCodec.TryRead(ref seq, out var frame));
        Assert.True(seq.IsEmpty);
        Assert.Equal(FrameKind.ExtensionResponse, frame!.Kind);
        var body = frame.Body;
        Assert.Equal(Sample().Keys, body.Keys);
        Assert.True(body.GetBool("isUp"));
        Assert.Equal(-7, body.GetInt("userID"));
        Assert.Equal(long.MinValue, body.GetLong("big"));
        // Bits are compared so that the slightest rounding on the way would fail.
        Assert.Equal(BitConverter.SingleToInt32Bits(1234.5678f), BitConverter.SingleToInt32Bits(body.GetFloat("weight")));
        Assert.Equal(float.Epsilon, body.GetFloat("tiny"));
        Assert.Equal(Math.PI, body.GetDouble("d"));
        Assert.Equal("Ångström 釣り ✓", body.GetUtfString("name"));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, body.GetByteArray("avatar"));
        var users = body.GetKvObject("params").GetKvArray("users");
        Assert.Equal(2, users.Count);
        Assert.Equal("a", users[0].GetUtfString("n"));
        Assert.Equal(KvType.Null, body.TypeOf("nothing"));
    }

    [Fact]
    public void FramesAreReadWholeAcrossSplitsAndOneAfterAnother()
    {
        var a = FrameCodec.Encode(Messages.Hello());
        var b = FrameCodec.Encode(Messages.LoginOk(42, "abc"));
        var all = a.Concat(b).ToArray();
        // With cut 0 the data is one segment; from 1 on the split falls inside a header, inside a
        // body or on a border between them.
        for (int cut = 0; cut < all.Length; cut++)
        {
            // Two segments split at every position, and a partial buffer that must wait for more.
            var seq = TwoSegments(all, cut);
            var frames = new List<Frame>();
            while (FrameCodec.TryRead(ref seq, out var f)) frames.Add(f!);
            Assert.Equal([FrameKind.Hello, FrameKind.LoginOk], frames.Select(f => f.Kind));
            Assert.Equal(42, frames[1].Body.GetInt(Keys.UserId));
            // A strict prefix of the first frame: the cut itself while it lies inside, otherwise
            // all but the last byte. TryRead has to report false here, not throw.
            var partial = new ReadOnlySequence<byte>(all, 0, cut < a.Length ? cut : a.Length - 1);
            Assert.False(FrameCodec.TryRead(ref partial, out _));
        }
    }

    [Fact]
    public void GettersFailOnMissingKeysAndOtherTypes()
    {
        // The getters convert nothing: an int is refused as float or long. NaN can be stored as a
        // float, but GetFiniteFloat refuses it.
        var o = new KvObject().PutInt("userID", 3).PutFloat("x", 1f).PutFloat("nan", float.NaN);
        Assert.Throws<KvException>(() => o.GetInt("missing"));
        Assert.Throws<KvException>(() => o.GetFloat("userID"));
        Assert.Throws<KvException>(() => o.GetInt("x"));
        Assert.Throws<KvException>(() => o.GetLong("userID"));
        Assert.Throws<KvException>(() => o.GetFiniteFloat("nan"));
        Assert.Equal(1f, o.GetFiniteFloat("x"));
    }

    /// <summary>
    /// Payloads without their length header. In "int cut short", 1 is the kind, 0 1 the entry
    /// count, 1 and k the key and 2 the int tag, after which two of the four value bytes are
    /// missing.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedPayloads()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "empty payload", [] },
            { "unknown kind", [99, 0, 0] },
            { "kind zero", [0, 0, 0] },
            { "no object", [1] },
            { "count without entries", [1, 0, 1] },
            { "key of zero bytes", [1, 0, 1, 0, 2, 0, 0, 0, 1] },
            { "key of 65 bytes", [1, 0, 1, 65, .. new byte[65], 0] },
            { "unknown tag", [1, 0, 1, 1, (byte)'k', 42] },
            { "int cut short", [1, 0, 1, 1, (byte)'k', 2, 0, 0] },
            { "bool byte 2", [1, 0, 1, 1, (byte)'k', 1, 2] },
            { "bad UTF-8", [1, 0, 1, 1, (byte)'k', 6, 0, 2, 0xC3, 0x28] },
            { "byte array longer than the frame", [1, 0, 1, 1, (byte)'k', 7, 0x7F, 0xFF, 0xFF, 0xFF] },
            { "duplicate key", [1, 0, 2, 1, (byte)'k', 0, 1, (byte)'k', 0] },
            { "trailing bytes", [1, 0, 0, 7] },
            { "257 keys", ManyKeys(257) },
            { "65 array elements", [1, 0, 1, 1, (byte)'a', 9, 0, 65, .. Enumerable.Repeat(new byte[] { 0, 0 }, 65).SelectMany(x => x)] },
            { "nesting of 5", [1, 0, 1, 1, (byte)'a', 8, 0, 1, 1, (byte)'b', 8, 0, 1, 1, (byte)'c', 8, 0, 1, 1, (byte)'d', 8, 0, 0] },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedPayloads))]
    public void MalformedPayloadsAreRejected(string what, byte[] payload)
    {
        Assert.False(string.IsNullOrEmpty(what));
        var framed = new byte[4 + payload.Length];
        // The header states the true length, so a non-empty payload is refused for its content;
        // the empty one already breaks the minimum of one byte.
        BinaryPrimitives.WriteInt32BigEndian(framed, payload.Length);
        payload.CopyTo(framed, 4);
        var seq = new ReadOnlySequence<byte>(framed);
        Assert.Throws<ProtocolException>(() => FrameCodec.TryRead(ref seq, out _));
    }

    [Fact]
    public void NestingOfFourAnd256KeysAnd64ElementsAreAccepted()
    {
        // The outer object counts as a level: a, b and c make four, while the rejected payload
        // adds d for five.
        var deep = new KvObject().PutKvObject("a", new KvObject().PutKvObject("b", new KvObject().PutKvObject("c", new KvObject())));
        var keys = new KvObject();
        for (int i = 0; i < 256; i++) keys.PutInt("k" + i, i);
        var array = new KvObject().PutKvArray("a", Enumerable.Range(0, 64).Select(_ => new KvObject()).ToList());
        foreach (var o in new[] { deep, keys, array })
        {
            var seq = new ReadOnlySequence<byte>(FrameCodec.Encode(FrameKind.ExtensionRequest, o));
            Assert.True(FrameCodec.TryRead(ref seq, out _));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(256 * 1024 + 1)]
    [InlineData(int.MaxValue)]
    public void LengthsOutsideOneByteTo256KiBAreRejectedAtTheHeader(int length)
    {
        // No body follows, so the length alone has to cause the refusal; a reader that waited for
        // more bytes would return false and fail the test.
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        var seq = new ReadOnlySequence<byte>(header);
        Assert.Throws<ProtocolException>(() => FrameCodec.TryRead(ref seq, out _));
    }

    [Fact]
    public void AFrameOfExactly256KiBIsReadAndALargerOneIsNotWritten()
    {
        // kind (1) + count (2) + key (1 + 1) + tag (1) + length (4) + bytes = 256 KiB
        var fits = new KvObject().PutByteArray("a", new byte[256 * 1024 - 10]);
        var bytes = FrameCodec.Encode(FrameKind.ExtensionRequest, fits);
        Assert.Equal(256 * 1024, bytes.Length - 4);
        var seq = new ReadOnlySequence<byte>(bytes);
        Assert.True(FrameCodec.TryRead(ref seq, out _));
        Assert.Throws<ProtocolException>(() => FrameCodec.Encode(FrameKind.ExtensionRequest, new KvObject().PutByteArray("a", new byte[256 * 1024])));
    }

    [Fact]
    public void RandomMutationsNeverThrowAnythingButProtocolExceptions()
    {
        // A fixed seed repeats the same mutations in each run, so a failure can be reproduced.
        var random = new Random(7);
        var good = FrameCodec.Encode(FrameKind.ExtensionResponse, Sample());
        for (int i = 0; i < 3000; i++)
        {
            var bytes = (byte[])good.Clone();
            int flips = random.Next(1, 6);
            for (int f = 0; f < flips; f++) bytes[random.Next(4, bytes.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) Array.Resize(ref bytes, random.Next(5, bytes.Length));
            // The header is set to the new size, or a shortened frame would just count as
            // incomplete and its damaged body would go unread.
            BinaryPrimitives.WriteInt32BigEndian(bytes, bytes.Length - 4);
            var seq = new ReadOnlySequence<byte>(bytes);
            try
            {
                // The result is ignored because a mutated frame may still be valid; an exception
                // other than ProtocolException escapes and fails the test.
                FrameCodec.TryRead(ref seq, out _);
            }
            catch (ProtocolException)
            {
            }
        }
    }

    /// <summary>
    /// Control, zero-width and direction characters are dropped, a name with nothing left becomes
    /// User, and the 30 characters of the last row are cut to 24.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("", "User")]
    [InlineData("  \u0007\u200B ", "User")]
    [InlineData("a\nb\tc\u202Ed", "abcd")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123", "abcdefghijklmnopqrstuvwx")]
    public void NamesAreCleanedToPlainShortLabels(string name, string expected) => Assert.Equal(expected, DisplayData.CleanName(name));

    [Fact]
    public void AvatarsMustBeSmallPngs()
    {
        Assert.True(DisplayData.IsAcceptableAvatar(PngHeader(96, 96)));
        Assert.True(DisplayData.IsAcceptableAvatar(PngHeader(256, 1)));
        Assert.False(DisplayData.IsAcceptableAvatar(PngHeader(257, 10)));
        Assert.False(DisplayData.IsAcceptableAvatar(PngHeader(0, 10)));
        // The header is valid and the size 33 + 65536 bytes, so the length alone is the cause of
        // the refusal.
        Assert.False(DisplayData.IsAcceptableAvatar([.. PngHeader(16, 16), .. new byte[64 * 1024]]));
        var notPng = PngHeader(16, 16);
        notPng[1] = (byte)'X';
        Assert.False(DisplayData.IsAcceptableAvatar(notPng));
        Assert.False(DisplayData.IsAcceptableAvatar([]));
    }

    /// <summary>
    /// Builds the first 33 bytes of a PNG: signature 8, chunk length 4, IHDR 4, its data 13 and
    /// checksum 4. The checksum stays zero and no image data follows, so this suits checks of the
    /// header, not decoding.
    /// </summary>
    internal static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8;
        b[25] = 6;
        return b;
    }

    private static byte[] ManyKeys(int n)
    {
        var list = new List<byte> { 1, (byte)(n >> 8), (byte)n };
        for (int i = 0; i < n; i++) list.AddRange([2, (byte)'k', (byte)i, 0]);
        return list.ToArray();
    }

    private static ReadOnlySequence<byte> TwoSegments(byte[] data, int cut)
    {
        if (cut == 0) return new ReadOnlySequence<byte>(data);
        var first = new Segment(data.AsMemory(0, cut), 0);
        var second = first.Append(data.AsMemory(cut));
        // The end position is an index within the second segment, not within the whole data.
        return new ReadOnlySequence<byte>(first, 0, second, second.Memory.Length);
    }

    /// <summary>
    /// Needed because the base class lets derived types alone set Memory, RunningIndex and Next.
    /// </summary>
    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long index)
        {
            Memory = memory;
            RunningIndex = index;
        }

        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            // RunningIndex is the count of bytes before the segment: after a first segment of 5
            // bytes the next starts at 5. The sequence derives its length from it.
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}

/// <summary>
/// Checks the catalogue against known game data and against broken input; the fixed ids and weights
/// here must follow when that data changes.
/// </summary>
public sealed class CatalogueTests
{
    [Fact]
    public void TheMatchReadsTheGamesOwnCatalogue()
    {
        var c = RoomHarness.Catalogue;
        Assert.Equal(Enumerable.Range(1, 14), c.Fish.Select(f => f.FishId));
        Assert.Equal([1, 2, 3, 4, 6, 78], c.BobberIds);
        Assert.Equal([1, 2, 3, 4, 5, 6], c.BaitIds);
        var tench = c.ById(1)!;
        Assert.Equal((300f, 4000f, 10f), (tench.MinWeight, tench.MaxWeight, tench.TimeBait));
        Assert.Equal([2, 3, 4, 5, 6], tench.BaitIds.Order());
        // Here -1 and 2 give exactly the minimum and maximum weight, so inputs beyond the range
        // are clamped, not extrapolated.
        Assert.Equal(300f, tench.WeightFor(-1f));
        Assert.Equal(4000f, tench.WeightFor(2f));
        Assert.All(c.Eligible, f => Assert.True(f.BaitIds.Count > 0 && f.TimeBait >= 4));
    }

    [Fact]
    public void ABrokenCatalogueFileIsAClearError()
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlowick-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Fishes"));
        // Valid JSON that holds nothing but an id: being parseable is not enough for a file to
        // load.
        File.WriteAllText(Path.Combine(dir, "Fishes", "x.json"), "{ \"_fishID\": 1 }");
        try
        {
            // These are the two exception types Program catches together to exit with 66, so
            // changing either means changing that filter too.
            Assert.Throws<InvalidDataException>(() => Marlowick.Championship.Rules.MatchCatalogue.Load(dir));
            Assert.Throws<DirectoryNotFoundException>(() => Marlowick.Championship.Rules.MatchCatalogue.Load(Path.Combine(dir, "nowhere")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
