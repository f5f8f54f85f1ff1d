/*
 * Builds catalogue objects from parsed JSON by recursion: Read picks a conversion from the
 * requested type and calls itself for each list item and record field. Enums, vectors and colours
 * go to their own helpers, which throw JsonException when the shape or name is wrong. The only
 * shared state is two concurrent caches of reflection lookups, filled when a type is first met.
 * Errors gain a type and field prefix at each record level as they travel outwards.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.StaticData;

/// <summary>
/// Fills catalogue records from parsed JSON by their public fields. Records are plain data (numbers, texts,
/// enums by name, colours, vectors, references, lists and nested records), so a small field mapper does the
/// job; unlike the general serializer it costs almost nothing the first time each record type is read, which
/// keeps the boot quick.
/// </summary>
internal static class RecordReader
{
    /// <summary>
    /// Public instance fields by exact name, looked up once per record type and then reused for
    /// each record of that type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> FieldsByType = new();
    private static readonly ConcurrentDictionary<Type, ConstructorInfo> ReferenceConstructors = new();

    /// <summary>
    /// The result is boxed or null, so the caller casts it to the type it asked for. A new kind of
    /// field needs its branch before the final record case, which takes whatever is left and
    /// demands a JSON object.
    /// </summary>
    public static object? Read(Type type, JsonElement json)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // This must run before the nullable wrapper is removed below: null for an int? field
            // gives null, while null for an int field throws. A reference gets a default instance
            // instead.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null && !IsReference(type))
                throw new JsonException($"{type.Name} cannot be null.");
            return IsReference(type) ? Activator.CreateInstance(type) : null;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) type = underlying;
        if (type == typeof(string)) return json.GetString();
        if (type == typeof(int)) return json.GetInt32();
        if (type == typeof(float)) return json.GetSingle();
        if (type == typeof(double)) return json.GetDouble();
        if (type == typeof(long)) return json.GetInt64();
        if (type == typeof(bool)) return json.GetBoolean();
        if (type.IsEnum) return ReadEnum(type, json);
        if (type == typeof(Vector3)) return ReadVector(json);
        if (type == typeof(Color)) return ReadColor(json);
        if (IsReference(type))
        {
            if (json.ValueKind != JsonValueKind.String) throw new JsonException($"A reference is written as a path, not {json.ValueKind}.");
            // Needs a public constructor taking one string on each closed reference type; the path
            // is handed to it as written.
            var ctor = ReferenceConstructors.GetOrAdd(type, t => t.GetConstructor(new[] { typeof(string) })!);
            return ctor.Invoke(new object?[] { json.GetString() });
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (json.ValueKind != JsonValueKind.Array) throw new JsonException($"A list is written as [...], not {json.ValueKind}.");
            var item = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in json.EnumerateArray()) list.Add(Read(item, e));
            return list;
        }
        if (json.ValueKind != JsonValueKind.Object) throw new JsonException($"{type.Name} is written as {{...}}, not {json.ValueKind}.");
        var record = Activator.CreateInstance(type) ?? throw new JsonException($"{type.Name} cannot be made.");
        // Ordinal keys make names case-sensitive. A field absent from the JSON keeps the value the
        // new record started with, and a repeated one takes the last value.
        var fields = FieldsByType.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal));
        foreach (var p in json.EnumerateObject())
        {
            if (!fields.TryGetValue(p.Name, out var field)) throw new JsonException($"{type.Name} has no field '{p.Name}'.");
            try
            {
                // The record stays boxed as object, so this also works on a struct; a typed copy
                // would lose the change.
                field.SetValue(record, Read(field.FieldType, p.Value));
            }
            catch (InvalidOperationException ex)
            {
                // A JSON value of the wrong kind makes the getters throw
                // InvalidOperationException. Wrapping it here names the field, and nesting builds
                // a path such as "Outer.Inner: Item.Count: ...".
                throw new JsonException($"{type.Name}.{p.Name}: {ex.Message}", ex);
            }
            catch (JsonException ex)
            {
                throw new JsonException($"{type.Name}.{p.Name}: {ex.Message}", ex);
            }
        }
        return record;
    }

    private static bool IsReference(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Codebase.StaticData.AssetRef<>);

    private static object ReadEnum(Type type, JsonElement json)
    {
        // Numbers are converted without a check that the enum defines them; only names are
        // checked.
        if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt32());
        var name = json.GetString() ?? "";
        // TryParse also accepts digits in quotes, so "3" would pass even IsDefined when 3 is a
        // member; the int test rejects it.
        if (!Enum.TryParse(type, name, ignoreCase: false, out var value) || !Enum.IsDefined(type, value!) || int.TryParse(name, out _))
            throw new JsonException($"'{name}' is not a {type.Name}.");
        return value!;
    }

    private static Vector3 ReadVector(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != 3) throw new JsonException("A vector is written as [x, y, z].");
        return new Vector3(json[0].GetSingle(), json[1].GetSingle(), json[2].GetSingle());
    }

    private static Color ReadColor(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new JsonException("A colour is written as {\"r\": .., \"g\": .., \"b\": .., \"a\": ..}.");
        // Channels left out keep these values, so {"r": 0.5} gives (0.5, 0, 0, 1), an opaque
        // colour.
        float r = 0, g = 0, b = 0, a = 1;
        foreach (var p in json.EnumerateObject())
        {
            switch (p.Name)
            {
                case "r": r = p.Value.GetSingle(); break;
                case "g": g = p.Value.GetSingle(); break;
                case "b": b = p.Value.GetSingle(); break;
                case "a": a = p.Value.GetSingle(); break;
                default: throw new JsonException($"A colour has no '{p.Name}'.");
            }
        }
        return new Color(r, g, b, a);
    }
}
