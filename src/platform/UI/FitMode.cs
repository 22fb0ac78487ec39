namespace Kraken.Platform.UI;

public enum FitMode
{
    Unconstrained,

    /// <summary>Size to the preferred size of the object's layout group or graphic.</summary>
    PreferredSize,
}
