namespace Dirod2.Engine;

/// <summary>The process-wide random generator; seed it for repeatable runs.</summary>
public static class SharedRandom
{
    private static System.Random rng = new();

    public static void InitState(int seed) => rng = new System.Random(seed);

    /// <summary>A whole number in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)rng.NextDouble();

    public static System.Random Generator => rng;
}
