namespace CarWorkshop.Platform.Core;

/// <summary>The engine's seedable random source: same seed, same run.</summary>
public sealed class GameRandom(int seed)
{
    private const int Steps = 1 << 24;
    private Random _random = new(seed);

    public int Seed { get; private set; } = seed;

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A number from 0 to 1, both ends included.</summary>
    public float Value => _random.Next(0, Steps + 1) / (float)Steps;

    public float Range(float min, float max) => min + (max - min) * Value;
}
