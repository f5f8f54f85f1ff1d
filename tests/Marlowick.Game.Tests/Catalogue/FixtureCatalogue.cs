/*
 * Gives the catalogue tests a private content folder on disk and a real StaticDataService that
 * loads from it. A test creates the fixture, chains Write and Delete to shape the files, then
 * calls Load, which builds a new service over whatever is on disk by then. Fish and Lake make
 * records in forms that Write accepts, and Dispose removes the folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Engine;

namespace Marlowick.Game.Tests.Catalogue;

/// <summary>
/// A small catalogue written to a temporary content root: a window catalogue (which loading requires) and
/// whatever records a test adds. Starts a fresh headless engine pointed at that root.
/// </summary>
public sealed class FixtureCatalogue : IDisposable
{
    public FixtureCatalogue()
    {
        Root = Path.Combine(Path.GetTempPath(), "marlowick-catalogue-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost();
        Resources.Root = Root;
        Write("StaticData/UI/WindowStaticData", new { Configs = new object[] { new { WindowId = "Shop", Prefab = "ShopWindow", StopGameWhenOpen = true } } });
    }

    public string Root { get; }
    public HeadlessHost Host { get; }

    /// <summary>Writes one record file at a resource path (".json" is added).</summary>
    public FixtureCatalogue Write(string resourcePath, object record)
    {
        var file = Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // A string goes to the file untouched, so a test can write broken JSON; anything else is
        // serialised under its own property names.
        var text = record is string s ? s : JsonSerializer.Serialize(record, new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(file, text);
        return this;
    }

    public FixtureCatalogue Delete(string resourcePath)
    {
        File.Delete(Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json"));
        return this;
    }

    public StaticDataService Load()
    {
        // Resources.Root is static, so it is set again in case something pointed it elsewhere
        // since the constructor ran.
        Resources.Root = Root;
        var service = new StaticDataService();
        service.LoadStaticData();
        return service;
    }

    /// <summary>
    /// Returns JSON text, which Write stores as it stands. Without lakes, _levelsLive is written as
    /// null and not as an empty array.
    /// </summary>
    public static object Fish(string id, int order, params string[] lakes) => new JsonObject
    {
        ["_idFish"] = id,
        ["_orderNoForTrophyList"] = order,
        ["_levelsLive"] = lakes.Length == 0 ? null : new JsonArray(lakes.Select(l => (JsonNode)l).ToArray()),
        ["_baitIDs"] = new JsonArray("Bread"),
        ["_timeBait"] = 5,
    }.ToJsonString();

    public static object Lake(string id, string country, int order, int lakeId = 0) =>
        new { _levelID = id, _levelCountry = country, _orderNoForShop = order, _lakeID = lakeId };

    public void Dispose()
    {
        // A folder that cannot be removed, say because a file is still open, must not fail a test
        // that passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
