namespace Kraken.Platform.Audio;

/// <summary>
/// Attack, decay, sustain, release. Attack, decay and release are seconds; sustain is the level held
/// between decay and release. A layer shorter than A + D + R squeezes the three phases proportionally.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level over the whole layer, with 2 ms ramps so it does not click.</summary>
    public static Envelope Flat => new(0.002f, 0f, 1f, 0.002f);

    /// <summary>A struck sound: instant attack, decay to silence.</summary>
    public static Envelope Hit(float decay) => new(0.001f, decay, 0f, 0f);

    /// <summary>Level at <paramref name="t"/> seconds into a layer of <paramref name="duration"/> seconds.</summary>
    public float Evaluate(float t, float duration)
    {
        if (t < 0f || t > duration || duration <= 0f)
            return 0f;
        float a = MathF.Max(Attack, 0f), d = MathF.Max(Decay, 0f), r = MathF.Max(Release, 0f);
        var s = Math.Clamp(Sustain, 0f, 1f);
        var total = a + d + r;
        if (total > duration)
        {
            var k = duration / total;
            a *= k;
            d *= k;
            r *= k;
        }
        var releaseStart = duration - r;
        float level;
        if (t < a)
            level = t / a;
        else if (t < a + d)
            level = 1f + (s - 1f) * ((t - a) / d);
        else
            level = s;
        if (t > releaseStart && r > 0f)
        {
            // Release starts from wherever attack/decay got to, so short layers fade without a step.
            var from = releaseStart < a ? releaseStart / a : releaseStart < a + d ? 1f + (s - 1f) * ((releaseStart - a) / d) : s;
            level = MathF.Min(level, from * (1f - (t - releaseStart) / r));
        }
        return level;
    }
}
