namespace Kordu.Platform;

/// <summary>A source of uniform random integers; tests replace it to force a draw.</summary>
public interface IRandomSource
{
    /// <summary>An integer from <paramref name="minInclusive"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>The engine's random integers: seedable, and replaceable by a test.</summary>
public sealed class RandomService
{
    private sealed class SystemSource(Random random) : IRandomSource
    {
        public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
    }

    internal RandomService(int? seed) => Source = NewSource(seed);

    public IRandomSource Source { get; set; }

    /// <summary>Restarts the built-in source from a seed, so the same seed gives the same draws.</summary>
    public void Seed(int seed) => Source = NewSource(seed);

    /// <summary>
    /// A uniform integer from the half-open range [min, max); when max is not above min the result is min.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        int value = Source.Next(minInclusive, maxExclusive);
        if (value < minInclusive || value >= maxExclusive)
            throw new InvalidOperationException($"The random source gave {value}, outside [{minInclusive}, {maxExclusive}).");
        return value;
    }

    private static IRandomSource NewSource(int? seed) => new SystemSource(seed is int s ? new Random(s) : new Random());
}
