namespace Kraken.Platform.Animation;

/// <summary>How a condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,

    /// <summary>Bool is false.</summary>
    IfNot,

    /// <summary>Int or float above the threshold.</summary>
    Greater,

    /// <summary>Int or float below the threshold.</summary>
    Less,

    /// <summary>Int equal to the threshold.</summary>
    Equals,

    /// <summary>Int not equal to the threshold.</summary>
    NotEqual,

    /// <summary>Trigger is set (consumed when the transition is taken).</summary>
    Trigger,
}
