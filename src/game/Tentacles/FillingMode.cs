namespace Kraken.Game;

/// <summary>How a mesh bender lays its straight source mesh along the path.</summary>
public enum FillingMode
{
    /// <summary>Once, from the interval start, at the mesh's own length.</summary>
    Once = 0,

    /// <summary>As many whole copies as fit in the interval, one after another.</summary>
    Repeat = 1,

    /// <summary>Stretched (or squeezed) to fill the interval exactly.</summary>
    StretchToInterval = 2,
}
