using Kraken.Content.Art;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Audio;

namespace Kraken.Content.Assembly;

/// <summary>
/// The sea and the tune under a level, each looping on a source of its own. They play while the sound
/// is on (the framework's sound switch, and nothing muting this run) and stop as soon as it is off, to
/// start again from the top when it comes back. The tune ends with the level, so the fanfare is heard
/// over the sea alone.
/// </summary>
public sealed class SceneAudio : Behaviour
{
    public const float SeaVolume = 0.45f;
    public const float MusicVolume = 0.3f;

    private GameManager? _game;
    private Action? _onEnded;
    private bool _levelOver;
    private bool _seaOn;
    private bool _musicOn;

    public AudioSource Sea { get; private set; } = null!;

    public AudioSource Music { get; private set; } = null!;

    protected override void Awake()
    {
        Sea = Loop("Sea", SceneSoundRecipes.SharedSea, SeaVolume);
        Music = Loop("Music", SceneSoundRecipes.SharedMusic, MusicVolume);
    }

    private AudioSource Loop(string name, AudioClip clip, float volume)
    {
        var source = new SceneObject(Engine, name, Node).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        source.SpatialBlend = 0f;
        return source;
    }

    protected override void Start()
    {
        _game = GameManager.Instance;
        _onEnded = () => _levelOver = true;
        if (_game is { IsAlive: true })
        {
            _game.onLevelCompleted += _onEnded;
            _game.onLevelFailed += _onEnded;
        }
    }

    protected override void OnDestroy()
    {
        if (_game is { IsAlive: true } && _onEnded != null)
        {
            _game.onLevelCompleted -= _onEnded;
            _game.onLevelFailed -= _onEnded;
        }
    }

    /// <summary>The sound is heard now: the stored switch is on and the listener is not silenced (--mute).</summary>
    public bool SoundOn => Engine.Audio.Volume > 0f && (QuorTemplate.Audio is not { IsAlive: true } audio || audio.AudioEnabled);

    protected override void Update()
    {
        var on = SoundOn;
        Keep(Sea, ref _seaOn, on);
        Keep(Music, ref _musicOn, on && !_levelOver);
    }

    private static void Keep(AudioSource source, ref bool state, bool wanted)
    {
        if (state == wanted)
            return;
        state = wanted;
        if (wanted)
            source.Play();
        else
            source.Stop();
    }
}
