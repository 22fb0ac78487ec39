using System.Numerics;

namespace Kraken.Content.Levels;

/// <summary>One spline node. Missing values take the defaults: smooth handle, up +Y, scale 1, roll 0.</summary>
/// <param name="Handle">The handle as an absolute position (the curve leaves the node towards it); null: smooth.</param>
/// <param name="Scale">Cross-section scale (width, height) of the bent tentacle at this node.</param>
/// <param name="Roll">Degrees.</param>
public sealed record SplineNodeData(Vector3 Position, Vector3? Handle, Vector3 Up, Vector2 Scale, float Roll);
