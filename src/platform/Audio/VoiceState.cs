namespace Kraken.Platform.Audio;

/// <summary>What the headless backend knows about a voice: enough for tests to check what would be heard.</summary>
public readonly record struct VoiceState(AudioClip Clip, bool Playing, bool Paused, bool Loop, float Time, float Volume, float Pan, float Pitch);
