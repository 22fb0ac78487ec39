namespace Kraken.Platform.Physics;

/// <summary>A collision shape on a scene object. The physics system gives it its shape and contacts.</summary>
public abstract class Collider : Behaviour
{
}
