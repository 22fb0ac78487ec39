/*
 * Steps a canvas group's alpha from its value at Initialize to a target, with Execute returning
 * true until the fade has ended or there is no group. Initialize sets every field again, so it can
 * follow Clear.
 */
using Kraken.Platform.UI;

namespace QuorTemplateNamespace;

public sealed partial class UIElement
{
    /// <summary>Fades a canvas group's alpha linearly to a target.</summary>
    public sealed class CanvasGroupSetAlphaJob : IAnimationJob
    {
        private CanvasGroup? canvasGroup;
        private float initialAlpha;
        private float targetAlpha;
        private float speed;
        private float t;

        public void Initialize(CanvasGroup canvasGroup, float targetAlpha, float duration)
        {
            this.canvasGroup = canvasGroup;
            this.targetAlpha = targetAlpha;
            // The start is read here, so FadeCanvasGroup sets the opposite alpha before this call.
            initialAlpha = canvasGroup.Alpha;
            // A duration of 0.5 gives speed 2, so a step of 0.1 adds 0.2 to t.
            speed = 1f / duration;
            t = 0f;
        }

        public bool Execute(float deltaTime)
        {
            if (canvasGroup == null)
                return false;
            t += speed * deltaTime;
            // Written so that a NaN progress (an infinite duration stepped by +infinity) ends the fade too.
            if (t < 1f)
            {
                canvasGroup.Alpha = initialAlpha + (targetAlpha - initialAlpha) * t;
                return true;
            }
            // The last step can carry t past 1, so the exact target is written.
            canvasGroup.Alpha = targetAlpha;
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(canvasGroup, animatedObject);

        public bool IsValid() => canvasGroup is { IsAlive: true };

        public void Clear() => canvasGroup = null;
    }
}
