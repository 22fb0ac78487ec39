namespace QuorTemplateNamespace;

/// <summary>
/// The one system of job type <typeparamref name="T"/>: hands jobs out from a pool, keeps the running
/// ones (unordered; removal swaps the last one in) and pools finished ones.
/// </summary>
public sealed class AnimationSystem<T> : IAnimationSystem where T : class, IAnimationJob, new()
{
    public const int DEFAULT_INITIAL_CAPACITY = 4;

    private static AnimationSystem<T>? instance;

    private readonly List<T> animations;
    private readonly List<T> animationsPool;
    private readonly AnimationModule module;
    private float animationSpeed;

    private AnimationSystem(int initialCapacity, float animationSpeed)
    {
        var capacity = Math.Max(0, initialCapacity);
        animations = new List<T>(capacity);
        animationsPool = new List<T>(capacity);
        for (var i = 0; i < capacity; i++)
            animationsPool.Add(new T());
        this.animationSpeed = animationSpeed;
        module = QuorTemplate.Animation is { IsAlive: true } m
            ? m
            : throw new InvalidOperationException($"AnimationSystem<{typeof(T).Name}>: there is no animation module; the framework root makes it before the first scene");
        module.RegisterAnimationSystem(this);
    }

    /// <summary>
    /// The system, or null before first use and after <see cref="Kill"/>. A system whose module is gone
    /// (the framework root of an earlier run of the engine) counts as absent.
    /// </summary>
    private static AnimationSystem<T>? Live
    {
        get
        {
            var s = instance;
            if (s != null && (!s.module.IsAlive || !ReferenceEquals(s.module, QuorTemplate.Animation)))
                instance = s = null;
            return s;
        }
    }

    /// <summary>Running jobs (for tools and tests).</summary>
    public static int RunningCount => Live?.animations.Count ?? 0;

    /// <summary>Idle pooled jobs (for tools and tests).</summary>
    public static int PooledCount => Live?.animationsPool.Count ?? 0;

    /// <summary>Whether the system exists now.</summary>
    public static bool Exists => Live != null;

    /// <summary>Hands out a job (from the pool when it has one); it runs from the next step on.</summary>
    public static T NewAnimation()
    {
        var s = Live ?? (instance = new AnimationSystem<T>(DEFAULT_INITIAL_CAPACITY, 1f));
        T job;
        var last = s.animationsPool.Count - 1;
        if (last >= 0)
        {
            job = s.animationsPool[last];
            s.animationsPool.RemoveAt(last);
        }
        else
        {
            job = new T();
        }
        s.animations.Add(job);
        return job;
    }

    /// <summary>Ends every job of this type on <paramref name="animatedObject"/>.</summary>
    public static void StopAnimation(object animatedObject, bool completeAnimations)
    {
        var s = Live;
        if (s == null)
            return;
        for (var i = s.animations.Count - 1; i >= 0; i--)
        {
            // A completing job may have ended others; the index may have run past the end.
            if (i < s.animations.Count && s.animations[i].CheckAnimatedObject(animatedObject))
                s.RemoveAt(i, completeAnimations);
        }
    }

    public static void StopAllAnimations(bool completeAnimations) => Live?.Clear(false, completeAnimations);

    /// <summary>Tops the pool up to <paramref name="initialCapacity"/> idle jobs and sets the speed (creating the system if needed).</summary>
    public static void Initialize(int initialCapacity, float animationSpeed)
    {
        initialCapacity = Math.Max(0, initialCapacity);
        var s = Live;
        if (s == null)
        {
            instance = new AnimationSystem<T>(initialCapacity, animationSpeed);
            return;
        }
        for (var n = initialCapacity - s.animationsPool.Count; n > 0; n--)
            s.animationsPool.Add(new T());
        s.animationSpeed = animationSpeed;
    }

    /// <summary>Forgets the system: its running jobs are neither completed nor cleared.</summary>
    public static void Kill()
    {
        var s = Live;
        if (s == null)
            return;
        s.module.UnregisterAnimationSystem(s);
        instance = null;
    }

    public void Execute(float deltaTime)
    {
        var d = animationSpeed * deltaTime;
        for (var i = animations.Count - 1; i >= 0; i--)
        {
            if (i < animations.Count && !animations[i].Execute(d))
                RemoveAt(i, false);
        }
    }

    public void Clear(bool invalidAnimationsOnly, bool completeAnimations)
    {
        if (invalidAnimationsOnly)
        {
            for (var i = animations.Count - 1; i >= 0; i--)
            {
                if (i < animations.Count && !animations[i].IsValid())
                    RemoveAt(i, completeAnimations);
            }
            return;
        }
        for (var i = animations.Count - 1; i >= 0; i--)
        {
            if (i >= animations.Count)
                continue;
            var job = animations[i];
            if (completeAnimations && job.IsValid())
                job.Execute(float.PositiveInfinity);
            job.Clear();
            animationsPool.Add(job);
        }
        animations.Clear();
    }

    private void RemoveAt(int index, bool completeAnimation)
    {
        var job = animations[index];
        if (completeAnimation && job.IsValid())
            job.Execute(float.PositiveInfinity);
        // Completing may have changed the list; find the job again before swapping it out.
        if (index >= animations.Count || !ReferenceEquals(animations[index], job))
        {
            index = animations.IndexOf(job);
            if (index < 0)
                return;
        }
        job.Clear();
        animationsPool.Add(job);
        var last = animations.Count - 1;
        animations[index] = animations[last];
        animations.RemoveAt(last);
    }
}
