/*
 * Builds soldiers and pick-ups from the templates of LevelLooks in a fresh engine per test and
 * checks the object trees that come out. The soldier tests look at the wiring between components,
 * at the events and curves of the animation clips, and at what two copies share. The dressing test
 * holds a template copy, dressed again and again, against a model built straight from the same
 * dressing.
 */
using Kraken.Content.Assembly;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Game;

public class TemplateTests
{
    [Fact]
    public void The_soldier_template_builds_with_its_parts_in_place_and_clips_that_fire_their_events_in_order()
    {
        using var engine = TestEngines.NewEngine();
        var looks = new LevelLooks();
        var soldierObject = looks.SoldierTemplate.Instantiate();
        var soldier = soldierObject.GetComponent<Soldier>()!;

        Assert.NotNull(soldier.soldierAnimator);
        // Walking up from the collider must reach the very controller the soldier holds, so a hit
        // on the collider can be traced to the right animator.
        Assert.Same(soldier.soldierAnimator, soldier.smashableCollider.GetComponentInParent<SoldierAnimationController>());
        Assert.Equal(Layers.Soldier, soldier.smashableCollider.Layer);
        Assert.False(soldier.smashableCollider.ActiveSelf);
        Assert.Equal(4, soldier.weapons.Count);
        Assert.Equal(3, soldier.accessories.Count);
        Assert.Contains(soldier.smashParticle, soldierObject.GetComponentsInChildren<Platform.Particles.ParticleSystem>(true).Select(p => p.SceneObject));

        var controller = soldier.soldierAnimator.GetComponent<Animator>()!.Controller!;
        foreach (var name in new[] { "Walk", "Idle", "Attack", "AttackIndex", "DeathIndex", "Smash" })
            Assert.True(controller.IndexOfParameter(name) >= 0, name);
        foreach (var state in new[] { "Attack0", "Attack1" })
        {
            var clip = controller.BaseLayer.FindState(state)!.Clip!;
            // Events are sorted by time first, so the test pins when they fire and not how the
            // clip lists them.
            Assert.Equal(["OnAttacked", "MoveAfterAttacked"], clip.Events.OrderBy(e => e.Time).Select(e => e.FunctionName));
            // An event timed past the clip's end would lie outside what the clip plays.
            Assert.True(clip.Events.Max(e => e.Time) <= clip.Length);
        }
        // Single also fails on a second event, so a Smash clip that fired twice would be caught.
        Assert.Equal("Smash", Assert.Single(controller.BaseLayer.FindState("Smash")!.Clip!.Events).FunctionName);
        // Every limb the clips move is found in the model.
        Assert.All(controller.BaseLayer.States.Where(s => s.Clip != null).SelectMany(s => s.Clip!.Curves),
            b => Assert.NotNull(soldier.soldierMesh.Node.Find(b.Path)));
    }

    [Fact]
    public void Soldiers_of_one_template_share_their_controller_and_each_plays_its_own_state()
    {
        using var engine = TestEngines.NewEngine();
        var template = new LevelLooks().SoldierTemplate;
        var first = template.Instantiate().GetComponent<Soldier>()!.soldierAnimator.GetComponent<Animator>()!;
        var second = template.Instantiate().GetComponent<Soldier>()!.soldierAnimator.GetComponent<Animator>()!;
        Assert.Same(first.Controller, second.Controller);

        // Only the first soldier is touched. The second must keep Walk false and stay in Idle,
        // which shows that the shared controller holds no per-soldier state.
        first.SetBool("Walk", true);
        first.Play("Smash", 0, 0f);
        Assert.True(first.GetBool("Walk"));
        Assert.False(second.GetBool("Walk"));
        Assert.True(first.GetCurrentStateInfo(0).IsName("Smash"));
        Assert.True(second.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_soldier_dressed_when_it_spawns_looks_as_one_built_in_that_dressing()
    {
        using var engine = TestEngines.NewEngine();
        var template = new LevelLooks().SoldierTemplate;
        // One copy takes all 60 dressings in turn, so anything an earlier dressing leaves behind
        // shows up as a difference in a later round.
        var copy = template.Instantiate();
        for (var seed = 0; seed < 60; seed++)
        {
            var dressing = Kraken.Content.Art.SoldierDressing.FromSeed(seed * 7919);
            LevelAssembler.DressSoldier(copy, dressing);
            var built = new SceneObject(engine, "Plain");
            var plain = Kraken.Content.Art.SoldierLook.Build(built, dressing);
            var parts = copy.GetComponent<Kraken.Content.Art.SoldierParts>()!;
            Assert.Equal(plain.Dressing, parts.Dressing);
            // Accessories are compared by name here because the two models are separate object
            // trees. The next check stays within one tree and compares the objects themselves.
            Assert.Equal(plain.Accessories.Select(a => a.Name), parts.Accessories.Select(a => a.Name));
            Assert.Equal(parts.Accessories, copy.GetComponent<Soldier>()!.accessories);
            // The template's model has a SmashableCollider that the plain build lacks. Its lines,
            // and those of nodes below it, start with that name and are dropped before comparing.
            Assert.Equal(Look(plain.Model.Node, plain.Model.Node), Look(parts.Model.Node, parts.Model.Node).Where(l => !l.StartsWith("SmashableCollider", StringComparison.Ordinal)));
            engine.Destroy(built);
        }

        // Walks the tree depth first and yields one line per node below the model, so two looks
        // are equal only if their nodes also come in the same order. The model's own node yields
        // nothing.
        static IEnumerable<string> Look(Node node, Node model)
        {
            var renderer = node.GetComponent<Platform.Rendering.MeshRenderer>();
            if (node != model)
                yield return $"{Path(node, model)} {node.SceneObject.ActiveSelf} {Id(node.GetComponent<Platform.Rendering.MeshHolder>()?.SharedMesh)} {Id(renderer?.SharedMaterial)} {node.LocalPosition}";
            foreach (var child in node.Children)
            {
                foreach (var line in Look(child, model))
                    yield return line;
            }
        }

        // The very mesh and material, not just their names.
        static int Id(object? o) => o == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

        // Climbs to the model and joins the names on the way down, so a Hat under Body under the
        // model gives "Body/Hat". The node must lie below the model; Look keeps to that by
        // skipping the model itself.
        static string Path(Node node, Node model) => node.Parent == model ? node.Name : Path(node.Parent!, model) + "/" + node.Name;
    }

    [Fact]
    public void The_pick_up_template_builds_a_trigger_with_its_look_and_sparkle()
    {
        using var engine = TestEngines.NewEngine();
        var pickup = new LevelLooks().PickupTemplate.Instantiate().GetComponent<Collectable>()!;
        Assert.NotNull(pickup.collectable);
        Assert.NotNull(pickup.collectableParticle);
        Assert.True(pickup.GetComponent<Platform.Physics.SphereCollider>()!.IsTrigger);
    }
}
