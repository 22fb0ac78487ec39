/*
 * Covers the node tree: how world placement follows from parent and local values, what changing a
 * parent preserves, how siblings are ordered, and how inactive ancestors affect lookups.
 * Approx.Near compares vectors with a tolerance, since rotations leave small rounding errors. The
 * objects land in the active scene of the engine made at the start of the test, and stay root
 * objects there only while they have no parent.
 */
using System.Numerics;
using Kraken.TestSupport;

namespace Kraken.Platform.Tests.Core;

public class NodeTests
{
    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position()
    {
        using var engine = TestEngines.NewEngine();
        var parent = new SceneObject("P");
        parent.Node.Position = new(10, 0, 0);
        parent.Node.EulerAngles = new(0, 90, 0);
        parent.Node.LocalScale = new(2, 2, 2);
        var child = new SceneObject("C", parent.Node);
        child.Node.LocalPosition = new(0, 0, 1);

        // +Z turned 90 degrees about +Y points along +X; scaled by 2.
        Approx.Near(new(12, 0, 0), child.Node.Position);
        Approx.Near(new(1, 0, 0), child.Node.Forward);
        Approx.Near(new(2, 2, 2), child.Node.LossyScale);
        Approx.Near(new(0, 0, 1), parent.Node.InverseTransformPoint(child.Node.Position));

        // Setting a world position works back to a local one: the child is 4 above the parent, and
        // the parent's scale of 2 halves that. The turn about Y leaves the Y axis alone.
        child.Node.Position = new(10, 4, 0);
        Approx.Near(new(0, 2, 0), child.Node.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_or_local_placement(bool worldStays)
    {
        using var engine = TestEngines.NewEngine();
        var a = new SceneObject("A");
        a.Node.Position = new(5, 0, 0);
        // With both an offset and a turn on the new parent, local and world values differ, so the
        // two cases cannot pass for each other.
        a.Node.EulerAngles = new(0, 0, 30);
        var c = new SceneObject("C");
        c.Node.Position = new(1, 1, 1);

        c.Node.SetParent(a.Node, worldStays);

        if (worldStays)
        {
            Approx.Near(new(1, 1, 1), c.Node.Position);
        }
        else
        {
            Approx.Near(new(1, 1, 1), c.Node.LocalPosition);
            Approx.Near(a.Node.TransformPoint(new(1, 1, 1)), c.Node.Position);
        }
        Assert.Same(a.Node, c.Node.Parent);
        // A parented object leaves the scene's root list, and clearing the parent puts it back.
        Assert.DoesNotContain(c, engine.Scenes.ActiveScene.RootObjects);
        c.Node.SetParent(null);
        Assert.Contains(c, engine.Scenes.ActiveScene.RootObjects);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 270, 350)]
    [InlineData(80, 120, 5)]
    public void Euler_angles_in_degrees_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared instead of angles, since different angles can give the same
        // rotation. A quaternion and its negative also mean the same rotation, hence the absolute
        // value of the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        using var engine = TestEngines.NewEngine();
        var p = new SceneObject("P");
        var a = new SceneObject("a", p.Node);
        var b = new SceneObject("b", p.Node);
        var c = new SceneObject("c", p.Node);
        c.Node.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], p.Node.Children.Select(n => n.Name));
        // The index is the final position: c, a, b becomes c, b, a.
        a.Node.SetSiblingIndex(2);
        Assert.Equal(2, a.Node.GetSiblingIndex());
        Assert.Same(b.Node, p.Node.Find("b"));
        // Putting p under its own child would make a loop, so it is refused.
        Assert.Throws<InvalidOperationException>(() => p.Node.SetParent(a.Node));
    }

    [Fact]
    public void Active_in_hierarchy_follows_ancestors_and_component_lookups_skip_inactive_unless_asked()
    {
        using var engine = TestEngines.NewEngine();
        var root = new SceneObject("R");
        var mid = new SceneObject("M", root.Node);
        var leaf = new SceneObject("L", mid.Node);
        var rec = leaf.AddComponent<HookRecorder>();
        mid.SetActive(false);

        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(root.GetComponentInChildren<HookRecorder>());
        Assert.Same(rec, root.GetComponentInChildren<HookRecorder>(includeInactive: true));
        // The upward search starts at the leaf itself and finds the recorder without the flag,
        // although the leaf is inactive in the hierarchy.
        Assert.Same(rec, leaf.GetComponentInParent<HookRecorder>());
        Assert.Null(engine.Find("L"));
    }
}
