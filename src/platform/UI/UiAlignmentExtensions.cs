namespace Kraken.Platform.UI;

public static class UiAlignmentExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this UiAlignment a) => ((int)a % 3) * 0.5f;

    /// <summary>0 upper, 0.5 middle, 1 lower — measured downward from the top.</summary>
    public static float FromTop(this UiAlignment a) => ((int)a / 3) * 0.5f;
}
