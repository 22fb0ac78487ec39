using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.TailChain;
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

    [Fact]
    public void A_strike_slaps_the_tip_down_on_the_aim_from_above_with_the_chain_stretched_to_reach()
    {
        TentacleAim aim = null!;
        TailAnimator tail = null!;
        Node mover = null!;
        var marker = new Vector3(3f, Deck - 0.5f, 6f);
        using var host = TestEngines.NewHost(e => e.Scenes.Register("S", _ =>
        {
            mover = new SceneObject("Mover").Node;
            mover.Position = new Vector3(0f, 8f, -14f);
            var aimPoint = new SceneObject("Aim").Node;
            aimPoint.Position = marker;
            var chain = new SceneObject("Chain");
            chain.Node.Position = s_anchor;
            var tip = new SceneObject("Tip", chain.Node);
            tip.Node.LocalPosition = new Vector3(0f, 0f, Reach);
            aim = chain.AddComponent<TentacleAim>();
            aim.Target = mover;
            aim.AimPoint = aimPoint;
            aim.AimHeight = marker.Y;
            aim.SlapHeight = Deck;
            aim.Reach = Reach;
            tail = chain.AddComponent<TailAnimator>();
            tail.SetChain([chain.Node, tip.Node]);
            aim.Tail = tail;
        }));
        host.Start();
        host.RunFrames(2);
        Assert.False(aim.Slapping);
        Assert.Equal(1f, tail.LengthScale);

        // Driven below the aim: first thrown high over it, then down on it, a little past along the slap.
        mover.Position = new Vector3(20f, -60f, 70f);
        host.RunFrame();
        Assert.True(aim.Slapping);
        var heading = Vector3.Normalize(new Vector3(marker.X - s_anchor.X, 0f, marker.Z - s_anchor.Z));
        var high = new Vector3(marker.X, marker.Y + aim.TipLift + aim.SlapDrop, marker.Z) + heading * aim.TipBeyond;
        Approx.Near(Vector3.Normalize(high - s_anchor), Vector3.Transform(Vector3.UnitZ, aim.Node.Rotation), 1e-3f);
        host.RunSeconds(aim.SlapDropTime + 0.05f);
        var landed = new Vector3(marker.X, marker.Y + aim.TipLift, marker.Z) + heading * aim.TipBeyond;
        Approx.Near(Vector3.Normalize(landed - s_anchor), Vector3.Transform(Vector3.UnitZ, aim.Node.Rotation), 1e-3f);
        Assert.Equal(Vector3.Distance(s_anchor, landed) / Reach, tail.LengthScale, 3);

        // Back over the aim: the chain lets go and draws back in to its own length.
        mover.Position = new Vector3(0f, 8f, -14f);
        host.RunSeconds(1f);
        Assert.False(aim.Slapping);
        Assert.Equal(1f, tail.LengthScale, 3);
    }
}
