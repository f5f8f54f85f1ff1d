using Marlowick.Engine;

namespace Marlowick.Codebase.Preview;

/// <summary>Marks a fish model's middle: the preview shifts the fish by it so that it turns about its body, not its mouth.</summary>
public sealed class FishCenter : Component
{
}
