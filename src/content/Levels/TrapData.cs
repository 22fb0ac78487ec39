using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>
/// A saw trap on the deck. <see cref="Position"/> is the saw's rest position; the saw swings vertically
/// by (its height − 2.3) and back, so its height sets how far it travels.
/// </summary>
/// <param name="Yaw">Degrees about +Y; the blade's plane faces along the rotated +X.</param>
public sealed record TrapData(Vector3 Position, float Yaw)
{
    /// <summary>The saw's fixed swing height, from which its travel is measured.</summary>
    public const float SwingHeight = 2.3f;

    /// <summary>How far the saw moves up (positive) or down from its rest position before it swings back.</summary>
    public float Travel => Position.Y - SwingHeight;
}
