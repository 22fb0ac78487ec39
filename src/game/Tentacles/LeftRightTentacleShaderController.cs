using System.Globalization;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.Game;

/// <summary>
/// The shader-driven side tentacle: the same progress rules as <see cref="LeftRightTentacleController"/>
/// with its own constants (end value 1, follower at half the pace, no double-speed start), but the
/// bending is left to the material's vertex program, which reads <c>rate</c> as "_SamplePoint" and the
/// spline baked by a <see cref="SplineTextureGenerator"/>.
/// </summary>
public class LeftRightTentacleShaderController : Behaviour
{
    private const string SAMPLE_POINT = "_SamplePoint";
    private const float FOLLOW_SPEED = 5f;

    public Spline? spline;

    /// <summary>The object that rides along the spline (a child of the spline object).</summary>
    public SceneObject? enemyDetector;

    /// <summary>The renderer whose material bends the mesh.</summary>
    public MeshRenderer? tentacleRenderer;

    public bool frameCountCheck;

    public bool moveForward = true;

    public float DurationInSecond = 60f;

    private float _currentBackwardRate;
    private float _currentDamageAmount;
    private bool _isStopped;
    private float rate;
    private float _followRate;

    /// <summary>Progress, 0..1.</summary>
    public float Rate => rate;

    public float FollowRate => _followRate;

    public bool IsStopped => _isStopped;

    public void TakeDamage(float damageAmount)
    {
        Log.Info("TakeDamage() " + Name, this);
        _currentDamageAmount += damageAmount;
        Log.Info("Current Damage Amount = " + _currentDamageAmount.ToString(CultureInfo.InvariantCulture), this);
        moveForward = !moveForward;
    }

    public void MoveDown() => SceneObject.SetActive(false);

    protected override void Update()
    {
        var game = GameManager.Instance;
        if (game is not { IsAlive: true } || !game.CanPlay)
            return;
        if ((Time.FrameCount % 2 == 0) != frameCountCheck)
            return;
        if (spline == null)
            return;

        var step = Time.DeltaTime / DurationInSecond;
        if (moveForward)
        {
            rate += step;
            _followRate += step * FOLLOW_SPEED;
            _followRate = MathF.Min(_followRate, spline.Nodes.Count - 2);
        }
        else
        {
            _currentBackwardRate += step;
            rate -= _currentBackwardRate;
            _followRate = MathF.Max(0f, _followRate - FOLLOW_SPEED * _currentBackwardRate);
            if (_currentBackwardRate >= _currentDamageAmount)
            {
                _currentBackwardRate = 0f;
                _currentDamageAmount = 0f;
                moveForward = true;
                Log.Info("Damage amount is zero now", this);
            }
        }

        if (rate >= 1f)
        {
            rate = 1f;
            if (!_isStopped)
            {
                _isStopped = true;
                game.onTentacleStopped?.Invoke();
            }
        }
        else if (rate < 0f)
        {
            rate = 0f;
        }
        if (_isStopped && rate < 1f)
        {
            _isStopped = false;
            game.onStoppedTentacleMovedBackward?.Invoke();
        }

        tentacleRenderer?.Material?.SetFloat(SAMPLE_POINT, rate);

        if (enemyDetector is { IsAlive: true })
            enemyDetector.Node.LocalPosition = spline.GetSample(_followRate).location;
    }
}
