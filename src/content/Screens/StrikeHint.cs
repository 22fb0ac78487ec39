using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.UI;

namespace Kraken.Content.Screens;

/// <summary>
/// Tells a player how this level's aiming works ("Drag to aim, release to strike", or tap for
/// tap-to-play levels) until the first strike of the level, then fades away. It breathes gently
/// while it waits, so it reads as a prompt rather than a label.
/// </summary>
public sealed class StrikeHint : Behaviour
{
    public const string DragText = "Drag to aim \u00b7 release to strike";
    public const string TapText = "Tap the deck to aim \u00b7 release to strike";

    /// <summary>Seconds the hint takes to fade once the first strike is away.</summary>
    public const float FadeTime = 0.3f;

    private float _fade = -1f;
    private float _time;

    public UiText? Label { get; set; }

    public CanvasGroup? Group { get; set; }

    /// <summary>Whether the hint is still up (not yet faded away).</summary>
    public bool Showing => SceneObject.ActiveSelf;

    protected override void Start()
    {
        if (GameManager.Instance is { IsAlive: true } game && Label != null)
            Label.Text = game.currentLevel is { tapToPlay: true } ? TapText : DragText;
    }

    protected override void Update()
    {
        if (Group == null)
            return;
        var game = GameManager.Instance;
        if (_fade < 0f)
        {
            // A strike in flight (or a level already over) ends the hint.
            if (game is { IsAlive: true } && (!game.CanMoveCenterTentacle || !game.CanPlay))
                _fade = 0f;
            else
            {
                _time += Time.UnscaledDeltaTime;
                Group.Alpha = 0.8f + 0.2f * MathF.Cos(_time * 3f);
                return;
            }
        }
        _fade += Time.UnscaledDeltaTime;
        Group.Alpha = MathF.Max(0f, 1f - _fade / FadeTime) * 0.8f;
        if (_fade >= FadeTime)
            SceneObject.SetActive(false);
    }
}
