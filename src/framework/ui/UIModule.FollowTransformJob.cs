using System.Numerics;
using Kraken.Platform;

namespace QuorTemplateNamespace;

public sealed partial class UIModule
{
    /// <summary>Keeps a node at an offset in another node's local space, with its rotation, for a while.</summary>
    public sealed class FollowTransformJob : IAnimationJob
    {
        private Node? transform;
        private Node? target;
        private Vector3 positionOffset;
        private float t;

        public void Initialize(Node transform, Node target, Vector3 positionOffset, float duration)
        {
            this.transform = transform;
            this.target = target;
            this.positionOffset = positionOffset;
            t = duration;
        }

        public bool Execute(float deltaTime)
        {
            t -= deltaTime;
            if (!(t > 0f))
                return false;
            // A node that went with its scene is left alone until the job is cleared.
            if (IsValid())
                transform!.SetPositionAndRotation(target!.TransformPoint(positionOffset), target.Rotation);
            return true;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(transform, animatedObject);

        public bool IsValid() => transform is { SceneObject.IsAlive: true } && target is { SceneObject.IsAlive: true };

        public void Clear()
        {
            transform = null;
            target = null;
        }
    }
}
