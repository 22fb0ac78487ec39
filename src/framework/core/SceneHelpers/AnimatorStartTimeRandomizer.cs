using Kraken.Platform;
using Kraken.Platform.Animation;

/// <summary>
/// Keeps a crowd of identical animated objects from moving in step: before its first frame the
/// animator beside it restarts its current states at a random point and plays at a random speed.
/// </summary>
public sealed class AnimatorStartTimeRandomizer : Behaviour
{
    public float speedMin = 1f;
    public float speedMax = 1f;

    protected override void Start()
    {
        if (GetComponent<Animator>() is not { } animator)
        {
            Engine.Log.Warning($"AnimatorStartTimeRandomizer on '{Name}' has no animator beside it", this);
            return;
        }
        var random = Engine.Random;
        var normalizedTime = random.Value;
        for (var layer = 0; layer < animator.LayerCount; layer++)
        {
            var state = animator.GetCurrentStateInfo(layer).NameHash;
            if (state != 0)
                animator.Play(state, layer, normalizedTime);
        }
        animator.Speed = random.Range(speedMin, speedMax);
    }
}
