/*
 * Describes the catalogue's pictures as Shot recipes; no rendering happens here. All yields the
 * recipes one by one, and the code that consumes them calls their delegates. Build creates the
 * subject, then either Fill, with optional FramePoints, or Aim decides the framing. Finish treats
 * the rendered picture, and Extras derive further named pictures from the same shot, such as
 * silhouettes and badges.
 */
using System.Numerics;
using Marlowick.Art;
using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.ArtGen;

/// <summary>Every catalogue picture: what is shot, how it is framed, and how it is finished.</summary>
public static class Pictures
{
    public const string Folder = "Art/Pictures";
    public const int FishWidth = 360, FishHeight = 180;
    public const int ItemSize = 256;
    public const int BadgeSize = 192;
    public const int PhotoWidth = 480, PhotoHeight = 270;
    /// <summary>
    /// Used for both width and height of the icon shot, as Effects.RoundIcon takes its size from
    /// the width alone.
    /// </summary>
    public const int IconSize = 192;

    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The list follows the enums, so a new id gets a shot without a change here, but its template
    /// or lake look must exist by the time Build runs. Being an iterator, it creates a shot only
    /// when the caller asks for the next one.
    /// </summary>
    public static IEnumerable<Shot> All()
    {
        foreach (var id in Enum.GetValues<FishID>()) yield return Fish(id);
        // BaitID.Unknow is left out, so no template is looked up for it.
        foreach (var id in Enum.GetValues<BaitID>().Where(b => b != BaitID.Unknow))
            yield return Item($"Baits/{id}", ArtNames.Bait(id), Turn(-25, 30, 0), championship: $"Baits/{id}_ChampionShip");
        foreach (var id in Enum.GetValues<BobberID>())
            yield return Item($"Bobbers/{id}", ArtNames.Bobber(id), Turn(8, 25, -12), championship: $"Bobbers/{id}_ChampionShip");
        foreach (var id in Enum.GetValues<HookID>()) yield return Item($"Hooks/{id}", ArtNames.Hook(id), Turn(0, 20, -10));
        foreach (var id in Enum.GetValues<FishLineID>()) yield return Item($"FishLines/{id}", ArtNames.Spool(id), Turn(-35, 20, 0));
        foreach (var id in Enum.GetValues<FishingRodID>()) yield return Rod(id);
        // A lake gives two separate shots, and each builds the scenery anew for its own camera.
        foreach (var id in Enum.GetValues<LevelID>())
        {
            yield return LakePhoto(id);
            yield return LakeIcon(id);
        }
    }

    private static Quaternion Turn(float pitch, float yaw, float roll) => MathEx.FromEulerDegrees(pitch, yaw, roll);

    /// <summary>
    /// The rotation goes on the model, not on the root, so the root stays unturned and callers get
    /// one object that holds the whole subject.
    /// </summary>
    private static GameObject Place(string template, Quaternion rotation)
    {
        var root = new GameObject("Subject");
        var model = Templates.Get(template).Instantiate(root.transform);
        model.transform.localRotation = rotation;
        return root;
    }

    /// <summary>
    /// One render gives two pictures: the colour one, and a dark silhouette for the same fish made
    /// through Extras.
    /// </summary>
    private static Shot Fish(FishID id) => new()
    {
        Name = $"Fishes/{id}_Color",
        Width = FishWidth,
        Height = FishHeight,
        // Side on, head to the left, turned a little towards the viewer.
        Build = _ => Place(ArtNames.Fish(id), Turn(4, -102, 0)),
        Fill = 0.9f,
        Finish = p => Effects.DropShadow(p, 3, 5, 0.35f),
        Extras = new (string, Func<Picture, Picture>)[] { ($"Fishes/{id}_Black", p => Effects.Silhouette(p, H("#1C2126"))) },
    };

    /// <summary>
    /// A null championship name means a single picture. Otherwise the same shot also yields a badge
    /// under that name, drawn at BadgeSize, so the item needs no second render.
    /// </summary>
    private static Shot Item(string name, string template, Quaternion rotation, string? championship = null, float fill = 0.82f) => new()
    {
        Name = name,
        Width = ItemSize,
        Height = ItemSize,
        Build = _ => Place(template, rotation),
        Fill = fill,
        Finish = p => Effects.DropShadow(p, 4, 6, 0.35f),
        Extras = championship == null
            ? Array.Empty<(string, Func<Picture, Picture>)>()
            : new (string, Func<Picture, Picture>)[] { (championship, p => Effects.Badge(p, BadgeSize)) },
    };

    /// <summary>A rod seen from its grip: reel and handle large, the blank running out of the corner.</summary>
    private static Shot Rod(FishingRodID id) => new()
    {
        Name = $"FishingRods/{id}",
        Width = ItemSize,
        Height = ItemSize,
        Build = _ => Place(ArtNames.RodUnfolded(id), Turn(0, 35, -42)),
        FramePoints = root => Studio.Vertices(root, local => local.Y < 1.4f),
        Fill = 0.95f,
        Finish = p => Effects.DropShadow(p, 4, 6, 0.35f),
    };

    /// <summary>
    /// Called from inside Build, so a level without a look throws when its shot is built, not while
    /// All is being listed.
    /// </summary>
    private static LakeLook LookOf(LevelID id) => LakeLook.For(id) ?? throw new InvalidOperationException($"{id} has no look.");

    // From the angler's bank across the water to the far shore; 40 degrees high in the cropped picture.
    private static Shot LakePhoto(LevelID id) =>
        LakeView(id, "Photo", PhotoWidth, PhotoHeight, 66f, eye: new Vector3(0f, 3.6f, -8f), target: new Vector3(70f, 4f, 6f));

    // A higher view over the whole lake towards its far hills.
    private static Shot LakeIcon(LevelID id) =>
        LakeView(id, "Icon", IconSize, IconSize, 55f, eye: new Vector3(-40f, 26f, -30f), target: new Vector3(55f, 0f, 10f), Effects.RoundIcon);

    /// <summary>The lake's scenery on its own sky, seen from <paramref name="eye"/> towards <paramref name="target"/>.</summary>
    private static Shot LakeView(LevelID id, string kind, int width, int height, float fieldOfView, Vector3 eye, Vector3 target,
        Func<Picture, Picture>? finish = null) => new()
    {
        Name = $"Lakes/{id}_{kind}",
        Width = width,
        Height = height,
        Transparent = false,
        Build = _ => LakeScenery.Build(LookOf(id), new LakeLayout(), SceneManager.GetActiveScene()),
        Aim = (_, camera, _) =>
        {
            // Lake views set the camera by hand instead of fitting it to the subject, since the
            // scenery surrounds the view. What lies nearer than 0.3 or farther than 900 units is
            // clipped.
            camera.fieldOfView = fieldOfView;
            camera.nearClipPlane = 0.3f;
            camera.farClipPlane = 900f;
            camera.transform.position = eye;
            // Needs eye and target to differ, and the view not to run straight up or down. The
            // photo looks almost level, rising 0.4 over about 71 units; the icon drops 26 over
            // about 103, roughly 14 degrees downwards.
            camera.transform.rotation = MathEx.LookRotation(target - eye, Vector3.UnitY);
        },
        Finish = finish,
    };
}
