/*
 * Static shortcuts that pass each call on to the physics world of the engine that is current at
 * that moment. Nothing is stored here: the world is looked up anew on every use, so a change of
 * engine takes effect with the next call. The filters, result order and argument checks are those
 * of the PhysicsWorld methods that do the work.
 */
using System.Numerics;

namespace Kraken.Platform.Physics;

/// <summary>The running engine's physics world, for game code (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>
    /// Throws InvalidOperationException when there is no current engine, and since the other
    /// members go through this property, they throw it too.
    /// </summary>
    public static PhysicsWorld World => (Engine.Current ?? throw new InvalidOperationException("no engine is running")).Physics;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// For callers that only need to know whether something is in the way; the same search runs and
    /// its hit is discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.OverlapSphere(centre, radius, results, layerMask, includeTriggers);

    /// <summary>
    /// The return value, not the array's length, tells how many entries are valid; entries past it
    /// keep whatever they held before.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.OverlapSphereNonAlloc(centre, radius, results, layerMask, includeTriggers);

    public static Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = Layers.AllMask, bool includeTriggers = true) =>
        World.OverlapSphere(centre, radius, layerMask, includeTriggers);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
}
