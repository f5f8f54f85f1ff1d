/*
 * Stores the typed values that frame bodies and command parameters are made of. Typed puts go
 * through Put and typed getters through Get, and both find their entry with the same ordinal
 * search. A KvValue pairs a type tag with a boxed value; the typed puts keep the two in step, and
 * the getters rely on that when they cast. A failed read throws KvException, which the room
 * catches to drop a malformed request.
 */
using System.Diagnostics.CodeAnalysis;

namespace Marlowick.Championship.Protocol;

/// <summary>The type tag of one value in a key-value object, as written on the wire.</summary>
public enum KvType : byte
{
    /// <summary>
    /// The numbers are explicit, so reordering the members leaves the tags unchanged; renumbering
    /// one changes the wire format.
    /// </summary>
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    Utf = 6,
    ByteArray = 7,
    Object = 8,
    ObjectArray = 9,
}

/// <summary>A key that is missing, or that holds another type than the one asked for.</summary>
public sealed class KvException : Exception
{
    public KvException(string message) : base(message) { }
}

/// <summary>
/// A typed key-value object: keys keep their put order, a put of an existing key replaces its value in place,
/// and every getter fails on a missing key or on a value of another type (no silent conversion).
/// </summary>
public sealed class KvObject
{
    /// <summary>
    /// A list, not a dictionary, because the put order must survive; lookups are linear in the
    /// number of keys.
    /// </summary>
    private readonly List<KeyValuePair<string, KvValue>> _entries = new();

    public int Count => _entries.Count;
    public IEnumerable<string> Keys => _entries.Select(e => e.Key);
    public IReadOnlyList<KeyValuePair<string, KvValue>> Entries => _entries;

    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    /// <summary>
    /// Null means that the key is missing, while KvType.Null means that it is there and holds a
    /// null. Lets a caller check an optional key without an exception.
    /// </summary>
    public KvType? TypeOf(string key)
    {
        int i = IndexOf(key);
        return i < 0 ? null : _entries[i].Value.Type;
    }

    public KvObject Put(string key, KvValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        int i = IndexOf(key);
        if (i >= 0) _entries[i] = new(key, value);
        else _entries.Add(new(key, value));
        return this;
    }

    public KvObject PutNull(string key) => Put(key, KvValue.Null);
    public KvObject PutBool(string key, bool value) => Put(key, new KvValue(KvType.Bool, value));
    public KvObject PutInt(string key, int value) => Put(key, new KvValue(KvType.Int, value));
    public KvObject PutLong(string key, long value) => Put(key, new KvValue(KvType.Long, value));
    public KvObject PutFloat(string key, float value) => Put(key, new KvValue(KvType.Float, value));
    public KvObject PutDouble(string key, double value) => Put(key, new KvValue(KvType.Double, value));
    /// <summary>
    /// Null is refused here, so a Utf entry made this way holds a string; PutNull is the way to
    /// store a null.
    /// </summary>
    public KvObject PutUtfString(string key, string value) => Put(key, new KvValue(KvType.Utf, value ?? throw new ArgumentNullException(nameof(value))));
    /// <summary>
    /// The array is stored by reference: a change made to it after the put shows in this object.
    /// </summary>
    public KvObject PutByteArray(string key, byte[] value) => Put(key, new KvValue(KvType.ByteArray, value ?? throw new ArgumentNullException(nameof(value))));
    public KvObject PutKvObject(string key, KvObject value) => Put(key, new KvValue(KvType.Object, value ?? throw new ArgumentNullException(nameof(value))));
    public KvObject PutKvArray(string key, IReadOnlyList<KvObject> value) => Put(key, new KvValue(KvType.ObjectArray, value ?? throw new ArgumentNullException(nameof(value))));

    public bool GetBool(string key) => (bool)Get(key, KvType.Bool);
    /// <summary>
    /// Unboxing needs the exact type that was boxed; the tag check in Get turns away a Long entry
    /// before the cast.
    /// </summary>
    public int GetInt(string key) => (int)Get(key, KvType.Int);
    public long GetLong(string key) => (long)Get(key, KvType.Long);
    public float GetFloat(string key) => (float)Get(key, KvType.Float);
    public double GetDouble(string key) => (double)Get(key, KvType.Double);
    public string GetUtfString(string key) => (string)Get(key, KvType.Utf);
    public byte[] GetByteArray(string key) => (byte[])Get(key, KvType.ByteArray);
    public KvObject GetKvObject(string key) => (KvObject)Get(key, KvType.Object);
    public IReadOnlyList<KvObject> GetKvArray(string key) => (IReadOnlyList<KvObject>)Get(key, KvType.ObjectArray);

    public bool TryGetKvObject(string key, [NotNullWhen(true)] out KvObject? value)
    {
        int i = IndexOf(key);
        value = i >= 0 && _entries[i].Value.Type == KvType.Object ? (KvObject)_entries[i].Value.Value! : null;
        return value != null;
    }

    /// <summary>A float that is there, of the float type, and finite; else the key is treated as bad.</summary>
    public float GetFiniteFloat(string key)
    {
        float v = GetFloat(key);
        // NaN has to be stopped here, because greater-than tests with it are false and a later
        // tolerance check would let it through.
        if (!float.IsFinite(v)) throw new KvException($"Key \"{key}\" is not a finite number.");
        return v;
    }

    /// <summary>
    /// A key holding KvType.Null fails here too, as no typed getter asks for that type.
    /// </summary>
    private object Get(string key, KvType type)
    {
        int i = IndexOf(key);
        if (i < 0) throw new KvException($"Key \"{key}\" is missing.");
        var v = _entries[i].Value;
        if (v.Type != type) throw new KvException($"Key \"{key}\" holds {v.Type}, not {type}.");
        return v.Value!;
    }

    /// <summary>
    /// Case counts. At most one entry can match, because Put replaces an existing key instead of
    /// adding a second.
    /// </summary>
    private int IndexOf(string key)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (string.Equals(_entries[i].Key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// Nested objects print the same way, for example {userID: 5, isUp: True}.
    /// </summary>
    public override string ToString() => "{" + string.Join(", ", _entries.Select(e => e.Key + ": " + e.Value)) + "}";
}

/// <summary>One typed value.</summary>
public readonly struct KvValue : IEquatable<KvValue>
{
    public static readonly KvValue Null = new(KvType.Null, null);

    public KvValue(KvType type, object? value)
    {
        Type = type;
        Value = value;
    }

    public KvType Type { get; }
    public object? Value { get; }

    /// <summary>
    /// Boxed numbers and strings compare by content, but byte arrays and nested objects by
    /// reference, so two arrays with the same bytes are unequal.
    /// </summary>
    public bool Equals(KvValue other) => Type == other.Type && Equals(Value, other.Value);
    public override bool Equals(object? obj) => obj is KvValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Type, Value);

    // Byte arrays print their length only: avatars are never written to a log.
    public override string ToString() => Type switch
    {
        KvType.Null => "null",
        KvType.ByteArray => $"bytes[{((byte[])Value!).Length}]",
        KvType.Utf => "\"" + Value + "\"",
        KvType.ObjectArray => "[" + string.Join(", ", (IReadOnlyList<KvObject>)Value!) + "]",
        KvType.Float => ((float)Value!).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        KvType.Double => ((double)Value!).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };
}
