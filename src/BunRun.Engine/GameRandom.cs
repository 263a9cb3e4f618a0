namespace BunRun.Engine;

/// <summary>The one source of random numbers of a run; seeding it makes a run repeatable.</summary>
public sealed class GameRandom
{
    private Random _rng;

    public GameRandom(int? seed)
    {
        Seed = seed ?? Environment.TickCount;
        _rng = new Random(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();

    public Guid NextGuid()
    {
        Span<byte> b = stackalloc byte[16];
        _rng.NextBytes(b);
        return new Guid(b);
    }
}
