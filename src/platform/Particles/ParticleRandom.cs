namespace Kraken.Platform.Particles;

/// <summary>A small deterministic generator (xorshift32) so a seeded system emits the same particles every run.</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = Scramble(seed);

    public uint State => _state;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat()
    {
        if (_state == 0)
            _state = Scramble(0);
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Spreads nearby seeds apart and never yields the generator's stuck state 0.</summary>
    internal static uint Scramble(uint seed)
    {
        unchecked
        {
            var z = seed + 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            return z == 0 ? 0x6D2B79F5u : z;
        }
    }
}
