using System.Collections;
using Marlowick.Engine;

namespace Marlowick.Codebase.Infrastructure.States;

/// <summary>
/// The fishing loop's tables and draws: phase lengths, nibble counts and placement, the chance table,
/// the luck stack and the catch's weight. Nothing here touches the scene or the save; every draw comes
/// from the engine's generator, in the order the loop makes them, so a fixed seed plays the same lake.
/// </summary>
internal static class FishingRules
{
    // ---- Phase times and nibbles ---------------------------------------------------------------

    /// <summary>Length in whole seconds of a small-nibble phase or an empty pass, by the local hour.</summary>
    internal static int GetBeforePhaseTime()
    {
        int hour = Device.LocalNow.Hour;
        if (hour >= 4 && hour <= 9) return EngineRandom.Range(2, 6);
        if (hour >= 10 && hour <= 17) return EngineRandom.Range(5, 21);
        return EngineRandom.Range(5, 11);
    }

    internal static int GetCountNibblesFromTime(int time)
    {
        if (time < 4) return 1;
        if (time < 8) return 2;
        if (time < 16) return 3;
        return 4;
    }

    internal static int GetCountNibblesFromTimeActive(int time)
    {
        if (time <= 10) return 3;
        if (time <= 15) return 4;
        if (time <= 20) return 5;
        if (time <= 25) return 7;
        return 1;
    }

    /// <summary>
    /// Whole seconds 1 to T-1 for the strong nibbles. A bite time too short for the table's count gets
    /// as many nibbles as it has seconds (none below 2 s) instead of searching for ever.
    /// </summary>
    internal static int StrongNibbleCount(int time) => Math.Min(GetCountNibblesFromTimeActive(time), Math.Max(0, time - 1));

    /// <summary>
    /// Draws <paramref name="count"/> distinct whole seconds between 1 and T-1 and a strength for each
    /// (between the bounds, upper excluded). Holds while play is stopped; the count must fit in T-1.
    /// </summary>
    internal static IEnumerator PlaceNibbles(int time, int count, int minValue, int maxValueExclusive,
        List<int> seconds, List<int> values, Func<bool> isPlaying)
    {
        while (seconds.Count < count)
        {
            while (!isPlaying()) yield return null;
            int s = EngineRandom.Range(1, time);
            if (!seconds.Contains(s))
            {
                seconds.Add(s);
                values.Add(EngineRandom.Range(minValue, maxValueExclusive));
            }
        }
    }

    /// <summary>Every strong phase has a nibble of full strength: one drawn value becomes 12 if none is.</summary>
    internal static void EnsureFullStrength(List<int> values)
    {
        if (values.Count == 0 || values.Contains(12)) return;
        int i = values.Count >= 2 ? EngineRandom.Range(0, values.Count) : 0;
        values[i] = 12;
    }

    /// <summary>Nibble cycles a bait lasts before the fish eats it: between the bait's bounds, both included.</summary>
    internal static int DrawTriesBeforeBaitDown(int min, int max) => EngineRandom.Range(min, max + 1);

    // ---- Strike ------------------------------------------------------------------------------

    /// <summary>
    /// The ad-barrel draw once enough strikes have been counted: a barrel one time in two, and the strikes
    /// to count (5 to 11) before the next draw.
    /// </summary>
    internal static (bool Barrel, int NextAfter) DrawAdBarrel()
    {
        bool barrel = EngineRandom.Range(1, 3) == 2;
        return (barrel, EngineRandom.Range(5, 12));
    }

    /// <summary>How many of ten draws succeed at the bite strength <paramref name="s"/>.</summary>
    internal static int SuccessCount(float s)
    {
        if (s >= 9) return 10;
        if (s <= 3) return 0;
        return (int)s switch
        {
            4 => 1,
            5 => 4,
            6 => 7,
            7 => 8,
            8 => 9,
            _ => 0,
        };
    }

    /// <summary>One draw of ten cards, the first <see cref="SuccessCount"/> of them winners.</summary>
    internal static bool ChanceTry(float strength) => EngineRandom.Range(0, 10) < SuccessCount(strength);

    // ---- Luck ---------------------------------------------------------------------------------

    /// <summary>n / 100 × (100 + (R / -36) × 100) in single precision, truncated: n × (1 - R / 36).</summary>
    internal static int CountUnluckyTries(int n, int ratingSum)
    {
        float count = n;
        float rating = ratingSum;
        float u = count / 100f * (100f + rating / -36f * 100f);
        return (int)u;
    }

    /// <summary>
    /// One entry per bait, true for a lucky try. Fewer than two unlucky tries leave every try lucky;
    /// more than there are baits (a rating sum below 0) make every try unlucky.
    /// </summary>
    internal static List<bool> BuildLuckyStack(int baits, int unlucky)
    {
        var stack = new List<bool>(Math.Max(baits, 0));
        for (int i = 0; i < baits; i++) stack.Add(true);
        if (unlucky < 2) return stack;
        unlucky = Math.Min(unlucky, baits);
        int set = 0;
        while (set < unlucky)
        {
            int i = EngineRandom.Range(0, baits);
            if (stack[i])
            {
                stack[i] = false;
                set++;
            }
        }
        return stack;
    }

    /// <summary>A try that was not lucky goes to the back of the stack.</summary>
    internal static void RotateLuckyStack(List<bool> stack)
    {
        if (stack.Count == 0) return;
        bool first = stack[0];
        stack.RemoveAt(0);
        stack.Add(first);
    }

    // ---- Catch --------------------------------------------------------------------------------

    /// <summary>The share of the fish's weight and length range a catch gets; the rod bounds it.</summary>
    internal static float DrawWeightFraction(float percentWeightFish) =>
        MathEx.Clamp(EngineRandom.Range(0f, percentWeightFish + 0.01f), 0f, 1f);

    internal static float GetFishScaleFromLength(float length) => length > 0 ? length / 10f * 0.5f : 0.5f;

    /// <summary>Coins for a catch of <paramref name="weightGrams"/>; a worthless one is worth 0.</summary>
    internal static float CatchValue(float weightGrams, float price) =>
        weightGrams > 0 && price > 0 ? weightGrams / 1000f * price : 0f;
}
