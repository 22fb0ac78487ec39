namespace Kraken.Platform.Hosting;

/// <summary>
/// A stretch of a replay: <see cref="Count"/> frames of step <see cref="Delta"/>. A frame with input
/// (or a new screen size) is an entry of its own; a run of empty frames is one entry.
/// </summary>
public readonly ref struct ReplayEntry(int count, float delta, ReadOnlySpan<PointerInput> pointers, ReadOnlySpan<(Key Key, bool Down)> keys, int screenWidth, int screenHeight)
{
    public int Count { get; } = count;

    public float Delta { get; } = delta;

    public ReadOnlySpan<PointerInput> Pointers { get; } = pointers;

    public ReadOnlySpan<(Key Key, bool Down)> Keys { get; } = keys;

    /// <summary>The screen size from this frame on, or 0 when it did not change.</summary>
    public int ScreenWidth { get; } = screenWidth;

    public int ScreenHeight { get; } = screenHeight;

    public bool ChangesScreen => ScreenWidth != 0;
}
