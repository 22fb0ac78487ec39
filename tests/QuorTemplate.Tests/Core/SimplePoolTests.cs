/*
 * Exercises SimplePool<T> on a started framework host: which idle object comes out next, how the
 * pool fills and grows, how it treats destroyed objects, and what it does when kept across scene
 * loads. Plain Item objects count the push and pop callbacks, while pools of SceneObject and
 * Pooled cover engine objects that can die while idle. Each test starts its own host before it
 * touches a pool and disposes it on leaving.
 */
using Kraken.Platform;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Core;

public class SimplePoolTests
{
    private sealed class Item
    {
        public int Pushes;
        public int Pops;
    }

    private sealed class Pooled : Behaviour
    {
    }

    /// <summary>
    /// With a list in made, each created item is recorded there, so a test can tell a reused object
    /// from an extra one the pool had to create.
    /// </summary>
    private static SimplePool<Item> Pool(int size, List<Item>? made = null) => new(
        size,
        () =>
        {
            var item = new Item();
            made?.Add(item);
            return item;
        },
        i => i.Pushes++,
        i => i.Pops++);

    [Fact]
    public void An_object_just_pushed_is_never_the_next_one_out_while_others_are_idle()
    {
        using var host = FrameworkHost.Start();
        var made = new List<Item>();
        var pool = Pool(5, made);
        Assert.Equal(5, pool.Count);
        var seen = new HashSet<Item>(ReferenceEqualityComparer.Instance);

        // With five objects, four others are idle when the item goes back, so the second pop must
        // draw one of those. Both pops of a round are pushed back, which leaves the pool full for
        // the next round.
        for (var round = 0; round < 300; round++)
        {
            var item = pool.Pop();
            seen.Add(item);
            pool.Push(item);
            var next = pool.Pop();
            Assert.NotSame(item, next);
            pool.Push(next);
        }

        // The pool hands out whichever idle object it drew, not two taking turns.
        Assert.Equal(5, seen.Count);
        Assert.Equal(5, made.Count);
        // Filling the pool already runs the push callback once per item, and here all are idle
        // again, so an item popped k times has been pushed k + 1 times.
        Assert.All(made, i => Assert.Equal(i.Pushes, i.Pops + 1));
    }

    [Fact]
    public void Pushing_into_an_empty_pool_appends_and_an_empty_reference_is_ignored()
    {
        using var host = FrameworkHost.Start();
        var pool = Pool(0);
        Assert.Equal(0, pool.Count);
        var item = new Item();

        pool.Push(null);
        Assert.Equal(0, pool.Count);
        pool.Push(item);

        Assert.Equal(1, pool.Count);
        Assert.Equal(1, item.Pushes);
        // The item just pushed does come straight back here, because nothing else is idle.
        Assert.Same(item, pool.Pop());
        Assert.Equal(1, item.Pops);
    }

    [Fact]
    public void Populating_stops_when_the_first_creation_gives_nothing_and_skips_a_later_empty_one()
    {
        using var host = FrameworkHost.Start();
        var nothing = new SimplePool<Item>(3, () => null);
        Assert.Equal(0, nothing.Count);

        var calls = 0;
        var gappy = new SimplePool<Item>(0, () => ++calls == 2 ? null : new Item());
        // Four creations are asked for and the second gives null. The gap is not retried, so four
        // calls leave three idle objects.
        gappy.Populate(4);
        Assert.Equal(4, calls);
        Assert.Equal(3, gappy.Count);
        // Never shrinks.
        gappy.Populate(1);
        Assert.Equal(3, gappy.Count);
    }

    [Fact]
    public void Popping_skips_destroyed_objects_and_makes_a_new_one_when_none_is_left()
    {
        using var host = FrameworkHost.Start();
        var created = 0;
        var pool = new SimplePool<SceneObject>(0, () => new SceneObject("Made" + ++created));
        var live = new SceneObject("Live");
        var dead = new SceneObject("Dead");
        pool.Push(live);
        pool.Push(dead);
        Component.Destroy(dead);
        // Destruction is only checked after a frame has run, so that the pool really holds a dead
        // object.
        host.RunFrame();
        Assert.False(dead.IsAlive);

        Assert.Same(live, pool.Pop());
        Assert.Equal(0, created);

        // Now the dead object is the only idle one, so the pop has to discard it and fall back on
        // the factory.
        pool.Push(dead);
        var fresh = pool.Pop();
        Assert.Equal(1, created);
        Assert.Equal("Made1", fresh.Name);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Kept_across_loads_the_idle_objects_leave_their_parents_and_the_destroyed_ones_are_dropped()
    {
        using var host = FrameworkHost.Start(configure: e =>
        {
            // Registration order gives the scene indices: Level is 0 and active after the start,
            // Next is 1 and is loaded below.
            e.Scenes.Register("Level", _ => new SceneObject("Holder"));
            e.Scenes.Register("Next", _ => { });
        });
        var holder = host.Engine.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Holder");
        var persistentParent = QuorTemplate.Audio.SceneObject;
        var pool = new SimplePool<Pooled>(0, () => null);
        var underHolder = new SceneObject("UnderHolder", holder.Node).AddComponent<Pooled>();
        var atRoot = new SceneObject("AtRoot").AddComponent<Pooled>();
        var alreadyKept = new SceneObject("AlreadyKept", persistentParent.Node).AddComponent<Pooled>();
        var doomed = new SceneObject("Doomed").AddComponent<Pooled>();
        foreach (var p in new[] { underHolder, atRoot, alreadyKept, doomed })
            pool.Push(p);
        // Doomed dies while it sits in the pool, so of four pushed objects three remain after
        // DontDestroyOnLoad.
        Component.Destroy(doomed.SceneObject);
        host.RunFrame();

        pool.DontDestroyOnLoad();

        Assert.Equal(3, pool.Count);
        // Holder goes away with its scene and would take its children along, so the pooled child
        // has to be detached. The one under the framework's own object keeps its parent.
        Assert.Null(underHolder.Node.Parent);
        Assert.Same(persistentParent.Node, alreadyKept.Node.Parent);
        host.Engine.Scenes.LoadScene(1);
        host.RunFrames(2);
        Assert.False(holder.IsAlive);
        Assert.All(new[] { underHolder, atRoot, alreadyKept }, p => Assert.True(p.IsAlive, p.Name));
        Assert.Empty(host.Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void Keeping_a_pool_of_plain_objects_across_loads_does_nothing()
    {
        using var host = FrameworkHost.Start();
        var pool = Pool(2);
        pool.DontDestroyOnLoad();
        Assert.Equal(2, pool.Count);
    }
}
