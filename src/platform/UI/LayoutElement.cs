namespace Kraken.Platform.UI;

/// <summary>Layout settings of one child: leave it out of its parent's layout, or give it a preferred size.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }

    /// <summary>Negative: none (the child's own preferred or current size is used).</summary>
    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}
