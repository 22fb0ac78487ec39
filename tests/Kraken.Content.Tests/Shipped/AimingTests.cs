using System.Numerics;
using Kraken.Content.Assembly;
using Kraken.Platform.Rendering;
using Kraken.TestSupport;

namespace Kraken.Content.Tests.Shipped;

/// <summary>Dragging the marker in the shipped levels: how far it follows the pointer on screen, and that it is seen.</summary>
public class AimingTests
{
    public static TheoryData<int> DragLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in ShippedLevel.Numbers(f => !f.TapToPlay))
            data.Add(n);
        return data;
    }

    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in ShippedLevel.Numbers(_ => true))
            data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(DragLevels))]
    public void The_marker_follows_the_pointer_about_one_to_one_in_a_portrait_window(int number)
    {
        // The desktop's default window is portrait 9:16; the level is started again at that size so
        // the controller and the camera both take it.
        using var level = ShippedLevel.Start(number);
        level.Engine.Screen.SetSize(540, 960);
        level.Game.LoadScene();
        level.Host.RunFrames(3);
        var camera = Camera.Main!;
        var pointer = new Vector2(270, 670);
        level.Host.PointerDown(pointer, ShippedLevel.Finger);
        level.Host.RunFrame();
        // Past the drag threshold first, so the measured moves are plain drag steps.
        pointer += new Vector2(12, 0);
        level.Host.PointerMove(pointer, ShippedLevel.Finger);
        level.Host.RunFrame();
        var start = camera.WorldToScreenPoint(level.Aim);
        pointer += new Vector2(20, 0);
        level.Host.PointerMove(pointer, ShippedLevel.Finger);
        level.Host.RunFrame();
        var across = camera.WorldToScreenPoint(level.Aim);
        pointer += new Vector2(0, -20);
        level.Host.PointerMove(pointer, ShippedLevel.Finger);
        level.Host.RunFrame();
        var up = camera.WorldToScreenPoint(level.Aim);

        // Screen pixels of marker per pixel of drag; depth is foreshortened, so up the screen is a little less.
        var x = (across.X - start.X) / 20f;
        var y = (across.Y - up.Y) / 20f;
        Assert.True(x is > 0.85f and < 1.2f, $"level {number}: 20 px across moved the marker {x * 20f:0} px");
        Assert.True(y is > 0.75f and < 1.05f, $"level {number}: 20 px up moved the marker {y * 20f:0} px");
        Assert.Equal(AimingSpeed.For(level.Game.currentLevel!.GetComponent<LevelBounds>()!), level.Game.TargetSpeed);
    }

    [Theory]
    [MemberData(nameof(DragLevels))]
    public void In_a_wide_window_the_marker_goes_the_way_the_pointer_goes_on_screen(int number)
    {
        // The wide view looks at the ship from its quarter, so the deck's axes lie aslant on screen.
        using var level = ShippedLevel.Start(number);
        level.Engine.Screen.SetSize(1200, 500);
        level.Game.LoadScene();
        level.Host.RunFrames(3);
        var camera = Camera.Main!;
        var pointer = new Vector2(800, 350);
        level.Host.PointerDown(pointer, ShippedLevel.Finger);
        level.Host.RunFrame();
        pointer += new Vector2(12, 0);
        level.Host.PointerMove(pointer, ShippedLevel.Finger);
        level.Host.RunFrame();
        foreach (var drag in new[] { new Vector2(20, 0), new Vector2(0, -20), new Vector2(-20, 0), new Vector2(0, 20) })
        {
            var before = camera.WorldToScreenPoint(level.Aim);
            pointer += drag;
            level.Host.PointerMove(pointer, ShippedLevel.Finger);
            level.Host.RunFrame();
            var after = camera.WorldToScreenPoint(level.Aim);
            var moved = new Vector2(after.X - before.X, after.Y - before.Y);
            // Along the drag, about as far; a drag up the screen runs away along the deck, which
            // perspective leans toward the middle of the view (as upright), so a little aside.
            var along = Vector2.Dot(moved, Vector2.Normalize(drag));
            var aside = MathF.Abs(moved.X * drag.Y - moved.Y * drag.X) / drag.Length();
            Assert.True(along is >= 14f and <= 28f && aside <= 0.35f * along,
                $"level {number}: a drag of {drag} moved the marker {moved} on screen");
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_marker_is_drawn_over_the_raised_tentacles(int number)
    {
        using var level = ShippedLevel.Start(number);
        var marker = level.Game.targetPoint!.SceneObject.GetComponent<MeshRenderer>()!;
        var material = marker.SharedMaterial!;
        var others = level.Game.currentLevel!.GetComponentsInChildren<Renderer>(true)
            .Where(r => r != marker)
            .SelectMany(r => r.SharedMaterials)
            .Where(m => m != null)
            .ToList();

        Assert.NotEmpty(others);
        // After everything else of the level, and not hidden by what is nearer the camera.
        Assert.All(others, m => Assert.True(m!.RenderQueue < material.RenderQueue, $"level {number}: '{m.Name}' is drawn after the marker"));
        Assert.True(material.HasProperty(LevelLooks.MarkerDepthTestProperty) && material.GetFloat(LevelLooks.MarkerDepthTestProperty) == 0f,
            $"level {number}: the marker is depth-tested");
        Assert.True(material.Transparent, $"level {number}: the marker is drawn in the opaque pass, before the sails");
        Assert.False(marker.CastShadows);
    }
}
