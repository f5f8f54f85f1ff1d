// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Bobber;

public enum BobberID
{
    Barrel = 1,
    Anakonda = 2,
    Bobber = 3,
    Gold = 4,
    Poseidon = 78,
    Winner = 6,
}
