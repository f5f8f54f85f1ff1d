using Marlowick.Engine;

namespace Marlowick.Codebase.Bobber;

/// <summary>Marks a hook model's eye; nothing reads it yet.</summary>
public sealed class HookPivot : Component
{
}
