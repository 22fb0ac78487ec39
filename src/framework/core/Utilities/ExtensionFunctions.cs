using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;
using Kraken.Platform.Tweens;
using Kraken.Platform.UI;

/// <summary>
/// Small collection, colour and tween helpers used across the framework. Draws go through the engine's
/// random source, so a seeded run shuffles and picks the same way every time.
/// </summary>
public static partial class ExtensionFunctions
{
    /// <summary>Seconds of each half of the refusal feedback on a button.</summary>
    public const float NOT_FUNCTIONAL_FEEDBACK_DURATION = 0.12f;

    /// <summary>Scale factor the refused button swells to.</summary>
    public const float NOT_FUNCTIONAL_FEEDBACK_SCALE = 1.2f;

    // ---- collections ----

    /// <summary>Moves the last element into <paramref name="index"/> and drops the last place (order not kept).</summary>
    public static void RemoveAtFast<T>(this List<T> list, int index)
    {
        var last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
    }

    /// <summary>An element at an index drawn uniformly from [0, length).</summary>
    public static T GetRandomElement<T>(this T[] array) => array[Rng.Range(0, array.Length)];

    /// <summary>An element at an index drawn uniformly from [0, count).</summary>
    public static T GetRandomElement<T>(this IList<T> list) => list[Rng.Range(0, list.Count)];

    /// <summary>Shuffles in place; fewer than two elements draw nothing, so the random sequence is left as it was.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        for (var p = 0; p < array.Length - 1; p++)
        {
            var r = Rng.Range(p, array.Length);
            (array[p], array[r]) = (array[r], array[p]);
        }
    }

    /// <summary>Shuffles in place; fewer than two elements draw nothing, so the random sequence is left as it was.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (var p = 0; p < list.Count - 1; p++)
        {
            var r = Rng.Range(p, list.Count);
            (list[p], list[r]) = (list[r], list[p]);
        }
    }

    // ---- pointers ----

    /// <summary>False without a touch; otherwise whether the first touch is over a UI raycast target.</summary>
    public static bool IsPointerOverUIMultiPlatform(this EventSystem? eventSystem) =>
        eventSystem != null && Touches.TryGetFirst(eventSystem, out var touch) && eventSystem.IsPointerOverUI(touch.PointerId);

    // ---- colours ----

    /// <summary>Keeps the graphic's colour and replaces its alpha.</summary>
    public static void SetAlpha(this Graphic graphic, float alpha)
    {
        var c = graphic.Color;
        c.a = alpha;
        graphic.Color = c;
    }

    /// <summary>
    /// Tweens the alpha from its value now to <paramref name="alpha"/>, writing the colour of now with
    /// the tweened alpha each step, so it wins over colour changes made meanwhile. Target: the graphic.
    /// </summary>
    public static Tween TweenAlpha(this Graphic graphic, float alpha, float duration)
    {
        var color = graphic.Color;
        return Tween.To(graphic, () => color.a, a => graphic.Color = color.WithAlpha(a), alpha, duration);
    }

    /// <summary>
    /// Tweens the alpha from its value now to <paramref name="alpha"/>, replacing only the alpha of the
    /// graphic's colour each step, so it combines with colour tweens running beside it. Target: the graphic.
    /// </summary>
    public static Tween TweenBlendableAlpha(this Graphic graphic, float alpha, float duration)
    {
        var from = graphic.Color.a;
        return Tween.To(graphic, () => from, a => graphic.SetAlpha(a), alpha, duration);
    }

    /// <summary>Tweens the colour from the current one to <paramref name="color"/>. Target: the graphic.</summary>
    public static Tween TweenColor(this Graphic graphic, Color color, float duration) =>
        Tween.To(graphic, () => graphic.Color, c => graphic.Color = c, color, duration);

    /// <summary>Tweens one blend-shape weight from its value now to <paramref name="target"/>. Target: the renderer.</summary>
    public static Tween TweenBlendShapeWeight(this SkinnedMeshRenderer renderer, int index, float target, float duration)
    {
        var from = renderer.GetBlendShapeWeight(index);
        return Tween.To(renderer, () => from, w => renderer.SetBlendShapeWeight(index, w), target, duration);
    }

    /// <summary>
    /// Refusal feedback: the button's image flushes red and the button swells to 1.2 times its scale,
    /// each there and back once. Both tweens are the button's own (their target is the button), so a
    /// second refusal completes the first before it starts: the button never creeps past 1.2 or stays red.
    /// </summary>
    public static void ButtonNotFunctionalFeedback(this Button button)
    {
        button.Engine.Tweens.Kill(button, complete: true);
        if (button.TargetGraphic is Image image)
        {
            Tween.To(button, () => image.Color, c => image.Color = c, Color.Red, NOT_FUNCTIONAL_FEEDBACK_DURATION)
                .SetLoops(2, LoopType.Yoyo);
        }
        var node = button.Node;
        node.TweenScale(node.LocalScale * NOT_FUNCTIONAL_FEEDBACK_SCALE, NOT_FUNCTIONAL_FEEDBACK_DURATION)
            .SetLoops(2, LoopType.Yoyo)
            .SetTarget(button);
    }
}
