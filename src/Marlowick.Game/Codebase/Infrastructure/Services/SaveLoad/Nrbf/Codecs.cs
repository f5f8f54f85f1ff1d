/*
 * Converts the saved game's object graph to and from the .NET binary serialisation format. Each
 * codec handles one type, and codecs nest: a RecordCodec walks its Member table, and each Member
 * passes its field to the codec it was given, down to primitives. Writing goes through
 * NrbfImageWriter with layouts prepared beforehand, and values must follow in layout order.
 * Reading works on decoded records and carries a path for messages. Damage that prevents reading
 * throws SaveImageException, while missing or extra members go to ReadNotes, so reads should run
 * inside ReadNotes.Collect.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>
/// How one C# type is laid out in a save image and read back. Readers take the member value as the decoder
/// hands it out: a primitive, a string, null, or a (resolved) record.
/// </summary>
internal abstract class Codec<T>
{
    /// <summary>Type name as the image records it (generic arguments carry their libraries).</summary>
    public abstract string TypeName { get; }

    /// <summary>Type name without any library, to match what an image holds.</summary>
    public abstract string PlainName { get; }

    /// <summary>Library of the type; null for the standard library.</summary>
    public abstract string? Library { get; }

    /// <summary>
    /// The type an owning record, list or map declares for this value in its layout. It must agree
    /// with what Write emits.
    /// </summary>
    public abstract MemberType MemberType { get; }

    /// <summary>
    /// The array writers ask this for each slot. For a non-nullable value type the test is false.
    /// </summary>
    public virtual bool IsNull(T value) => value is null;

    public abstract void Write(NrbfImageWriter w, T value);

    /// <summary>
    /// The path names the spot in the image and grows on the way down, for example by ".name" for a
    /// member or "[2]" for a list item.
    /// </summary>
    public abstract T Read(object? raw, string path);

    /// <summary>Readable text of a value, for dumps; nested values indent by two spaces per level.</summary>
    public abstract void Describe(StringBuilder sb, T value, int indent);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a throw expression,
    /// as in a switch arm.
    /// </summary>
    protected static SaveImageException Damage(string path, string what) => new($"{path}: {what}");

    protected static string Found(object? raw) => raw switch
    {
        null => "null",
        SerializationRecord r => r.RecordType + " " + NrbfNames.PlainNameOf(r),
        _ => raw.GetType().Name,
    };

    /// <summary>
    /// Compares names without libraries, so the library recorded with a generic argument does not
    /// decide whether a record is accepted.
    /// </summary>
    protected static bool NameMatches(SerializationRecord r, string plainName) => NrbfNames.PlainNameOf(r) == plainName;

    protected static string Indent(int indent) => new(' ', indent * 2);
}

internal sealed class BooleanCodec : Codec<bool>
{
    public static readonly BooleanCodec Instance = new();
    public override string TypeName => NrbfNames.Boolean;
    public override string PlainName => NrbfNames.Boolean;
    public override string? Library => null;
    public override MemberType MemberType { get; } = MemberType.Of(PrimitiveType.Boolean);
    public override void Write(NrbfImageWriter w, bool value) => w.WriteBoolean(value);
    /// <summary>
    /// The value must already be a boxed bool; a number such as 1 is not converted but reported as
    /// damage.
    /// </summary>
    public override bool Read(object? raw, string path) => raw is bool b ? b : throw Damage(path, "expected Boolean, found " + Found(raw));
    public override void Describe(StringBuilder sb, bool value, int indent) => sb.Append(value ? "true" : "false");
}

internal sealed class Int32Codec : Codec<int>
{
    public static readonly Int32Codec Instance = new();
    public override string TypeName => NrbfNames.Int32;
    public override string PlainName => NrbfNames.Int32;
    public override string? Library => null;
    public override MemberType MemberType { get; } = MemberType.Of(PrimitiveType.Int32);
    public override void Write(NrbfImageWriter w, int value) => w.WriteInt32(value);
    /// <summary>
    /// The pattern matches only a boxed int, so a long or short with a fitting value is still
    /// damage.
    /// </summary>
    public override int Read(object? raw, string path) => raw is int i ? i : throw Damage(path, "expected Int32, found " + Found(raw));
    public override void Describe(StringBuilder sb, int value, int indent) => sb.Append(value.ToString(CultureInfo.InvariantCulture));
}

internal sealed class SingleCodec : Codec<float>
{
    public static readonly SingleCodec Instance = new();
    public override string TypeName => NrbfNames.Single;
    public override string PlainName => NrbfNames.Single;
    public override string? Library => null;
    public override MemberType MemberType { get; } = MemberType.Of(PrimitiveType.Single);
    public override void Write(NrbfImageWriter w, float value) => w.WriteSingle(value);
    public override float Read(object? raw, string path) => raw is float f ? f : throw Damage(path, "expected Single, found " + Found(raw));
    /// <summary>
    /// The round-trip format keeps enough digits to tell two different floats apart, and the
    /// invariant culture keeps the decimal point on every device.
    /// </summary>
    public override void Describe(StringBuilder sb, float value, int indent) => sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
}

internal sealed class StringCodec : Codec<string>
{
    public static readonly StringCodec Instance = new();
    public override string TypeName => NrbfNames.String;
    public override string PlainName => NrbfNames.String;
    public override string? Library => null;
    public override MemberType MemberType => MemberType.String;
    public override void Write(NrbfImageWriter w, string value) => w.WriteString(value);

    /// <summary>
    /// Null is a legal string value here and is passed on; only a value of another type is damage.
    /// </summary>
    public override string Read(object? raw, string path) => raw switch
    {
        null => null!,
        string s => s,
        _ => throw Damage(path, "expected String, found " + Found(raw)),
    };

    public override void Describe(StringBuilder sb, string value, int indent)
    {
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (char c in value)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append('"');
    }
}

/// <summary>An enumeration: written in place as a class record with the single member value__.</summary>
internal sealed class EnumCodec<TEnum> : Codec<TEnum> where TEnum : struct, Enum
{
    private readonly ClassLayout _layout;

    public EnumCodec(string typeName, string library)
    {
        // Write and Read reinterpret the enumeration's memory as an int. With another underlying
        // size that would touch the wrong number of bytes, so such a type is refused at
        // construction.
        if (Unsafe.SizeOf<TEnum>() != sizeof(int)) throw new ArgumentException("Only 32-bit enumerations are stored.");
        TypeName = typeName;
        Library = library;
        MemberType = MemberType.Class(typeName, library);
        _layout = new ClassLayout(typeName, library, ("value__", MemberType.Of(PrimitiveType.Int32)));
    }

    public override string TypeName { get; }
    public override string PlainName => TypeName;
    public override string? Library { get; }
    public override MemberType MemberType { get; }
    public override bool IsNull(TEnum value) => false;

    public override void Write(NrbfImageWriter w, TEnum value)
    {
        // Copies the four bytes without boxing or a range check, so an undefined value is written
        // with its number intact.
        int number = Unsafe.As<TEnum, int>(ref value);
        w.WriteInline(_layout, x => x.WriteInt32(number));
    }

    public override TEnum Read(object? raw, string path)
    {
        int number;
        // Two forms are accepted: a bare int, or a class record with the right name whose value__
        // is an int.
        if (raw is int i)
        {
            number = i;
        }
        else if (raw is ClassRecord r && NameMatches(r, TypeName) && r.HasMember("value__") && r.GetRawValue("value__") is int v)
        {
            number = v;
        }
        else
        {
            throw Damage(path, $"expected {TypeName}, found " + Found(raw));
        }
        // The number is not checked against the defined names. An unknown value therefore survives
        // a read and a later write unchanged.
        return Unsafe.As<int, TEnum>(ref number);
    }

    public override void Describe(StringBuilder sb, TEnum value, int indent)
    {
        int number = Unsafe.As<TEnum, int>(ref value);
        // A number without a name, say 42, is shown as "unknown (42)"; a defined one shows its
        // name before the number.
        sb.Append(Enum.IsDefined(value) ? value.ToString() : "unknown").Append(" (").Append(number.ToString(CultureInfo.InvariantCulture)).Append(')');
    }
}

/// <summary>One member of a record: its name in the image, its codec and the field it maps to.</summary>
internal abstract class Member<TOwner>
{
    protected Member(string name, bool optional)
    {
        Name = name;
        Optional = optional;
    }

    public string Name { get; }

    /// <summary>An older game wrote images without this member, so its absence is no damage.</summary>
    public bool Optional { get; }
    public abstract MemberType MemberType { get; }
    public abstract void Write(NrbfImageWriter w, TOwner owner);
    public abstract void Read(ClassRecord record, TOwner owner, string path);
    public abstract void Describe(StringBuilder sb, TOwner owner, int indent);
    public abstract void Copy(TOwner from, TOwner to);
}

/// <summary>
/// Joins a codec to a getter and setter. The base class hides TValue, so one table can hold members
/// of different types.
/// </summary>
internal sealed class Member<TOwner, TValue> : Member<TOwner>
{
    private readonly Codec<TValue> _codec;
    private readonly Func<TOwner, TValue> _get;
    private readonly Action<TOwner, TValue> _set;

    public Member(string name, Codec<TValue> codec, Func<TOwner, TValue> get, Action<TOwner, TValue> set, bool optional) : base(name, optional)
    {
        _codec = codec;
        _get = get;
        _set = set;
    }

    public override MemberType MemberType => _codec.MemberType;
    public override void Write(NrbfImageWriter w, TOwner owner) => _codec.Write(w, _get(owner));

    public override void Read(ClassRecord record, TOwner owner, string path)
    {
        // Built before the raw value is fetched, so that a failed fetch can also name the member.
        string at = path + "." + Name;
        object? raw;
        try
        {
            raw = record.GetRawValue(Name);
        }
        catch (Exception e) when (e is not SaveImageException)
        {
            // Failures of the decoder are rethrown as SaveImageException with the path added and
            // the cause kept. The codec's own read stands outside the try, because it already
            // reports paths.
            throw new SaveImageException($"{at}: {e.Message}", e);
        }
        _set(owner, _codec.Read(raw, at));
    }

    public override void Describe(StringBuilder sb, TOwner owner, int indent) => _codec.Describe(sb, _get(owner), indent);
    /// <summary>
    /// Hands the value over without cloning it, so lists and nested records are passed by
    /// reference.
    /// </summary>
    public override void Copy(TOwner from, TOwner to) => _set(to, _get(from));
}

/// <summary>
/// A game record: a class record named by its full class name, with an explicit member table, so renaming
/// a C# field can never change the file. Records read from an image start blank (no constructor runs) and
/// a member the image lacks keeps the zero value of its type.
/// </summary>
internal sealed class RecordCodec<T> : Codec<T> where T : class
{
    /// <summary>
    /// Empty until WithMembers is called. Reading before that would treat each member in the image
    /// as unknown.
    /// </summary>
    private Member<T>[] _members = Array.Empty<Member<T>>();
    /// <summary>
    /// Null until WithMembers builds it, so that call must come before the first write of a
    /// non-null record.
    /// </summary>
    private ClassLayout? _layout;

    public RecordCodec(string typeName, string library = NrbfNames.GameLibrary)
    {
        TypeName = typeName;
        Library = library;
        MemberType = MemberType.Class(typeName, library);
    }

    public override string TypeName { get; }
    public override string PlainName => TypeName;
    public override string? Library { get; }
    public override MemberType MemberType { get; }
    public IReadOnlyList<Member<T>> Members => _members;

    /// <summary>Sets the member table (kept apart from the constructor so records can refer to each other).</summary>
    public RecordCodec<T> WithMembers(params Member<T>[] members)
    {
        _members = members;
        // The layout keeps the order of the table, and WriteObject writes values in that same
        // order. Only the MemberType of each codec is needed here, which a RecordCodec has from
        // its constructor on, so records may refer to each other in a circle.
        _layout = new ClassLayout(TypeName, Library, members.Select(m => (m.Name, m.MemberType)).ToArray());
        return this;
    }

    public static Member<T> Field<TValue>(string name, Codec<TValue> codec, Func<T, TValue> get, Action<T, TValue> set, bool optional = false) =>
        new Member<T, TValue>(name, codec, get, set, optional);

    public override void Write(NrbfImageWriter w, T value)
    {
        if (value == null)
        {
            w.WriteNull();
            return;
        }
        // The callback receives the id for this object and writes the body under it, so the member
        // holding the record does not write the fields itself.
        w.WriteReference((x, id) => WriteObject(x, id, value));
    }

    public void WriteObject(NrbfImageWriter w, int id, T value)
    {
        // The class header comes first and the values follow without names, so a value is matched
        // to its member by position alone.
        w.BeginClass(id, _layout!);
        foreach (var m in _members) m.Write(w, value);
    }

    public override T Read(object? raw, string path)
    {
        // A null record is valid and comes back as null; it is not treated as damage.
        if (raw == null) return null!;
        if (raw is not ClassRecord record || !NameMatches(record, TypeName))
            throw Damage(path, $"expected {TypeName}, found " + Found(raw));
        return ReadObject(record, path);
    }

    public T ReadObject(ClassRecord record, string path)
    {
        // Field initialisers do not run either, so a list or nested record the image lacks is left
        // null, not empty.
        var value = (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
        foreach (var m in _members)
        {
            // A missing member does not stop the read; it is noted and the loop goes on, so one
            // pass collects them all. Optional members are skipped without a note.
            if (record.HasMember(m.Name)) m.Read(record, value, path);
            else if (!m.Optional) ReadNotes.Add($"{path}.{m.Name} is missing");
        }
        foreach (string name in record.MemberNames)
        {
            // A member whose name was altered gives two notes: its proper name is missing and the
            // altered one is unknown.
            if (!_members.Any(m => m.Name == name)) ReadNotes.Add($"{path} has an unknown member {name}");
        }
        return value;
    }

    public override void Describe(StringBuilder sb, T value, int indent)
    {
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append(TypeName);
        foreach (var m in _members)
        {
            // Each nesting level adds two spaces: members of a record described at indent 0 start
            // after two, those of a record inside it after four.
            sb.Append('\n').Append(Indent(indent + 1)).Append(m.Name).Append(": ");
            m.Describe(sb, value, indent + 1);
        }
    }

    /// <summary>
    /// Overwrites an existing instance in place, so references already held to the target stay
    /// valid. Only members in the table are copied.
    /// </summary>
    public void CopyFields(T from, T to)
    {
        foreach (var m in _members) m.Copy(from, to);
    }
}

/// <summary>The standard generic list: members _items (the backing array), _size and _version.</summary>
internal sealed class ListCodec<TElement> : Codec<List<TElement>>
{
    private readonly Codec<TElement> _element;
    private readonly ClassLayout _layout;
    /// <summary>
    /// Upper limit on the item count accepted by Read; Write does not check it.
    /// </summary>
    private readonly int _maxCount;

    public ListCodec(Codec<TElement> element, int maxCount)
    {
        _element = element;
        _maxCount = maxCount;
        // The full name, with the element's library, is what Write records. The plain name below
        // is what Read compares.
        TypeName = NrbfNames.Generic(NrbfNames.List, (element.TypeName, element.Library));
        PlainName = NrbfNames.GenericPlain(NrbfNames.List, element.PlainName);
        MemberType = MemberType.Class(TypeName, null);
        // The order here must match Write: the array first, then the count, then the version.
        _layout = new ClassLayout(TypeName, null,
            ("_items", ArrayMemberType(element)), ("_size", MemberType.Of(PrimitiveType.Int32)), ("_version", MemberType.Of(PrimitiveType.Int32)));
    }

    public override string TypeName { get; }
    public override string PlainName { get; }
    public override string? Library => null;
    public override MemberType MemberType { get; }

    /// <summary>
    /// Primitive and string arrays have forms of their own. Records, enumerations and nested
    /// collections use a class array, named after the element type with "[]" added.
    /// </summary>
    private static MemberType ArrayMemberType(Codec<TElement> element) => element.MemberType.Kind switch
    {
        BinaryType.Primitive => MemberType.PrimitiveArray(element.MemberType.Primitive),
        BinaryType.String => MemberType.StringArray,
        _ => MemberType.Class(element.TypeName + "[]", element.Library),
    };

    public override void Write(NrbfImageWriter w, List<TElement> value)
    {
        if (value == null)
        {
            w.WriteNull();
            return;
        }
        w.WriteReference((x, id) =>
        {
            x.BeginClass(id, _layout);
            // A list that never held an item shares the runtime's one empty array.
            if (value.Capacity == 0) x.WriteSharedReference("[]" + _layout.TypeName, (y, arrayId) => WriteItems(y, arrayId, value));
            else x.WriteReference((y, arrayId) => WriteItems(y, arrayId, value));
            // Gives the number of real items, which is how a reader tells them from the spare
            // slots of the array.
            x.WriteInt32(value.Count);
            x.WriteInt32(value.Count); // _version: as if built by one add per item
        });
    }

    /// <summary>The list's whole backing array, as the standard form has it: slots past the end hold zero or null.</summary>
    private void WriteItems(NrbfImageWriter w, int id, List<TElement> items)
    {
        // The capacity, not the count, sets the array length. A list grown to 3 items by Add has 4
        // slots, so the image holds three values and one empty slot beside a _size of 3.
        int length = items.Capacity;
        // Gives the default for spare slots, since indexing the list past its count would throw.
        TElement At(int i) => i < items.Count ? items[i] : default!;
        switch (_element.MemberType.Kind)
        {
            case BinaryType.Primitive:
                w.WritePrimitiveArray(id, _element.MemberType.Primitive, length, i => _element.Write(w, At(i)));
                break;
            case BinaryType.String:
                // The first callback tells the writer which slots are null, and spare slots count
                // as null because At returns null for them.
                w.WriteStringArray(id, length, i => _element.IsNull(At(i)), i => _element.Write(w, At(i)));
                break;
            default:
                // For enumerations IsNull is false, so a spare slot is written as an enumeration
                // with the number 0 and not as null.
                w.WriteClassArray(id, _element.MemberType, length, i => _element.IsNull(At(i)), i => _element.Write(w, At(i)));
                break;
        }
    }

    public override List<TElement> Read(object? raw, string path)
    {
        if (raw == null) return null!;
        if (raw is not ClassRecord record || !NameMatches(record, PlainName))
            throw Damage(path, $"expected {PlainName}, found " + Found(raw));

        ReadNotes.CheckMembers(record, path, "_items", "_size", "_version");
        // The size decides how much of the array is used, so a missing or non-integer one is
        // damage and not just a note.
        int size = record.HasMember("_size") && record.GetRawValue("_size") is int s ? s : throw Damage(path, "list without a valid _size");
        // A missing array becomes null here. That is accepted for an empty list, which returns
        // before the array is looked at, and is damage otherwise.
        object? items = record.HasMember("_items") ? record.GetRawValue("_items") : null;
        if (size < 0) throw Damage(path, $"list _size {size} is negative");
        // Checked before any element is fetched, so an oversized count costs no work.
        if (size > _maxCount) throw Damage(path, $"list _size {size} is above {_maxCount}");
        if (size == 0) return new List<TElement>();
        if (items is not ArrayRecord array || array.Rank != 1) throw Damage(path, "list _items is not an array, found " + Found(items));
        int length = array.Lengths[0];
        // An array longer than the size is normal, because it includes spare capacity; only a
        // shorter one is damage.
        if (length < size) throw Damage(path, $"list _size {size} is beyond its {length} items");

        // Started without a capacity so that it grows as under normal adds. Five items end with 8
        // slots, and WriteItems stores that capacity on the next save.
        var list = new List<TElement>();
        var elements = ArrayElements.Read(array, size, path);
        // Only the first size elements are decoded, so whatever the spare slots hold is not
        // checked.
        for (int i = 0; i < size; i++) list.Add(_element.Read(elements[i], $"{path}[{i}]"));
        return list;
    }

    public override void Describe(StringBuilder sb, List<TElement> value, int indent)
    {
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        sb.Append("list of ").Append(value.Count.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < value.Count; i++)
        {
            sb.Append('\n').Append(Indent(indent + 1)).Append('[').Append(i.ToString(CultureInfo.InvariantCulture)).Append("] ");
            _element.Describe(sb, value[i], indent + 1);
        }
    }
}

/// <summary>
/// The standard generic dictionary: Version, Comparer (the shared default comparer), HashSize and, once it has
/// held an entry, KeyValuePairs (an array of key-value structs). Keys are enumerations.
/// </summary>
internal sealed class DictionaryCodec<TKey, TValue> : Codec<Dictionary<TKey, TValue>> where TKey : struct, Enum
{
    /// <summary>
    /// In ascending order, because Prime returns the first entry that is large enough.
    /// </summary>
    private static readonly int[] HashPrimes = { 3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197, 239, 293, 353, 431, 521 };

    private readonly EnumCodec<TKey> _key;
    private readonly Codec<TValue> _value;
    private readonly int _maxCount;
    /// <summary>
    /// Used for a map without entries. It has no KeyValuePairs member, so Write must stop after
    /// HashSize when this layout is chosen.
    /// </summary>
    private readonly ClassLayout _emptyLayout;
    private readonly ClassLayout _layout;
    private readonly ClassLayout _pairLayout;
    /// <summary>
    /// Declares no members, so writing the comparer takes only its class header.
    /// </summary>
    private readonly ClassLayout _comparerLayout;
    private readonly MemberType _pairType;

    public DictionaryCodec(EnumCodec<TKey> key, Codec<TValue> value, int maxCount)
    {
        _key = key;
        _value = value;
        _maxCount = maxCount;
        var args = new[] { (key.TypeName, key.Library), (value.TypeName, value.Library) };
        TypeName = NrbfNames.Generic(NrbfNames.Dictionary, args);
        PlainName = NrbfNames.GenericPlain(NrbfNames.Dictionary, key.PlainName, value.PlainName);
        MemberType = MemberType.Class(TypeName, null);

        string pairName = NrbfNames.Generic(NrbfNames.KeyValuePair, args);
        _pairType = MemberType.Class(pairName, null);
        _pairLayout = new ClassLayout(pairName, null, ("key", key.MemberType), ("value", value.MemberType));
        string comparerName = NrbfNames.Generic(NrbfNames.EnumComparer, (key.TypeName, key.Library));
        _comparerLayout = new ClassLayout(comparerName, null);

        // These three descriptors are used by both layouts, which keeps their common members in
        // the same order as the writes.
        var version = ("Version", MemberType.Of(PrimitiveType.Int32));
        var comparer = ("Comparer", MemberType.Class(comparerName, null));
        var hashSize = ("HashSize", MemberType.Of(PrimitiveType.Int32));
        _emptyLayout = new ClassLayout(TypeName, null, version, comparer, hashSize);
        _layout = new ClassLayout(TypeName, null, version, comparer, hashSize, ("KeyValuePairs", MemberType.Class(pairName + "[]", null)));
    }

    public override string TypeName { get; }
    public override string PlainName { get; }
    public override string? Library => null;
    public override MemberType MemberType { get; }

    public override void Write(NrbfImageWriter w, Dictionary<TKey, TValue> value)
    {
        if (value == null)
        {
            w.WriteNull();
            return;
        }
        w.WriteReference((x, id) =>
        {
            // Our maps only ever gain entries, so an empty one has never held any.
            var pairs = value.ToArray();
            // The layout must be chosen by the same test as the early return below, or the values
            // would not line up with the declared members.
            x.BeginClass(id, pairs.Length == 0 ? _emptyLayout : _layout);
            // The entry count stands in for the version, as if each entry had been added once.
            x.WriteInt32(pairs.Length);
            // Shared under the comparer's type name, so maps with the same key type use the same
            // key for it.
            x.WriteSharedReference(_comparerLayout.TypeName, (y, comparerId) => y.BeginClass(comparerId, _comparerLayout));
            x.WriteInt32(HashSize(pairs.Length));
            if (pairs.Length == 0) return;
            // Pairs are structs, so no slot is null and each one is written in place, key before
            // value as _pairLayout declares.
            x.WriteReference((y, arrayId) => y.WriteClassArray(arrayId, _pairType, pairs.Length, _ => false, i =>
                y.WriteInline(_pairLayout, z =>
                {
                    _key.Write(z, pairs[i].Key);
                    _value.Write(z, pairs[i].Value);
                })));
        });
    }

    /// <summary>The bucket count a dictionary grown one entry at a time has reached.</summary>
    private static int HashSize(int count)
    {
        if (count == 0) return 0;
        // Starts at 3 and moves to the first prime at or above twice the size until all entries
        // fit. For 4 entries: 3, then 7. For 20: 3, 7, 17, 37.
        int size = HashPrimes[0];
        while (size < count) size = Prime(2 * size);
        return size;
    }

    /// <summary>
    /// Smallest prime not below min, taken from the table where the table reaches far enough.
    /// </summary>
    private static int Prime(int min)
    {
        foreach (int p in HashPrimes)
        {
            if (p >= min) return p;
        }
        // Past the table, odd numbers are tried in turn. With 432 entries the size 431 is too
        // small, its double is 862, and setting the lowest bit gives 863, which is prime.
        for (int n = min | 1; ; n += 2)
        {
            bool prime = true;
            // Candidates are odd, so odd divisors are enough, and a divisor above the square root
            // need not be tried.
            for (int d = 3; d * d <= n && prime; d += 2) prime = n % d != 0;
            if (prime) return n;
        }
    }

    public override Dictionary<TKey, TValue> Read(object? raw, string path)
    {
        if (raw == null) return null!;
        if (raw is not ClassRecord record || !NameMatches(record, PlainName))
            throw Damage(path, $"expected {PlainName}, found " + Found(raw));

        var map = new Dictionary<TKey, TValue>();
        ReadNotes.CheckMembers(record, path, "Version", "Comparer", "HashSize", "KeyValuePairs");
        if (!record.HasMember("KeyValuePairs"))
        {
            // Only a map that never held an entry has no pairs, and then no buckets either.
            if (!record.HasMember("HashSize") || record.GetRawValue("HashSize") is not 0) ReadNotes.Add($"{path} has buckets but no KeyValuePairs");
            return map;
        }
        object? pairs = record.GetRawValue("KeyValuePairs");
        // A member that is present but null is read as an empty map, without a note.
        if (pairs == null) return map;
        if (pairs is not ArrayRecord array || array.Rank != 1) throw Damage(path, "KeyValuePairs is not an array, found " + Found(pairs));
        int count = array.Lengths[0];
        // Uses the declared length, before the elements are fetched. Unlike a list, this array has
        // no spare slots, so its length is the entry count.
        if (count > _maxCount) throw Damage(path, $"{count} entries is above {_maxCount}");

        var elements = ArrayElements.Read(array, count, path);
        for (int i = 0; i < count; i++)
        {
            string at = $"{path}[{i}]";
            // A pair is recognised by having both members; its type name is not compared.
            if (elements[i] is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value"))
                throw Damage(at, "expected a key-value pair, found " + Found(elements[i]));
            var key = _key.Read(pair.GetRawValue("key"), at + ".key");
            var value = _value.Read(pair.GetRawValue("value"), at + ".value");
            // A repeated key would make one entry silently replace another, so it is reported as
            // damage with its number.
            if (!map.TryAdd(key, value)) throw Damage(at, $"duplicate key {Convert.ToInt32(key, CultureInfo.InvariantCulture)}");
        }
        return map;
    }

    public override void Describe(StringBuilder sb, Dictionary<TKey, TValue> value, int indent)
    {
        if (value == null)
        {
            sb.Append("null");
            return;
        }
        // One line per entry follows, in the form "name (number) => value"; nested values indent
        // one level deeper.
        sb.Append("map of ").Append(value.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var (k, v) in value)
        {
            sb.Append('\n').Append(Indent(indent + 1));
            _key.Describe(sb, k, indent + 1);
            sb.Append(" => ");
            _value.Describe(sb, v, indent + 1);
        }
    }
}

/// <summary>
/// What a read noticed without failing: members the image lacks or has beyond the member tables. A renamed
/// member (one flipped byte) looks exactly like that, so the loader treats these notes as damage.
/// </summary>
internal static class ReadNotes
{
    /// <summary>
    /// One list per thread, so reads running on different threads do not mix their notes. It is
    /// null outside Collect.
    /// </summary>
    [ThreadStatic] private static List<string>? _current;

    /// <summary>
    /// Without a running Collect the note is dropped, so a reader called directly gives no sign of
    /// missing or extra members.
    /// </summary>
    public static void Add(string note) => _current?.Add(note);

    /// <summary>Notes members of a standard record beyond its known ones.</summary>
    public static void CheckMembers(ClassRecord record, string path, params string[] known)
    {
        // Looks only for extra names. Absent ones are left to the caller, because a list treats a
        // missing _size as damage while a map may lack KeyValuePairs.
        foreach (string name in record.MemberNames)
        {
            if (Array.IndexOf(known, name) < 0) Add($"{path} has an unknown member {name}");
        }
    }

    /// <summary>Runs a read and collects its notes.</summary>
    public static T Collect<T>(Func<T> read, out IReadOnlyList<string> notes)
    {
        // Remembered so that a nested Collect can give the list back; notes of the inner read go
        // only to the inner caller.
        var outer = _current;
        var list = new List<string>();
        _current = list;
        try
        {
            var result = read();
            // Handed out only when the read succeeds. If it throws, the exception passes through
            // and the notes are lost.
            notes = list;
            return result;
        }
        finally
        {
            // Runs after a failed read too; otherwise later notes on this thread would land in a
            // list nobody reads.
            _current = outer;
        }
    }
}

/// <summary>Reads the elements of a decoded one-dimensional array as member values.</summary>
internal static class ArrayElements
{
    /// <summary>The first <paramref name="count"/> elements of a one-dimensional array, as raw values.</summary>
    public static object?[] Read(ArrayRecord array, int count, string path)
    {
        // Tests the length the array declares before GetArray allocates it. A length of 65536
        // passes and 65537 is refused.
        if (array.Lengths[0] > ArrayLimit) throw new SaveImageException($"{path}: array of {array.Lengths[0]} items is above {ArrayLimit}");
        try
        {
            // The decoder gives each element type its own record class. Numbers and bools are
            // boxed so that the codecs can match them by type, and null slots stay null.
            object?[] all = array switch
            {
                SZArrayRecord<SerializationRecord> records => records.GetArray().Select(Unwrap).ToArray(),
                SZArrayRecord<string> strings => strings.GetArray(),
                SZArrayRecord<int> ints => ints.GetArray().Select(v => (object?)v).ToArray(),
                SZArrayRecord<bool> bools => bools.GetArray().Select(v => (object?)v).ToArray(),
                SZArrayRecord<float> floats => floats.GetArray().Select(v => (object?)v).ToArray(),
                SZArrayRecord<object> objects => objects.GetArray(),
                _ => throw new SaveImageException($"{path}: unsupported array record {array.RecordType}"),
            };
            // The result may be longer than count, because spare slots are included, so callers
            // must stop at their own count.
            if (all.Length < count) throw new SaveImageException($"{path}: array holds {all.Length} items, {count} expected");
            return all;
        }
        catch (Exception e) when (e is not SaveImageException)
        {
            // Wraps whatever the decoder throws, so callers see one exception type with the path;
            // the filter lets the errors raised above through unchanged.
            throw new SaveImageException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>An array element as a member value: primitives and strings unwrapped, records as they are.</summary>
    private static object? Unwrap(SerializationRecord? r) => r is PrimitiveTypeRecord p ? p.Value : r;

    /// <summary>No collection in a save comes near this; it keeps a forged length from allocating gigabytes.</summary>
    internal const int ArrayLimit = 1 << 16;
}
