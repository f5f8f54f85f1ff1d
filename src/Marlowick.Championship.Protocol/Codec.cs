/*
 * Turns key-value messages into length-prefixed byte frames and back. Write encodes the payload
 * recursively into its own buffer, then puts the length in front; TryRead takes one complete frame
 * off a receive buffer and hands the payload to DecodePayload, where a Reader walks it with a
 * cursor. Writing and reading have to mirror each other field by field, including the way depth is
 * counted. Input that breaks the format or a limit ends in a ProtocolException, while a frame that
 * is merely incomplete yields false. No state is kept between calls.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Marlowick.Championship.Protocol;

/// <summary>A frame that breaks the format or a limit; the session that sent it is closed.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }
}

/// <summary>What a decoder accepts. Objects nest at most <see cref="MaxDepth"/> deep (the frame body is depth 1).</summary>
public sealed record ProtocolLimits
{
    public static readonly ProtocolLimits Default = new();

    public int MaxPayload { get; init; } = 256 * 1024;
    public int MaxDepth { get; init; } = 4;
    public int MaxKeys { get; init; } = 256;
    public int MaxArray { get; init; } = 64;
}

/// <summary>The kind byte that opens every frame payload.</summary>
public enum FrameKind : byte
{
    /// <summary>
    /// DecodePayload accepts kinds by comparing with Hello and Logout, so the values must stay
    /// contiguous and these two must stay the lowest and the highest.
    /// </summary>
    Hello = 1,
    Login = 2,
    LoginOk = 3,
    LoginError = 4,
    RoomJoin = 5,
    ExtensionRequest = 6,
    ExtensionResponse = 7,
    Ping = 8,
    Pong = 9,
    Logout = 10,
}

public sealed record Frame(FrameKind Kind, KvObject Body);

/// <summary>
/// Frames: a 4-byte big-endian payload length (1 byte to the payload cap), then the payload: the kind byte and
/// one key-value object. Values are big-endian; strings and keys are strict UTF-8.
/// </summary>
public static class FrameCodec
{
    public const int HeaderSize = 4;
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place; Utf turns
    /// that into a ProtocolException.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static byte[] Encode(Frame frame) => Encode(frame.Kind, frame.Body);

    public static byte[] Encode(FrameKind kind, KvObject body)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        Write(buffer, kind, body);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes one whole frame, length prefix included.</summary>
    public static void Write(IBufferWriter<byte> output, FrameKind kind, KvObject body)
    {
        // The payload is built apart because its length goes in front of it, so a failed check
        // leaves output untouched. A Hello with an empty object has a payload of 3 bytes (the kind
        // and a two-byte count of zero) and is sent as 00 00 00 03 01 00 00.
        var payload = new ArrayBufferWriter<byte>(64);
        payload.GetSpan(1)[0] = (byte)kind;
        payload.Advance(1);
        WriteObject(payload, body, 1);
        if (payload.WrittenCount > ProtocolLimits.Default.MaxPayload)
            throw new ProtocolException($"Frame of {payload.WrittenCount} bytes is over the cap.");
        var header = output.GetSpan(HeaderSize);
        BinaryPrimitives.WriteInt32BigEndian(header, payload.WrittenCount);
        output.Advance(HeaderSize);
        output.Write(payload.WrittenSpan);
    }

    /// <summary>
    /// Takes one frame off the front of <paramref name="buffer"/> when a whole one is there.
    /// Throws <see cref="ProtocolException"/> on a bad length or a malformed payload.
    /// </summary>
    public static bool TryRead(ref ReadOnlySequence<byte> buffer, out Frame? frame, ProtocolLimits? limits = null)
    {
        limits ??= ProtocolLimits.Default;
        frame = null;
        // A return of false leaves the buffer as it was, so the caller can try again with more
        // bytes.
        if (buffer.Length < HeaderSize) return false;
        Span<byte> header = stackalloc byte[HeaderSize];
        buffer.Slice(0, HeaderSize).CopyTo(header);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        // Checked before waiting for the payload, so a bad length fails at once instead of making
        // the caller buffer up to it.
        if (length < 1 || length > limits.MaxPayload) throw new ProtocolException($"Frame length {length} is out of range.");
        if (buffer.Length < HeaderSize + length) return false;
        var payloadSeq = buffer.Slice(HeaderSize, length);
        byte[]? rented = null;
        try
        {
            ReadOnlySpan<byte> payload;
            if (payloadSeq.IsSingleSegment) payload = payloadSeq.FirstSpan;
            else
            {
                // A payload spread over segments is joined in a rented array, which may be longer
                // than asked, hence the slice. It can go back to the pool after decoding because
                // the frame holds copies of the strings and byte arrays.
                rented = ArrayPool<byte>.Shared.Rent(length);
                payloadSeq.CopyTo(rented);
                payload = rented.AsSpan(0, length);
            }
            frame = DecodePayload(payload, limits);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
        // Reached only after a successful decode; if decoding throws, the buffer still starts at
        // the bad frame.
        buffer = buffer.Slice(HeaderSize + length);
        return true;
    }

    /// <summary>Decodes a payload (kind byte and object), without the length prefix.</summary>
    public static Frame DecodePayload(ReadOnlySpan<byte> payload, ProtocolLimits? limits = null)
    {
        limits ??= ProtocolLimits.Default;
        if (payload.Length < 1) throw new ProtocolException("Empty payload.");
        byte kind = payload[0];
        if (kind < (byte)FrameKind.Hello || kind > (byte)FrameKind.Logout) throw new ProtocolException($"Unknown frame kind {kind}.");
        var reader = new Reader(payload[1..], limits);
        var body = reader.ReadObject(1);
        if (!reader.AtEnd) throw new ProtocolException("Bytes left after the frame body.");
        return new Frame((FrameKind)kind, body);
    }

    /// <summary>Encodes a key-value object alone (no frame), as it travels inside a frame.</summary>
    public static byte[] EncodeObject(KvObject body)
    {
        // No payload cap applies here, unlike in Write; the key, depth and array limits still do.
        var buffer = new ArrayBufferWriter<byte>(64);
        WriteObject(buffer, body, 1);
        return buffer.WrittenSpan.ToArray();
    }

    public static KvObject DecodeObject(ReadOnlySpan<byte> data, ProtocolLimits? limits = null)
    {
        var reader = new Reader(data, limits ?? ProtocolLimits.Default);
        var body = reader.ReadObject(1);
        if (!reader.AtEnd) throw new ProtocolException("Bytes left after the object.");
        return body;
    }

    /// <summary>
    /// Writes a two-byte key count, then per entry a key length byte, the key, a type tag and the
    /// value; key "a" with the Int 5 takes 1 + 1 + 1 + 4 = 7 bytes. The default limits apply, so a
    /// decoder given stricter ones may refuse the result. The casts rely on Value having the
    /// runtime type that Type announces.
    /// </summary>
    private static void WriteObject(IBufferWriter<byte> w, KvObject obj, int depth)
    {
        var limits = ProtocolLimits.Default;
        if (depth > limits.MaxDepth) throw new ProtocolException("Objects nest too deep.");
        if (obj.Count > limits.MaxKeys) throw new ProtocolException("Too many keys.");
        WriteUInt16(w, (ushort)obj.Count);
        foreach (var (key, value) in obj.Entries)
        {
            // The limit is on bytes, not characters: 22 characters of three bytes each make 66 and
            // are refused.
            int keyBytes = Encoding.UTF8.GetByteCount(key);
            if (keyBytes < 1 || keyBytes > 64) throw new ProtocolException($"Key of {keyBytes} bytes.");
            var span = w.GetSpan(1 + keyBytes);
            span[0] = (byte)keyBytes;
            Encoding.UTF8.GetBytes(key, span[1..]);
            w.Advance(1 + keyBytes);
            WriteByte(w, (byte)value.Type);
            switch (value.Type)
            {
                case KvType.Null: break;
                case KvType.Bool: WriteByte(w, (bool)value.Value! ? (byte)1 : (byte)0); break;
                case KvType.Int:
                    BinaryPrimitives.WriteInt32BigEndian(w.GetSpan(4), (int)value.Value!);
                    w.Advance(4);
                    break;
                case KvType.Long:
                    BinaryPrimitives.WriteInt64BigEndian(w.GetSpan(8), (long)value.Value!);
                    w.Advance(8);
                    break;
                case KvType.Float:
                    BinaryPrimitives.WriteSingleBigEndian(w.GetSpan(4), (float)value.Value!);
                    w.Advance(4);
                    break;
                case KvType.Double:
                    BinaryPrimitives.WriteDoubleBigEndian(w.GetSpan(8), (double)value.Value!);
                    w.Advance(8);
                    break;
                case KvType.Utf:
                {
                    var s = (string)value.Value!;
                    int n = Encoding.UTF8.GetByteCount(s);
                    // The length travels in two bytes, so 65535 bytes of UTF-8 is the most a
                    // string may take.
                    if (n > ushort.MaxValue) throw new ProtocolException("String too long.");
                    WriteUInt16(w, (ushort)n);
                    Encoding.UTF8.GetBytes(s, w.GetSpan(n));
                    w.Advance(n);
                    break;
                }
                case KvType.ByteArray:
                {
                    var b = (byte[])value.Value!;
                    BinaryPrimitives.WriteUInt32BigEndian(w.GetSpan(4), (uint)b.Length);
                    w.Advance(4);
                    w.Write(b);
                    break;
                }
                // Depth grows by one here and for array elements alike; from the body at 1, a
                // chain of three nested objects reaches 4 and a fourth is refused.
                case KvType.Object: WriteObject(w, (KvObject)value.Value!, depth + 1); break;
                case KvType.ObjectArray:
                {
                    var list = (IReadOnlyList<KvObject>)value.Value!;
                    if (list.Count > limits.MaxArray) throw new ProtocolException("Array too long.");
                    WriteUInt16(w, (ushort)list.Count);
                    foreach (var o in list) WriteObject(w, o, depth + 1);
                    break;
                }
                default: throw new ProtocolException($"Unknown type {value.Type}.");
            }
        }
    }

    private static void WriteByte(IBufferWriter<byte> w, byte b)
    {
        w.GetSpan(1)[0] = b;
        w.Advance(1);
    }

    private static void WriteUInt16(IBufferWriter<byte> w, ushort v)
    {
        BinaryPrimitives.WriteUInt16BigEndian(w.GetSpan(2), v);
        w.Advance(2);
    }

    /// <summary>
    /// Cursor over one payload. After construction only Take moves _pos, and it checks the
    /// remaining length first, so truncated input ends in a ProtocolException. As a mutable struct
    /// it must not be copied midway, since the copy would advance on its own.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _data;
        private readonly ProtocolLimits _limits;
        private int _pos;

        public Reader(ReadOnlySpan<byte> data, ProtocolLimits limits)
        {
            _data = data;
            _limits = limits;
            _pos = 0;
        }

        public readonly bool AtEnd => _pos == _data.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with the remaining length instead of adding to _pos, which could overflow.
            // Zero is allowed and gives an empty span, as for an empty string.
            if (n < 0 || _data.Length - _pos < n) throw new ProtocolException("Frame ends inside a value.");
            var s = _data.Slice(_pos, n);
            _pos += n;
            return s;
        }

        /// <summary>
        /// The depth check comes before anything is read, which bounds the recursion whatever the
        /// input.
        /// </summary>
        public KvObject ReadObject(int depth)
        {
            if (depth > _limits.MaxDepth) throw new ProtocolException("Objects nest too deep.");
            int count = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
            if (count > _limits.MaxKeys) throw new ProtocolException($"Object with {count} keys.");
            var obj = new KvObject();
            for (int i = 0; i < count; i++)
            {
                int keyLength = Take(1)[0];
                if (keyLength < 1 || keyLength > 64) throw new ProtocolException($"Key of {keyLength} bytes.");
                string key = Utf(Take(keyLength));
                if (obj.ContainsKey(key)) throw new ProtocolException($"Key \"{key}\" twice.");
                byte tag = Take(1)[0];
                // Nested calls run from the inside out: for Utf, the inner Take reads the two-byte
                // length and the outer one that many bytes. An unlisted tag throws, because
                // without a known type the length of its value is unknown too.
                KvValue value = (KvType)tag switch
                {
                    KvType.Null => KvValue.Null,
                    KvType.Bool => Bool(Take(1)[0]),
                    KvType.Int => new KvValue(KvType.Int, BinaryPrimitives.ReadInt32BigEndian(Take(4))),
                    KvType.Long => new KvValue(KvType.Long, BinaryPrimitives.ReadInt64BigEndian(Take(8))),
                    KvType.Float => new KvValue(KvType.Float, BinaryPrimitives.ReadSingleBigEndian(Take(4))),
                    KvType.Double => new KvValue(KvType.Double, BinaryPrimitives.ReadDoubleBigEndian(Take(8))),
                    KvType.Utf => new KvValue(KvType.Utf, Utf(Take(BinaryPrimitives.ReadUInt16BigEndian(Take(2))))),
                    KvType.ByteArray => new KvValue(KvType.ByteArray, Bytes()),
                    KvType.Object => new KvValue(KvType.Object, ReadObject(depth + 1)),
                    KvType.ObjectArray => new KvValue(KvType.ObjectArray, ReadArray(depth + 1)),
                    _ => throw new ProtocolException($"Unknown type tag {tag}."),
                };
                obj.Put(key, value);
            }
            return obj;
        }

        private static KvValue Bool(byte b) =>
            b <= 1 ? new KvValue(KvType.Bool, b == 1) : throw new ProtocolException($"Bool byte {b}.");

        private byte[] Bytes()
        {
            // Compared as unsigned before the cast, so a length of 2^31 or more is refused and
            // does not turn negative; the array is allocated only once its bytes are known to be
            // there.
            uint n = BinaryPrimitives.ReadUInt32BigEndian(Take(4));
            if (n > (uint)(_data.Length - _pos)) throw new ProtocolException("Byte array runs past the frame.");
            return Take((int)n).ToArray();
        }

        private List<KvObject> ReadArray(int depth)
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(Take(2));
            // Checked before the list is sized from a number in the input.
            if (n > _limits.MaxArray) throw new ProtocolException($"Array of {n} elements.");
            var list = new List<KvObject>(n);
            // The caller has already added one to the depth, so the elements get it unchanged.
            for (int i = 0; i < n; i++) list.Add(ReadObject(depth));
            return list;
        }

        private static string Utf(ReadOnlySpan<byte> bytes)
        {
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                // Translated so that callers see one exception type for malformed input.
                throw new ProtocolException("Text is not UTF-8.");
            }
        }
    }
}
