using System.Numerics;

namespace Marlowick.Engine;

/// <summary>
/// Makes the body on the same object float on flat water at <see cref="surfaceHeight"/>. The body is
/// treated as a ball of <see cref="radius"/> around its origin: the submerged share of that ball lifts it
/// (up to <see cref="buoyancy"/> times its weight when fully under), damps it, and — acting at the origin
/// while the weight acts at the centre of mass — turns it upright when the centre of mass lies below.
/// The defaults are tuned for a fishing bobber of about 0.18 m.
/// </summary>
public sealed class Buoyancy : Component
{
    public float surfaceHeight { get; set; }
    public float radius { get; set; } = 0.18f;

    /// <summary>Lift when fully submerged, as a multiple of the body's weight.</summary>
    public float buoyancy { get; set; } = 2.5f;

    /// <summary>Linear damping per second when fully submerged (scaled by the submerged share).</summary>
    public float waterDrag { get; set; } = 6f;

    /// <summary>Angular damping per second when fully submerged.</summary>
    public float waterAngularDrag { get; set; } = 24f;

    /// <summary>Share of the ball under water (0 to 1) with its centre at the given height.</summary>
    public float SubmergedFraction(float height)
    {
        float r = MathF.Max(radius, 1e-4f);
        return MathEx.Clamp01((surfaceHeight - (height - r)) / (2f * r));
    }

    /// <summary>Whether the ball's centre lies below the surface.</summary>
    public bool IsUnder(Vector3 worldPosition) => worldPosition.Y < surfaceHeight;
}
