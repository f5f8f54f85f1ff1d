using System.Text.Json;

namespace Marlowick.Championship.Rules;

/// <summary>What the match needs of one catalogue fish: its weight range in grams, its bite time and baits.</summary>
public sealed record MatchFish(int FishId, float MinWeight, float MaxWeight, float TimeBait, IReadOnlySet<int> BaitIds)
{
    /// <summary>The weight of a fish with fraction <paramref name="p"/> (clamped to [0, 1]).</summary>
    public float WeightFor(float p) => MinWeight + (MaxWeight - MinWeight) * Math.Clamp(p, 0f, 1f);
}

/// <summary>The fish, baits and bobbers a match may use, read from the game's own catalogue files.</summary>
public sealed class MatchCatalogue
{
    public static readonly IReadOnlyList<int> DefaultBobberIds = [1, 2, 3, 4, 6, 78];
    public static readonly IReadOnlyList<int> DefaultBaitIds = [1, 2, 3, 4, 5, 6];

    public MatchCatalogue(IReadOnlyList<MatchFish> fish, IReadOnlyList<int>? bobberIds = null, IReadOnlyList<int>? baitIds = null)
    {
        Fish = fish;
        BobberIds = bobberIds ?? DefaultBobberIds;
        BaitIds = baitIds ?? DefaultBaitIds;
    }

    public IReadOnlyList<MatchFish> Fish { get; }
    public IReadOnlyList<int> BobberIds { get; }
    public IReadOnlyList<int> BaitIds { get; }

    /// <summary>Fish a match may be about: some bait takes it and its strong phase lasts at least 4 s.</summary>
    public IReadOnlyList<MatchFish> Eligible => Fish.Where(f => f.BaitIds.Count > 0 && f.TimeBait >= 4).ToList();

    public MatchFish? ById(int fishId) => Fish.FirstOrDefault(f => f.FishId == fishId);

    /// <summary>
    /// Reads the catalogue folder of the game's content ("StaticData"): Fishes/*.json, Baits/*.json and
    /// Bobbers/*.json. Bait names in the fish files are mapped through the bait files.
    /// </summary>
    public static MatchCatalogue Load(string staticDataFolder)
    {
        try
        {
            return Read(staticDataFolder);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"The catalogue in \"{staticDataFolder}\" cannot be read: {e.Message}", e);
        }
    }

    private static MatchCatalogue Read(string staticDataFolder)
    {
        if (!Directory.Exists(staticDataFolder))
            throw new DirectoryNotFoundException($"Catalogue folder \"{staticDataFolder}\" not found.");
        var baitIdsByName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var file in Files(staticDataFolder, "Baits"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            baitIdsByName[root.GetProperty("_IDBait").GetString()!] = root.GetProperty("_baitID").GetInt32();
        }
        var bobbers = new List<int>();
        foreach (var file in Files(staticDataFolder, "Bobbers"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            bobbers.Add(doc.RootElement.GetProperty("_bobberID").GetInt32());
        }
        var fish = new List<MatchFish>();
        foreach (var file in Files(staticDataFolder, "Fishes"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var baits = new HashSet<int>();
            if (root.TryGetProperty("_baitIDs", out var list))
                foreach (var name in list.EnumerateArray())
                    if (name.GetString() is { } n && baitIdsByName.TryGetValue(n, out int id)) baits.Add(id);
            fish.Add(new MatchFish(root.GetProperty("_fishID").GetInt32(), root.GetProperty("_minWeight").GetSingle(),
                root.GetProperty("_maxWeight").GetSingle(), root.GetProperty("_timeBait").GetSingle(), baits));
        }
        if (fish.Count == 0) throw new InvalidDataException($"No fish in \"{staticDataFolder}\".");
        fish.Sort((a, b) => a.FishId.CompareTo(b.FishId));
        bobbers.Sort();
        var baitIds = baitIdsByName.Values.Order().ToList();
        return new MatchCatalogue(fish, bobbers.Count > 0 ? bobbers : null, baitIds.Count > 0 ? baitIds : null);
    }

    private static IEnumerable<string> Files(string root, string folder)
    {
        var dir = Path.Combine(root, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal) : [];
    }
}
