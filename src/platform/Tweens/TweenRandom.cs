namespace Kraken.Platform.Tweens;

/// <summary>A small xorshift generator: the tweens' only source of randomness, seeded by the runner.</summary>
internal static class TweenRandom
{
    internal static uint Next(ref uint state)
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    internal static float NextFloat(ref uint state) => (Next(ref state) >> 8) * (1f / 16777216f);

    /// <summary>A non-zero generator state for a seed (nearby seeds give unrelated states).</summary>
    internal static uint StateFor(int seed)
    {
        var z = (uint)seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        return z == 0 ? 0x6D2B79F5u : z;
    }
}
