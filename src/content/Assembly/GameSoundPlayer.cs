using Kraken.Content.Art;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Audio;
using Kraken.Platform.Haptics;

namespace Kraken.Content.Assembly;

/// <summary>
/// Plays the game's sounds where its effects play: the whoosh of every strike, a smash with every
/// light impact, the tentacle hit with every blow on the kraken, the pick-up chime, and the fanfares
/// at the end of a level.
/// </summary>
public sealed class GameSoundPlayer : Behaviour
{
    private AudioSource _source = null!;
    private GameSounds _sounds = null!;
    private GameManager? _game;
    private bool _wasStriking;

    protected override void Awake()
    {
        _source = SceneObject.AddComponent<AudioSource>();
        _sounds = SoundRecipes.Shared;
        Engine.Haptics.Played += OnHaptic;
        SceneObject.AddComponent<SceneAudio>();
    }

    protected override void OnDestroy() => Engine.Haptics.Played -= OnHaptic;

    protected override void Start()
    {
        _game = GameManager.Instance;
        _game.onKrakenDamaged += () => _source.PlayOneShot(_sounds.TentacleHit, 0.9f);
        _game.onHPCollected += () => _source.PlayOneShot(_sounds.PickUp, 0.8f);
        _game.onLevelCompleted += () => _source.PlayOneShot(_sounds.Win, 0.8f);
        _game.onLevelFailed += () => _source.PlayOneShot(_sounds.Lose, 0.8f);
        _game.onShipDestroyed += () => _source.PlayOneShot(_sounds.Explosion, 1f);
    }

    protected override void Update()
    {
        if (_game is not { IsAlive: true })
            return;
        var striking = !_game.CanMoveCenterTentacle && _game.CanPlay;
        if (striking && !_wasStriking)
            _source.PlayOneShot(_sounds.StrikeWhoosh, 0.8f);
        _wasStriking = striking;
    }

    private void OnHaptic(HapticType type)
    {
        if (type == HapticType.LightImpact)
        {
            _source.PlayOneShot(_sounds.Smash, 0.9f);
            _source.PlayOneShot(_sounds.WoodCrack, 0.5f);
        }
    }
}
