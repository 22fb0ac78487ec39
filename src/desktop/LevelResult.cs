using System.Globalization;

namespace Kraken.Desktop;

/// <summary>One played level as the report prints it.</summary>
public readonly record struct LevelResult(long Number, string Kind, LevelOutcome Outcome, float Seconds, float Damage, float Health)
{
    /// <summary>"level 3 (brig): won in 41.2 s, damage 2/5".</summary>
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        var what = Outcome switch
        {
            LevelOutcome.Won => "won in",
            LevelOutcome.Lost => "lost in",
            _ => "unfinished after",
        };
        return $"level {Number.ToString(inv)} ({Kind}): {what} {Seconds.ToString("0.0", inv)} s, damage {Damage.ToString("0.##", inv)}/{Health.ToString("0.##", inv)}";
    }
}
