using System.Text;

namespace Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;

/// <summary>How the format declares a member's type (BinaryTypeEnumeration).</summary>
internal enum BinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>The format's primitive types (PrimitiveTypeEnumeration); only those a save uses.</summary>
internal enum PrimitiveType : byte
{
    Boolean = 1,
    Int32 = 8,
    Single = 11,
}

/// <summary>How a class member (or an array element) is declared in a class record's member table.</summary>
internal readonly record struct MemberType(BinaryType Kind, PrimitiveType Primitive = default, string? ClassName = null, string? Library = null)
{
    public static MemberType Of(PrimitiveType primitive) => new(BinaryType.Primitive, primitive);
    public static readonly MemberType String = new(BinaryType.String);
    public static readonly MemberType StringArray = new(BinaryType.StringArray);
    public static MemberType PrimitiveArray(PrimitiveType primitive) => new(BinaryType.PrimitiveArray, primitive);

    /// <summary>A class or struct: a user class when it has a library, else a system class.</summary>
    public static MemberType Class(string name, string? library) =>
        library == null ? new(BinaryType.SystemClass, default, name) : new(BinaryType.Class, default, name, library);
}

/// <summary>The metadata of one class record: name, library (null: standard library) and members in order.</summary>
internal sealed class ClassLayout
{
    public ClassLayout(string typeName, string? library, params (string name, MemberType type)[] members)
    {
        TypeName = typeName;
        Library = library;
        MemberNames = members.Select(m => m.name).ToArray();
        MemberTypes = members.Select(m => m.type).ToArray();
    }

    public string TypeName { get; }
    public string? Library { get; }
    public string[] MemberNames { get; }
    public MemberType[] MemberTypes { get; }
}

