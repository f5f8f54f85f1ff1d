using Marlowick.Engine;

namespace Marlowick.Codebase.Bobber;

/// <summary>Marks the top of a bobber model, where the line is tied.</summary>
public sealed class FloatPivotPoint : Component
{
}
