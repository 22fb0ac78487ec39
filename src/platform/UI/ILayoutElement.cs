namespace Kraken.Platform.UI;

/// <summary>Sizes a layout group or a fitter can read from an element.</summary>
public interface ILayoutElement
{
    /// <summary>Preferred width in local units, or a negative value when it has none.</summary>
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
