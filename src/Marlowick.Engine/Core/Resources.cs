
namespace Marlowick.Engine;

/// <summary>
/// Assets by resource path ("StaticData/Fishes/Carp"), read from the content folder. A path names a file
/// without its extension. Loaders per asset type turn a file into an object; loaded objects are cached by
/// path, so two references to one path share one object.
/// </summary>
public static class Resources
{
    private static ResourceState S => EngineRuntime.Current.ResourceState;

    /// <summary>The folder holding the content tree.</summary>
    public static string Root
    {
        get => S.Root;
        set
        {
            S.Root = value;
            S.Cache.Clear();
        }
    }

    /// <summary>Registers how files of one asset type are read (for example JSON records, PNG pictures).</summary>
    public static void RegisterLoader<T>(Func<string, T> loadFromFile, params string[] extensions) where T : class
    {
        S.Loaders[typeof(T)] = new ResourceState.Loader(extensions.Length == 0 ? new[] { ".json" } : extensions, p => loadFromFile(p));
    }

    /// <summary>Registers an asset made in code under a path (generated meshes, synthesised sounds).</summary>
    public static void RegisterGenerated<T>(string path, Func<T> factory) where T : class
    {
        S.Generated[(typeof(T), Normalize(path))] = () => factory();
    }

    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        var key = (typeof(T), path);
        if (S.Cache.TryGetValue(key, out var cached)) return (T)cached;
        if (S.Generated.TryGetValue(key, out var gen))
        {
            var made = (T)gen();
            S.Cache[key] = made;
            return made;
        }
        var loader = FindLoader(typeof(T));
        if (loader == null) return null;
        foreach (var ext in loader.Extensions)
        {
            var file = Path.Combine(S.Root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (!File.Exists(file)) continue;
            var obj = (T)loader.Load(file);
            S.Cache[key] = obj;
            return obj;
        }
        return null;
    }

    /// <summary>Every asset of the type under the folder (subfolders included), in ordinal order of the relative paths.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        var result = new List<T>();
        var loader = FindLoader(typeof(T));
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        if (loader != null)
        {
            var dir = Path.Combine(S.Root, folder.Replace('/', Path.DirectorySeparatorChar));
            if (Directory.Exists(dir))
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(file);
                    if (!loader.Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
                    var rel = Path.GetRelativePath(S.Root, file);
                    rel = rel.Substring(0, rel.Length - ext.Length).Replace(Path.DirectorySeparatorChar, '/');
                    paths.Add(rel);
                }
            }
        }
        foreach (var (type, p) in S.Generated.Keys)
            if (type == typeof(T) && (p == folder || p.StartsWith(folder + "/", StringComparison.Ordinal))) paths.Add(p);
        foreach (var p in paths)
        {
            var asset = Load<T>(p);
            if (asset != null) result.Add(asset);
        }
        return result;
    }

    public static bool Exists<T>(string path) where T : class => Load<T>(path) != null;

    /// <summary>The file behind a path with one of the given extensions, or null.</summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        path = Normalize(path);
        foreach (var ext in extensions)
        {
            var file = Path.Combine(S.Root, path.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private static ResourceState.Loader? FindLoader(Type t)
    {
        for (var type = t; type != null; type = type.BaseType)
            if (S.Loaders.TryGetValue(type, out var l)) return l;
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

}

internal sealed class ResourceState
{
    public sealed record Loader(string[] Extensions, Func<string, object> Load);

    public string Root = Path.Combine(AppContext.BaseDirectory, "Content");
    public readonly Dictionary<Type, Loader> Loaders = new();
    public readonly Dictionary<(Type, string), object> Cache = new();
    public readonly Dictionary<(Type, string), Func<object>> Generated = new();
}
