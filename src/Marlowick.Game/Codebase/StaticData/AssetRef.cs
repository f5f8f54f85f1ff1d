using System.Text.Json;
using System.Text.Json.Serialization;
using Marlowick.Engine;

namespace Marlowick.Codebase.StaticData
{
    /// <summary>
    /// A reference from a catalogue record to another asset by resource path (or, for object templates,
    /// by template name), resolved when first used.
    /// </summary>
    [JsonConverter(typeof(AssetRefJsonConverterFactory))]
    public readonly struct AssetRef<T> where T : class
    {
        public AssetRef(string? path) => Path = string.IsNullOrEmpty(path) ? null : path;

        public string? Path { get; }
        public bool IsEmpty => Path == null;

        public T? Value
        {
            get
            {
                if (Path == null) return null;
                if (typeof(T) == typeof(Prefab)) return Templates.Find(Path) as T;
                return Resources.Load<T>(Path);
            }
        }

        public static implicit operator AssetRef<T>(string? path) => new(path);
        public override string ToString() => Path ?? "(none)";
    }

    public sealed class AssetRefJsonConverterFactory : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) =>
            typeToConvert.IsGenericType && typeToConvert.GetGenericTypeDefinition() == typeof(AssetRef<>);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(AssetRefConverter<>).MakeGenericType(typeToConvert.GetGenericArguments()[0]))!;

        private sealed class AssetRefConverter<T> : JsonConverter<AssetRef<T>> where T : class
        {
            public override AssetRef<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
                reader.TokenType == JsonTokenType.Null ? default : new AssetRef<T>(reader.GetString());

            public override void Write(Utf8JsonWriter writer, AssetRef<T> value, JsonSerializerOptions options)
            {
                if (value.Path == null) writer.WriteNullValue();
                else writer.WriteStringValue(value.Path);
            }
        }
    }

    /// <summary>Vectors as [x, y, z] in catalogue files.</summary>
    public sealed class Vector3ArrayConverter : JsonConverter<System.Numerics.Vector3>
    {
        public override System.Numerics.Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A vector is written as [x, y, z].");
            var v = new float[3];
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (i < 3) v[i] = reader.GetSingle();
                i++;
            }
            if (i != 3) throw new JsonException("A vector needs three numbers.");
            return new System.Numerics.Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, System.Numerics.Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }
}
