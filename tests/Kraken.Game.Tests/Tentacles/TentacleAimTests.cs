using System.Numerics;
using Kraken.Platform;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Tentacles;

public class TentacleAimTests
{
    // A chain rooted two units below the deck it slaps, ten units long.
    private static readonly Vector3 s_anchor = new(0f, 1f, -10f);
    private const float Deck = 3f;
    private const float Reach = 10f;

    private static Vector3 AimedTip(Vector3 target)
    {
        TentacleAim aim = null!;
        using var host = TestEngines.NewHost(e => e.Scenes.Register("S", _ =>
        {
            var mover = new SceneObject("Mover");
            mover.Node.Position = target;
            var chain = new SceneObject("Chain");
            chain.Node.Position = s_anchor;
            aim = chain.AddComponent<TentacleAim>();
            aim.Target = mover.Node;
            aim.SlapHeight = Deck;
            aim.Reach = Reach;
        }));
        host.Start();
        host.RunFrames(2);
        return s_anchor + Vector3.Transform(Vector3.UnitZ, aim.Node.Rotation) * Reach;
    }

    [Theory]
    // Resting high behind the anchor: raised over the stern, only the sideways lean kept from the node.
    [InlineData(4f, 9f, -12f, 4f, 8f, -3f)]
    // Between the deck and the rest height: straight at the node.
    [InlineData(0f, 4f, 0f, 0f, 3f, 10f)]
    // High but ahead of the anchor is no rest: straight at the node.
    [InlineData(0f, 20f, 0f, 0f, 19f, 10f)]
    // Driven far below the deck: the tip lies on the deck along the node's heading (0.6, 0.8).
    [InlineData(6f, -40f, -2f, 5.878775f, 2f, 7.838367f)]
    public void Chain_points_where_its_node_says(float tx, float ty, float tz, float dx, float dy, float dz)
    {
        var tip = AimedTip(new Vector3(tx, ty, tz));
        Approx.Near(Vector3.Normalize(new Vector3(dx, dy, dz)), Vector3.Normalize(tip - s_anchor));
    }

    [Fact]
    public void A_slap_reaches_the_deck_and_never_below_it()
    {
        foreach (var target in new[] { new Vector3(6f, -40f, -2f), new Vector3(-3f, 2.9f, 4f), new Vector3(0f, -100f, 30f) })
            Assert.InRange(AimedTip(target).Y, Deck - 1e-3f, Deck + 1e-3f);
    }
}
