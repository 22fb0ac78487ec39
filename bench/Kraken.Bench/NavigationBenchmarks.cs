using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraken.Platform;
using Kraken.Platform.Navigation;

namespace Kraken.Bench;

/// <summary>
/// Soldiers on a deck: 50 agents walking between attack points at the two rails, each sent on to the
/// other side when it arrives (so frames include fresh path searches), and one path search across a
/// large deck.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private Engine _engine = null!;
    private NavigationArea _largeDeck = null!;
    private readonly List<Vector3> _corners = new(64);

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { ConsoleLog = false, FileLog = false });
        var deck = new NavigationAreaBuilder { CellSize = 0.25f, AgentRadius = 0.3f }
            .AddRectangle(-5f, 0f, 5f, 24f, 2f)
            .AddRectangle(-4f, 24f, 4f, 30f, 3.2f)
            .AddCircleObstacle(new Vector3(0f, 0f, 8f), 0.6f)
            .AddCircleObstacle(new Vector3(0f, 0f, 18f), 0.6f)
            .AddBoxObstacle(new Vector3(0f, 0f, 13f), new Vector2(3f, 2f))
            .AddBoxObstacle(new Vector3(-2.5f, 0f, 22f), new Vector2(1.5f, 1.5f), 25f)
            .Build();
        _engine.Navigation.Register(deck);

        var attackPoints = new Vector3[10];
        for (var i = 0; i < 5; i++)
        {
            attackPoints[2 * i] = new Vector3(-4.6f, 2f, 4f + 4f * i);
            attackPoints[2 * i + 1] = new Vector3(4.6f, 2f, 6f + 4f * i);
        }
        for (var i = 0; i < 50; i++)
        {
            var obj = new SceneObject(_engine, $"Soldier{i}");
            obj.Node.Position = new Vector3(-3.5f + 7f * (i % 8) / 7f, 2f, 1f + 0.5f * (i / 8));
            var agent = obj.AddComponent<NavAgent>();
            agent.Speed = 2.5f + 0.02f * i;
            agent.StoppingDistance = 0.2f;
            var walker = obj.AddComponent<DeckWalker>();
            walker.Agent = agent;
            walker.Points = attackPoints;
            walker.Index = i % attackPoints.Length;
            agent.SetDestination(attackPoints[walker.Index]);
        }
        // Warm up: every list grows to its working size.
        for (var f = 0; f < 1200; f++)
            _engine.Frame(1f / 60f);

        _largeDeck = new NavigationAreaBuilder { CellSize = 0.25f, AgentRadius = 0.3f }
            .AddRectangle(-10f, 0f, 10f, 40f, 2f)
            .AddCircleObstacle(new Vector3(0f, 0f, 10f), 1f)
            .AddCircleObstacle(new Vector3(3f, 0f, 25f), 1f)
            .AddBoxObstacle(new Vector3(-2f, 0f, 18f), new Vector2(12f, 1.5f))
            .AddBoxObstacle(new Vector3(4f, 0f, 32f), new Vector2(10f, 1.5f), 15f)
            .Build();
        _largeDeck.FindPath(new Vector3(-8f, 2f, 1f), new Vector3(8f, 2f, 39f), _corners);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void FiftyAgentsOneFrame()
    {
        _engine.MakeCurrent();
        _engine.Frame(1f / 60f);
    }

    [Benchmark]
    public PathStatus FindPathAcrossLargeDeck() =>
        _largeDeck.FindPath(new Vector3(-8f, 2f, 1f), new Vector3(8f, 2f, 39f), _corners);
}

/// <summary>Sends its agent to the next attack point each time it arrives, as a soldier does after a blow.</summary>
public sealed class DeckWalker : Behaviour
{
    public NavAgent Agent { get; set; } = null!;

    public Vector3[] Points { get; set; } = [];

    public int Index { get; set; }

    protected override void Update()
    {
        if (Agent.RemainingDistance > Agent.StoppingDistance)
            return;
        Index = (Index + 1) % Points.Length;
        Agent.SetDestination(Points[Index]);
    }
}
