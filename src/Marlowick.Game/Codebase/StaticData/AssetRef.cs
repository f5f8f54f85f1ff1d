using Marlowick.Engine;

namespace Marlowick.Codebase.StaticData;

/// <summary>
/// A reference from a catalogue record to another asset by resource path (or, for object templates,
/// by template name), resolved when first used.
/// </summary>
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
