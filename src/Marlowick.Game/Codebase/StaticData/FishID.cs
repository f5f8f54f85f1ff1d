// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Fish;

public enum FishID
{
    Tench = 1,
    Carp = 2,
    Bream = 3,
    SlvBreaming = 4,
    Rudd = 5,
    Roach = 6,
    Crucian = 7,
    Perch = 8,
    MirroCarp = 9,
    IkanGurame = 10,
    IkanNila = 11,
    LeleDumbo = 12,
    RedPomfret = 13,
    SepatSiam = 14,
}

public enum FishAnimationName
{
    StartNibble = 0,
    StartNibble2 = 1,
    StartNibble3 = 2,
    StartNibble4 = 3,
    StartNibbleRud = 4,
    RibbleBefore1 = 5,
    RibbleBefore2 = 6,
    RibbleBefore3 = 7,
}
