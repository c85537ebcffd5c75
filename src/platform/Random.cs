namespace CastleKeys.Platform;

/// <summary>A uniform random integer source.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in <paramref name="minInclusive"/> .. <paramref name="maxExclusive"/> - 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The default source; seeded, it repeats its sequence exactly (tests, replays, the --seed option).</summary>
// The one place the game's chance comes from: everything else asks this source, so a seed replays a run.
#pragma warning disable RS0030
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
}
#pragma warning restore RS0030
