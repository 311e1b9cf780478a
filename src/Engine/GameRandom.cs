namespace Engine;

/// <summary>
/// The shared random source. Integer ranges leave the upper end out (Range(1, 6) yields 1..5), float
/// ranges keep both ends. Tests seed it to replay a run.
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
