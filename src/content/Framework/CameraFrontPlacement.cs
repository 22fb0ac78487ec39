using Kraken.Platform;

namespace Kraken.Content.Framework;

/// <summary>
/// Puts its object in front of the UI module's camera, facing the way it faces, each time the object
/// is switched on: the celebration's systems are laid out round their root in the camera's own
/// axes (left, right and middle of the screen), and the camera changes with every scene.
/// </summary>
public sealed class CameraFrontPlacement : Behaviour
{
    /// <summary>How far in front of the camera the object goes; the confetti's spread of ±3 fits a 50° view there.</summary>
    public float distance = 8f;

    protected override void OnEnable()
    {
        if (QuorTemplate.UI?.CameraTransform is not { } camera || !camera.SceneObject.IsAlive)
            return;
        Node.Position = camera.Position + camera.Forward * distance;
        Node.Rotation = camera.Rotation;
    }
}
