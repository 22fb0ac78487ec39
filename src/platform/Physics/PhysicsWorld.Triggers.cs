using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<TriggerPair> s_pairOrder = static (x, y) => x.Key.CompareTo(y.Key);

    // This step's touching pairs and the last step's, each sorted by key: the diff gives enter and exit.
    private List<TriggerPair> _pairs = new();
    private List<TriggerPair> _previousPairs = new();
    private readonly HashSet<long> _pairKeys = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();

    /// <summary>Trigger pairs touching after the last step.</summary>
    public int TriggerPairCount => _previousPairs.Count;

    /// <summary>
    /// Finds the touching pairs that involve a trigger, raises exits then enters for the change
    /// since the last step. Handlers run after the pair set is final, so whatever they change
    /// (layers, enabled flags, destroyed objects) shows at the next step.
    /// </summary>
    private void RunTriggers()
    {
        CollectPairs();
        for (var i = 0; i < _colliders.Count; i++)
            _colliders[i].PreviousReference = _colliders[i].CurrentReference;
        CollectionsMarshal.AsSpan(_pairs).Sort(s_pairOrder);
        _events.Clear();
        Diff(_previousPairs, _pairs, enter: false);
        Diff(_pairs, _previousPairs, enter: true);
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            DeliverSide(e.Pair.A, e.Pair.BodyObjectA, e.Pair.B, e.Enter);
            DeliverSide(e.Pair.B, e.Pair.BodyObjectB, e.Pair.A, e.Enter);
        }
    }

    /// <summary>Adds an event for every pair of <paramref name="from"/> missing in <paramref name="other"/> (both sorted).</summary>
    private void Diff(List<TriggerPair> from, List<TriggerPair> other, bool enter)
    {
        var j = 0;
        for (var i = 0; i < from.Count; i++)
        {
            var key = from[i].Key;
            while (j < other.Count && other[j].Key < key)
                j++;
            if (j < other.Count && other[j].Key == key)
                continue;
            _events.Add(new TriggerEvent(from[i], enter));
        }
    }

    private void CollectPairs()
    {
        _pairs.Clear();
        _pairKeys.Clear();
        var tree = _world.DynamicTree;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Body == null || c.Shapes.Count == 0)
                continue;
            var delta = c.PreviousReference - c.CurrentReference;
            // Triggers look for what they touch. A solid collider looks for triggers itself only when
            // it moved far enough in one step to pass one that would not see it at either end.
            if (!c.CachedTrigger && !IsFast(c, delta))
                continue;
            foreach (var shape in c.Shapes)
            {
                var box = shape.WorldBoundingBox;
                var swept = new JBoundingBox(JVector.Min(box.Min, box.Min + delta), JVector.Max(box.Max, box.Max + delta));
                _triggerCandidates.Clear();
                tree.Query(_triggerCandidates, swept);
                foreach (var proxy in _triggerCandidates)
                {
                    if (proxy is not ColliderShape otherShape)
                        continue;
                    var o = otherShape.Owner;
                    if (o == c || SameOwner(c, o) || !CanReportContact(c.CachedLayer, c.CachedTrigger, o.CachedLayer, o.CachedTrigger))
                        continue;
                    var key = PairKey(c.Id, o.Id);
                    if (_pairKeys.Contains(key) || !Touching(shape, c, otherShape, o))
                        continue;
                    _pairKeys.Add(key);
                    var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
                    _pairs.Add(new TriggerPair(key, a, b, a.AttachedBody?.SceneObject, b.AttachedBody?.SceneObject));
                }
            }
        }
    }

    /// <summary>Moved more than half its thinnest half-extent since the last step.</summary>
    private static bool IsFast(Collider c, JVector delta)
    {
        var moved = delta.LengthSquared();
        if (moved < 1e-6f)
            return false;
        var box = c.ComputeWorldBox();
        var half = (box.Max - box.Min) * 0.5f;
        var thinnest = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        return moved > 0.25f * thinnest * thinnest;
    }

    /// <summary>Colliders of one body, or static colliders of one object, never report each other.</summary>
    private static bool SameOwner(Collider a, Collider b) =>
        a.AttachedBody != null ? a.AttachedBody == b.AttachedBody : b.AttachedBody == null && a.SceneObject == b.SceneObject;

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Whether two shapes touch now or touched on the way here: shape A is stretched back along the
    /// motion of A relative to B since the last step (translation only; turning is taken at its
    /// end pose).
    /// </summary>
    private static bool Touching(ColliderShape sa, Collider a, ColliderShape sb, Collider b)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        var orientationA = ba.Orientation;
        var orientationB = bb.Orientation;
        var positionA = ba.Position;
        var positionB = bb.Position;
        var relative = (a.PreviousReference - a.CurrentReference) - (b.PreviousReference - b.CurrentReference);
        if (relative.LengthSquared() < 1e-10f)
            return NarrowPhase.Overlap(sa, sb, orientationA, orientationB, positionA, positionB);
        var swept = new SweptSupport(sa, JVector.ConjugatedTransform(relative, orientationA));
        return NarrowPhase.Overlap(swept, sb, orientationA, orientationB, positionA, positionB);
    }

    private void DeliverSide(Collider self, SceneObject? bodyObject, Collider other, bool enter)
    {
        var obj = self.SceneObjectUnchecked;
        if (obj is { IsAlive: true })
            DeliverTo(obj, other, enter);
        if (bodyObject is { IsAlive: true } && bodyObject != obj)
            DeliverTo(bodyObject, other, enter);
    }

    /// <summary>Calls every enabled, started behaviour of the object (those added by a handler wait for the next event).</summary>
    private void DeliverTo(SceneObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { Stage: LifecycleStage.Started } behaviour)
                continue;
            try
            {
                if (enter)
                    behaviour.OnTriggerEnter(other);
                else
                    behaviour.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Engine.ReportHookException(behaviour, enter ? nameof(Behaviour.OnTriggerEnter) : nameof(Behaviour.OnTriggerExit), ex);
            }
        }
    }

    private readonly record struct TriggerPair(long Key, Collider A, Collider B, SceneObject? BodyObjectA, SceneObject? BodyObjectB);

    private readonly record struct TriggerEvent(TriggerPair Pair, bool Enter);
}
