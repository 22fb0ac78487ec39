namespace Kraken.Game;

/// <summary>The side of the ship a soldier attacks.</summary>
public enum AttackDirection
{
    Left = -1,
    Right = 1,
}
