using System.Text.Json;
using Marlowick.Codebase.Infrastructure.Services.SaveLoad.Nrbf;
using Marlowick.Engine;

// The first generation's save record (file "savedData.save"). The live game only reads it once, to migrate it.
// Field names and order are the file's member names and order.

/// <summary>Shop category of the first generation's screens.</summary>
public enum SHOPKIND
{
    LAKE = 0,
    BOBBER = 1,
    FISHLINE = 2,
    FISHROD = 3,
    HOOK = 4,
    BAIT = 5,
    CUSTOMBAIT = 6,
}

public sealed class SaveData
{
    public int m_Score;
    public int xp;
    public int BobberID = 1;
    public int FishingrodID = 1;
    public int LakeID = 1;
    public int HookID = 1;
    public int FishLineID = 1;
    public int BaitID = 1;
    public bool showDonate;
    public int firstFishCatched;
    public float WeightTench;
    public float WeightCarp;
    public float WeightBream;
    public float WeightSlvBeaming;
    public float WeightRudd;
    public float WeightRoach;
    public float WeightCrucian;
    public int CountTryCatchFish;
    public int CountTryBeforeShowADS;
    public bool isLucky = true;
    public float BackgroundSoundValume;
    public float ForegroundSoundVolume;
    public bool isIndicatorBite = true;
    public bool isVibration = true;
    public bool isUseAccelerometer = true;
    public bool isUseSoundsNature = true;
    public bool isUseSoundsEffects = true;
    public bool isUseNotification = true;
    public bool LoadGameFromCloud = true;
    public string referedUserName = "";
    public int isPayedForRefer;
    public List<int> ItemBobbers = new();
    public List<int> ItemFishingRods = new();
    public List<int> ItemLakes = new();
    public List<int> ItemHooks = new();
    public List<int> ItemFishlines = new();
    public List<int> ItemBaits = new();

    /// <summary>Pairs of bait id and baits left.</summary>
    public List<List<int>> BuyedBaits = new();

    /// <summary>Keep-net rows: fish id, grams, coin sum.</summary>
    public List<List<float>> TropheyInfo = new();

    public SystemLanguage language = SystemLanguage.English;
    public SHOPKIND selectedKindInShop = SHOPKIND.BOBBER;
    public bool returnToMainScene;
    public bool isAdsEnabled = true;
    public int AmberholdInstallState;
    public string AmberholdLinkID = "";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The record as JSON text, one member per field.</summary>
    public string ToJsonn() => JsonSerializer.Serialize(this, Json);

    public static SaveData? GetSaveDataFromJSON(string js) => JsonSerializer.Deserialize<SaveData>(js, Json);

    /// <summary>Overwrites the fields that the JSON text holds; the others keep their values.</summary>
    public void LoadFromJson(string a_Json)
    {
        var read = GetSaveDataFromJSON(a_Json) ?? throw new JsonException("The JSON text holds no save record.");
        using var doc = JsonDocument.Parse(a_Json);
        foreach (var member in SaveSchemas.SaveData.Members)
        {
            if (doc.RootElement.TryGetProperty(member.Name, out _)) member.Copy(read, this);
        }
    }
}
