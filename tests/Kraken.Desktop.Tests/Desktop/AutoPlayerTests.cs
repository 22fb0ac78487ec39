using System.Numerics;
using Kraken.Content.Screens;
using Kraken.TestSupport;

namespace Kraken.Desktop.Tests.Desktop;

public sealed class AutoPlayerTests
{
    private static readonly Vector2 s_min = new(-5, 0);
    private static readonly Vector2 s_max = new(5, 10);

    public static TheoryData<Vector3[], Vector3[], Vector3> Choices => new()
    {
        // The three close together beat the lone one, and the aim is their middle.
        { [new(4, 0, 9), new(-2, 0, 2), new(-1, 0, 2), new(-1.5f, 0, 3)], [], new(-1.5f, 0, 2.3333f) },
        // The bigger group sits on a trap: the lone soldier is taken instead.
        { [new(4, 0, 9), new(-2, 0, 2), new(-1, 0, 2)], [new(-1.5f, 0, 2.5f)], new(4, 0, 9) },
        // Out of the aiming bounds: the nearest reachable point.
        { [new(9, 0, 12)], [], new(5, 0, 10) },
        // No soldiers: the middle of the bounds.
        { [], [], new(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void AimsAtTheBiggestReachableGroupClearOfTraps(Vector3[] soldiers, Vector3[] traps, Vector3 expected)
    {
        var aim = AutoPlayer.ChooseAim(soldiers, traps, s_min, s_max, new Vector3(0, 0.5f, 5));
        Assert.Equal(expected.X, aim.X, 3);
        Assert.Equal(expected.Z, aim.Z, 3);
        Assert.Equal(0.5f, aim.Y);
    }

    [Fact]
    public void DragsTheAimingPointLikeAFingerAndStrikes()
    {
        using var game = MiniLevel.Start([new MiniLevelPlan { Target = new Vector3(3, 0, 8) }], screen: InLevelScreen.Build);
        var bot = new AutoPlayer(game.Engine);
        var target = game.Game.targetPoint!;
        var launched = false;
        for (var i = 0; i < 200 && bot.Strikes == 0; i++)
        {
            bot.BeforeFrame();
            game.Host.RunFrame();
        }
        launched = !game.Game.CanMoveCenterTentacle;
        Assert.Equal(1, bot.Strikes);
        Assert.True(launched, "the release launched a centre tentacle");
        // The middle of the mini level's bounds, reached through drag deltas only.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), target.Position with { Y = 0 }) < 0.5f, $"aim ended at {target.Position}");
        Assert.Contains(game.Engine.Input.PointerEvents, p => p.PointerId == AutoPlayer.PointerId && p.Phase == Platform.PointerPhase.Up);
    }

    [Fact]
    public void PressesTheEndPanelButtonToGoOn()
    {
        using var game = MiniLevel.Start([new MiniLevelPlan(), new MiniLevelPlan()], screen: InLevelScreen.Build);
        var bot = new AutoPlayer(game.Engine);
        var first = game.Game;
        first.onLevelCompleted?.Invoke();
        for (var i = 0; i < 600 && ReferenceEquals(Kraken.Game.GameManager.Instance, first); i++)
        {
            bot.BeforeFrame();
            game.Host.RunFrame();
        }
        Assert.NotSame(first, Kraken.Game.GameManager.Instance);
        Assert.Equal(1, Kraken.Game.GameManager.Instance.CurrentLevelNumber);
    }
}
