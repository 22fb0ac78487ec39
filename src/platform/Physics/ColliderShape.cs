using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

/// <summary>
/// The shape a collider puts on a body: its primitive placed in the body's frame (centre offset,
/// axis, the node's offset from the body and its scale). It carries its collider, so every proxy the
/// tree hands back leads to our component.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner)
        : base(inner, JVector.Zero)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    // The shape's rounded form (core segment and radius) as worked out for the trigger pass of
    // FormPass; valid for that pass only, as bodies move between passes.
    internal long FormPass;
    internal bool IsRound;
    internal JVector Core0;
    internal JVector Core1;
    internal float CoreRadius;
}
