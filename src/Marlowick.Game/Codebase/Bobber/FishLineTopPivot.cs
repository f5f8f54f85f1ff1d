using Marlowick.Engine;

namespace Marlowick.Codebase.Bobber;

/// <summary>Marks the top of a line model, where it meets the bobber.</summary>
public sealed class FishLineTopPivot : Component
{
}
