// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Fish
{
    /// <summary>
    /// Numbering starts at 1, so a FishID that was never set holds 0, which matches no fish.
    /// </summary>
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

    /// <summary>
    /// Unlike FishID, this starts at 0, so an unset value reads as StartNibble and cannot be told
    /// from a chosen one.
    /// </summary>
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
}

namespace Marlowick.Codebase.Bait
{
    /// <summary>
    /// An unset BaitID is the named value Unknow, so test for that before treating it as bait.
    /// </summary>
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
}

namespace Marlowick.Codebase.Bobber
{
    public enum BobberID
    {
        Barrel = 1,
        Anakonda = 2,
        Bobber = 3,
        Gold = 4,
        Poseidon = 78,
        Winner = 6,
    }
}

namespace Marlowick.Codebase.Hook
{
    public enum HookID
    {
        Hook1 = 1,
        Hook2 = 2,
        Hook3 = 3,
        Hook4 = 4,
        Hook5 = 5,
        /// <summary>
        /// Parsing by name needs the full "Hook6Boil"; "Hook6" matches no member.
        /// </summary>
        Hook6Boil = 6,
    }
}

namespace Marlowick.Codebase.Fishline
{
    public enum FishLineID
    {
        Fishline1 = 1,
        Fishline2 = 2,
        Fishline3 = 3,
        Fishline4 = 4,
        Fishline5 = 5,
        Fishline6 = 6,
    }
}

namespace Marlowick.Codebase.FishingRods
{
    public enum FishingRodID
    {
        FishingRod1 = 1,
        FishingRod2 = 2,
        FishingRod3 = 3,
        FishingRod4 = 4,
        FishingRod5 = 5,
        FishingRod6 = 6,
    }
}

namespace Marlowick.Codebase.Level
{
    /// <summary>Lakes; the value names are also the scene names.</summary>
    public enum LevelID
    {
        Level_Europe_1 = 1,
        Level_Europe_2 = 2,
        Level_Europe_3 = 3,
        Level_Europe_4 = 4,
        Level_Europe_5 = 5,
        Level_Europe_6 = 6,
        /// <summary>
        /// Asian lakes continue after the six European ones, so lake n is 6 + n: Level_Asia_3 is 9.
        /// </summary>
        Level_Asia_1 = 7,
        Level_Asia_2 = 8,
        Level_Asia_3 = 9,
        Level_Asia_4 = 10,
        Level_Asia_5 = 11,
        Level_Asia_6 = 12,
        ChampionShip = 13,
    }

    public enum LevelCountry
    {
        Europe = 1,
        Asia = 2,
    }

    /// <summary>Holder of the start scene's name.</summary>
    public static class LevelTypeID
    {
        /// <summary>
        /// A readonly field, not a const, so it cannot serve as a case label or attribute argument.
        /// </summary>
        public static readonly string INIT = "Initial";
    }
}

namespace Marlowick.Codebase.StaticData
{
    /// <summary>
    /// Don't cast to ShopKindItem, which orders the categories differently: HOOK is 3 here, but 3
    /// there is FISHLINE. Map member by member.
    /// </summary>
    public enum ShopItemType
    {
        LAKE = 0,
        FISHINGROD = 1,
        BOBBER = 2,
        HOOK = 3,
        FISHLINE = 4,
        BAIT = 5,
    }
}
