using Kraken.Platform;
using Kraken.Platform.Animation;

namespace Kraken.Game;

/// <summary>A prop a centre tentacle can smash; its animator plays the smash once.</summary>
public class Smashable : Behaviour
{
    public const string SMASH_PARAMETER = "Smash";

    private Animator? _animator;

    public bool smashed;

    protected override void Start() => _animator = GetComponent<Animator>();

    /// <summary>Plays the prop's smash; later calls do nothing.</summary>
    public void Smash()
    {
        if (smashed)
            return;
        // A smash can land in the frame the prop was made, before its Start.
        _animator ??= GetComponent<Animator>();
        if (_animator != null)
            _animator.SetBool(SMASH_PARAMETER, true);
        else
            Log.Error($"Smashable '{Name}' has no animator to play its smash", this);
        smashed = true;
    }
}
