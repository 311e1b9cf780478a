namespace Engine;

/// <summary>
/// The engine's random numbers: an integer range includes its lower bound and excludes its upper bound
/// (Range(1, 6) gives 1 to 5); a real range includes both bounds. Seed it for reproducible tests.
/// </summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static Random _random = new();

    public static void Seed(int seed)
    {
        lock (Gate) _random = new Random(seed);
    }

    /// <summary>min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (Gate) return _random.Next(min, max);
    }

    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        double u;
        lock (Gate) u = _random.NextDouble() * (1.0 + 1e-7); // reach the upper bound too
        return (float)Math.Min(max, min + (max - min) * u);
    }

    /// <summary>A real number from 0 to 1, both included.</summary>
    public static float Value => Range(0f, 1f);
}
