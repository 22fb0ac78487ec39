using System.Globalization;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// What the top of the screen tells the player while a level runs: the level's number, the kraken's
/// health left as a number beside its bar, and how far the two side tentacles have wrapped the ship
/// (the level is won when both are round). The texts are rewritten only when their value changes, from
/// reused character buffers, so a running level allocates nothing here. As the level ends these fade
/// together with the health bar.
/// </summary>
public sealed class InLevelHud : Behaviour
{
    /// <summary>The side tentacle's progress at which it has gone round the ship and stops.</summary>
    public const float WrapEnd = 0.35f;

    private readonly char[] _levelChars = new char[16];
    private readonly char[] _healthChars = new char[24];
    private readonly char[] _wrapChars = new char[16];
    private int _shownLevel = -1;
    private int _shownLeft = int.MinValue;
    private int _shownTotal = int.MinValue;
    private int _shownWrap = -1;

    public UiText? LevelLabel { get; set; }

    public UiText? HealthValue { get; set; }

    public Slider? WrapBar { get; set; }

    public UiText? WrapLabel { get; set; }

    /// <summary>The groups of the level label and the wrap bar (the health number fades with its bar).</summary>
    public CanvasGroup[] Groups { get; set; } = [];

    /// <summary>The health bar whose fade the group follows.</summary>
    public CanvasGroup? BarGroup { get; set; }

    /// <summary>Both side tentacles' share of the way round the ship, 0 to 1: 1 only when both are round.</summary>
    public static float WrapProgress(GameManager game)
    {
        var left = game.LeftTentacleController;
        var right = game.RightTentacleController;
        var n = 0;
        var sum = 0f;
        if (left is { IsAlive: true })
        {
            sum += Math.Clamp(left.Rate / WrapEnd, 0f, 1f);
            n++;
        }
        if (right is { IsAlive: true })
        {
            sum += Math.Clamp(right.Rate / WrapEnd, 0f, 1f);
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    /// <summary>Whole points of health the kraken has left: what a loss counts (a pick-up only refills the bar's look).</summary>
    public static int HealthLeft(GameManager game) => (int)MathF.Ceiling(MathF.Max(0f, game.TotalHealth - game.TotalDamage) - 1e-4f);

    protected override void LateUpdate()
    {
        if (BarGroup != null)
        {
            foreach (var group in Groups)
                group.Alpha = BarGroup.Alpha;
        }
        if (GameManager.Instance is not { IsAlive: true } game)
            return;

        // The level being played counts from 1 (the stored number only moves on a win).
        var level = game.CurrentLevelIndex + 1;
        if (level != _shownLevel && LevelLabel != null)
        {
            _shownLevel = level;
            Write(LevelLabel, _levelChars, "LEVEL ", level, null, -1);
        }

        var left = HealthLeft(game);
        var total = (int)MathF.Round(game.TotalHealth);
        if ((left != _shownLeft || total != _shownTotal) && HealthValue != null)
        {
            _shownLeft = left;
            _shownTotal = total;
            Write(HealthValue, _healthChars, "", left, "/", total);
        }

        var progress = WrapProgress(game);
        var percent = (int)MathF.Floor(progress * 100f + 1e-3f);
        if (WrapBar != null)
            WrapBar.Value = progress;
        if (percent != _shownWrap && WrapLabel != null)
        {
            _shownWrap = percent;
            Write(WrapLabel, _wrapChars, "WRAP ", percent, "%", -1);
        }
    }

    private static void Write(UiText text, char[] buffer, string prefix, int value, string? suffix, int second)
    {
        var span = buffer.AsSpan();
        prefix.AsSpan().CopyTo(span);
        var n = prefix.Length;
        value.TryFormat(span[n..], out var w, default, CultureInfo.InvariantCulture);
        n += w;
        if (suffix != null)
        {
            suffix.AsSpan().CopyTo(span[n..]);
            n += suffix.Length;
        }
        if (second >= 0)
        {
            second.TryFormat(span[n..], out w, default, CultureInfo.InvariantCulture);
            n += w;
        }
        text.SetCharArray(buffer, 0, n);
    }
}
