namespace HarborRoll.Engine.Audio;

/// <summary>A seeded white-noise generator (xorshift), so every clip comes out the same on every run.</summary>
public sealed class NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Next value, uniform in -1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Next value, uniform in 0..1.</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;
}
