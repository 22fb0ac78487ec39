using System.Numerics;
using Kraken.Platform.Splines;

namespace Kraken.Content.Levels;

/// <summary>A side tentacle: its spline around the hull and its growth timing.</summary>
/// <param name="DurationInSecond">Growth time scale; smaller grows faster.</param>
/// <param name="FrameCountCheck">Updates on even frames when true, odd ones when false.</param>
public sealed record SideTentacleData(IReadOnlyList<SplineNodeData> Nodes, float DurationInSecond, bool FrameCountCheck)
{
    /// <summary>
    /// The Bézier handle of node <paramref name="index"/>: the file's, or a smooth one that points along
    /// the chord from the previous to the next node (a third of the way to the neighbour, which keeps
    /// the curve from overshooting between evenly spaced nodes).
    /// </summary>
    public Vector3 HandleOf(int index)
    {
        var node = Nodes[index];
        if (node.Handle is { } handle)
            return handle;
        var prev = Nodes[Math.Max(index - 1, 0)].Position;
        var next = Nodes[Math.Min(index + 1, Nodes.Count - 1)].Position;
        var span = index == 0 || index == Nodes.Count - 1 ? 1f : 0.5f;
        return node.Position + (next - prev) * (span / 3f);
    }

    /// <summary>Fresh spline nodes for the tentacle's spline, handles resolved (<see cref="HandleOf"/>).</summary>
    public List<SplineNode> BuildSplineNodes()
    {
        var nodes = new List<SplineNode>(Nodes.Count);
        for (var i = 0; i < Nodes.Count; i++)
        {
            var data = Nodes[i];
            nodes.Add(new SplineNode(data.Position, HandleOf(i)) { Up = data.Up, Scale = data.Scale, Roll = data.Roll });
        }
        return nodes;
    }
}
