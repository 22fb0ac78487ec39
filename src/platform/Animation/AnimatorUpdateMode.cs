namespace Kraken.Platform.Animation;

/// <summary>Which clock an animator or clip player runs on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops while the time scale is 0.</summary>
    Normal,

    /// <summary>Unscaled time: goes on while the game is paused.</summary>
    UnscaledTime,
}
