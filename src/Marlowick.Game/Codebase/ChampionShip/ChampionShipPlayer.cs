using Marlowick.Engine;

namespace Marlowick.Codebase.ChampionShip;

/// <summary>One championship seat on the lake.</summary>
public class ChampionShipPlayer : Component
{
}
