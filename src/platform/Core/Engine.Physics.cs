using Kraken.Platform.Physics;

namespace Kraken.Platform;

public sealed partial class Engine
{
    /// <summary>This engine's physics world (created on first use).</summary>
    public PhysicsWorld Physics => GetSystem<PhysicsWorld>();
}
