/*
 * Answers ray and sphere queries against the world's dynamic tree. A query checks its arguments,
 * flushes pending changes, stores its layer mask and trigger choice in fields, and then lets the
 * tree find candidates that RayPreFilter narrows down by those fields. RaycastAll and
 * OverlapSphere test the remaining shapes exactly and use a stamp to report a collider made of
 * several shapes once. The filter fields, candidate list and stamp are shared by the queries of
 * one world, so two queries must not run on it at the same time.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Equal distances fall back to the collider's Id, because the sort is not stable and would
    /// otherwise leave ties in an arbitrary order.
    /// </summary>
    private static readonly Comparison<RaycastHit> s_hitOrder = static (x, y) =>
    {
        var d = x.Distance.CompareTo(y.Distance);
        return d != 0 ? d : x.Collider!.Id.CompareTo(y.Collider!.Id);
    };

    private static readonly Comparison<Collider> s_colliderOrder = static (x, y) => x.Id.CompareTo(y.Id);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private readonly List<Collider> _overlapScratch = new();
    /// <summary>
    /// RayPreFilter reads this and the trigger flag from the fields, so both must be set before the
    /// tree or a candidate loop calls it.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// Raised once per collecting query. A collider whose QueryStamp equals it is already in the
    /// results, and raising it outdates all earlier marks without a pass to clear them.
    /// </summary>
    private int _queryStamp;

    /// <summary>
    /// The nearest collider along a ray on the layers of <paramref name="layerMask"/>. A collider
    /// that contains the origin is not hit (the ray leaves it, it does not enter it).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        hit = default;
        // The direction comes back with length 1, which makes lambda a distance: (0, 0, 5) becomes
        // (0, 0, 1), and lambda 3 then means 3 units away.
        if (!PrepareRay(origin, ref direction, maxDistance))
            return false;
        FlushPending();
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        var tree = _world.DynamicTree;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
            found = tree.RayCast(origin, direction, _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = tree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
            return false;
        hit = new RaycastHit(origin + direction * lambda, normal, lambda, shape.Owner);
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // The list is cleared before this exit, so a ray without direction or length leaves it
        // empty rather than holding old hits.
        if (!PrepareRay(origin, ref direction, maxDistance))
            return 0;
        FlushPending();
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        var stamp = ++_queryStamp;
        _queryCandidates.Clear();
        JVector o = origin;
        JVector d = direction;
        _world.DynamicTree.Query(_queryCandidates, o, d);
        foreach (var proxy in _queryCandidates)
        {
            // The filter must come first: it turns away proxies that are not a ColliderShape, on
            // which the cast would throw.
            if (!RayPreFilter(proxy) || !((ColliderShape)proxy).RayCast(o, d, out var normal, out var lambda))
                continue;
            // Lambda 0 means the ray starts inside the shape, which Raycast skips too. The far
            // limit is exclusive: with a maximum of 10, a hit at exactly 10 is dropped.
            if (lambda <= 0f || lambda >= maxDistance)
                continue;
            var c = ((ColliderShape)proxy).Owner;
            var h = new RaycastHit(origin + direction * lambda, normal, lambda, c);
            if (c.QueryStamp != stamp)
            {
                c.QueryStamp = stamp;
                results.Add(h);
                continue;
            }
            // Another piece of the same collider: keep the nearer.
            for (var i = 0; i < results.Count; i++)
            {
                // The stamp allows one entry per collider, so at most one matches. With pieces hit
                // at 4 and then 2.5, the entry ends up at 2.5.
                if (results[i].Collider == c && lambda < results[i].Distance)
                    results[i] = h;
            }
        }
        CollectionsMarshal.AsSpan(results).Sort(s_hitOrder);
        return results.Count;
    }

    /// <summary>Every collider along a ray, nearest first (allocates the array).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>
    /// Colliders on the layers of <paramref name="layerMask"/> whose volume meets the sphere, into
    /// <paramref name="results"/> (cleared first), in a stable order (the order colliders first
    /// entered the world). Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        Collider.ThrowIfNotFinite(centre, nameof(centre));
        if (!float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "must be finite and not negative");
        results.Clear();
        FlushPending();
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        var stamp = ++_queryStamp;
        _queryCandidates.Clear();
        var r = new JVector(radius, radius, radius);
        JVector p = centre;
        // The box only gathers candidates, since its corners lie outside the sphere: for radius 2
        // they are about 3.46 from the centre. The overlap test below decides.
        _world.DynamicTree.Query(_queryCandidates, new JBoundingBox(p - r, p + r));
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        foreach (var proxy in _queryCandidates)
        {
            if (!RayPreFilter(proxy))
                continue;
            var shape = (ColliderShape)proxy;
            var c = shape.Owner;
            // The stamp is set only after a shape has really overlapped, so a piece that misses
            // does not hide the collider's other pieces.
            if (c.QueryStamp == stamp)
                continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, p, body.Position))
                continue;
            c.QueryStamp = stamp;
            results.Add(c);
        }
        CollectionsMarshal.AsSpan(results).Sort(s_colliderOrder);
        return results.Count;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, List{Collider}, int, bool)"/>, into an array; returns how many were written (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        // The full result is found and sorted before it is cut, so a short array gets the
        // colliders with the lowest Ids: 7 found with room for 4 writes the first 4.
        var n = Math.Min(OverlapSphere(centre, radius, _overlapScratch, layerMask, includeTriggers), results.Length);
        _overlapScratch.CopyTo(0, results, 0, n);
        // Emptied so the scratch list does not keep colliders reachable after the query.
        _overlapScratch.Clear();
        return n;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, List{Collider}, int, bool)"/>, into a new array.</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = Layers.AllMask, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        OverlapSphere(centre, radius, list, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>
    /// Throws on values that are not numbers, but returns false for a ray that can hit nothing,
    /// which callers report as no hit.
    /// </summary>
    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        Collider.ThrowIfNotFinite(origin, nameof(origin));
        Collider.ThrowIfNotFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance))
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "must be a number");
        var lengthSquared = direction.LengthSquared();
        // The limit applies to the squared length, so directions shorter than 1e-10 count as none
        // and the division below never sees zero.
        if (lengthSquared < 1e-20f || maxDistance <= 0f)
            return false;
        direction /= MathF.Sqrt(lengthSquared);
        return true;
    }

    /// <summary>
    /// Shared by the ray and sphere queries; it checks world, trigger choice and layer but no
    /// geometry.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape)
            return false;
        var c = shape.Owner;
        if (c.World != this || (!_queryTriggers && c.IsTrigger))
            return false;
        var layer = c.SceneObject.Layer;
        // The unsigned compare rejects negative layers as well as too large ones. It must precede
        // the shift, which uses only the low five bits of its count: layer 33 would test bit 1.
        // Layer 3 passes when the mask contains 8.
        return (uint)layer < Layers.Count && (_queryMask & (1 << layer)) != 0;
    }

    // The tree reports a ray that starts inside a shape as a hit at 0 with no normal; skip it.
    private static bool RayPostFilter(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
