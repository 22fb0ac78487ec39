namespace Kraken.Platform;

/// <summary>
/// One running engine: the scene graph, the lifecycle of its components, the frame loop and the
/// services the game and the framework reach (time, log, random, preferences, resources, systems).
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly List<Behaviour> _updateList = new();
    private readonly List<Behaviour> _lateUpdateList = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startWork = new();
    private readonly List<Component> _reconcileQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject obj, float at)> _delayedDestroys = new();
    private readonly Dictionary<Type, EngineSystem> _systems = new();
    private readonly Dictionary<Type, (FramePhase phase, int index)> _places = new();
    // One entry per place in the step order, null until that system is created.
    private readonly List<EngineSystem?>[] _systemsByPhase;
    private int _constructionDepth;

    /// <summary>Counts re-parentings of nodes: what caches a node's ancestors looks again when it changed.</summary>
    internal int HierarchyVersion;
    private bool _listsHaveDead;
    private bool _started;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new GameClock();
        Log = new Logger(Time);
        if (Options.ConsoleLog)
            Log.AddSink(new ConsoleLogSink());
        foreach (var sink in Options.LogSinks)
            Log.AddSink(sink);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Input = new InputQueue();
        _systemsByPhase = new List<EngineSystem?>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _systemsByPhase.Length; i++)
            _systemsByPhase[i] = new List<EngineSystem?>();
        PlaceBuiltInSystems();
        Current = this;
        InitServices();
    }

    /// <summary>The engine of this process that runs now (set on creation and at every frame).</summary>
    public static Engine? Current { get; private set; }

    public EngineOptions Options { get; }

    public GameClock Time { get; }

    public Logger Log { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InputQueue Input { get; }

    /// <summary>Live scene objects, in every scene.</summary>
    public int LiveObjectCount { get; private set; }

    public bool IsStarted => _started;

    /// <summary>Raised at the start of every frame, once its input is taken, with the frame's real step (replay recording).</summary>
    public event Action<float>? FrameBegan;

    /// <summary>Makes this engine the current one (hosts with several engines, tests).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>
    /// The system of type T, created and attached on first use. It steps at its place in
    /// <see cref="EngineSystemOrder"/> (or the one <see cref="DeclareSystem{T}"/> gave it), not in
    /// creation order; a type without a place is refused.
    /// </summary>
    /// <exception cref="InvalidOperationException">T has no place in the step order.</exception>
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s))
            return (T)s;
        if (!_places.TryGetValue(typeof(T), out var place))
        {
            throw new InvalidOperationException(
                $"engine system {typeof(T).FullName} has no place in the step order: add it to {nameof(EngineSystemOrder)}.{nameof(EngineSystemOrder.Places)} " +
                $"where it must step, or declare it on this engine with {nameof(DeclareSystem)}<T>(phase) before its first use");
        }
        var created = new T { Engine = this, Phase = place.phase };
        _systems.Add(typeof(T), created);
        _systemsByPhase[(int)place.phase][place.index] = created;
        created.OnAttached();
        return created;
    }

    /// <summary>
    /// Gives a system type of this engine alone (a host's or a test's own) a place in the step order:
    /// last of <paramref name="phase"/>, after every system placed there so far.
    /// </summary>
    /// <exception cref="InvalidOperationException">T already has a place.</exception>
    public void DeclareSystem<T>(FramePhase phase) where T : EngineSystem => Place(typeof(T), phase);

    private void PlaceBuiltInSystems()
    {
        var last = FramePhase.Input;
        foreach (var (type, phase) in EngineSystemOrder.Places)
        {
            // The table is read as the frame runs: a phase listed out of order would not step where it reads.
            if (phase < last)
                throw new InvalidOperationException($"{nameof(EngineSystemOrder)}.{nameof(EngineSystemOrder.Places)} lists {type.Name} at {phase} after a system at {last}; list the systems in frame order");
            last = phase;
            Place(type, phase);
        }
    }

    private void Place(Type type, FramePhase phase)
    {
        if (!type.IsSubclassOf(typeof(EngineSystem)))
            throw new ArgumentException($"{type.FullName} is not an engine system", nameof(type));
        if (!Enum.IsDefined(phase))
            throw new ArgumentOutOfRangeException(nameof(phase), phase, $"{type.Name}: not a frame phase");
        if (_places.TryGetValue(type, out var existing))
            throw new InvalidOperationException($"engine system {type.FullName} already has a place in the step order, at {existing.phase}");
        var list = _systemsByPhase[(int)phase];
        _places.Add(type, (phase, list.Count));
        list.Add(null);
    }

    /// <summary>The system of type T if one was created.</summary>
    public T? FindSystem<T>() where T : EngineSystem =>
        _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs the before-first-scene hooks and builds scene <paramref name="firstScene"/> (if any scene is registered).</summary>
    public void Start(int firstScene = 0)
    {
        if (_started)
            return;
        _started = true;
        Current = this;
        Scenes.RunStartUp(firstScene);
    }

    /// <summary>
    /// One frame, in this order: time; Start of new behaviours; input dispatch; Update; physics and
    /// trigger contacts; tweens, then routines; animators and clips; LateUpdate; deferred destroys,
    /// then a requested scene load. The host renders after this returns. The systems of each phase step
    /// in the order <see cref="EngineSystemOrder"/> declares.
    /// </summary>
    public void Frame(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Current = this;
        if (!_started)
            Start();

        Observe(FrameStage.Time);
        Time.Advance(realDelta);
        Input.BeginFrame();
        FrameBegan?.Invoke(realDelta);
        Observe(FrameStage.Start);
        RunStarts();
        StepSystems(FramePhase.Input);
        Observe(FrameStage.Update);
        RunUpdates(_updateList, late: false);
        StepSystems(FramePhase.Physics);
        StepSystems(FramePhase.Tweens);
        Observe(FrameStage.Routines);
        Routines.Step();
        StepSystems(FramePhase.Animation);
        Observe(FrameStage.LateUpdate);
        RunUpdates(_lateUpdateList, late: true);
        Observe(FrameStage.Destroys);
        ProcessDestroys();
        Observe(FrameStage.SceneLoad);
        Scenes.ProcessPendingLoad();
    }

    /// <summary>
    /// Defers lifecycle hooks of objects created inside the returned scope until it ends, then runs
    /// them object by object in creation order — the way a loaded scene or template wakes up.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    public readonly struct ConstructionScope(Engine engine) : IDisposable
    {
        public void Dispose() => engine.EndConstruction();
    }

    private void EndConstruction()
    {
        if (--_constructionDepth > 0)
            return;
        // Hooks may create more objects; those wake at once since the scope is closed.
        for (var i = 0; i < _reconcileQueue.Count; i++)
        {
            var c = _reconcileQueue[i];
            c.ReconcileQueued = false;
            Reconcile(c);
        }
        _reconcileQueue.Clear();
    }

    public void Destroy(SceneObject obj, float delay = 0f)
    {
        if (!obj.IsAlive)
            return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Time.Time + delay));
            return;
        }
        if (obj.IsDestroyRequested)
            return;
        obj.MarkDestroyRequested();
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsAlive && !_componentDestroyQueue.Contains(c))
            _componentDestroyQueue.Add(c);
    }

    /// <summary>Finds a live, active object by name (first in scene order).</summary>
    public SceneObject? Find(string name) => FindIn(Scenes.ActiveScene, name) ?? FindIn(Scenes.PersistentScene, name);

    private static SceneObject? FindIn(Scene scene, string name)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn(roots[i], name);
            if (found != null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.IsAlive || !o.ActiveSelf)
            return null;
        if (o.Name == name)
            return o;
        var children = o.Node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i].SceneObject, name);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>First live component of type T on an active object, in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindIn<T>(Scenes.ActiveScene, includeInactive) ?? FindIn<T>(Scenes.PersistentScene, includeInactive);

    private static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Adds every component of type T in the active and the persistent scene to <paramref name="results"/>
    /// (not cleared first), in the order the list-returning overload gives; nothing is allocated once
    /// the list has room, so a look-up made every frame can keep its list.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        AddAll(Scenes.ActiveScene, results, includeInactive);
        AddAll(Scenes.PersistentScene, results, includeInactive);
    }

    private static void AddAll<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
            roots[i].GetComponentsInChildren(results, includeInactive);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Current = this;
        // Tear the scenes down through the normal hooks so static registries are left clean.
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene, Scenes.Stock })
        {
            foreach (var root in scene.RootObjects.ToArray())
                DestroyNow(root);
        }
        DisposeServices();
        foreach (var list in _systemsByPhase)
        {
            foreach (var s in list)
                (s as IDisposable)?.Dispose();
        }
        if (Current == this)
            Current = null;
    }

    // ---- lifecycle ----

    internal void OnObjectCreated(SceneObject o) => LiveObjectCount++;

    internal void OnComponentAdded(Component c)
    {
        if (_dormantComponents != null)
        {
            c.Dormant = true;
            _dormantComponents.Add(c);
            return;
        }
        if (c is Behaviour b)
        {
            if (b.HasUpdate)
                _updateList.Add(b);
            if (b.HasLateUpdate)
                _lateUpdateList.Add(b);
        }
        RequestReconcile(c);
    }

    internal void RequestReconcile(Component c)
    {
        if (c.Dormant)
            return;
        if (_constructionDepth > 0)
        {
            if (!c.ReconcileQueued)
            {
                c.ReconcileQueued = true;
                _reconcileQueue.Add(c);
            }
            return;
        }
        Reconcile(c);
    }

    internal void OnHierarchyActivityMaybeChanged(SceneObject o, bool wasActive)
    {
        if (o.ActiveInHierarchy == wasActive)
            return;
        ReconcileTree(o);
    }

    private void ReconcileTree(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            RequestReconcile(comps[i]);
        var children = o.Node.Children;
        for (var i = 0; i < children.Count; i++)
            ReconcileTree(children[i].SceneObject);
    }

    /// <summary>Brings a component's stage in line with its object's activity and its enabled flag, running the hooks in between.</summary>
    private void Reconcile(Component c)
    {
        if (c.Stage == LifecycleStage.Destroyed)
            return;
        var obj = c.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            if (c.IsRunning)
                Disable(c);
            if (c is Behaviour b)
                b.StopAllRoutines();
            return;
        }
        if (!c.HasAwoken)
        {
            c.HasAwoken = true;
            c.Stage = LifecycleStage.Awake;
            Invoke(c, Hook.Awake);
            // Awake may have destroyed, disabled or deactivated it.
            if (c.Stage == LifecycleStage.Destroyed || !obj.ActiveInHierarchy)
                return;
        }
        if (c.WantsEnabled)
        {
            if (c.IsRunning)
                return;
            c.Stage = c.HasStarted ? LifecycleStage.Started : LifecycleStage.Enabled;
            Invoke(c, Hook.OnEnable);
            if (c is Behaviour b && !b.HasStarted && !b.StartQueued && c.IsRunning)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else if (c.IsRunning)
        {
            Disable(c);
        }
    }

    private void Disable(Component c)
    {
        c.Stage = LifecycleStage.Disabled;
        Invoke(c, Hook.OnDisable);
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startWork.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _startWork)
            {
                b.StartQueued = false;
                if (b.HasStarted || !b.IsRunning || !b.SceneObject.ActiveInHierarchy)
                    continue;
                b.HasStarted = true;
                b.Stage = LifecycleStage.Started;
                Invoke(b, Hook.Start);
            }
            _startWork.Clear();
        }
    }

    private void RunUpdates(List<Behaviour> list, bool late)
    {
        // Behaviours added during the walk join from the next frame (they have not started yet anyway).
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.Stage != LifecycleStage.Started)
                continue;
            Invoke(b, late ? Hook.LateUpdate : Hook.Update);
        }
    }

    private void StepSystems(FramePhase phase)
    {
        // A system created during this walk steps this frame if its place is still ahead, else from the next.
        var list = _systemsByPhase[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var system = list[i];
            if (system == null)
                continue;
            FrameObserver?.OnStage(FrameStage.System, system);
            try
            {
                system.Step();
            }
            catch (Exception ex) when (!Options.RethrowHookExceptions)
            {
                Log.Error($"{system.GetType().Name}.Step: {ex}");
            }
        }
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        // In step order too, so that the first scene to touch a system does not decide this either.
        foreach (var list in _systemsByPhase)
        {
            for (var i = 0; i < list.Count; i++)
                list[i]?.OnSceneUnloaded(scene);
        }
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, at) = _delayedDestroys[i];
                if (!obj.IsAlive)
                {
                    _delayedDestroys.RemoveAt(i);
                    continue;
                }
                if (Time.Time >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    Destroy(obj);
                }
            }
        }
        // Hooks run here may queue further destroys; they are handled in the same pass.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
            DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_listsHaveDead)
        {
            _updateList.RemoveAll(static b => b.Stage == LifecycleStage.Destroyed);
            _lateUpdateList.RemoveAll(static b => b.Stage == LifecycleStage.Destroyed);
            _listsHaveDead = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Stage == LifecycleStage.Destroyed)
            return;
        if (c.IsRunning)
            Disable(c);
        if (c is Behaviour b)
            b.StopAllRoutines();
        if (c.HasAwoken)
            Invoke(c, Hook.OnDestroy);
        c.Stage = LifecycleStage.Destroyed;
        c.SceneObject.RemoveComponent(c);
        _listsHaveDead = true;
    }

    /// <summary>Destroys an object and its tree at once: OnDisable of running components, then OnDestroy of awoken ones.</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive)
            return;
        DisableTree(o);
        DestroyTree(o);
        var parent = o.Node.Parent;
        if (parent != null)
            parent.DetachChildForDestroy(o.Node);
        else
            o.Scene.RemoveRoot(o);
    }

    private void DisableTree(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRunning)
                Disable(c);
            if (c is Behaviour b)
                b.StopAllRoutines();
        }
        var children = o.Node.Children;
        for (var i = 0; i < children.Count; i++)
            DisableTree(children[i].SceneObject);
    }

    private void DestroyTree(SceneObject o)
    {
        if (!o.IsAlive)
            return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Stage == LifecycleStage.Destroyed)
                continue;
            if (c.HasAwoken)
                Invoke(c, Hook.OnDestroy);
            c.Stage = LifecycleStage.Destroyed;
        }
        _listsHaveDead = true;
        o.MarkDead();
        LiveObjectCount--;
        var children = o.Node.Children;
        for (var i = 0; i < children.Count; i++)
            DestroyTree(children[i].SceneObject);
    }

    private enum Hook
    {
        Awake,
        OnEnable,
        Start,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    private void Invoke(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake:
                    c.Awake();
                    break;
                case Hook.OnEnable:
                    c.OnEnable();
                    break;
                case Hook.Start:
                    ((Behaviour)c).Start();
                    break;
                case Hook.Update:
                    ((Behaviour)c).Update();
                    break;
                case Hook.LateUpdate:
                    ((Behaviour)c).LateUpdate();
                    break;
                case Hook.OnDisable:
                    c.OnDisable();
                    break;
                case Hook.OnDestroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception ex)
        {
            ReportHookException(c, hook.ToString(), ex);
        }
    }

    /// <summary>Logs an exception thrown by a hook, a routine or a trigger handler, and goes on (tests may ask to rethrow).</summary>
    public void ReportHookException(Component c, string where, Exception ex)
    {
        if (Options.RethrowHookExceptions)
            throw new HookException($"{c.GetType().Name}.{where} on '{(c.IsAlive ? c.Name : "destroyed")}' threw", ex);
        Log.Error($"{c.GetType().Name}.{where}: {ex}", c);
    }
}
