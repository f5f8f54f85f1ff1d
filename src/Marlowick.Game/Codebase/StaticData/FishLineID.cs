// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Fishline;

public enum FishLineID
{
    Fishline1 = 1,
    Fishline2 = 2,
    Fishline3 = 3,
    Fishline4 = 4,
    Fishline5 = 5,
    Fishline6 = 6,
}
