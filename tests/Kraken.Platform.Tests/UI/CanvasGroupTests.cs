/*
 * Checks how canvas groups pass transparency, hit blocking and interactability down to the
 * elements under them. Two tests stack one button over another and tap a point they share, so the
 * click counts tell who took the hit. The third compares multiplied alpha on the graphics with
 * what reaches the draw list.
 */
using System.Numerics;
using Kraken.Platform.UI;

namespace Kraken.Platform.Tests.UI;

public class CanvasGroupTests
{
    /// <summary>
    /// The count is handed back as a function because it goes up after this method returns; a plain
    /// int would stay at 0. The 400 by 400 size makes both buttons cover the tap point (100, 100).
    /// </summary>
    private static (Button button, Func<int> clicks) MakeButton(UiFixture f, Component parent, string name)
    {
        var count = 0;
        var b = Ui.CreateButton(parent, name, "Go", Anchors.TopLeft, Vector2.Zero, new Vector2(400, 400), () => count++);
        return (b, () => count);
    }

    [Fact]
    public void AHiddenGroupThatDoesNotBlockRaycastsTakesNoHitsOrClicks()
    {
        using var f = new UiFixture();
        var (under, underClicks) = MakeButton(f, f.Root, "Under");
        var panel = Ui.Create(f.Root, "Panel").StretchFull();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // Made after Under and inside a later sibling, so it lies on top and is hit first.
        var (over, overClicks) = MakeButton(f, panel, "Over");
        group.Alpha = 0f;
        group.BlocksRaycasts = false;

        f.Tap(new Vector2(100, 100));

        Assert.Equal(0, overClicks());
        Assert.Equal(1, underClicks());
        Assert.Same(under.TargetGraphic, f.Ui.Raycast(new Vector2(100, 100)));
        Assert.Equal(0f, over.TargetGraphic!.EffectiveAlpha);

        // Transparent but blocking: the hidden panel swallows the tap.
        group.BlocksRaycasts = true;
        f.Tap(new Vector2(100, 100));
        // Still 1 from the first tap: alpha alone does not let a hit through, and the invisible
        // button even clicks.
        Assert.Equal(1, underClicks());
        Assert.Equal(1, overClicks());
    }

    [Fact]
    public void ANonInteractableGroupBlocksHitsButItsButtonsDoNotClick()
    {
        using var f = new UiFixture();
        var (_, underClicks) = MakeButton(f, f.Root, "Under");
        var panel = Ui.Create(f.Root, "Panel").StretchFull();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var inner = Ui.Create(panel, "Inner").StretchFull();
        var (over, overClicks) = MakeButton(f, inner, "Over");
        group.Interactable = false;

        f.Tap(new Vector2(100, 100));
        f.Host.RunFrame();

        Assert.Equal(0, overClicks());
        // Zero here shows that the disabled button still takes the hit and does not pass it to the
        // one below.
        Assert.Equal(0, underClicks());
        Assert.False(over.IsInteractable());
        Assert.Equal(SelectionState.Disabled, over.CurrentState);

        // A group lower down that ignores its parents makes the subtree interactable again.
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.IgnoreParentGroups = true;
        f.Tap(new Vector2(100, 100));
        Assert.Equal(1, overClicks());

        // The button's own flag counts apart from the groups: the inner group allows clicks, yet
        // this stops them.
        over.Interactable = false;
        f.Tap(new Vector2(100, 100));
        Assert.Equal(1, overClicks());
    }

    [Fact]
    public void AlphaMultipliesDownTheTreeUntilAGroupIgnoresItsParents()
    {
        using var f = new UiFixture();
        var outer = Ui.Create(f.Root, "Outer").StretchFull();
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var mid = Ui.Create(outer, "Mid").StretchFull();
        mid.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = Ui.CreateImage(mid, "Img", new Color(1, 1, 1, 0.8f));
        var isolated = Ui.Create(mid, "Isolated").StretchFull();
        var g = isolated.SceneObject.AddComponent<CanvasGroup>();
        g.Alpha = 0.9f;
        g.IgnoreParentGroups = true;
        var img2 = Ui.CreateImage(isolated, "Img2", Color.White);

        // Img gets 0.5 * 0.5 * 0.8 = 0.2. Img2 takes 0.9 from its own group and nothing from the
        // two above it.
        Assert.Equal(0.2f, img.EffectiveAlpha, 5);
        Assert.Equal(0.9f, img2.EffectiveAlpha, 5);
        var list = f.Ui.BuildDrawList();
        var alphas = new List<float>();
        // One corner's colour per command is enough to see that the multiplied alpha, not the
        // graphic's own, is written to the vertices.
        foreach (var cmd in list.Commands)
            alphas.Add(list.GetVertices(cmd)[0].Color.a);
        Assert.Equal(2, alphas.Count);
        Assert.Equal(0.2f, alphas[0], 5);
        Assert.Equal(0.9f, alphas[1], 5);
    }
}
