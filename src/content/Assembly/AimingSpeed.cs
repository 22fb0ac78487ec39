using Kraken.Game;
using Kraken.Platform;

namespace Kraken.Content.Assembly;

/// <summary>
/// The level's aiming speed, handed to the level controller when it starts the level (it wakes this
/// component as it activates the level's root). The controller moves the aim by
/// drag ÷ (screen width ÷ 5) × speed; the camera fits the level's play box to the screen's width in
/// portrait, so a speed in proportion to that box's width moves the marker about as far on screen as
/// the pointer moved, on every ship and at every portrait size.
/// </summary>
public sealed class AimingSpeed : Component
{
    /// <summary>
    /// Speed per unit of the play box's width. Measured on the shipped levels at 9:16: the marker then
    /// moves about 1.1 screen pixels across and 0.9 up the screen per pixel of drag (depth is foreshortened).
    /// </summary>
    public const float PerFramedWidth = 0.32f;

    public float Speed { get; set; }

    /// <summary>The speed for a level framed by <paramref name="bounds"/>.</summary>
    public static float For(LevelBounds bounds) => PerFramedWidth * (bounds.Max.X - bounds.Min.X);

    protected override void Awake()
    {
        if (GameManager.Instance is { IsAlive: true } game && ReferenceEquals(game.currentLevel?.SceneObject, SceneObject))
            game.TargetSpeed = Speed;
    }
}
