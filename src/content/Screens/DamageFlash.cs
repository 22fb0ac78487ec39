using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// A red wash over the whole screen, for an instant, each time the kraken is hurt (a pirate's blow or
/// a saw), so a hit reads even when the eye is on the aim. Game time: a paused game holds it.
/// </summary>
public sealed class DamageFlash : Behaviour
{
    /// <summary>Alpha of the wash at the moment of the hit.</summary>
    public const float PeakAlpha = 0.35f;

    /// <summary>Seconds the wash takes to fade out.</summary>
    public const float FadeTime = 0.35f;

    private GameManager? _game;
    private Action? _onDamaged;
    private float _left;

    /// <summary>The full-screen image the wash is drawn with.</summary>
    public Image? Wash { get; set; }

    /// <summary>Current alpha of the wash.</summary>
    public float Alpha => Wash?.Color.a ?? 0f;

    protected override void Start()
    {
        _game = GameManager.Instance;
        _onDamaged = Flash;
        if (_game is { IsAlive: true })
            _game.onKrakenDamaged += _onDamaged;
        SetAlpha(0f);
    }

    /// <summary>Starts the wash at its peak.</summary>
    public void Flash() => _left = FadeTime;

    protected override void Update()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Time.DeltaTime);
        SetAlpha(PeakAlpha * _left / FadeTime);
    }

    protected override void OnDestroy()
    {
        if (_game is { IsAlive: true } && _onDamaged != null)
            _game.onKrakenDamaged -= _onDamaged;
    }

    private void SetAlpha(float a)
    {
        if (Wash == null)
            return;
        Wash.Color = Wash.Color.WithAlpha(a);
    }
}
