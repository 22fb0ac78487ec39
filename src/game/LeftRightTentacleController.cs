using Kraken.Platform;

namespace Kraken.Game;

/// <summary>A side tentacle crawling around the ship along its spline.</summary>
public class LeftRightTentacleController : Behaviour
{
    public float durationInSecond = 60f;
    public bool moveForward = true;

    private float _followRate = 4f;
    private float _currentDamageAmount;

    /// <summary>The follower's place along the spline (node units).</summary>
    public float FollowRate => _followRate;

    /// <summary>A soldier's blow: the tentacle owes that much push-back, turns round, and the kraken takes one hit.</summary>
    public void TakeDamage(float damageAmount)
    {
        _currentDamageAmount += damageAmount;
        moveForward = !moveForward;
        GameManager.Instance.onKrakenDamaged?.Invoke();
    }

    /// <summary>Hides the whole tentacle rig.</summary>
    public void MoveDown() => Node.Parent?.SceneObject.SetActive(false);
}
