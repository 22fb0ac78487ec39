/*
 * Chooses how DeckData.AddTo adds an obstacle: Circle by radius, any other value as a box.
 */
namespace Kraken.Content.Levels;

public enum DeckObstacleKind
{
    Circle,
    Box,
}
