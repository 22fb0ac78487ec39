namespace Kraken.Platform.Tweens;

internal enum TweenKind : byte
{
    /// <summary>Only time passes (delayed calls).</summary>
    Empty,
    Float,
    Vector2,
    Vector3,
    Color,
    Quaternion,
    Node,
    Shake,
}
