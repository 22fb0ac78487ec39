namespace QuorTemplateNamespace;

public sealed partial class UIModule
{
    /// <summary>
    /// A show or hide carried out once a delay has run out. It cannot be cancelled: an opposite call in
    /// between does not stop it, and completing it (level close) carries it out at once.
    /// </summary>
    public sealed class UIElementSetVisibilityJob : IAnimationJob
    {
        private UIElementType type;
        private bool shouldShow;
        private float duration;
        private float autoHideInSeconds;
        private float t;

        public void Initialize(UIElementType type, bool shouldShow, float delay, float duration, float autoHideInSeconds)
        {
            this.type = type;
            this.shouldShow = shouldShow;
            this.duration = duration;
            this.autoHideInSeconds = autoHideInSeconds;
            t = delay;
        }

        public bool Execute(float deltaTime)
        {
            t -= deltaTime;
            if (t > 0f)
                return true;
            if (shouldShow)
                QuorTemplate.UI.Show(type, duration, 0f, autoHideInSeconds);
            else
                QuorTemplate.UI.Hide(type, duration, 0f);
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => false;

        public bool IsValid() => true;

        public void Clear()
        {
        }
    }
}
