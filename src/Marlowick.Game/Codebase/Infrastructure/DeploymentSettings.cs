using System.Text.Json;

namespace Marlowick.Codebase.Infrastructure;

/// <summary>
/// Deployment configuration: server addresses, keys and game-services identifiers. Values come from
/// environment variables (MARLOWICK_ + the setting name) or from an untracked "marlowick.settings.json"
/// beside the executable or in the data folder; secrets are empty unless configured and never logged.
/// </summary>
public static class DeploymentSettings
{
    public const string FileName = "marlowick.settings.json";
    private static Dictionary<string, string>? _fileValues;
    private static readonly object Gate = new();

    /// <summary>Extra folders searched for the settings file (the host adds the data folder).</summary>
    public static readonly List<string> SearchFolders = new();

    public static string Get(string name, string defaultValue = "")
    {
        var env = Environment.GetEnvironmentVariable("MARLOWICK_" + name);
        if (!string.IsNullOrEmpty(env)) return env;
        var file = FileValues();
        return file.TryGetValue(name, out var v) ? v : defaultValue;
    }

    /// <summary>Forgets values read from the file (after the search folders changed).</summary>
    public static void Reload()
    {
        lock (Gate) _fileValues = null;
    }

    private static Dictionary<string, string> FileValues()
    {
        lock (Gate)
        {
            if (_fileValues != null) return _fileValues;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var folders = new List<string> { AppContext.BaseDirectory };
            folders.AddRange(SearchFolders);
            foreach (var folder in folders)
            {
                var path = Path.Combine(folder, FileName);
                if (!File.Exists(path)) continue;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        Marlowick.Engine.Debug.LogWarning($"Settings file {path} holds a JSON {doc.RootElement.ValueKind}, not an object of settings; the defaults stay");
                        continue;
                    }
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString() ?? "";
                }
                catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
                {
                    // A broken settings file leaves the defaults; say which file, never its content.
                    Marlowick.Engine.Debug.LogWarning($"Settings file {path} could not be read: {ex.GetType().Name}");
                }
            }
            return _fileValues = values;
        }
    }
}