/// <summary>
/// Lays out one MS-NRBF image the way the standard serialiser orders it: header, root class record, then the
/// objects it references in the order they were first met (breadth first), strings and value types inline,
/// libraries just before their first use, repeated class metadata by reference, end record.
/// Object ids count up from 1 for objects and libraries alike; inline value types get negative ids.
/// </summary>
internal sealed class NrbfImageWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryObjectString = 6;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ObjectNullMultiple256 = 13;
    private const byte ObjectNullMultiple = 14;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleString = 17;

    private readonly BinaryWriter _out;
    private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
    private readonly Dictionary<ClassLayout, int> _metadata = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _shared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
    private readonly Queue<(int id, Action<NrbfImageWriter, int> write)> _pending = new();
    private int _lastId;
    private object? _lastMet;

    private NrbfImageWriter(Stream output) => _out = new BinaryWriter(output, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>Writes a whole image whose root is a class object written by <paramref name="writeRoot"/>.</summary>
    public static void WriteImage(Stream output, Action<NrbfImageWriter, int> writeRoot)
    {
        var w = new NrbfImageWriter(output);
        int rootId = w.NextId();
        w._out.Write(SerializedStreamHeader);
        w._out.Write(rootId);
        w._out.Write(-1); // no header objects
        w._out.Write(1); // major version
        w._out.Write(0); // minor version
        writeRoot(w, rootId);
        while (w._pending.Count > 0)
        {
            var (id, write) = w._pending.Dequeue();
            write(w, id);
        }
        w._out.Write(MessageEnd);
        w._out.Flush();
    }

    private int NextId() => ++_lastId;

    /// <summary>
    /// Meeting an object already written spends an id, unless it was the last object met: that is how the
    /// standard serialiser counts, and keeping to it keeps our ids the same as its ids.
    /// </summary>
    private void MeetAgain(string key)
    {
        if (!Equals(_lastMet, key)) NextId();
        _lastMet = key;
    }

    // ---- class records ----

    /// <summary>A class record with the given id; the caller then writes the member values in layout order.</summary>
    public void BeginClass(int id, ClassLayout layout)
    {
        EnsureLibrary(layout.Library);
        foreach (var t in layout.MemberTypes) EnsureLibrary(t.Library);

        if (_metadata.TryGetValue(layout, out int metadataId))
        {
            _out.Write(ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
            return;
        }
        _metadata.Add(layout, id);
        _out.Write(layout.Library == null ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
        _out.Write(id);
        _out.Write(layout.TypeName);
        _out.Write(layout.MemberNames.Length);
        foreach (var name in layout.MemberNames) _out.Write(name);
        foreach (var t in layout.MemberTypes) _out.Write((byte)t.Kind);
        foreach (var t in layout.MemberTypes) WriteAdditionalInfo(t);
        if (layout.Library != null) _out.Write(_libraries[layout.Library]);
    }

    private void WriteAdditionalInfo(MemberType t)
    {
        switch (t.Kind)
        {
            case BinaryType.Primitive:
            case BinaryType.PrimitiveArray:
                _out.Write((byte)t.Primitive);
                break;
            case BinaryType.SystemClass:
                _out.Write(t.ClassName!);
                break;
            case BinaryType.Class:
                _out.Write(t.ClassName!);
                _out.Write(_libraries[t.Library!]);
                break;
        }
    }

    private void EnsureLibrary(string? library)
    {
        if (library == null || _libraries.ContainsKey(library)) return;
        int id = NextId();
        _lastMet = "library:" + library;
        _libraries.Add(library, id);
        _out.Write(BinaryLibrary);
        _out.Write(id);
        _out.Write(library);
    }

    // ---- member values ----

    public void WriteBoolean(bool value) => _out.Write(value);
    public void WriteInt32(int value) => _out.Write(value);
    public void WriteSingle(float value) => _out.Write(value);

    public void WriteNull() => _out.Write(ObjectNull);

    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteNull();
            return;
        }
        // Equal texts are written once and referenced after, as the standard serialiser does for one
        // string instance; going by value keeps the image independent of string interning.
        string key = "string:" + value;
        if (_strings.TryGetValue(value, out int id))
        {
            MeetAgain(key);
            _out.Write(MemberReference);
            _out.Write(id);
            return;
        }
        id = NextId();
        _strings.Add(value, id);
        _lastMet = key;
        _out.Write(BinaryObjectString);
        _out.Write(id);
        _out.Write(value);
    }

    /// <summary>A value-type object written in place (enumerations, key-value pairs).</summary>
    public void WriteInline(ClassLayout layout, Action<NrbfImageWriter> writeMembers)
    {
        BeginClass(-NextId(), layout);
        writeMembers(this);
    }

    /// <summary>A reference to an object that is written after everything met before it.</summary>
    public void WriteReference(Action<NrbfImageWriter, int> writeObject)
    {
        int id = NextId();
        _lastMet = id;
        _out.Write(MemberReference);
        _out.Write(id);
        _pending.Enqueue((id, writeObject));
    }

    /// <summary>A reference to an object written once per image however often it is met (a shared singleton).</summary>
    public void WriteSharedReference(string key, Action<NrbfImageWriter, int> writeObject)
    {
        key = "shared:" + key;
        if (_shared.TryGetValue(key, out int id))
        {
            MeetAgain(key);
            _out.Write(MemberReference);
            _out.Write(id);
            return;
        }
        WriteReference(writeObject);
        _shared.Add(key, _lastId);
        _lastMet = key;
    }

    // ---- arrays (always written as referenced objects) ----

    /// <summary>A single-dimension array of a primitive type; <paramref name="writeElement"/> writes each raw value.</summary>
    public void WritePrimitiveArray(int id, PrimitiveType type, int count, Action<int> writeElement)
    {
        _out.Write(ArraySinglePrimitive);
        _out.Write(id);
        _out.Write(count);
        _out.Write((byte)type);
        for (int i = 0; i < count; i++) writeElement(i);
    }

    public void WriteStringArray(int id, int count, Func<int, bool> isNull, Action<int> writeElement)
    {
        _out.Write(ArraySingleString);
        _out.Write(id);
        _out.Write(count);
        WriteElements(count, isNull, writeElement);
    }

    /// <summary>A single-dimension array of class elements (inline structs or references; null elements allowed).</summary>
    public void WriteClassArray(int id, MemberType elementType, int count, Func<int, bool> isNull, Action<int> writeElement)
    {
        EnsureLibrary(elementType.Library);
        _out.Write(BinaryArray);
        _out.Write(id);
        _out.Write((byte)0); // single-dimension array
        _out.Write(1); // rank
        _out.Write(count);
        _out.Write((byte)elementType.Kind);
        WriteAdditionalInfo(elementType);
        WriteElements(count, isNull, writeElement);
    }

    private void WriteElements(int count, Func<int, bool> isNull, Action<int> writeElement)
    {
        for (int i = 0; i < count;)
        {
            if (!isNull(i))
            {
                writeElement(i++);
                continue;
            }
            int run = 0;
            while (i < count && isNull(i))
            {
                run++;
                i++;
            }
            if (run == 1)
            {
                _out.Write(ObjectNull);
            }
            else if (run < 256)
            {
                _out.Write(ObjectNullMultiple256);
                _out.Write((byte)run);
            }
            else
            {
                _out.Write(ObjectNullMultiple);
                _out.Write(run);
            }
        }
    }
}
