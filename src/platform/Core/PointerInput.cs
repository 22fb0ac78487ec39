using System.Numerics;

namespace Kraken.Platform;

/// <summary>One pointer report from the host: id (0 for the mouse, touch ids otherwise), phase and position in screen pixels (top-left origin).</summary>
public readonly record struct PointerInput(int PointerId, PointerPhase Phase, Vector2 Position);
