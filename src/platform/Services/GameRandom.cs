using System.Numerics;

namespace Kraken.Platform.Services;

/// <summary>
/// The engine's random source: xoshiro128** seeded through SplitMix32, our own code so a seed
/// gives the same draws on every runtime and platform. Every draw of the game and the framework goes
/// through the engine's <see cref="Engine.Random"/>, so a seeded run repeats exactly; the framework's
/// own bookkeeping (which pooled object is handed out next) draws from a second stream of the same
/// seed, <see cref="Engine.BookkeepingRandom"/>, so that pooling sounds or coins never moves the
/// game's draws. Not thread-safe: the main thread owns it.
/// </summary>
public sealed class GameRandom
{
    private const float TwoPi = MathF.PI * 2f;

    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;
    private int _seed;

    public GameRandom(int seed = 1) => Seed = seed;

    /// <summary>The seed last set; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            // Four distinct counters through a bijection: at most one word is zero, so never the
            // all-zero state xoshiro cannot leave.
            var x = (uint)value;
            _s0 = SplitMix32(ref x);
            _s1 = SplitMix32(ref x);
            _s2 = SplitMix32(ref x);
            _s3 = SplitMix32(ref x);
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        var result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform int in [min, max); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        var range = (uint)((long)maxExclusive - minInclusive);
        // Lemire's multiply-and-reject: unbiased, and rarely draws twice.
        var m = (ulong)NextUInt() * range;
        var low = (uint)m;
        if (low < range)
        {
            var threshold = (0u - range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * range;
                low = (uint)m;
            }
        }
        return (int)(minInclusive + (long)(m >> 32));
    }

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        var r = minInclusive + (maxInclusive - minInclusive) * Value;
        // Rounding may step just past an end; the ends are promised.
        return minInclusive <= maxInclusive ? Math.Clamp(r, minInclusive, maxInclusive) : Math.Clamp(r, maxInclusive, minInclusive);
    }

    /// <summary>A uniform float in [0, 1], both ends included (24-bit steps).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A uniform point inside the unit disc (two draws).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            var r = MathF.Sqrt(Value);
            var a = TwoPi * Value;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
    }

    /// <summary>A uniform point on the unit sphere (two draws).</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            var z = 2f * Value - 1f;
            var a = TwoPi * Value;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }

    /// <summary>A uniform point inside the unit ball (three draws).</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            var dir = OnUnitSphere;
            return dir * MathF.Cbrt(Value);
        }
    }

    /// <summary>A rotation drawn uniformly over all rotations (three draws).</summary>
    public Quaternion Rotation
    {
        get
        {
            // Shoemake's method: uniform on the unit 3-sphere of quaternions.
            var u1 = Value;
            var a2 = TwoPi * Value;
            var a3 = TwoPi * Value;
            var s1 = MathF.Sqrt(1f - u1);
            var s2 = MathF.Sqrt(u1);
            return new Quaternion(s1 * MathF.Sin(a2), s1 * MathF.Cos(a2), s2 * MathF.Sin(a3), s2 * MathF.Cos(a3));
        }
    }

    /// <summary>Same distribution as <see cref="Rotation"/> (already uniform); kept for callers that ask for it by this name.</summary>
    public Quaternion RotationUniform => Rotation;

    /// <summary>A colour from uniform draws of hue, saturation, value and alpha in the given ranges (four draws).</summary>
    public Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f, float alphaMin = 1f, float alphaMax = 1f)
    {
        var h = Range(hueMin, hueMax);
        var s = Range(saturationMin, saturationMax);
        var v = Range(valueMin, valueMax);
        var a = Range(alphaMin, alphaMax);
        var c = HsvToRgb(h, MathUtil.Clamp01(s), MathUtil.Clamp01(v));
        c.a = a;
        return c;
    }

    private static Color HsvToRgb(float h, float s, float v)
    {
        h -= MathF.Floor(h); // hue wraps
        var sector = h * 6f;
        var i = (int)sector % 6;
        var f = sector - MathF.Floor(sector);
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private static uint SplitMix32(ref uint x)
    {
        var z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
