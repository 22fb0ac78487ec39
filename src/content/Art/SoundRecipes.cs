using Kraken.Platform.Audio;

namespace Kraken.Content.Art;

/// <summary>
/// Every sound of the game as a synthesis recipe (layers of oscillators and filtered noise), so no sound
/// file ships: a whoosh for the strike, a bonk for a smashed pirate, splintering wood, the barrel's and
/// the ship's blast, the pick-up's chime, the squelch of a cut tentacle, and the win and lose jingles.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = 44100;

    private static readonly Lazy<GameSounds> s_shared = new(() => Build());

    /// <summary>The sounds, built on first use and shared.</summary>
    public static GameSounds Shared => s_shared.Value;

    /// <summary>Each recipe by clip name.</summary>
    public static IReadOnlyList<(string Name, Func<int, ClipSynth> Recipe)> All { get; } =
    [
        ("StrikeWhoosh", StrikeWhoosh), ("Smash", Smash), ("WoodCrack", WoodCrack), ("Explosion", Explosion),
        ("PickUp", PickUp), ("TentacleHit", TentacleHit), ("Win", Win), ("Lose", Lose), ("HullGroan", HullGroan),
    ];

    public static GameSounds Build(int sampleRate = SampleRate) => new(
        StrikeWhoosh(sampleRate).ToClip("StrikeWhoosh", 0.8f),
        Smash(sampleRate).ToClip("Smash"),
        WoodCrack(sampleRate).ToClip("WoodCrack"),
        Explosion(sampleRate).ToClip("Explosion", 0.95f),
        PickUp(sampleRate).ToClip("PickUp", 0.75f),
        TentacleHit(sampleRate).ToClip("TentacleHit"),
        Win(sampleRate).ToClip("Win", 0.8f),
        Lose(sampleRate).ToClip("Lose", 0.8f),
        HullGroan(sampleRate).ToClip("HullGroan", 0.85f));

    /// <summary>
    /// A hull crushed by the tentacles: a deep wooden groan that sags in pitch and wavers, a creak an
    /// octave up, and the cracks of planks giving way.
    /// </summary>
    public static ClipSynth HullGroan(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0x6A0Au)
            .Add(new SynthLayer
            {
                Wave = Waveform.Saw,
                Frequency = 92f,
                EndFrequency = 58f,
                Duration = 1.8f,
                Volume = 0.5f,
                Envelope = new Envelope(0.25f, 0.4f, 0.7f, 0.5f),
                VibratoDepth = 0.05f,
                VibratoRate = 5.5f,
                Cutoff = 520f,
            })
            .Add(new SynthLayer
            {
                Wave = Waveform.Square,
                Frequency = 190f,
                EndFrequency = 150f,
                Start = 0.35f,
                Duration = 1.1f,
                Volume = 0.16f,
                Envelope = new Envelope(0.2f, 0.3f, 0.6f, 0.35f),
                VibratoDepth = 0.09f,
                VibratoRate = 11f,
                Cutoff = 900f,
            })
            .Noise(1.6f, 0.22f, new Envelope(0.3f, 0.5f, 0.5f, 0.5f), cutoff: 380f, endCutoff: 200f);
        foreach (var t in (ReadOnlySpan<float>)[0.5f, 0.95f, 1.3f, 1.55f])
            s.Noise(0.04f, 0.5f, Envelope.Hit(0.035f), start: t, cutoff: 5200f);
        return s;
    }

    /// <summary>Air torn by a tentacle: noise whose band sweeps up and falls away, over a low swoop.</summary>
    public static ClipSynth StrikeWhoosh(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0x51A7u)
            .Noise(0.2f, 0.9f, new Envelope(0.15f, 0.03f, 0.8f, 0.02f), cutoff: 300f, endCutoff: 2600f)
            .Noise(0.22f, 0.8f, new Envelope(0.01f, 0.05f, 0.6f, 0.16f), start: 0.16f, cutoff: 2600f, endCutoff: 450f)
            .Tone(Waveform.Sine, 190f, 0.34f, 0.35f, new Envelope(0.1f, 0.1f, 0.5f, 0.14f), endFrequency: 70f);

    /// <summary>A pirate squashed: a deep thump, a crunch, and a cartoon boing on top.</summary>
    public static ClipSynth Smash(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0x5A54u)
            .Tone(Waveform.Sine, 170f, 0.3f, 1f, Envelope.Hit(0.26f), endFrequency: 50f)
            .Noise(0.14f, 0.6f, Envelope.Hit(0.12f), cutoff: 2800f, endCutoff: 500f)
            .Add(new SynthLayer
            {
                Wave = Waveform.Square,
                Frequency = 520f,
                EndFrequency = 240f,
                Start = 0.03f,
                Duration = 0.22f,
                Volume = 0.12f,
                Envelope = Envelope.Hit(0.2f),
                VibratoDepth = 0.06f,
                VibratoRate = 28f,
                Cutoff = 2200f,
            });

    /// <summary>Splintering wood: a sharp crack, a rattle of splinters and a hollow knock.</summary>
    public static ClipSynth WoodCrack(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0xC4ACu)
            .Noise(0.05f, 1f, Envelope.Hit(0.04f))
            .Noise(0.25f, 0.6f, Envelope.Hit(0.2f), cutoff: 4200f, endCutoff: 700f)
            .Tone(Waveform.Triangle, 230f, 0.14f, 0.5f, Envelope.Hit(0.12f), endFrequency: 120f);
        foreach (var t in (ReadOnlySpan<float>)[0.07f, 0.12f, 0.2f, 0.29f])
            s.Noise(0.03f, 0.45f, Envelope.Hit(0.025f), start: t, cutoff: 6500f);
        return s;
    }

    /// <summary>A blast: a falling boom, a roar of low noise and a crackle of debris.</summary>
    public static ClipSynth Explosion(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0xB00Bu)
            .Tone(Waveform.Sine, 75f, 1.2f, 1f, Envelope.Hit(1.1f), endFrequency: 28f)
            .Noise(1.3f, 0.9f, new Envelope(0.004f, 1.25f, 0f, 0f), cutoff: 1400f, endCutoff: 140f)
            .Add(new SynthLayer
            {
                Wave = Waveform.Noise,
                Frequency = 55f,
                Start = 0.05f,
                Duration = 0.8f,
                Volume = 0.3f,
                Envelope = Envelope.Hit(0.7f),
                Cutoff = 3200f,
                EndCutoff = 600f,
            });

    /// <summary>A bright rising chime: four quick notes of a major chord and a sparkle.</summary>
    public static ClipSynth PickUp(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0x91C0u);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Tone(Waveform.Triangle, notes[i], 0.2f, 0.6f, Envelope.Hit(0.18f), start: i * 0.065f);
            s.Tone(Waveform.Sine, notes[i] * 2f, 0.12f, 0.15f, Envelope.Hit(0.1f), start: i * 0.065f);
        }
        s.Add(new SynthLayer
        {
            Wave = Waveform.Square,
            Frequency = 2093f,
            EndFrequency = 4186f,
            Start = 0.24f,
            Duration = 0.2f,
            Volume = 0.08f,
            Envelope = Envelope.Hit(0.18f),
            DutyCycle = 0.25f,
        });
        return s;
    }

    /// <summary>A tentacle cut: a wet squelch, the saw's scream and a low groan from the kraken.</summary>
    public static ClipSynth TentacleHit(int sampleRate = SampleRate) =>
        new ClipSynth(sampleRate, 0x7E47u)
            .Noise(0.25f, 0.7f, Envelope.Hit(0.22f), cutoff: 1600f, endCutoff: 250f)
            .Add(new SynthLayer
            {
                Wave = Waveform.Saw,
                Frequency = 950f,
                EndFrequency = 380f,
                Duration = 0.3f,
                Volume = 0.25f,
                Envelope = new Envelope(0.005f, 0.1f, 0.5f, 0.15f),
                VibratoDepth = 0.04f,
                VibratoRate = 35f,
                Cutoff = 3000f,
            })
            .Add(new SynthLayer
            {
                Wave = Waveform.Triangle,
                Frequency = 260f,
                EndFrequency = 120f,
                Start = 0.08f,
                Duration = 0.45f,
                Volume = 0.6f,
                Envelope = new Envelope(0.04f, 0.1f, 0.7f, 0.2f),
                VibratoDepth = 0.03f,
                VibratoRate = 7f,
            });

    /// <summary>A short fanfare: a rising arpeggio landing on a held major chord.</summary>
    public static ClipSynth Win(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0x3177u);
        float[] run = [392f, 523.25f, 659.25f, 783.99f];
        for (var i = 0; i < run.Length; i++)
        {
            s.Add(new SynthLayer { Wave = Waveform.Square, Frequency = run[i], Start = i * 0.12f, Duration = 0.14f, Volume = 0.3f, Envelope = new Envelope(0.005f, 0.05f, 0.6f, 0.04f), DutyCycle = 0.3f, Cutoff = 3500f });
            s.Tone(Waveform.Triangle, run[i] * 0.5f, 0.14f, 0.4f, new Envelope(0.005f, 0.05f, 0.6f, 0.04f), start: i * 0.12f);
        }
        foreach (var f in (ReadOnlySpan<float>)[523.25f, 659.25f, 783.99f, 1046.5f])
            s.Add(new SynthLayer { Wave = Waveform.Triangle, Frequency = f, Start = 0.5f, Duration = 1.05f, Volume = 0.3f, Envelope = new Envelope(0.01f, 0.2f, 0.6f, 0.45f), VibratoDepth = 0.008f, VibratoRate = 5.5f });
        s.Tone(Waveform.Sine, 130.81f, 1.05f, 0.5f, new Envelope(0.01f, 0.3f, 0.5f, 0.4f), start: 0.5f);
        return s;
    }

    /// <summary>A sad "wah-wah": four falling notes, each bending down, the last one long and wobbling.</summary>
    public static ClipSynth Lose(int sampleRate = SampleRate)
    {
        var s = new ClipSynth(sampleRate, 0x1055u);
        float[] notes = [392f, 370f, 349.23f, 329.63f];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            s.Add(new SynthLayer
            {
                Wave = Waveform.Saw,
                Frequency = notes[i],
                EndFrequency = notes[i] * (last ? 0.9f : 0.96f),
                Start = i * 0.32f,
                Duration = last ? 0.75f : 0.3f,
                Volume = 0.45f,
                Envelope = new Envelope(0.02f, 0.08f, 0.7f, last ? 0.35f : 0.06f),
                Cutoff = 1400f,
                EndCutoff = 500f,
                VibratoDepth = last ? 0.025f : 0f,
                VibratoRate = 6f,
            });
        }
        return s;
    }
}
