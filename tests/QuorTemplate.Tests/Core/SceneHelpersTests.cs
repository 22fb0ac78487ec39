/*
 * Checks small scene components: flattening a folder of objects, scrolling texture offsets,
 * randomising animator start and speed, and a spinning loading bar. Scene starts a headless host
 * whose first scene is built by the given callback, and components are configured inside that
 * callback, after AddComponent, so their settings must be in place before they first act. Tests
 * then run frames with a fixed delta, time scale or real clock of their choosing and compare the
 * scene with values worked out by hand or, for random draws, from a second GameRandom with the
 * same seed.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;
using Kraken.TestSupport;

namespace QuorTemplateTests.Core;

public class SceneHelpersTests
{
    /// <summary>A host whose first scene is what <paramref name="build"/> makes (built in one piece, as a loaded scene is).</summary>
    internal static HeadlessHost Scene(Action<Engine> build, int seed = 1)
    {
        var host = new HeadlessHost(e => e.Scenes.Register("Scene", _ => build(e)), TestEngines.Options(seed));
        host.Start();
        return host;
    }

    private static List<string> Names(Node node) => node.Children.Select(c => c.Name).ToList();

    /// <summary>
    /// Makes a folder at (10, 0, -4), turned 90 degrees about Y, with children named from 1 at
    /// local (i, 0, 0). Local and world positions therefore differ: child 2 stands at (10, 0, -6)
    /// in the world, and a child that kept its local position when detached would be out of place.
    /// </summary>
    private static HierarchyFolderObject Folder(Engine engine, int children, int groupSize, HierarchyFolderObject.Execution when = HierarchyFolderObject.Execution.OnAwake)
    {
        var folder = new SceneObject(engine, "Folder");
        folder.Node.Position = new Vector3(10, 0, -4);
        folder.Node.LocalEulerAngles = new Vector3(0, 90, 0);
        for (var i = 1; i <= children; i++)
            new SceneObject(engine, i.ToString(System.Globalization.CultureInfo.InvariantCulture), folder.Node).Node.LocalPosition = new Vector3(i, 0, 0);
        var f = folder.AddComponent<HierarchyFolderObject>();
        f.GroupSize = groupSize;
        f.ExecutionTime = when;
        return f;
    }

    /// <summary>
    /// With 7 children and groups of 3, taking from the last gives 7,6,5 then 4,3,2, and the
    /// remainder, 1, ends up alone in the final group.
    /// </summary>
    [Theory]
    // Counting children from 1 in their order before flattening; groups in the order they were made.
    [InlineData(7, 3, "7,6,5|4,3,2|1")]
    [InlineData(7, 7, "7,6,5,4,3,2,1")]
    [InlineData(5, 2, "5,4|3,2|1")]
    [InlineData(6, 3, "6,5,4|3,2,1")]
    [InlineData(2, 5, "2,1")]
    public void Flattening_groups_the_children_from_the_last_to_the_first(int children, int groupSize, string expected)
    {
        var worlds = new Dictionary<string, Vector3>();
        using var host = Scene(e =>
        {
            var folder = Folder(e, children, groupSize);
            // Runs inside the scene callback, while the children are still under the folder; by
            // the time Scene returns they have been regrouped.
            foreach (var c in folder.Node.Children)
                worlds[c.Name] = c.Position;
        });
        var scene = host.Engine.Scenes.ActiveScene;
        // The groups are recognised by the name they carry, SceneObject, and the order of the root
        // objects is taken as the order of making.
        var groups = scene.RootObjects.Where(o => o.Name == "SceneObject").ToList();
        Assert.Equal(expected, string.Join("|", groups.Select(g => string.Join(",", Names(g.Node)))));
        // Each child kept its place in the world.
        foreach (var g in groups)
        {
            foreach (var c in g.Node.Children)
                Approx.Near(worlds[c.Name], c.Position);
        }
        var folderObject = scene.RootObjects.Single(o => o.Name == "Folder");
        Assert.Equal(0, folderObject.Node.ChildCount);
        // The emptied folder object stays in the scene; its component is gone by the end of this
        // frame.
        host.RunFrame();
        Assert.Null(folderObject.GetComponent<HierarchyFolderObject>());
    }

    /// <summary>
    /// Sizes 0 and 1 both mean no grouping, and the order then stays 1, 2, 3 instead of being
    /// reversed as it is with groups.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Without_groups_the_children_are_detached_to_the_top_in_their_order(int groupSize)
    {
        using var host = Scene(e => Folder(e, 3, groupSize, HierarchyFolderObject.Execution.AtBuildTime));
        var roots = host.Engine.Scenes.ActiveScene.RootObjects.Select(o => o.Name).ToList();
        Assert.Equal(["Folder", "1", "2", "3"], roots);
        Approx.Near(new Vector3(10, 0, -4 - 2), host.Engine.Find("2")!.Node.Position);
    }

    [Theory]
    // The folder is inactive; child "a" is itself active, "b" is not.
    [InlineData(HierarchyFolderObject.ActiveState.DontChange, true, false)]
    [InlineData(HierarchyFolderObject.ActiveState.InheritFromActiveInHierarchy, false, false)]
    [InlineData(HierarchyFolderObject.ActiveState.True, true, true)]
    [InlineData(HierarchyFolderObject.ActiveState.False, false, false)]
    public void A_folder_flattened_by_script_sets_the_childrens_active_state(HierarchyFolderObject.ActiveState state, bool a, bool b)
    {
        HierarchyFolderObject folder = null!;
        using var host = Scene(e =>
        {
            var root = new SceneObject(e, "Folder");
            new SceneObject(e, "a", root.Node);
            new SceneObject(e, "b", root.Node).SetActive(false);
            folder = root.AddComponent<HierarchyFolderObject>();
            folder.ExecutionTime = HierarchyFolderObject.Execution.ViaScript;
            folder.ChildrenActiveState = state;
        });
        host.RunFrame();
        // By script only: nothing happened by itself.
        Assert.Equal(["a", "b"], Names(folder.Node));
        Assert.True(folder.IsAlive);

        // Switched off before Flatten, so InheritFromActiveInHierarchy gives false even to a,
        // which is active itself; DontChange keeps a on and b off.
        folder.SceneObject.SetActive(false);
        folder.Flatten();
        var roots = host.Engine.Scenes.ActiveScene.RootObjects;
        Assert.Equal(["Folder", "a", "b"], roots.Select(o => o.Name));
        Assert.Equal((a, b), (roots[1].ActiveSelf, roots[2].ActiveSelf));
        Assert.Equal(0, folder.Node.ChildCount);
        // A folder with nothing left to flatten makes no empty group.
        folder.GroupSize = 4;
        folder.Flatten();
        Assert.Equal(3, host.Engine.Scenes.ActiveScene.RootObjects.Count);
    }

    [Fact]
    public void Texture_offsets_scroll_on_game_time_on_the_renderers_own_material()
    {
        var shared = new Material(ShaderKind.Unlit, "Water");
        MeshRenderer renderer = null!;
        MaterialTextureOffsetAnimator scroller = null!;
        using var host = Scene(e =>
        {
            var water = new SceneObject(e, "Water");
            renderer = water.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = shared;
            scroller = water.AddComponent<MaterialTextureOffsetAnimator>();
            scroller.properties =
            [
                new() { property = "_MainTex", scrollSpeed = new Vector2(0.5f, 0f) },
                new() { property = "_DetailTex", scrollSpeed = new Vector2(0f, -1f) },
            ];
        });
        // 1/64 and the half time scale are exact in binary, so the offsets can be compared without
        // a tolerance.
        host.FixedDelta = 1f / 64f;
        host.Engine.Time.TimeScale = 0.5f;
        host.RunFrames(64);
        var own = renderer.Material!;
        Assert.NotSame(shared, own);
        // 64 frames of 1/64 s at half speed: half a second of game time, and the offset does not wrap.
        Assert.Equal(new Vector2(0.25f, 0f), own.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0f, -0.5f), own.GetTextureOffset("_DetailTex"));
        Assert.Equal(Vector2.Zero, shared.GetTextureOffset("_MainTex"));
        // 256 frames in total make 2 seconds of game time: 0.5 * 2 = 1 and -1 * 2 = -2, past a
        // whole texture and not wrapped.
        host.RunFrames(192);
        Assert.Equal(new Vector2(1f, 0f), own.GetTextureOffset("_MainTex"));
        Assert.Equal(new Vector2(0f, -2f), own.GetTextureOffset("_DetailTex"));
    }

    [Fact]
    public void A_texture_scroller_with_nothing_to_scroll_removes_itself()
    {
        MaterialTextureOffsetAnimator scroller = null!;
        MaterialTextureOffsetAnimator defaults = null!;
        using var host = Scene(e =>
        {
            var obj = new SceneObject(e, "Still");
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit);
            scroller = obj.AddComponent<MaterialTextureOffsetAnimator>();
            scroller.properties = [];
            var other = new SceneObject(e, "Default");
            other.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Unlit);
            defaults = other.AddComponent<MaterialTextureOffsetAnimator>();
        });
        host.RunFrame();
        // An empty property list makes the component go, whereas an entry with zero speed is
        // enough to keep it.
        Assert.False(scroller.IsAlive);
        // The default is one main-texture entry that does not move.
        var entry = Assert.Single(defaults.properties);
        Assert.Equal(("_MainTex", Vector2.Zero), (entry.property, entry.scrollSpeed));
        Assert.True(defaults.IsAlive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Animators_restart_their_states_at_a_random_time_and_speed(int seed)
    {
        Animator animator = null!;
        using var host = Scene(e =>
        {
            var controller = new AnimatorController();
            controller.BaseLayer.AddState("Sway", new AnimationClip("sway", loop: true) { Length = 2f });
            controller.AddLayer("Blink").AddState("Blink", new AnimationClip("blink", loop: true) { Length = 2f });
            var crowd = new SceneObject(e, "Sailor");
            animator = crowd.AddComponent<Animator>();
            animator.Controller = controller;
            var randomizer = crowd.AddComponent<AnimatorStartTimeRandomizer>();
            randomizer.speedMin = 0.5f;
            randomizer.speedMax = 1.5f;
        }, seed);
        host.FixedDelta = 1f / 64f;
        host.RunFrame();
        // The run's one random source: the start time is drawn first, then the speed.
        var random = new GameRandom(seed);
        var time = random.Value;
        var speed = random.Range(0.5f, 1.5f);
        Assert.Equal(speed, animator.Speed);
        // Both layers restarted at the same point, then advanced by the first frame at that speed.
        for (var layer = 0; layer < 2; layer++)
            Assert.Equal(time + speed / 64f / 2f, animator.GetCurrentStateInfo(layer).NormalizedTime, 4);
    }

    [Theory]
    // 0.35 s of real time with one step due every 0.1 s: three steps of 30°.
    [InlineData(true, false, 270f)]
    [InlineData(false, false, 90f)]
    [InlineData(true, true, 270f)]
    public void The_spinner_steps_in_30_degree_steps_on_real_time_and_catches_up(bool clockwise, bool jiggly, float expected)
    {
        // The real clock reads this captured variable, so assigning it moves time for the next
        // frame.
        var clock = 0.0;
        SceneObject spinner = null!;
        using var host = new HeadlessHost(e =>
        {
            e.Time.RealClock = () => clock;
            e.Scenes.Register("Scene", _ =>
            {
                spinner = new SceneObject(e, "Spinner");
                new SceneObject(e, "Overlay", spinner.Node);
                var bar = spinner.AddComponent<LoadingBar>();
                bar.clockwise = clockwise;
                bar.jigglyMovement = jiggly;
            });
        }, TestEngines.Options());
        host.Start();
        // The game is paused: the spinner goes on.
        host.Engine.Time.TimeScale = 0f;
        // Jiggly movement turns the Overlay child and leaves the spinner itself still; without it
        // the spinner turns and the child's local angle stays 0.
        var turned = jiggly ? spinner.Node.Find("Overlay")! : spinner.Node;
        var still = jiggly ? spinner.Node : spinner.Node.Find("Overlay")!;

        // Steps fall due at 0.1, 0.2, 0.3 and so on: none by 0.09, three by 0.35, and no fourth by
        // 0.39.
        clock = 0.09;
        host.RunFrame();
        Assert.Equal(0f, Degrees(turned));
        clock = 0.35;
        host.RunFrame();
        Assert.Equal(expected, Degrees(turned), 3);
        Assert.Equal(0f, Degrees(still));
        clock = 0.39;
        host.RunFrame();
        Assert.Equal(expected, Degrees(turned), 3);
        // Twelve more steps come round to the same place.
        clock = 1.59;
        // By 1.59 fifteen steps are due, twelve more than before, and 12 * 30 = 360. They are made
        // up in a single frame.
        host.RunFrame();
        Assert.Equal(expected, Degrees(turned), 3);
        clock = 1.65;
        host.RunFrame();
        // The sixteenth step is due at 1.6: clockwise goes from 270 to 240, the other way from 90
        // to 120.
        Assert.Equal((expected + (clockwise ? -30f : 30f) + 360f) % 360f, Degrees(turned), 3);
    }

    /// <summary>
    /// Brings the local Z angle into the range from 0 up to 360, so -90 reads as 270. The last
    /// remainder turns a value rounded up to 360 back into 0, and tiny negative noise is not lifted
    /// to nearly 360.
    /// </summary>
    private static float Degrees(Node node)
    {
        var z = node.LocalEulerAngles.Z % 360f;
        return MathF.Round(z < -0.001f ? z + 360f : z, 3) % 360f;
    }
}
