namespace Kraken.Platform.Tweens;

/// <summary>How a rotation tween given in Euler angles travels.</summary>
public enum RotationPath
{
    /// <summary>The shortest turn to the target orientation (never more than 180 degrees).</summary>
    Shortest,

    /// <summary>Each Euler angle moves on its own, so 0 to 360 degrees spins a full turn.</summary>
    Angles,
}
