namespace Rushline.Platform;

/// <summary>
/// Seedable random integers. <see cref="Range"/> draws from lower (inclusive) to upper (exclusive); with the
/// upper bound below the lower one it draws one of lower, lower - 1, ..., upper + 1, uniformly.
/// </summary>
public sealed class GameRandom
{
    private System.Random _rng;

    public GameRandom(int? seed = null) => _rng = seed is int s ? new System.Random(s) : new System.Random();

    public void Reseed(int seed) => _rng = new System.Random(seed);

    public int Range(int lower, int upper)
    {
        if (upper > lower) return _rng.Next(lower, upper);
        if (upper == lower) return lower;
        // Reversed bounds: (upper, lower], counted down from lower.
        return lower - _rng.Next(0, lower - upper);
    }

    /// <summary>A float in [0, 1), for visual jitter only.</summary>
    public float Value() => (float)_rng.NextDouble();
}
