namespace Kraken.Platform.Physics;

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}
