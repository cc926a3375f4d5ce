namespace Mornavel.Engine.Core;

/// <summary>The engine's one shared random source. Tests seed it for replayable runs.</summary>
public static class EngineRandom
{
    static EngineRandom() => RunState.Track(typeof(EngineRandom), after: static () => _random = new Random());

    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform double in [0, 1).</summary>
    public static double Value() => _random.NextDouble();
}
