// Item identifiers. The numbers are stored in save files and game-server messages: never renumber them.

namespace Marlowick.Codebase.Level;

/// <summary>Lakes; the value names are also the scene names.</summary>
public enum LevelID
{
    Level_Europe_1 = 1,
    Level_Europe_2 = 2,
    Level_Europe_3 = 3,
    Level_Europe_4 = 4,
    Level_Europe_5 = 5,
    Level_Europe_6 = 6,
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
    public static readonly string INIT = "Initial";
}
