using Marlowick.Codebase.Bait;
using Marlowick.Codebase.Bobber;
using Marlowick.Codebase.Data;
using Marlowick.Codebase.FishingRods;
using Marlowick.Codebase.Fishline;
using Marlowick.Codebase.Hook;
using Marlowick.Codebase.Infrastructure;
using Marlowick.Codebase.Infrastructure.Services.EventBus;
using Marlowick.Codebase.Infrastructure.Services.StaticData;
using Marlowick.Codebase.StaticData;

namespace Marlowick.Codebase.UI.Shop;

/// <summary>
/// What the item window needs to know of one tackle category: its catalogue list in catalogue order, whether
/// an item is owned, which one is selected, how a purchase adds it and which event a selection sends.
/// </summary>
public sealed class ShopCategory
{
    private readonly Func<int, bool> _isOwned;
    private readonly Func<int> _selected;
    private readonly Action<int> _select;
    private readonly Action<int> _add;

    private ShopCategory(ShopKindItem kind, IEnumerable<ShopItemInterface> items, Func<int, bool> isOwned, Func<int> selected,
        Action<int> select, Action<int> add, EventID selectionEvent)
    {
        Kind = kind;
        Items = items.ToList();
        _isOwned = isOwned;
        _selected = selected;
        _select = select;
        _add = add;
        SelectionEvent = selectionEvent;
    }

    public ShopKindItem Kind { get; }
    public IReadOnlyList<ShopItemInterface> Items { get; }
    public EventID SelectionEvent { get; }
    public bool IsBait => Kind == ShopKindItem.BAIT;

    public bool IsOwned(int id) => _isOwned(id);
    public int SelectedId => _selected();
    public void Select(int id) => _select(id);

    /// <summary>Adds a bought item: a pack of baits, or the item to the owned list.</summary>
    public void Add(int id) => _add(id);

    /// <summary>The category of a tackle kind; null for lakes (they have their own window) and for values that name no kind.</summary>
    public static ShopCategory? For(ShopKindItem kind, IStaticDataService catalogue, GameData game) => kind switch
    {
        ShopKindItem.BOBBER => new ShopCategory(kind, catalogue.GetListBobbers(),
            id => game.bobberData.IsBobberExists((BobberID)id), () => (int)game.bobberData.selectedBobberID,
            id => game.bobberData.selectedBobberID = (BobberID)id, id => game.bobberData.AddBobber((BobberID)id), EventID.ChangeBobber),
        ShopKindItem.FISHLINE => new ShopCategory(kind, catalogue.GetListFishLines(),
            id => game.fishLineData.IsFishLineExists((FishLineID)id), () => (int)game.fishLineData.selectedFishlineID,
            id => game.fishLineData.selectedFishlineID = (FishLineID)id, id => game.fishLineData.AddFishline((FishLineID)id), EventID.ChangeFishLine),
        ShopKindItem.FISHROD => new ShopCategory(kind, catalogue.GetListFishingRods(),
            id => game.fishingRodData.IsFishingRodExists((FishingRodID)id), () => (int)game.fishingRodData.selectedFishingRodID,
            id => game.fishingRodData.selectedFishingRodID = (FishingRodID)id, id => game.fishingRodData.AddFishingRod((FishingRodID)id),
            EventID.ChangeFishingRod),
        ShopKindItem.HOOK => new ShopCategory(kind, catalogue.GetListHooks(),
            id => game.hookData.IsHookExists((HookID)id), () => (int)game.hookData.selectedHookID,
            id => game.hookData.selectedHookID = (HookID)id, id => game.hookData.AddHook((HookID)id), EventID.ChangeHook),
        ShopKindItem.BAIT => new ShopCategory(kind, catalogue.GetListBaits(),
            id => game.baitData.IsBaitExists((BaitID)id), () => (int)game.baitData.selectedBaitID,
            id => game.baitData.selectedBaitID = (BaitID)id, id => game.baitData.AddBait((BaitID)id, Constants.COUNT_BAITS_IN_PURCHASE),
            EventID.ChangeBait),
        _ => null,
    };
}
