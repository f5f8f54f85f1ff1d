using Marlowick.Engine;

namespace Marlowick.Codebase.UI.ChampionShip;

/// <summary>A championship player's card on the heads-up display.</summary>
public class ChampionShipPlayerCardUI : Component
{
}
