using Kraken.Platform;

namespace Kraken.Game;

/// <summary>A side tentacle crawling around the ship along its spline.</summary>
public class LeftRightTentacleController : Behaviour
{
    public float durationInSecond = 60f;

    /// <summary>Hides the whole tentacle rig.</summary>
    public void MoveDown() => Node.Parent?.SceneObject.SetActive(false);
}
