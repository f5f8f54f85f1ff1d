using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.ChampionShip;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.Fish;
using Marlowick.Codebase.StaticData.Windows;
using Marlowick.Codebase.UI.Shop;

namespace Marlowick.Codebase.Infrastructure.Services.PersistentData;

public interface IPersistentDataService : IService
{
    StoredData StoredData { get; set; }
    FishID FishIdForPreview { get; set; }
    FishID FishIdForChampionShip { get; set; }
    BobberID BobberIdChampionShip { get; set; }
    BaitID BaitIDChampionShip { get; set; }
    ShopKindItem ShopItemKindForPreview { get; set; }
    BaitID BaitIdForPreview { get; set; }
    bool ShowAnimationInShop { get; set; }
    Stack<WindowId> WindowStack { get; set; }
    CatchedFishData? CatchedFishData { get; set; }
    ChampionShipWinnerData? ChampionShipWinnerData { get; set; }
}

/// <summary>Holds the run's saved game and the values screens hand to each other.</summary>
public sealed class PersistentDataService : IPersistentDataService
{
    private StoredData? _storedData;

    /// <summary>The saved game; set once at boot (and by a cloud copy).</summary>
    public StoredData StoredData
    {
        get => _storedData ?? throw new InvalidOperationException("The saved game has not been loaded yet.");
        set => _storedData = value;
    }

    public bool HasStoredData => _storedData != null;

    public FishID FishIdForPreview { get; set; }
    public FishID FishIdForChampionShip { get; set; }
    public BobberID BobberIdChampionShip { get; set; }
    public BaitID BaitIDChampionShip { get; set; } = BaitID.Unknow;
    public ShopKindItem ShopItemKindForPreview { get; set; }
    public BaitID BaitIdForPreview { get; set; } = BaitID.Unknow;
    public bool ShowAnimationInShop { get; set; }
    public Stack<WindowId> WindowStack { get; set; } = null!;
    public CatchedFishData? CatchedFishData { get; set; }
    public ChampionShipWinnerData? ChampionShipWinnerData { get; set; }
}

/// <summary>A scene component that takes its state from the saved game.</summary>
public interface ISavedDataReader
{
    void LoadData(StoredData data);
}

/// <summary>A scene component that writes its state into the saved game before a save.</summary>
public interface ISavedData : ISavedDataReader
{
    void UpdateData(StoredData data);
}
