namespace Kavro.Engine;

/// <summary>
/// The engine's one source of random numbers, shared by every thread. A new process starts it from
/// <see cref="DefaultSeed"/>, so that a run repeats itself; <see cref="Seed"/> starts it again from
/// another seed.
/// </summary>
public static class RandomSource
{
    public const int DefaultSeed = 20_260_101;

    private static readonly Lock s_lock = new();
    private static Random s_random = null!;

    internal static void ResetForNewProcess() => Seed(DefaultSeed);

    public static void Seed(int seed)
    {
        lock (s_lock)
        {
            s_random = new Random(seed);
        }
    }

    /// <summary>A whole number drawn uniformly from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        lock (s_lock)
        {
            return s_random.Next(minInclusive, maxExclusive);
        }
    }
}
