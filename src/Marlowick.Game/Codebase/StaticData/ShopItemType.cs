// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.StaticData;

public enum ShopItemType
{
    LAKE = 0,
    FISHINGROD = 1,
    BOBBER = 2,
    HOOK = 3,
    FISHLINE = 4,
    BAIT = 5,
}
