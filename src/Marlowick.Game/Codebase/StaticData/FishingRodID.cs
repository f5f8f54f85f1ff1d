// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.FishingRods;

public enum FishingRodID
{
    FishingRod1 = 1,
    FishingRod2 = 2,
    FishingRod3 = 3,
    FishingRod4 = 4,
    FishingRod5 = 5,
    FishingRod6 = 6,
}
