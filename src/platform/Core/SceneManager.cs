namespace Kraken.Platform;

/// <summary>
/// The build list and the loaded scenes. Scenes are builders registered by index and name; a load
/// requested during a frame takes effect at its end.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<(string name, Action<Scene> build)> _buildList = new();
    private readonly List<Action> _beforeFirstScene = new();
    private int _pendingLoad = -1;
    private Scene? _building;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("Untitled", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        Stock = new Scene("Stock", -1) { IsLoaded = false };
    }

    /// <summary>
    /// Where made-ahead copies of templates wait (see <see cref="ObjectStock"/>): in no loaded scene, so
    /// no look-up, renderer or system sees them until they are taken.
    /// </summary>
    internal Scene Stock { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene PersistentScene { get; }

    public int SceneCountInBuildSettings => _buildList.Count;

    /// <summary>Raised after a new scene was built, with the old and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public bool IsLoadPending => _pendingLoad >= 0;

    internal Scene SceneForNewObjects => _engine.BuildingDormant ? Stock : _building ?? ActiveScene;

    /// <summary>Adds a scene to the build list; returns its build index.</summary>
    public int Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0)
            throw new ArgumentException($"scene '{name}' is already registered", nameof(name));
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    /// <summary>Runs <paramref name="hook"/> when the engine starts, before scene 0 is built.</summary>
    public void AddBeforeFirstSceneHook(Action hook) => _beforeFirstScene.Add(hook);

    public int IndexOf(string name)
    {
        for (var i = 0; i < _buildList.Count; i++)
        {
            if (_buildList[i].name == name)
                return i;
        }
        return -1;
    }

    public string NameOf(int buildIndex) => _buildList[buildIndex].name;

    /// <summary>Requests a load of the scene at <paramref name="buildIndex"/> at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex} (build list has {_buildList.Count})");
        _pendingLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        var i = IndexOf(name);
        if (i < 0)
            throw new ArgumentException($"no scene named '{name}' in the build list", nameof(name));
        LoadScene(i);
    }

    internal void MoveToPersistent(SceneObject o)
    {
        if (o.Node.Parent != null)
        {
            _engine.Log.Warning($"only root objects are kept across scene loads; '{o.Name}' has a parent", o);
            return;
        }
        if (o.Scene == PersistentScene)
            return;
        o.Scene.RemoveRoot(o);
        PersistentScene.AddRoot(o);
        SetScene(o, PersistentScene);
    }

    private static void SetScene(SceneObject o, Scene s)
    {
        o.Scene = s;
        var children = o.Node.Children;
        for (var i = 0; i < children.Count; i++)
            SetScene(children[i].SceneObject, s);
    }

    internal void RunStartUp(int firstScene)
    {
        foreach (var hook in _beforeFirstScene)
            hook();
        if (_buildList.Count > 0)
            LoadNow(firstScene);
    }

    internal void ProcessPendingLoad()
    {
        if (_pendingLoad < 0)
            return;
        var index = _pendingLoad;
        _pendingLoad = -1;
        LoadNow(index);
    }

    private void LoadNow(int index)
    {
        var old = ActiveScene;
        var roots = old.RootObjects.ToArray();
        foreach (var root in roots)
            _engine.DestroyNow(root);
        old.IsLoaded = false;
        _engine.NotifySceneUnloaded(old);

        var (name, build) = _buildList[index];
        var scene = new Scene(name, index);
        ActiveScene = scene;
        _building = scene;
        try
        {
            using (_engine.BeginConstruction())
                build(scene);
        }
        finally
        {
            _building = null;
        }
        ActiveSceneChanged?.Invoke(old, scene);
    }
}
