/*
 * Checks that SingletonBehaviour<T> keeps one live instance per type and that the static Trigger
 * methods reach the registered managers in registration order. The nested managers write what they
 * hear to the shared list s_heard, which the constructor empties, and the tests compare that list
 * with the expected order. An engine or host has to be running before managers are added, and its
 * frames carry out removals and scene loads.
 */
using Kraken.Platform;
using Kraken.TestSupport;

namespace QuorTemplateTests.Core;

public class SingletonTests
{
    /// <summary>
    /// Static because the nested behaviours write to it without knowing the test instance. Entries
    /// read "name:False" or "name:closed".
    /// </summary>
    private static readonly List<string> s_heard = new();

    private sealed class ManagerA : SingletonBehaviour<ManagerA>
    {
        protected override void OnLevelFinished(bool success) => s_heard.Add($"{Name}:{success}");

        protected override void OnLevelClosed() => s_heard.Add($"{Name}:closed");
    }

    private sealed class ManagerB : SingletonBehaviour<ManagerB>
    {
        protected override void OnLevelFinished(bool success) => s_heard.Add($"{Name}:{success}");
    }

    private sealed class Failing : SingletonBehaviour<Failing>
    {
        protected override void OnLevelClosed() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Eight separate types are needed because a second instance of one type would lose its
    /// component instead of adding a listener.
    /// </summary>
    private sealed class Many1 : SingletonBehaviour<Many1>;
    private sealed class Many2 : SingletonBehaviour<Many2>;
    private sealed class Many3 : SingletonBehaviour<Many3>;
    private sealed class Many4 : SingletonBehaviour<Many4>;
    private sealed class Many5 : SingletonBehaviour<Many5>;
    private sealed class Many6 : SingletonBehaviour<Many6>;
    private sealed class Many7 : SingletonBehaviour<Many7>;
    private sealed class Many8 : SingletonBehaviour<Many8>;

    private sealed class Counting : SingletonBehaviour<Counting>
    {
        public int Heard;

        protected override void OnLevelStarted() => Heard++;
    }

    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static list before each of
    /// them.
    /// </summary>
    public SingletonTests() => s_heard.Clear();

    [Fact]
    public void Second_instance_loses_its_component_and_never_hears_broadcasts()
    {
        using var engine = TestEngines.NewEngine();
        var first = new SceneObject("first").AddComponent<ManagerA>();
        var secondObj = new SceneObject("second");
        var extra = secondObj.AddComponent<HookRecorder>();
        var second = secondObj.AddComponent<ManagerA>();
        // The surplus component is gone once this frame has run; its scene object and the other
        // component on it stay.
        engine.Frame(0.016f);

        Assert.Same(first, ManagerA.Instance);
        Assert.False(second.IsAlive);
        Assert.True(secondObj.IsAlive);
        Assert.True(extra.IsAlive);
        SingletonBehaviour.TriggerLevelFinished(false);
        Assert.Equal(["first:False"], s_heard);
    }

    [Fact]
    public void Manager_of_a_reloaded_scene_takes_over_the_slot_and_broadcasts_follow_registration_order()
    {
        // The scene adds b before a, and the broadcasts below must come out in that same order.
        using var host = TestEngines.NewHost(e => e.Scenes.Register("Game", _ =>
        {
            new SceneObject("b").AddComponent<ManagerB>();
            new SceneObject("a").AddComponent<ManagerA>();
        }));
        host.Start();
        var oldA = ManagerA.Instance;
        host.Engine.Scenes.LoadScene(0);
        host.RunFrame();

        Assert.NotSame(oldA, ManagerA.Instance);
        Assert.True(ManagerA.Instance.IsAlive);
        // Two, not four: the managers of the unloaded scene have left the registry.
        Assert.Equal(2, SingletonBehaviour.Registered.Count);
        SingletonBehaviour.TriggerLevelFinished(false);
        // ManagerB does not override OnLevelClosed, so only a adds an entry.
        SingletonBehaviour.TriggerLevelClosed();
        Assert.Equal(["b:False", "a:False", "a:closed"], s_heard);
    }

    [Fact]
    public void Broadcasts_reach_more_than_eight_and_an_empty_registry_is_quiet()
    {
        SingletonBehaviour.TriggerLevelClosed();
        using var engine = TestEngines.NewEngine();
        var o = new SceneObject("m");
        o.AddComponent<Many1>();
        o.AddComponent<Many2>();
        o.AddComponent<Many3>();
        o.AddComponent<Many4>();
        o.AddComponent<Many5>();
        o.AddComponent<Many6>();
        o.AddComponent<Many7>();
        o.AddComponent<Many8>();
        // Added last, so its count of 1 shows that the broadcast got past the eight managers
        // before it and reached it once.
        var last = o.AddComponent<Counting>();
        SingletonBehaviour.TriggerLevelStarted();
        Assert.Equal(9, SingletonBehaviour.Registered.Count);
        Assert.Equal(1, last.Heard);
    }

    [Fact]
    public void A_failing_handler_ends_the_broadcast_and_reaches_the_caller()
    {
        using var engine = TestEngines.NewEngine();
        new SceneObject("f").AddComponent<Failing>();
        new SceneObject("a").AddComponent<ManagerA>();
        // Failing was registered first, so its exception ends the broadcast before ManagerA hears
        // anything. Both stay registered.
        Assert.Throws<InvalidOperationException>(SingletonBehaviour.TriggerLevelClosed);
        Assert.Empty(s_heard);
        Assert.Equal(2, SingletonBehaviour.Registered.Count);
    }
}
