using System.Numerics;
using Kraken.Platform.Navigation;

namespace Kraken.Content.Levels;

/// <summary>Where soldiers may walk: polygons on the XZ plane at their heights, minus the obstacles.</summary>
public sealed record DeckData(IReadOnlyList<DeckPolygonData> Polygons, IReadOnlyList<DeckObstacleData> Obstacles)
{
    /// <summary>Adds the polygons and obstacles to <paramref name="builder"/> (whose cell size and agent radius are the caller's).</summary>
    public NavigationAreaBuilder AddTo(NavigationAreaBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        foreach (var polygon in Polygons)
        {
            var points = new Vector2[polygon.Points.Count];
            for (var i = 0; i < points.Length; i++)
                points[i] = polygon.Points[i];
            builder.AddPolygon(points, polygon.Height);
        }
        foreach (var o in Obstacles)
        {
            var center = new Vector3(o.Center.X, 0f, o.Center.Y);
            if (o.Kind == DeckObstacleKind.Circle)
                builder.AddCircleObstacle(center, o.Radius);
            else
                builder.AddBoxObstacle(center, o.Size, o.Yaw);
        }
        return builder;
    }
}
