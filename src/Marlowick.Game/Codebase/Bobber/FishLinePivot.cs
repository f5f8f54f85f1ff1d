using Marlowick.Engine;

namespace Marlowick.Codebase.Bobber;

/// <summary>Marks the point of a line model where the hook hangs.</summary>
public sealed class FishLinePivot : Component
{
}
