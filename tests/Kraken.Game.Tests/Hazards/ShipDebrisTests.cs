/*
 * Follows one piece of ship debris through its life: still while kinematic, let go a set delay
 * after Break, then falling until it is switched off under the sea. The test drives simulated time
 * by frames, so its steps depend on their order.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Physics;
using Kraken.TestSupport;

namespace Kraken.Game.Tests.Hazards;

public class ShipDebrisTests
{
    [Fact]
    public void APieceWaitsForTheBreakThenFallsAndSwitchesOffUnderTheSea()
    {
        ShipDebris piece = null!;
        Rigidbody body = null!;
        using var s = MiniLevel.Start([new() { Content = h =>
        {
            var o = h.Object("Plank", new Vector3(2f, 3f, 1f), Layers.Ship);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            body = o.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            piece = o.AddComponent<ShipDebris>();
            piece.seed = 3;
        } }]);
        s.Frames(30);
        // Kinematic and not broken: nothing moves it.
        Assert.False(piece.IsLoose);
        Assert.Equal(new Vector3(2f, 3f, 1f), piece.Node.Position);

        // Out of the blast's reach, it lets go by itself a moment after the break.
        piece.Break();
        // Stops 0.05 s short of the delay, about three frames of 1/60 s, so the six frames that
        // follow carry the piece past its release.
        s.RunUntilTime(s.GameTime + ShipDebris.LET_GO_DELAY - 0.05f);
        Assert.True(body.IsKinematic);
        s.Frames(6);
        Assert.True(piece.IsLoose);
        s.Frames(2);
        Assert.True(body.AngularVelocity.Length() > 1f, $"no spin ({body.AngularVelocity})");
        var v = body.Velocity;
        Assert.True(v.X > 0f && v.Z > 0f, $"not kicked away from the ship's middle ({v})");

        Assert.True(s.Host.RunUntil(() => !piece.SceneObject.ActiveSelf, 3f), $"still shown at {piece.Node.Position}");
        // The piece falls in steps, so it may be up to one unit past the hide depth when it is
        // switched off.
        Assert.InRange(piece.Node.Position.Y, -piece.hideDepth - 1f, -piece.hideDepth);
    }
}
