namespace Tideline.Engine;

/// <summary>
/// The engine's source of random numbers: one per runtime, reseeded by tests so that a run of
/// scatters and emissions repeats.
/// </summary>
public sealed class RandomSource
{
    Random _random;

    public RandomSource(int seed) => _random = new Random(seed);

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float between the bounds, both included, given in either order.</summary>
    public float Range(float a, float b) => a + (b - a) * (float)(_random.Next(int.MaxValue) / (double)(int.MaxValue - 1));

    /// <summary>A float from 0 (included) to 1 (excluded).</summary>
    public float Value() => _random.NextSingle();
}
