using System.Numerics;

namespace Kraken.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step (scaled by mass).</summary>
    Force,

    /// <summary>An impulse: momentum added at once (scaled by mass).</summary>
    Impulse,

    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
}
