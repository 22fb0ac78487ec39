/*
 * Checks scene loading, object lifetime across scenes, searches by type and template instantiation
 * against a real engine. The scene tests register builders through TestEngines.NewHost, start the
 * host, then step frames by hand, because a requested load takes effect only when a frame runs.
 * Small private behaviours count their Awake and Update calls, which lets the assertions tell a
 * rebuilt object from one that was kept. The last test needs no frames and works on a bare engine.
 */
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>Stands in for a manager that must exist once per scene.</summary>
    private sealed class PerSceneManager : Behaviour
    {
        /// <summary>
        /// Static, so it outlives engines and scenes; a test that checks Serial has to reset it
        /// first.
        /// </summary>
        public static int Created;
        public int Serial;
        public int Counter;

        protected override void Awake() => Serial = ++Created;
    }

    private sealed class Survivor : Behaviour
    {
        public int Updates;

        /// <summary>
        /// Moves its object out of the scene that is active at that moment, so later loads leave it
        /// alone.
        /// </summary>
        protected override void Awake() => SceneObject.DontDestroyOnLoad();

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Reloading_the_active_scene_by_its_index_keeps_survivors_and_builds_fresh_objects()
    {
        PerSceneManager.Created = 0;
        var hookRuns = 0;
        Survivor? survivor = null;
        var changes = new List<(int, int)>();
        using var host = TestEngines.NewHost(engine =>
        {
            // The hook runs before the Boot builder, when the active scene has no roots yet, and
            // must not run again on later loads.
            engine.Scenes.AddBeforeFirstSceneHook(() =>
            {
                hookRuns++;
                Assert.Equal(0, engine.Scenes.ActiveScene.RootCount);
                survivor = new SceneObject("Root").AddComponent<Survivor>();
            });
            engine.Scenes.Register("Boot", _ => { });
            engine.Scenes.Register("Game", _ => new SceneObject("Manager").AddComponent<PerSceneManager>());
            engine.Scenes.ActiveSceneChanged += (a, b) => changes.Add((a.BuildIndex, b.BuildIndex));
        });
        host.Start();
        host.RunFrame();
        host.Engine.Scenes.LoadScene("Game");
        // LoadScene only queues the change: the old scene stays active until the next frame.
        Assert.Equal("Boot", host.Engine.Scenes.ActiveScene.Name);
        host.RunFrame();
        Assert.Equal("Game", host.Engine.Scenes.ActiveScene.Name);

        var first = host.Engine.FindObjectOfType<PerSceneManager>()!;
        // A marker on the old instance: if the reload reused it, the later check for a Counter of
        // 0 would fail.
        first.Counter = 42;
        host.Engine.Scenes.LoadScene(host.Engine.Scenes.ActiveScene.BuildIndex);
        host.RunFrames(2);

        var second = host.Engine.FindObjectOfType<PerSceneManager>()!;
        Assert.False(first.IsAlive);
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Counter);
        // Awake ran once for the first Game load and once for the reload, so the new instance
        // holds serial 2.
        Assert.Equal(2, second.Serial);
        Assert.Equal(1, hookRuns);
        Assert.True(survivor!.IsAlive);
        // Start runs no Update; the frames are 1 + 1 + 2 = 4, and the survivor misses none of them
        // during the two loads.
        Assert.Equal(4, survivor.Updates);
        Assert.Same(host.Engine.Scenes.PersistentScene, survivor.SceneObject.Scene);
        // Index -1 stands for the state before the first scene. Reloading Game is reported as a
        // change from 1 to 1, not skipped.
        Assert.Equal([(-1, 0), (0, 1), (1, 1)], changes);
    }

    [Fact]
    public void Objects_created_while_a_scene_is_built_belong_to_it_and_die_with_it()
    {
        using var host = TestEngines.NewHost(engine =>
        {
            engine.Scenes.Register("One", _ =>
            {
                var root = new SceneObject("Level");
                new SceneObject("Child", root.Node);
            });
            engine.Scenes.Register("Two", _ => { });
        });
        host.Start();
        var level = host.Engine.Find("Level")!;
        Assert.Equal("One", level.Scene.Name);
        Assert.Equal("One", level.Node.GetChild(0).SceneObject.Scene.Name);
        // Indices follow the order of registration from 0, so 1 is "Two".
        host.Engine.Scenes.LoadScene(1);
        host.RunFrame();
        Assert.False(level.IsAlive);
        // Counts Child as well as Level, so the whole hierarchy has to go, not just the root.
        Assert.Equal(0, host.Engine.LiveObjectCount);
    }

    [Fact]
    public void Finding_into_a_kept_list_adds_what_the_list_overload_returns_in_its_order()
    {
        using var host = TestEngines.NewHost(engine => engine.Scenes.Register("One", _ =>
        {
            var a = new SceneObject("A");
            a.AddComponent<PerSceneManager>();
            var hidden = new SceneObject("Hidden", a.Node);
            hidden.AddComponent<PerSceneManager>();
            // Deactivated after its component is added, so the component exists but only the
            // includeInactive search may return it.
            hidden.SetActive(false);
            new SceneObject("Deep", new SceneObject("B", a.Node).Node).AddComponent<PerSceneManager>();
            new SceneObject("Kept").AddComponent<Survivor>();
            new SceneObject("C").AddComponent<PerSceneManager>();
        }));
        host.Start();
        host.Engine.Find("Kept")!.AddComponent<PerSceneManager>();
        var names = (List<PerSceneManager> l) => l.Select(m => m.Name).ToArray();

        // The null entry shows that the search appends: it has to stay at index 0, with the
        // results after it.
        var kept = new List<PerSceneManager> { null! };
        host.Engine.FindObjectsOfType(kept);
        Assert.Null(kept[0]);
        // Deep sits two levels under A and comes before the root C. Kept was created before C but
        // is listed last.
        Assert.Equal(["A", "Deep", "C", "Kept"], names(kept[1..]));
        Assert.Equal(names(host.Engine.FindObjectsOfType<PerSceneManager>()), names(kept[1..]));
        kept.Clear();
        host.Engine.FindObjectsOfType(kept, includeInactive: true);
        Assert.Equal(["A", "Hidden", "Deep", "C", "Kept"], names(kept));
        Assert.Equal(names(host.Engine.FindObjectsOfType<PerSceneManager>(includeInactive: true)), names(kept));
        Assert.Equal("A", host.Engine.FindObjectOfType<PerSceneManager>()!.Name);
        Assert.Same(host.Engine.Find("Kept"), host.Engine.FindObjectOfType<Survivor>()!.SceneObject);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Loading_an_unknown_build_index_is_refused(int index)
    {
        using var host = TestEngines.NewHost(engine =>
        {
            engine.Scenes.Register("A", _ => { });
            engine.Scenes.Register("B", _ => { });
        });
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Engine.Scenes.LoadScene(index));
        // Assert.Throws wants the exact type, so an unknown name must not raise the derived
        // ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => host.Engine.Scenes.LoadScene("Nope"));
    }

    private sealed class Configured : Behaviour
    {
        public int Speed;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran differs from one that saw the default Speed
        /// of 0.
        /// </summary>
        public int SpeedSeenInAwake = -1;

        protected override void Awake() => SpeedSeenInAwake = Speed;
    }

    [Fact]
    public void Template_fields_set_by_the_builder_are_visible_in_awake()
    {
        using var engine = TestEngines.NewEngine();
        var template = new ObjectTemplate("Soldier", root =>
        {
            root.Node.LocalPosition = new(1, 2, 3);
            // Speed is set after AddComponent returns, so Awake has to wait until the builder is
            // done to see 7.
            root.AddComponent<Configured>().Speed = 7;
        });
        var parent = new SceneObject("Holder");
        parent.Node.Position = new(10, 0, 0);

        var kept = Component.Instantiate(template, parent.Node);
        // This overload takes a world position: the parent at x = 10 must not shift it, whereas
        // the first copy keeps its local (1, 2, 3) and lands at (11, 2, 3).
        var placed = Component.Instantiate(template, new(5, 5, 5), MathUtil.FromEuler(0, 90, 0), parent.Node);

        Assert.Equal(7, kept.GetComponent<Configured>()!.SpeedSeenInAwake);
        Assert.Equal(new(1, 2, 3), kept.Node.LocalPosition);
        Assert.Equal(new(11, 2, 3), kept.Node.Position);
        Approx.Near(new(5, 5, 5), placed.Node.Position);
        Approx.Near(new(0, 90, 0), placed.Node.EulerAngles);
        Assert.NotSame(kept.GetComponent<Configured>(), placed.GetComponent<Configured>());
    }
}
