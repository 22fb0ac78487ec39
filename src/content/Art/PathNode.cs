using System.Numerics;

namespace Kraken.Content.Art;

/// <summary>A spline node of a side tentacle's path: the point, its Bézier handle (an absolute point) and its up axis.</summary>
public readonly record struct PathNode(Vector3 Position, Vector3 Direction, Vector3 Up);
