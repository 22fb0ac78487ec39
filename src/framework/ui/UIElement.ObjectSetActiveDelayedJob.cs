using Kraken.Platform;

namespace QuorTemplateNamespace;

public sealed partial class UIElement
{
    /// <summary>Switches a scene object on or off once a delay has run out.</summary>
    public sealed class ObjectSetActiveDelayedJob : IAnimationJob
    {
        private SceneObject? gameObject;
        private bool shouldActivate;
        private float t;

        public void Initialize(SceneObject gameObject, bool shouldActivate, float delay)
        {
            this.gameObject = gameObject;
            this.shouldActivate = shouldActivate;
            t = delay;
        }

        public bool Execute(float deltaTime)
        {
            t -= deltaTime;
            if (t > 0f)
                return true;
            // A destroyed object ignores the switch, so a stale job finishes quietly.
            gameObject?.SetActive(shouldActivate);
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(gameObject, animatedObject);

        public bool IsValid() => gameObject is { IsAlive: true };

        public void Clear() => gameObject = null;
    }
}
