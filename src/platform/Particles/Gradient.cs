/*
 * Holds colour keys and alpha keys as two independent tracks, so each can have its own number of
 * keys and its own times. SetKeys replaces both tracks with time-sorted copies, and Evaluate
 * relies on that order to find the two keys around a time. A time outside a track's keys takes the
 * nearest end key's value, so nothing is extrapolated.
 */
namespace Kraken.Platform.Particles;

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
        // OrderBy is stable and ToArray makes a new array: keys with equal times keep the caller's
        // order, and later writes to the caller's array do not reach the gradient.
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
                        // With keys at 0.2 and 0.6, time 0.3 gives (0.3 - 0.2) / 0.4 = 0.25, a
                        // quarter of the way from a to b.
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
        // Overwrites any alpha carried by the colour keys, so opacity comes from the alpha track
        // alone and is 1 when that is empty.
        c.a = alpha;
        return c;
    }
}
