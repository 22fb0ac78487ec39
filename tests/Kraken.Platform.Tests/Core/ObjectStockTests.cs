using System.Numerics;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Core;

public class ObjectStockTests
{
    /// <summary>
    /// A root with a recorder, a switched-off child and a grandchild with recorders, and a dressing step
    /// that draws from the engine's random and switches the child on when the draw is even.
    /// </summary>
    private static ObjectTemplate Template(List<string> calls, List<int> draws) => new("Copy", root =>
    {
        var first = root.AddComponent<HookRecorder>();
        first.Calls = calls;
        first.Label = "First";
        var child = new SceneObject("Child", root.Node);
        child.AddComponent<HookRecorder>().Calls = calls;
        child.SetActive(false);
        var grand = new SceneObject("Grand", root.Node);
        grand.Node.LocalPosition = new Vector3(0f, 2f, 0f);
        grand.AddComponent<HookRecorder>().Calls = calls;
        // After the children: hooks run in the order components were added, not in tree order.
        var last = root.AddComponent<HookRecorder>();
        last.Calls = calls;
        last.Label = "Last";
    }, root =>
    {
        var draw = root.Engine.Random.Range(0, 100);
        draws.Add(draw);
        root.Node.Find("Child")!.SceneObject.SetActive(draw % 2 == 0);
    });

    /// <summary>
    /// Plays four frames: an early behaviour, then (frame 2) a behaviour made after the stock, then
    /// (frame 3) a copy placed under a parent. Returns every hook call and the draws, the copy taken from
    /// the stock (<paramref name="fromStock"/>) or by instantiating then.
    /// </summary>
    private static (List<string> Calls, List<int> Draws, SceneObject Copy) Play(bool fromStock)
    {
        var calls = new List<string>();
        var draws = new List<int>();
        using var engine = TestEngines.NewEngine(seed: 5);
        var holder = new SceneObject(engine, "Holder") { Layer = 3 };
        holder.Node.Position = new Vector3(10f, 0f, 0f);
        new SceneObject(engine, "Early").AddComponent<HookRecorder>().Calls = calls;
        var template = Template(calls, draws);
        var stock = fromStock ? new ObjectStock(template, 2, holder.Node) : null;
        engine.Frame(1f / 60f);
        _ = engine.Random.Range(0, 100);
        new SceneObject(engine, "Late").AddComponent<HookRecorder>().Calls = calls;
        engine.Frame(1f / 60f);
        calls.Add("-- spawn");
        var at = new Vector3(1f, 2f, 3f);
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        var copy = stock != null ? stock.Take(at, turn) : template.Instantiate(at, turn, holder.Node);
        calls.Add("-- spawned");
        engine.Frame(1f / 60f);
        engine.Frame(1f / 60f);
        return (calls, draws, copy);
    }

    [Fact]
    public void A_taken_copy_plays_as_one_instantiated_then_would()
    {
        var made = Play(fromStock: false);
        var taken = Play(fromStock: true);
        Assert.Equal(made.Calls, taken.Calls);
        Assert.Equal(made.Draws, taken.Draws);
        Assert.Contains("Last.Awake", taken.Calls);
        // Same place in the tree, on the holder's layer, at the same spot.
        Assert.Equal("Holder", taken.Copy.Node.Parent!.Name);
        Assert.Equal(3, taken.Copy.Node.Find("Grand")!.SceneObject.Layer);
        Assert.Equal(made.Copy.Node.Find("Grand")!.Position, taken.Copy.Node.Find("Grand")!.Position);
        Assert.Equal(made.Copy.Node.Find("Child")!.SceneObject.ActiveSelf, taken.Copy.Node.Find("Child")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Waiting_copies_are_unseen_and_an_empty_stock_instantiates()
    {
        var calls = new List<string>();
        var draws = new List<int>();
        using var engine = TestEngines.NewEngine();
        var stock = new ObjectStock(Template(calls, draws), 1);
        engine.Frame(1f / 60f);
        Assert.Empty(calls);
        Assert.Empty(draws);
        Assert.Empty(engine.FindObjectsOfType<HookRecorder>(includeInactive: true));
        Assert.Null(engine.Find("Copy"));
        Assert.Equal(0, engine.Scenes.ActiveScene.RootCount);
        Assert.Equal(1, stock.Count);

        var first = stock.Take(Vector3.Zero, Quaternion.Identity);
        var second = stock.Take(Vector3.One, Quaternion.Identity);
        Assert.Equal(0, stock.Count);
        Assert.NotSame(first, second);
        Assert.Equal(2, draws.Count);
        Assert.Equal([first, second], engine.Scenes.ActiveScene.RootObjects);
        Assert.Equal(8, engine.FindObjectsOfType<HookRecorder>(includeInactive: true).Count);
    }

    [Fact]
    public void Clearing_a_stock_destroys_its_copies_without_a_hook()
    {
        var calls = new List<string>();
        using var engine = TestEngines.NewEngine();
        var live = engine.LiveObjectCount;
        var stock = new ObjectStock(Template(calls, []), 3);
        Assert.Equal(live + 9, engine.LiveObjectCount);
        stock.Clear();
        Assert.Equal(live, engine.LiveObjectCount);
        Assert.Equal(0, stock.Count);
        Assert.Empty(calls);
    }
}
