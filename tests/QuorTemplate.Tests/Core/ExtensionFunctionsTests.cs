/*
 * Checks the extension methods for collections, the event system, graphics, skinned meshes and
 * buttons, nearly all on a headless host that steps 1/60 second a frame. The random tests seed
 * Rng, run the method, then seed it again and make the same draws by hand, so the number and order
 * of draws are checked along with the result. The tween tests make a tween, often change the value
 * behind its back, run frames and read the value, which shows where the tween started and which
 * channels it writes.
 */
using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Hosting;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;
using Kraken.Platform.UI;
using QuorTemplateTests.Support;

namespace QuorTemplateTests.Core;

public class ExtensionFunctionsTests
{
    /// <summary>
    /// Serves both as the host's frame length and as the divisor in HalfFrames; the two must agree
    /// for the frame counts to land on the peak of the feedback.
    /// </summary>
    private const float Step = 1f / 60f;

    /// <summary>
    /// Plays one frame at the fixed step before handing the host over. The caller owns it and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = FrameworkHost.Start();
        host.FixedDelta = Step;
        host.RunFrame();
        return host;
    }

    private static Image NewImage(HeadlessHost host, Color color)
    {
        var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(720, 1280));
        return Kraken.Platform.UI.Ui.CreateImage(canvas, "Image", color);
    }

    // ---- collections ----

    [Theory]
    [InlineData(0, new[] { 4, 1, 2, 3 })]
    [InlineData(2, new[] { 0, 1, 4, 3 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void RemoveAtFast_moves_the_last_element_into_the_gap(int index, int[] expected)
    {
        // The order is not kept: removing index 0 copies the 4 into slot 0 and drops the tail,
        // giving 4, 1, 2, 3. Index 4 is the tail itself, so it is only dropped.
        var list = new List<int> { 0, 1, 2, 3, 4 };
        list.RemoveAtFast(index);
        Assert.Equal(expected, list);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Shuffling_fewer_than_two_elements_changes_nothing_and_draws_nothing(int count, bool asList)
    {
        using var host = Host();
        var items = Enumerable.Range(7, count).ToArray();
        Rng.Seed = 42;
        if (asList)
        {
            var list = items.ToList();
            list.Shuffle();
            Assert.Equal(items, list);
        }
        else
        {
            var array = (int[])items.Clone();
            array.Shuffle();
            Assert.Equal(items, array);
        }
        // A single draw inside Shuffle would have moved the sequence on, and this value would then
        // differ from the first one after seeding again.
        var next = Rng.Value;
        Rng.Seed = 42;
        Assert.Equal(Rng.Value, next);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shuffling_swaps_each_place_with_a_draw_from_the_rest_on_the_engine_random(bool asList)
    {
        using var host = Host();
        const int n = 9;
        Rng.Seed = 7;
        // The same walk done by hand, on the same draws.
        var expected = Enumerable.Range(0, n).ToArray();
        // The last place has only itself left to swap with, so nine elements take eight draws. A
        // ninth draw would leave the order right but shift later random results.
        for (var p = 0; p < n - 1; p++)
        {
            // The upper bound is exclusive and p itself is included, so an element may stay where
            // it is.
            var r = Rng.Range(p, n);
            (expected[p], expected[r]) = (expected[r], expected[p]);
        }

        Rng.Seed = 7;
        int[] shuffled;
        if (asList)
        {
            var list = Enumerable.Range(0, n).ToList();
            list.Shuffle();
            shuffled = [.. list];
        }
        else
        {
            shuffled = Enumerable.Range(0, n).ToArray();
            shuffled.Shuffle();
        }

        Assert.Equal(expected, shuffled);
        // Makes sure this seed really reorders the elements; otherwise a Shuffle that did nothing
        // could go unnoticed.
        Assert.NotEqual(Enumerable.Range(0, n), shuffled);
    }

    [Fact]
    public void A_random_element_is_drawn_uniformly_over_the_whole_collection()
    {
        using var host = Host();
        var array = new[] { "a", "b", "c", "d" };
        var list = array.ToList();
        var counts = new Dictionary<string, int>();
        Rng.Seed = 3;
        for (var i = 0; i < 4000; i++)
        {
            var fromArray = array.GetRandomElement();
            var fromList = list.GetRandomElement();
            counts[fromArray] = counts.GetValueOrDefault(fromArray) + 1;
            counts[fromList] = counts.GetValueOrDefault(fromList) + 1;
        }
        Assert.Equal(4, counts.Count);
        // 4000 rounds with two draws each give 8000 draws over four elements, so about 2000
        // apiece. The fixed seed makes the counts the same on each run.
        Assert.All(counts.Values, c => Assert.InRange(c, 1800, 2200));
        // Repeatable by seed.
        Rng.Seed = 3;
        var first = array.GetRandomElement();
        Rng.Seed = 3;
        // Pins the method to exactly one draw over the full index range.
        Assert.Equal(array[Rng.Range(0, array.Length)], first);
    }

    // ---- pointers ----

    [Fact]
    public void The_pointer_counts_as_over_the_UI_only_while_a_touch_is_down_on_it()
    {
        using var host = Host();
        var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(720, 1280));
        Kraken.Platform.UI.Ui.Create(canvas, "Image", Anchors.Center, Vector2.Zero, new Vector2(200, 200)).AddImage(Color.White);
        var events = host.Engine.Ui.EventSystem;
        var onImage = new Vector2(360, 640);
        var offImage = new Vector2(40, 40);
        // Called as an extension method on a null event system, which must answer no instead of
        // throwing.
        Assert.False(((EventSystem?)null).IsPointerOverUIMultiPlatform());

        // A mouse hovering over the image is no touch.
        host.PointerMove(onImage, pointerId: 0);
        host.RunFrame();
        Assert.False(events.IsPointerOverUIMultiPlatform());

        host.PointerDown(offImage, pointerId: 5);
        host.RunFrame();
        Assert.False(events.IsPointerOverUIMultiPlatform());
        // The touch began off the image and is dragged onto it: where it is now decides, not where
        // it went down.
        host.PointerMove(onImage, pointerId: 5);
        host.RunFrame();
        Assert.True(events.IsPointerOverUIMultiPlatform());
        host.PointerUp(onImage, pointerId: 5);
        host.RunFrame();
        Assert.False(events.IsPointerOverUIMultiPlatform());
    }

    // ---- colours and tweens ----

    [Fact]
    public void SetAlpha_keeps_the_colour()
    {
        using var host = Host();
        var image = NewImage(host, new Color(0.2f, 0.4f, 0.6f, 1f));
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_alpha_tween_starts_from_the_alpha_it_was_made_at_and_blends_with_colour_changes_only_when_blendable(bool blendable)
    {
        using var host = Host();
        var start = new Color(1f, 0.5f, 0f, 1f);
        var image = NewImage(host, start);
        var tween = blendable ? image.TweenBlendableAlpha(0f, 1f) : image.TweenAlpha(0f, 1f);
        Assert.Same(image, tween.Target);
        // Changed before the tween's first step, and again while it runs.
        image.Color = new Color(0f, 0f, 1f, 0.3f);
        host.RunFrames(2);
        // Both kinds must ignore the 0.3 set after they were made. A tween that started from 0.3
        // and ran down to 0 could not be above 0.9 here, so even the blendable one sets alpha
        // outright instead of adding to the current value.
        Assert.True(image.Color.a > 0.9f, $"alpha {image.Color.a}: the tween did not start from the alpha it was made at");
        image.Color = new Color(0f, 1f, 0f, image.Color.a);
        host.RunFrame();
        var rgb = new Vector3(image.Color.r, image.Color.g, image.Color.b);
        // The plain tween writes back the whole colour it was made with, so the green set a frame
        // ago is lost. The blendable one touches only alpha and leaves the green.
        Assert.Equal(blendable ? new Vector3(0f, 1f, 0f) : new Vector3(1f, 0.5f, 0f), rgb);

        host.RunSeconds(1.1f);
        Assert.False(tween.IsActive);
        Assert.Equal(0f, image.Color.a);
    }

    [Fact]
    public void A_colour_tween_ends_on_its_colour_and_is_killed_with_its_graphic_as_target()
    {
        using var host = Host();
        var image = NewImage(host, Color.White);
        var tween = image.TweenColor(Color.Blue, 0.5f);
        host.RunSeconds(0.25f);
        // Red falls from 1 in white to 0 in blue, so a value strictly between them shows the tween
        // is under way.
        Assert.InRange(image.Color.r, 0.01f, 0.99f);
        host.RunSeconds(0.3f);
        Assert.Equal(Color.Blue, image.Color);

        var second = image.TweenColor(Color.Red, 0.5f);
        // The count is 1 because the finished first tween is no longer there to be killed, and the
        // second is found by its graphic.
        Assert.Equal(1, host.Engine.Tweens.Kill(image));
        Assert.False(second.IsActive);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_blend_shape_tween_runs_from_the_weight_it_was_made_at_to_its_target()
    {
        using var host = Host();
        var mesh = new Mesh("Blob") { Vertices = [Vector3.Zero, Vector3.UnitX] };
        mesh.AddBlendShape("Swell", [Vector3.UnitY, Vector3.UnitY * 2f]);
        var renderer = new SceneObject("Blob").AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SetBlendShapeWeight(0, 20f);

        var tween = renderer.TweenBlendShapeWeight(0, 100f, 0.5f);
        // Overwritten before the first step. The tween must still start from 20, so after one
        // frame the weight is just above 20 and nowhere near 90.
        renderer.SetBlendShapeWeight(0, 90f);
        host.RunFrame();
        Assert.Same(renderer, tween.Target);
        Assert.InRange(renderer.GetBlendShapeWeight(0), 20f, 30f);
        host.RunSeconds(0.6f);

        Assert.Equal(100f, renderer.GetBlendShapeWeight(0));
        Span<Vector3> blended = stackalloc Vector3[2];
        renderer.GetBlendedVertices(blended);
        // Weight 100 adds the shape's whole offset: (1, 0, 0) plus (0, 2, 0) gives (1, 2, 0).
        Assert.Equal(new Vector3(1f, 2f, 0f), blended[1]);
    }

    // Peaks are checked loosely (the frame that lands nearest the turn is not on it); ends exactly.
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares red, green and blue only; alpha is left out.
    /// </summary>
    private static void Near(Color expected, Color actual) => Near(
        new Vector3(expected.r, expected.g, expected.b), new Vector3(actual.r, actual.g, actual.b));

    /// <summary>Frames until the feedback's first half has just played (tweens count from the frame after they are made).</summary>
    private static readonly int HalfFrames = (int)MathF.Ceiling(ExtensionFunctions.NOT_FUNCTIONAL_FEEDBACK_DURATION / Step);

    [Fact]
    public void A_refused_button_flushes_red_and_swells_then_returns_and_a_second_refusal_never_compounds()
    {
        using var host = Host();
        var green = new Color(0.2f, 0.8f, 0.2f, 1f);
        var image = NewImage(host, green);
        var button = image.SceneObject.AddComponent<Button>();
        // A scale other than 1 shows that the swell is relative to the button's own scale: 1.5
        // peaks at 1.8, not at 1.2.
        var scale = new Vector3(1.5f, 1.5f, 1f);
        button.Node.LocalScale = scale;

        button.ButtonNotFunctionalFeedback();
        host.RunFrames(HalfFrames);
        Near(Color.Red, image.Color);
        Near(scale * 1.2f, button.Node.LocalScale);

        // Refused again at the height of the swell: the first feedback is completed first.
        button.ButtonNotFunctionalFeedback();
        // Completing the first feedback puts scale and colour back at rest before the second reads
        // them as its start. Without that the second would swell from 1.8 to 2.16 and settle at
        // the wrong size.
        Assert.Equal(scale, button.Node.LocalScale);
        Assert.Equal(green, image.Color);
        host.RunFrames(HalfFrames);
        Near(scale * 1.2f, button.Node.LocalScale);
        // Plays the way back, with two spare frames so that the end values can be compared
        // exactly.
        host.RunFrames(HalfFrames + 2);

        Assert.Equal(scale, button.Node.LocalScale);
        Assert.Equal(green, image.Color);
        // The feedback's tweens have the button as their target, so none may be left on it once it
        // has ended.
        Assert.False(host.Engine.Tweens.IsTweening(button));
    }

    [Fact]
    public void A_refused_button_without_an_image_only_swells()
    {
        using var host = Host();
        var canvas = Kraken.Platform.UI.Ui.CreateCanvas("Canvas", new Vector2(720, 1280));
        // The rect gets no graphic, so there is no colour to flush, and the missing image must not
        // stop the swell.
        var rect = Kraken.Platform.UI.Ui.Create(canvas, "Bare");
        var button = rect.SceneObject.AddComponent<Button>();

        button.ButtonNotFunctionalFeedback();
        host.RunFrames(HalfFrames);

        Near(new Vector3(1.2f), button.Node.LocalScale);
    }
}
