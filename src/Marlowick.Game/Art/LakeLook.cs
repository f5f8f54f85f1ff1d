using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.Level;
using Marlowick.Engine;

namespace Marlowick.Art;

public enum TimeOfDay
{
    Dawn,
    Morning,
    Noon,
    Afternoon,
    Sunset,
}

public enum ShoreKind
{
    Grass,
    Sand,
    Mud,
    Rock,
}

public enum HillKind
{
    None,
    Rolling,
    Mountains,
    Volcano,
}

public enum PlantKind
{
    Pine,
    Birch,
    Oak,
    Willow,
    Palm,
    Bamboo,
    Bush,
    Reeds,
    LilyPads,
    Lotus,
    Flags,
}

/// <summary>Where along the lake a group of plants stands.</summary>
public enum PlantPlace
{
    /// <summary>The shore facing the angler.</summary>
    FarShore,
    /// <summary>The left and right shores.</summary>
    SideShores,
    /// <summary>All round the lake but behind the angler.</summary>
    AllAround,
    /// <summary>On the water near the shore.</summary>
    Water,
}

public sealed class FogLook
{
    public bool enabled;
    public Color color = new(0.8f, 0.85f, 0.9f);
    public float density = 0.004f;
}

public sealed class ShoreLook
{
    public ShoreKind kind = ShoreKind.Grass;
    /// <summary>The strip at the waterline.</summary>
    public Color bankColor = new(0.55f, 0.48f, 0.32f);
    /// <summary>The land beyond it.</summary>
    public Color groundColor = new(0.32f, 0.55f, 0.22f);
    /// <summary>How far the shore line wanders in and out, 0..0.3 of the lake size.</summary>
    public float wobble = 0.08f;
}

public sealed class HillsLook
{
    public HillKind kind = HillKind.Rolling;
    public Color color = new(0.28f, 0.48f, 0.24f);
    /// <summary>The colour of the farthest ridges (they fade towards the sky).</summary>
    public Color farColor = new(0.45f, 0.58f, 0.68f);
    public float height = 18f;
    public int count = 7;
    public bool snow;
}

public sealed class PlantGroup
{
    public PlantKind kind;
    public PlantPlace place = PlantPlace.FarShore;
    public int count = 20;
    public Color color = new(0.25f, 0.5f, 0.2f);
    /// <summary>Second colour: trunks, flowers, flag cloth.</summary>
    public Color accent = new(0.4f, 0.28f, 0.16f);
    public float minScale = 0.8f;
    public float maxScale = 1.3f;
}

public sealed class CloudsLook
{
    public int count = 6;
    public Color color = new(1f, 1f, 1f);
    public Color shadow = new(0.8f, 0.84f, 0.9f);
}

/// <summary>The look of one lake: sky, light, water, shore, hills, plants and weather. Data in "Lakes/&lt;LevelID&gt;".</summary>
public sealed class LakeLook
{
    public const string Folder = "Lakes";

    public TimeOfDay timeOfDay = TimeOfDay.Noon;
    public Color skyTop = new(0.3f, 0.55f, 0.9f);
    public Color skyHorizon = new(0.75f, 0.86f, 0.96f);
    public Color sunColor = new(1f, 0.96f, 0.88f);
    public float sunIntensity = 1.1f;
    /// <summary>Compass direction of the sun in degrees: 0 ahead of the angler, 90 to the left.</summary>
    public float sunAzimuth = 30f;
    public Color ambient = new(0.45f, 0.48f, 0.52f);
    public Color waterShallow = new(0.25f, 0.5f, 0.55f);
    public Color waterDeep = new(0.06f, 0.22f, 0.35f);
    public FogLook fog = new();
    public ShoreLook shore = new();
    public HillsLook hills = new();
    public List<PlantGroup> plants = new();
    public CloudsLook clouds = new();
    public int seed = 1;

    /// <summary>Sun height above the horizon in degrees, from the time of day.</summary>
    public float SunElevation => timeOfDay switch
    {
        TimeOfDay.Dawn => 4f,
        TimeOfDay.Morning => 22f,
        TimeOfDay.Noon => 60f,
        TimeOfDay.Afternoon => 38f,
        TimeOfDay.Sunset => 3f,
        _ => 45f,
    };

    public static string PathFor(LevelID level) => $"{Folder}/{level}";

    /// <summary>The look of a lake from the content, or null when it has none.</summary>
    public static LakeLook? For(LevelID level)
    {
        EnsureLoader();
        return Resources.Load<LakeLook>(PathFor(level));
    }

    public static void EnsureLoader() => Resources.RegisterLoader(CatalogueJson.Read<LakeLook>, ".json");
}
