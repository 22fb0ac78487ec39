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

/// <summary>A value that is a constant, or drawn per particle uniformly between two constants.</summary>
public readonly struct MinMaxFloat
{
    public MinMaxFloat(float constant)
    {
        Min = constant;
        Max = constant;
        IsRandom = false;
    }

    public MinMaxFloat(float min, float max)
    {
        Min = min;
        Max = max;
        IsRandom = true;
    }

    public float Min { get; }

    public float Max { get; }

    public bool IsRandom { get; }

    /// <summary>The constant, or the middle of the range (for previews and estimates).</summary>
    public float Typical => IsRandom ? (Min + Max) * 0.5f : Min;

    public static MinMaxFloat Between(float min, float max) => new(min, max);

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public float Draw(ref ParticleRandom random) => IsRandom ? random.Range(Min, Max) : Min;

    public override string ToString() => IsRandom ? $"{Min:0.###}..{Max:0.###}" : $"{Min:0.###}";
}

/// <summary>A colour that is a constant, or drawn per particle between two colours (one blend factor for all channels).</summary>
public readonly struct MinMaxColor
{
    public MinMaxColor(Color constant)
    {
        Min = constant;
        Max = constant;
        IsRandom = false;
    }

    public MinMaxColor(Color min, Color max)
    {
        Min = min;
        Max = max;
        IsRandom = true;
    }

    public Color Min { get; }

    public Color Max { get; }

    public bool IsRandom { get; }

    public static MinMaxColor Between(Color a, Color b) => new(a, b);

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public Color Draw(ref ParticleRandom random) => IsRandom ? Color.LerpUnclamped(Min, Max, random.NextFloat()) : Min;
}

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour over 0..1 from a few colour keys and alpha keys, blended linearly; white without keys.</summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    public Gradient()
    {
    }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>From one colour to another, alpha included.</summary>
    public static Gradient Between(Color start, Color end) =>
        new([new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
            [new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f)]);

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        _colorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float time)
    {
        var c = Color.White;
        var keys = _colorKeys;
        if (keys.Length > 0)
        {
            if (time <= keys[0].Time)
                c = keys[0].Color;
            else if (time >= keys[^1].Time)
                c = keys[^1].Color;
            else
            {
                for (var i = 1; i < keys.Length; i++)
                {
                    if (time <= keys[i].Time)
                    {
                        var a = keys[i - 1];
                        var b = keys[i];
                        var span = b.Time - a.Time;
                        c = span > 0f ? Color.LerpUnclamped(a.Color, b.Color, (time - a.Time) / span) : b.Color;
                        break;
                    }
                }
            }
        }
        var alpha = 1f;
        var ak = _alphaKeys;
        if (ak.Length > 0)
        {
            if (time <= ak[0].Time)
                alpha = ak[0].Alpha;
            else if (time >= ak[^1].Time)
                alpha = ak[^1].Alpha;
            else
            {
                for (var i = 1; i < ak.Length; i++)
                {
                    if (time <= ak[i].Time)
                    {
                        var span = ak[i].Time - ak[i - 1].Time;
                        alpha = span > 0f ? ak[i - 1].Alpha + (ak[i].Alpha - ak[i - 1].Alpha) * (time - ak[i - 1].Time) / span : ak[i].Alpha;
                        break;
                    }
                }
            }
        }
        c.a = alpha;
        return c;
    }
}

/// <summary>A number of particles emitted at once at a time of each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int MinCount, int MaxCount)
{
    public ParticleBurst(float time, int count)
        : this(time, count, count)
    {
    }
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's node.</summary>
    Local,

    /// <summary>Particles stay where they were emitted when the node moves.</summary>
    World,
}

public enum ParticleShapeType
{
    /// <summary>From the node's origin along its +Z axis.</summary>
    None,

    /// <summary>From inside a sphere, outwards.</summary>
    Sphere,

    /// <summary>From a disc facing +Z, spreading up to the cone angle at the rim.</summary>
    Cone,
}
