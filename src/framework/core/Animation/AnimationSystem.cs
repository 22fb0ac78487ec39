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

    // Jobs handed out by completions while a clear walks the running list wait here and join it when
    // the clear is over: the walk neither drops them nor ends them at once.
    private readonly List<T> handedOutWhileClearing = new(0);
    private int clearing;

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
        (s.clearing > 0 ? s.handedOutWhileClearing : s.animations).Add(job);
        return job;
    }

    /// <summary>Ends every job of this type on <paramref name="animatedObject"/>.</summary>
    public static void StopAnimation(object animatedObject, bool completeAnimations)
    {
        var s = Live;
        if (s == null)
            return;
        s.StopIn(s.animations, animatedObject, completeAnimations);
        if (s.handedOutWhileClearing.Count > 0)
            s.StopIn(s.handedOutWhileClearing, animatedObject, completeAnimations);
    }

    private void StopIn(List<T> list, object animatedObject, bool completeAnimations)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            // A completing job may have ended others; the index may have run past the end.
            if (i < list.Count && list[i] is var job && job.CheckAnimatedObject(animatedObject))
                Remove(list, job, i, completeAnimations);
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
            // A step may have stopped jobs of this type (a completion showing an element, say) and
            // shrunk the list under the walk.
            if (i >= animations.Count)
                continue;
            var job = animations[i];
            if (!job.Execute(d))
                Remove(animations, job, i, false);
        }
    }

    public void Clear(bool invalidAnimationsOnly, bool completeAnimations)
    {
        // Jobs are taken out one by one rather than by emptying the list at the end: a completion that
        // stops other jobs of this type would otherwise have them pooled twice.
        clearing++;
        try
        {
            for (var i = animations.Count - 1; i >= 0; i--)
            {
                if (i >= animations.Count)
                    continue;
                var job = animations[i];
                if (!invalidAnimationsOnly || !job.IsValid())
                    Remove(animations, job, i, completeAnimations);
            }
        }
        finally
        {
            if (--clearing == 0 && handedOutWhileClearing.Count > 0)
            {
                animations.AddRange(handedOutWhileClearing);
                handedOutWhileClearing.Clear();
            }
        }
    }

    /// <summary>Pools <paramref name="job"/>, completing it first if asked, and swaps the last job of <paramref name="list"/> into its place.</summary>
    private void Remove(List<T> list, T job, int index, bool completeAnimation)
    {
        if (completeAnimation && job.IsValid())
            job.Execute(float.PositiveInfinity);
        // The job's own step or completion may have moved it, or already ended it.
        if (index >= list.Count || !ReferenceEquals(list[index], job))
        {
            index = list.IndexOf(job);
            if (index < 0)
                return;
        }
        job.Clear();
        animationsPool.Add(job);
        list.RemoveAtFast(index);
    }
}
