using System.Numerics;

namespace Kraken.Platform.Animation;

/// <summary>
/// A clip resolved against one animated object: the curve paths turned into node references once,
/// grouped per node, so sampling a frame is curve evaluation and property writes only.
/// </summary>
internal sealed class BoundClip
{
    private const int PropertyCount = (int)AnimatedProperty.Active + 1;

    private readonly Target[] _targets;

    private BoundClip(AnimationClip clip, Node root, Target[] targets)
    {
        Clip = clip;
        Root = root;
        Version = clip.Version;
        _targets = targets;
    }

    public AnimationClip Clip { get; }

    public Node Root { get; }

    public int Version { get; }

    public bool IsStale => Version != Clip.Version;

    /// <summary>Resolves every curve path below <paramref name="root"/>; paths that name no node are logged and skipped.</summary>
    public static BoundClip Bind(AnimationClip clip, Node root, object logContext)
    {
        var targets = new List<Target>();
        foreach (var binding in clip.Curves)
        {
            var node = binding.Path.Length == 0 ? root : root.Find(binding.Path);
            if (node == null)
            {
                Log.Warning($"Animation clip '{clip.Name}': no node at path '{binding.Path}' below '{root.Name}'; its curve is ignored", logContext);
                continue;
            }
            Target? target = null;
            foreach (var t in targets)
            {
                if (t.Node == node)
                {
                    target = t;
                    break;
                }
            }
            if (target == null)
            {
                target = new Target(node);
                targets.Add(target);
            }
            target.Curves[(int)binding.Property] = binding.Curve;
        }
        foreach (var t in targets)
            t.Seal();
        return new BoundClip(clip, root, targets.ToArray());
    }

    /// <summary>
    /// Writes the pose at clip time <paramref name="time"/>. Below full weight each property moves that
    /// fraction from its present value towards the clip's (a crossfade into this clip).
    /// </summary>
    public void Sample(float time, float weight)
    {
        var full = weight >= 1f;
        for (var i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            var node = t.Node;
            var c = t.Curves;
            if (t.HasPosition)
            {
                var p = node.LocalPosition;
                var v = p;
                if (c[0] != null)
                    v.X = c[0]!.Evaluate(time);
                if (c[1] != null)
                    v.Y = c[1]!.Evaluate(time);
                if (c[2] != null)
                    v.Z = c[2]!.Evaluate(time);
                node.LocalPosition = full ? v : Vector3.Lerp(p, v, weight);
            }
            if (t.HasRotation)
            {
                var e = t.RestEuler;
                if (c[3] != null)
                    e.X = c[3]!.Evaluate(time);
                if (c[4] != null)
                    e.Y = c[4]!.Evaluate(time);
                if (c[5] != null)
                    e.Z = c[5]!.Evaluate(time);
                var q = MathUtil.FromEuler(e);
                node.LocalRotation = full ? q : Quaternion.Slerp(node.LocalRotation, q, weight);
            }
            if (t.HasScale)
            {
                var s = node.LocalScale;
                var v = s;
                if (c[6] != null)
                    v.X = c[6]!.Evaluate(time);
                if (c[7] != null)
                    v.Y = c[7]!.Evaluate(time);
                if (c[8] != null)
                    v.Z = c[8]!.Evaluate(time);
                node.LocalScale = full ? v : Vector3.Lerp(s, v, weight);
            }
            if (c[9] is { } active && weight > 0f)
            {
                var obj = node.SceneObject;
                if (obj.IsAlive)
                    obj.SetActive(active.Evaluate(time) > 0.5f);
            }
        }
    }

    private sealed class Target(Node node)
    {
        public readonly Node Node = node;
        public readonly AnimationCurve?[] Curves = new AnimationCurve?[PropertyCount];
        public bool HasPosition;
        public bool HasRotation;
        public bool HasScale;

        /// <summary>Euler angles the node had when bound; used for the rotation axes the clip leaves alone.</summary>
        public Vector3 RestEuler;

        public void Seal()
        {
            HasPosition = Curves[0] != null || Curves[1] != null || Curves[2] != null;
            HasRotation = Curves[3] != null || Curves[4] != null || Curves[5] != null;
            HasScale = Curves[6] != null || Curves[7] != null || Curves[8] != null;
            if (HasRotation)
                RestEuler = Node.LocalEulerAngles;
        }
    }
}
