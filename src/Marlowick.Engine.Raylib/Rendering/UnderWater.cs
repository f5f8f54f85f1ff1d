using System.Numerics;

namespace Marlowick.Engine.RaylibBackend.Rendering;

/// <summary>
/// Whether a box lies wholly under an opaque water surface as seen from the camera, so its mesh need not be
/// sent (the tackle hanging under the float, a lake bed). A water surface is taken as covering its whole
/// world box (a flat or gently shaped sheet over that rectangle, no holes).
/// </summary>
internal static class UnderWater
{
    /// <summary>The world-axis box around a local box placed by <paramref name="world"/>.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(Vector3 min, Vector3 max, Matrix4x4 world)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Vector3.Transform(corner, world);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return (lo, hi);
    }

    /// <summary>
    /// True when every sight line from the camera to the box (world corners) passes down through the water
    /// sheet (world box <paramref name="waterMin"/>, <paramref name="waterMax"/>) before reaching it: the
    /// camera above the sheet, the box below it, and where each line to a corner crosses the sheet's lowest
    /// and highest level inside its rectangle.
    /// </summary>
    public static bool IsHidden(Vector3 min, Vector3 max, Vector3 waterMin, Vector3 waterMax, Vector3 camera)
    {
        if (camera.Y <= waterMax.Y || max.Y >= waterMin.Y) return false;
        if (waterMax.X <= waterMin.X || waterMax.Z <= waterMin.Z) return false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            if (!CrossesInside(camera, corner, waterMin.Y, waterMin, waterMax)) return false;
            if (!CrossesInside(camera, corner, waterMax.Y, waterMin, waterMax)) return false;
        }
        return true;
    }

    private static bool CrossesInside(Vector3 camera, Vector3 corner, float level, Vector3 waterMin, Vector3 waterMax)
    {
        // The camera lies above the level and the corner below it, so the line crosses it once.
        float t = (camera.Y - level) / (camera.Y - corner.Y);
        float x = camera.X + (corner.X - camera.X) * t;
        float z = camera.Z + (corner.Z - camera.Z) * t;
        return x >= waterMin.X && x <= waterMax.X && z >= waterMin.Z && z <= waterMax.Z;
    }
}
