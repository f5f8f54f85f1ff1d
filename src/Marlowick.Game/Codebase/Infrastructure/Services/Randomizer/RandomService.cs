/*
 * Offers random numbers, positions, list items and enumeration values, all derived from
 * EngineRandom.Range. The integer draws treat the upper bound as exclusive, which is why lengths
 * and counts are passed as they are.
 */
using System.Numerics;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.Services.Randomizer;

public interface IRandomService : IService
{
    int Next(int min, int max);
    T NextFromEnum<T>() where T : struct, Enum;
    float NextFloat(float min, float max);
    Vector3 NextPosition(float minX, float maxX, float minY, float maxY, float minZ, float maxZ);
    T NextFromList<T>(List<T> listData);
    bool NextBool();
}

/// <summary>Draws from the engine's uniform generator.</summary>
public sealed class RandomService : IRandomService
{
    public int Next(int min, int max) => EngineRandom.Range(min, max);

    public T NextFromEnum<T>() where T : struct, Enum
    {
        // Distinct merges names that share one number, so an alias does not double that value's
        // chance.
        var values = Enum.GetValues<T>().Distinct().OrderBy(v => Convert.ToInt64(v)).ToArray();
        return values[Next(0, values.Length)];
    }

    public float NextFloat(float min, float max) => EngineRandom.Range(min, max);

    public Vector3 NextPosition(float minX, float maxX, float minY, float maxY, float minZ, float maxZ)
    {
        float x = NextFloat(minX, maxX);
        float y = NextFloat(minY, maxY);
        float z = NextFloat(minZ, maxZ);
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// The list must hold at least one item, since an empty one has no valid index.
    /// </summary>
    public T NextFromList<T>(List<T> listData) => listData[Next(0, listData.Count)];

    public bool NextBool() => Next(0, 2) == 0;
}
