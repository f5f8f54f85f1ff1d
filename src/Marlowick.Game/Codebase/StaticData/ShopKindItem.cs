namespace Marlowick.Codebase.UI.Shop;

/// <summary>The six shop categories.</summary>
public enum ShopKindItem
{
    LAKE = 1,
    BOBBER = 2,
    FISHLINE = 3,
    FISHROD = 4,
    HOOK = 5,
    BAIT = 6,
}
