using Kraken.Platform;

namespace QuorTemplateNamespace;

/// <summary>
/// Steps every job system once a frame on unscaled time, so the framework's UI animates while the
/// game is paused; pools jobs whose target went with the old scene at every scene change.
/// </summary>
public sealed class AnimationModule : Behaviour
{
    public const bool POOL_INVALID_ANIMATIONS_ON_SCENE_CHANGE = true;

    private readonly List<IAnimationSystem> animationSystems = new(8);
    private Action<Scene, Scene>? _onSceneChanged;

    /// <summary>Registered systems (for tools and tests).</summary>
    internal IReadOnlyList<IAnimationSystem> Systems => animationSystems;

    internal void RegisterAnimationSystem(IAnimationSystem animationSystem)
    {
        if (animationSystem != null)
            animationSystems.Add(animationSystem);
    }

    internal void UnregisterAnimationSystem(IAnimationSystem animationSystem)
    {
        if (animationSystem != null)
            animationSystems.Remove(animationSystem);
    }

    /// <summary>Ends running jobs of every system (only those whose target is gone, if asked), completing valid ones.</summary>
    internal void Clear(bool invalidAnimationsOnly)
    {
        for (var i = animationSystems.Count - 1; i >= 0; i--)
        {
            if (i < animationSystems.Count)
                animationSystems[i].Clear(invalidAnimationsOnly, true);
        }
    }

    protected override void OnEnable()
    {
        if (POOL_INVALID_ANIMATIONS_ON_SCENE_CHANGE)
        {
            _onSceneChanged ??= OnActiveSceneChanged;
            Engine.Scenes.ActiveSceneChanged += _onSceneChanged;
        }
    }

    protected override void OnDisable()
    {
        if (_onSceneChanged != null)
            Engine.Scenes.ActiveSceneChanged -= _onSceneChanged;
    }

    private void OnActiveSceneChanged(Scene previous, Scene next) => Clear(true);

    protected override void Update()
    {
        var step = Engine.Time.UnscaledDeltaTime;
        if (!(step > 0f))
            return;
        for (var i = animationSystems.Count - 1; i >= 0; i--)
        {
            if (i < animationSystems.Count)
                animationSystems[i].Execute(step);
        }
    }
}
