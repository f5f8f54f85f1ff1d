using System.Collections.Concurrent;
using System.Numerics;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure.Content;
using Marlowick.Engine;

namespace Marlowick.Art;

/// <summary>Names of the object templates the catalogue refers to, and of the materials they use.</summary>
public static class ArtNames
{
    public const string ModelMaterial = "Art/Materials/Model";
    public const string AdBarrel = "AdBarrel";

    public static string Fish(FishID id) => $"Fish/{id}";
    public static string Bobber(BobberID id) => $"Bobber/{id}";
    public static string Hook(HookID id) => $"Hook/{id}";
    public static string Bait(BaitID id) => $"Bait/{id}";
    public static string Spool(FishLineID id) => $"FishLine/{id}/Spool";
    public static string Line(FishLineID id) => $"FishLine/{id}/Line";
    public static string LineMaterial(FishLineID id) => $"Art/Materials/Lines/{id}";
    public static string RodFolded(FishingRodID id) => $"FishingRod/{id}/Folded";
    public static string RodUnfolded(FishingRodID id) => $"FishingRod/{id}/Unfolded";

    /// <summary>Every model template with the mesh it shows (the drawn line has none).</summary>
    public static IEnumerable<(string Name, Func<Mesh> Mesh)> Models()
    {
        foreach (var id in Enum.GetValues<FishID>()) yield return (Fish(id), () => FishModels.Build(id));
        foreach (var id in Enum.GetValues<BobberID>()) yield return (Bobber(id), () => TackleModels.Bobber(id));
        foreach (var id in Enum.GetValues<HookID>()) yield return (Hook(id), () => TackleModels.Hook(id));
        foreach (var id in Enum.GetValues<BaitID>().Where(b => b != BaitID.Unknow)) yield return (Bait(id), () => TackleModels.Bait(id));
        foreach (var id in Enum.GetValues<FishLineID>()) yield return (Spool(id), () => TackleModels.Spool(id));
        foreach (var id in Enum.GetValues<FishingRodID>())
        {
            yield return (RodFolded(id), () => TackleModels.RodFolded(id));
            yield return (RodUnfolded(id), () => TackleModels.RodUnfolded(id));
        }
        yield return (AdBarrel, TackleModels.AdBarrel);
    }
}

/// <summary>Registers the fish, tackle and bait models as object templates.</summary>
public sealed class ArtContentModule : IContentModule
{
    // Meshes are plain data and the same in every engine run: build each once per process, on first use.
    private static readonly ConcurrentDictionary<string, Lazy<Mesh>> MeshCache = new(StringComparer.Ordinal);

    public int Order => 30;

    public void Register()
    {
        foreach (var (name, build) in ArtNames.Models())
        {
            // Tackle is untextured and vertex-coloured: its repeated corners are merged.
            var mesh = MeshCache.GetOrAdd(name, _ => new Lazy<Mesh>(() => name.StartsWith("Fish/", StringComparison.Ordinal) ? build() : Shapes.Weld(build())));
            Templates.Register(name, root =>
            {
                var renderer = root.AddComponent<MeshRenderer>();
                renderer.mesh = mesh.Value;
                renderer.sharedMaterial = Resources.Load<Material>(ArtNames.ModelMaterial) ?? new Material("Model");
                if (name.StartsWith("Fish/", StringComparison.Ordinal)) AddFishCenter(root, mesh.Value);
            });
        }
        foreach (var id in Enum.GetValues<FishLineID>())
        {
            var lineId = id;
            Templates.Register(ArtNames.Line(lineId), root =>
            {
                var line = root.AddComponent<LineRenderer>();
                line.color = TackleModels.LineColor(lineId);
                line.material = Resources.Load<Material>(ArtNames.LineMaterial(lineId));
                line.startWidth = 0.012f + 0.002f * (int)lineId;
                line.endWidth = line.startWidth * 0.8f;
                line.castShadows = false;
                line.positionCount = 2;
                line.SetPosition(0, Vector3.Zero);
                line.SetPosition(1, new Vector3(0, -1, 0));
            });
        }
    }

    /// <summary>The marker of a fish's middle (its mesh's centre), by which the 3D preview centres the fish.</summary>
    private static void AddFishCenter(GameObject root, Mesh mesh)
    {
        var (min, max) = mesh.Bounds();
        var marker = new GameObject("FishCenter", root.transform);
        marker.transform.localPosition = (min + max) / 2;
        marker.AddComponent<Codebase.Preview.FishCenter>();
    }
}
