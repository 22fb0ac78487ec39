using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kraken.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<TriggerEvent> s_eventOrder = static (x, y) => x.Pair.Key.CompareTo(y.Pair.Key);

    // The touching pairs, kept from step to step: a pair found again only has its stamp renewed, a
    // new one is an enter, one not found this step an exit. Cost follows the pairs found, with no
    // gathering, sorting or diffing of the whole set.
    private readonly List<LivePair> _live = new();
    private readonly Dictionary<long, int> _liveIndex = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<TriggerEvent> _enters = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private long _triggerStamp;
    private static long s_pass;

    /// <summary>Trigger pairs touching after the last step.</summary>
    public int TriggerPairCount => _live.Count;

    /// <summary>
    /// Finds the touching pairs that involve a trigger, raises exits then enters for the change
    /// since the last step, each in pair-key order. Handlers run after the pair set is final, so
    /// whatever they change (layers, enabled flags, destroyed objects) shows at the next step.
    /// </summary>
    private void RunTriggers()
    {
        _triggerStamp++;
        _enters.Clear();
        CollectPairs();
        for (var i = 0; i < _colliders.Count; i++)
            _colliders[i].PreviousReference = _colliders[i].CurrentReference;
        _events.Clear();
        DropUntouched();
        CollectionsMarshal.AsSpan(_events).Sort(s_eventOrder);
        CollectionsMarshal.AsSpan(_enters).Sort(s_eventOrder);
        _events.AddRange(_enters);
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            DeliverSide(e.Pair.A, e.Pair.BodyObjectA, e.Pair.B, e.Enter);
            DeliverSide(e.Pair.B, e.Pair.BodyObjectB, e.Pair.A, e.Enter);
        }
    }

    /// <summary>Takes out the pairs not found this step, each as an exit with the objects it had when last touching.</summary>
    private void DropUntouched()
    {
        var live = CollectionsMarshal.AsSpan(_live);
        var count = live.Length;
        for (var i = 0; i < count;)
        {
            ref var p = ref live[i];
            if (p.Stamp == _triggerStamp)
            {
                i++;
                continue;
            }
            _events.Add(new TriggerEvent(p.Pair, false));
            _liveIndex.Remove(p.Pair.Key);
            count--;
            if (i != count)
            {
                p = live[count];
                _liveIndex[p.Pair.Key] = i;
            }
        }
        if (count != _live.Count)
            _live.RemoveRange(count, _live.Count - count);
    }

    private void CollectPairs()
    {
        var tree = _world.DynamicTree;
        var stamp = _triggerStamp;
        // Unique over all worlds, so a shape's cached form is never taken for another world's pass.
        var pass = Interlocked.Increment(ref s_pass);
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
            var mask = _collisionMasks[c.CachedLayer];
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
                    // A looking solid collider reports only triggers; the layers must collide.
                    if (o == c || (!c.CachedTrigger && !o.CachedTrigger) || (mask & (1u << o.CachedLayer)) == 0 || SameOwner(c, o))
                        continue;
                    var key = PairKey(c.Id, o.Id);
                    if (_liveIndex.TryGetValue(key, out var slot))
                    {
                        ref var p = ref CollectionsMarshal.AsSpan(_live)[slot];
                        if (p.Stamp == stamp || !Touching(shape, c, otherShape, o, pass))
                            continue;
                        p.Stamp = stamp;
                        p.Pair = MakePair(key, c, o);
                        continue;
                    }
                    if (!Touching(shape, c, otherShape, o, pass))
                        continue;
                    _liveIndex.Add(key, _live.Count);
                    var pair = MakePair(key, c, o);
                    _live.Add(new LivePair { Pair = pair, Stamp = stamp });
                    _enters.Add(new TriggerEvent(pair, true));
                }
            }
        }
    }

    private static TriggerPair MakePair(long key, Collider c, Collider o)
    {
        var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
        return new TriggerPair(key, a, b, a.AttachedBody?.SceneObject, b.AttachedBody?.SceneObject);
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
    private static bool Touching(ColliderShape sa, Collider a, ColliderShape sb, Collider b, long pass)
    {
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        var orientationA = ba.Orientation;
        var orientationB = bb.Orientation;
        var positionA = ba.Position;
        var positionB = bb.Position;
        var relative = (a.PreviousReference - a.CurrentReference) - (b.PreviousReference - b.CurrentReference);
        var swept = relative.LengthSquared() >= 1e-10f;
        var plain = ContactShortcut.Decide(sa, sb, relative, swept, pass);
        if (plain != ContactShortcut.Undecided)
            return plain == ContactShortcut.Touching;
        if (!swept)
            return NarrowPhase.Overlap(sa, sb, orientationA, orientationB, positionA, positionB);
        var stretched = new SweptSupport(sa, JVector.ConjugatedTransform(relative, orientationA));
        return NarrowPhase.Overlap(stretched, sb, orientationA, orientationB, positionA, positionB);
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

    /// <summary>A touching pair and the step that last found it.</summary>
    private struct LivePair
    {
        public TriggerPair Pair;
        public long Stamp;
    }

    private readonly record struct TriggerEvent(TriggerPair Pair, bool Enter);
}
