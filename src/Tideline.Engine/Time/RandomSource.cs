namespace Tideline.Engine;

/// <summary>The runtime's random numbers; seeding it makes a run repeat (tests pin it).</summary>
public sealed class RandomSource
{
    Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number from min up to but not including max; min when max is not above it.</summary>
    public int Range(int min, int max) => max > min ? _random.Next(min, max) : min;

    /// <summary>A number from min to max, both included.</summary>
    public float Range(float min, float max) => min + (float)(_random.NextDouble() * (max - min));
}
