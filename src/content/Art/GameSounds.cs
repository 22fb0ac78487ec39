/*
 * Groups the clips in one record, so a caller takes a sound by name or walks them together.
 */
using Kraken.Platform.Audio;

namespace Kraken.Content.Art;

/// <summary>The game's sounds, rendered once from their recipes.</summary>
public sealed record GameSounds(
    AudioClip StrikeWhoosh, AudioClip Smash, AudioClip WoodCrack, AudioClip Explosion,
    AudioClip PickUp, AudioClip TentacleHit, AudioClip Win, AudioClip Lose, AudioClip HullGroan)
{
    /// <summary>
    /// Each read builds a new list; a clip added to the record must be added here by hand.
    /// </summary>
    public IReadOnlyList<AudioClip> All => [StrikeWhoosh, Smash, WoodCrack, Explosion, PickUp, TentacleHit, Win, Lose, HullGroan];
}
