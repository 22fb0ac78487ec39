namespace Kraken.Platform.UI;

/// <summary>The scroll view's viewport: takes the pointer hits that start a scroll and draws nothing.</summary>
internal sealed class ViewportHitArea : Graphic
{
}
