// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Bait;

public enum BaitID
{
    Unknow = 0,
    Bread = 1,
    Worm = 2,
    Maggot = 3,
    Corn = 4,
    Boil = 5,
    Mix = 6,
}
