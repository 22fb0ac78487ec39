using Kraken.Platform;
using Kraken.Platform.Tweens;
using Kraken.Platform.UI;

namespace Kraken.Game;

/// <summary>The kraken's health bar: a slider moved by damage and pick-ups, with a handle that shakes on every change.</summary>
public class HealthBar : Behaviour
{
    public Slider slider = null!;
    public RectNode healthBarHandle = null!;

    private float _currentSliderValue = 1f;
    private Func<float>? _getValue;
    private Action<float>? _setValue;

    /// <summary>The value the bar is heading to (the last value the slider was sent to).</summary>
    public float CurrentSliderValue => _currentSliderValue;

    public void IncreaseHealthBar(float value)
    {
        Shake();
        _currentSliderValue = MathF.Min(_currentSliderValue + value, 1f);
        TweenSlider(_currentSliderValue);
    }

    public void DecreaseHealth(float value)
    {
        Shake();
        // No lower bound: later pick-ups add to a negative value.
        _currentSliderValue -= value;
        TweenSlider(_currentSliderValue);
    }

    /// <summary>Empties the bar; the argument is not used.</summary>
    public void SetHealthBarValue(float value)
    {
        _currentSliderValue = 0f;
        TweenSlider(0f);
    }

    private void Shake()
    {
        // A shake starts from where the handle is; one still running would leave it displaced for good,
        // so it is finished (back at rest) first.
        healthBarHandle.Node.KillTweens(complete: true);
        healthBarHandle.Node.ShakePosition(0.5f, 5f, 10, 90f, false, true);
    }

    private void TweenSlider(float target)
    {
        // Cached so a blow allocates no closures.
        _getValue ??= () => slider.Value;
        _setValue ??= v => slider.Value = v;
        Tween.To(slider, _getValue, _setValue, target, 0.4f);
    }
}
