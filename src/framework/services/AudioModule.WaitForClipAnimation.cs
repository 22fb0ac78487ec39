using Kraken.Platform.Audio;

namespace QuorTemplateNamespace;

public sealed partial class AudioModule
{
    /// <summary>
    /// Hands a one-shot's source back to the pool once the clip's length has passed. Jobs step on
    /// real time, so a paused game does not keep the source.
    /// </summary>
    public sealed class WaitForClipAnimation : IAnimationJob
    {
        private AudioSource? audioSource;
        private float delay;
        private float t;

        public void Initialize(AudioSource audioSource)
        {
            this.audioSource = audioSource;
            delay = audioSource.Clip?.Length ?? 0f;
            t = 0f;
        }

        public bool Execute(float deltaTime)
        {
            t += deltaTime;
            if (delay > t)
                return true;
            // A source that went with its scene is not worth pooling: the pool would only skip it.
            if (audioSource is { IsAlive: true } source)
                QuorTemplate.Audio.Pool(source);
            return false;
        }

        public bool CheckAnimatedObject(object animatedObject) => ReferenceEquals(audioSource, animatedObject);

        public bool IsValid() => audioSource is { IsAlive: true };

        public void Clear() => audioSource = null;
    }
}
