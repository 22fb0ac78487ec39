namespace Kraken.Content.Levels;

/// <summary>The numbers a value may take: from <see cref="Min"/> (or just above it) to <see cref="Max"/>.</summary>
internal readonly record struct NumberRange(float Min, float Max, bool AboveMin = false)
{
    public static readonly NumberRange Coordinate = new(-LevelLimits.MaxCoordinate, LevelLimits.MaxCoordinate);

    public static readonly NumberRange Angle = new(-LevelLimits.MaxAngle, LevelLimits.MaxAngle);

    /// <remarks>NaN is in no range.</remarks>
    public bool Contains(float value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public string Rule => AboveMin
        ? $"must be greater than {JsonFields.Format(Min)} and at most {JsonFields.Format(Max)}"
        : $"must be from {JsonFields.Format(Min)} to {JsonFields.Format(Max)}";
}
