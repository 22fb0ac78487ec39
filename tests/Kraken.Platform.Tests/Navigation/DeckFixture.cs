/*
 * Supplies the navigation tests with a small deck, a choice of one obstacle on it, and the means
 * to measure and walk it. Build turns an obstacle name into a finished area, while
 * ObstacleDistance recomputes the same shapes from the constants, so that tests can check paths
 * against geometry and not against the grid. Tests that need agents create an engine, register an
 * area, spawn the agent and then step frames.
 */
using System.Numerics;
using Kraken.Platform.Navigation;

namespace Kraken.Platform.Tests.Navigation;

/// <summary>A ship's deck 10 wide (x -5..5) and 30 long (z 0..30) at height 2, with optional obstacles.</summary>
internal static class DeckFixture
{
    public const float Height = 2f;
    public const float HalfWidth = 5f;
    public const float Length = 30f;
    public const float Radius = 0.3f;
    public const float Cell = 0.25f;
    public const float MastRadius = 1.2f;

    public static readonly Vector3 MastCenter = new(0f, Height, 15f);
    public static readonly Vector3 HatchCenter = new(0f, Height, 15f);
    public static readonly Vector2 HatchSize = new(4f, 2f);
    public const float HatchYaw = 30f;

    /// <summary>
    /// Returns a fresh, unbuilt builder on each call, so a test can add more shapes before Build
    /// without affecting another test.
    /// </summary>
    public static NavigationAreaBuilder Deck() =>
        new NavigationAreaBuilder { CellSize = Cell, AgentRadius = Radius }
            .AddRectangle(-HalfWidth, 0f, HalfWidth, Length, Height);

    public static NavigationArea Build(string obstacle) => obstacle switch
    {
        "none" => Deck().Build(),
        "mast" => Deck().AddCircleObstacle(MastCenter, MastRadius).Build(),
        "hatch" => Deck().AddBoxObstacle(HatchCenter, HatchSize, HatchYaw).Build(),
        _ => throw new ArgumentException(obstacle),
    };

    /// <summary>Distance on the ground plan from <paramref name="p"/> to the named obstacle's outline (negative inside).</summary>
    public static float ObstacleDistance(string obstacle, Vector3 p)
    {
        // Any name other than "mast" is measured as the hatch, "none" included.
        if (obstacle == "mast")
            return new Vector2(p.X - MastCenter.X, p.Z - MastCenter.Z).Length() - MastRadius;
        // The hatch in its own axes: a positive yaw turns +Z towards +X.
        var yaw = HatchYaw * MathF.PI / 180f;
        var d = new Vector2(p.X - HatchCenter.X, p.Z - HatchCenter.Z);
        var local = new Vector2(d.X * MathF.Cos(yaw) - d.Y * MathF.Sin(yaw), d.X * MathF.Sin(yaw) + d.Y * MathF.Cos(yaw));
        // With half sizes 2 and 1, a point 3 along the local X axis gives q = (1, -1) and distance
        // 1; the centre gives (-2, -1) and distance -1.
        var q = Vector2.Abs(local) - HatchSize / 2f;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    /// <summary>Smallest obstacle distance over the polyline, sampled every centimetre.</summary>
    public static float Clearance(string obstacle, IReadOnlyList<Vector3> corners)
    {
        // Fewer than two corners leave this at infinity, so callers have to check the corner count
        // themselves.
        var min = float.PositiveInfinity;
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // At least one step, so that coinciding corners do not divide by zero below.
            var n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.01f));
            for (var k = 0; k <= n; k++)
                min = MathF.Min(min, ObstacleDistance(obstacle, Vector3.Lerp(a, b, (float)k / n)));
        }
        return min;
    }

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    public static Engine NewEngine() =>
        new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });

    public static NavAgent SpawnAgent(Engine engine, Vector3 at, string name = "Soldier")
    {
        var obj = new SceneObject(engine, name);
        obj.Node.Position = at;
        return obj.AddComponent<NavAgent>();
    }

    /// <summary>Runs frames until the agent has arrived (or the limit), returning the frames run.</summary>
    public static int WalkUntilArrived(Engine engine, NavAgent agent, int limit = 1200)
    {
        for (var i = 0; i < limit; i++)
        {
            engine.Frame(1f / 60f);
            if (agent.RemainingDistance <= agent.StoppingDistance)
                return i + 1;
        }
        // Also returned when the agent never arrives, so callers check RemainingDistance
        // afterwards.
        return limit;
    }
}
