using System.Numerics;

namespace Kraken.Platform.Tweens;

/// <summary>
/// Position shake: the node runs through <c>N</c> random points (N = vibrato x duration) and back to
/// where it started. Each point turns away from the previous direction by up to the randomness angle,
/// its distance fades towards 0 when fading out, and each axis stays within the strength. The points are
/// a function of the shake's seed alone, so a seeded run shakes the same way every time.
/// </summary>
internal sealed partial class TweenCore
{
    internal Vector3 ShakeStrength;
    internal int ShakePoints;
    internal float ShakeRandomness;
    internal bool ShakeFadeOut;
    internal uint ShakeSeed;

    /// <summary>-1 shakes in 3-D; 0, 1 or 2 is the axis with no strength, so the shake stays in the other two.</summary>
    internal int ShakeFlatAxis;

    // Cursor over the point sequence: points are made one after another as the shake plays forward.
    private int _shIndex;
    private Vector3 _shPrev;
    private Vector3 _shCur;
    private Vector3 _shDir;
    private float _shAngle;
    private uint _shRng;

    internal void SetupShake(Node node, float duration, Vector3 strength, int vibrato, float randomness, bool snapping,
        bool fadeOut, uint seed)
    {
        Kind = TweenKind.Shake;
        Node = node;
        DurationValue = duration;
        Ease = Ease.Linear;
        ShakeStrength = strength;
        ShakePoints = Math.Max(1, (int)MathF.Round(vibrato * duration));
        ShakeRandomness = Math.Clamp(randomness, 0f, 180f);
        Snapping = snapping;
        ShakeFadeOut = fadeOut;
        ShakeSeed = seed == 0 ? 0x9E3779B9u : seed;
        ShakeFlatAxis = -1;
        if (strength.X == 0f && strength.Y != 0f && strength.Z != 0f)
            ShakeFlatAxis = 0;
        else if (strength.Y == 0f && strength.X != 0f && strength.Z != 0f)
            ShakeFlatAxis = 1;
        else if (strength.Z == 0f && strength.X != 0f && strength.Y != 0f)
            ShakeFlatAxis = 2;
    }

    private void ResetShake()
    {
        _shIndex = 0;
        _shPrev = Vector3.Zero;
        _shCur = Vector3.Zero;
        _shDir = Vector3.Zero;
        _shAngle = 0f;
        _shRng = ShakeSeed;
    }

    private void ResetShakeOptions()
    {
        ShakeStrength = default;
        ShakePoints = 0;
        ShakeRandomness = 0f;
        ShakeFadeOut = false;
        ShakeSeed = 0;
        ShakeFlatAxis = -1;
        ResetShake();
    }

    private void EvaluateShake(float t)
    {
        var start = new Vector3(StartValue.X, StartValue.Y, StartValue.Z);
        if (t > 0f && t < 1f)
            t = Math.Clamp(EaseAt(t), 0f, 1f);
        if (t <= 0f || t >= 1f)
        {
            Node!.LocalPosition = start;
            return;
        }
        var segments = ShakePoints + 1;
        var x = t * segments;
        var i = Math.Min((int)x, segments - 1);
        var f = x - i;
        MoveCursorTo(i + 1);
        var p = start + _shPrev + (_shCur - _shPrev) * f;
        if (Snapping)
            p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        Node!.LocalPosition = p;
    }

    /// <summary>Leaves point <paramref name="k"/> in <see cref="_shCur"/> and point k-1 in <see cref="_shPrev"/>.</summary>
    private void MoveCursorTo(int k)
    {
        if (k < _shIndex)
            ResetShake();
        while (_shIndex < k)
        {
            _shPrev = _shCur;
            _shIndex++;
            _shCur = _shIndex > ShakePoints ? Vector3.Zero : NextPoint(_shIndex);
        }
    }

    private Vector3 NextPoint(int j)
    {
        var dir = ShakeFlatAxis < 0 ? NextDirection3D(j == 1) : NextDirectionFlat(j == 1);
        var amplitude = ShakeFadeOut ? (float)(ShakePoints - j + 1) / ShakePoints : 1f;
        return dir * ShakeStrength * amplitude;
    }

    private Vector3 NextDirection3D(bool first)
    {
        Vector3 dir;
        if (first)
        {
            // Uniform on the sphere.
            var z = 2f * TweenRandom.NextFloat(ref _shRng) - 1f;
            var phi = 2f * MathF.PI * TweenRandom.NextFloat(ref _shRng);
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            dir = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        }
        else
        {
            // Swing back through the start, tilted off the straight line by up to the randomness angle.
            var back = -_shDir;
            var helper = MathF.Abs(back.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var p = Vector3.Normalize(Vector3.Cross(back, helper));
            var q = Vector3.Cross(back, p);
            var tilt = ShakeRandomness * MathUtil.Deg2Rad * TweenRandom.NextFloat(ref _shRng);
            var around = 2f * MathF.PI * TweenRandom.NextFloat(ref _shRng);
            var side = p * MathF.Cos(around) + q * MathF.Sin(around);
            dir = Vector3.Normalize(back * MathF.Cos(tilt) + side * MathF.Sin(tilt));
        }
        _shDir = dir;
        return dir;
    }

    private Vector3 NextDirectionFlat(bool first)
    {
        if (first)
            _shAngle = 2f * MathF.PI * TweenRandom.NextFloat(ref _shRng);
        else
            _shAngle += MathF.PI + ShakeRandomness * MathUtil.Deg2Rad * (2f * TweenRandom.NextFloat(ref _shRng) - 1f);
        var c = MathF.Cos(_shAngle);
        var s = MathF.Sin(_shAngle);
        return ShakeFlatAxis switch
        {
            0 => new Vector3(0f, c, s),
            1 => new Vector3(c, 0f, s),
            _ => new Vector3(c, s, 0f),
        };
    }
}
