namespace Kraken.Game;

/// <summary>
/// The numbers of a centre tentacle's rig that decide where and how hard a strike lands: how far the
/// chain reaches at rest, where it leaves the water, the smasher at its tip and how it lags and waves. Content builds the rig from these; the shipped-level strike tests measure the result.
/// </summary>
public static class CenterTentacleTuning
{
    /// <summary>Height of a resting movement node above its tentacle's root.</summary>
    public const float RestHeight = 6.5f;

    /// <summary>Bones of the chain, its root included.</summary>
    public const int Bones = 12;

    /// <summary>The shortest chain, however close the anchor stands to the bow.</summary>
    public const float MinReach = 10f;

    /// <summary>Share of the way from the anchor to the bow that the chain reaches.</summary>
    public const float ReachShare = 0.6f;

    /// <summary>
    /// How far above the deck the chain leaves the water (about rail height behind the stern), which is
    /// also the height its slap lies along.
    /// </summary>
    public const float ChainAboveDeck = 1f;

    /// <summary>
    /// Radius of the smasher at the chain's tip: with the tip on the aim, it takes a pirate, a barrel or
    /// a raised saw whose middle lies under the marker, and the next one along only if it stands close.
    /// </summary>
    public const float TipSmasherRadius = 1.1f;

    /// <summary>Length of that smasher's straight part, along the slap.</summary>
    public const float TipSmasherLength = 1f;

    /// <summary>
    /// How far back from the tip the smasher's middle sits; the slap lands its tip that far past the
    /// aim, so the smasher is centred on the marker.
    /// </summary>
    public const float TipSmasherBack = 0.6f;

    /// <summary>Height above the aiming point at which the tip lands (about a pirate's knee).</summary>
    public const float TipLift = 0.5f;

    /// <summary>
    /// How high over the aim a strike first throws the tip: from the raised rest it would otherwise cut
    /// down across the deck before the aim, through the saws and pirates on the way.
    /// </summary>
    public const float SlapDrop = 6f;

    /// <summary>Seconds over which the tip comes down from there onto the aim (the smashers live a tenth of a second).</summary>
    public const float SlapDropTime = 0.05f;

    /// <summary>Spring frequency (Hz) pulling each bone after the movement node: a stiff chain, so a strike lands near its aim.</summary>
    public const float FollowFrequency = 10f;

    /// <summary>Damping ratio of that spring: a little whip as the slap lands, no long swing after.</summary>
    public const float Damping = 0.55f;

    /// <summary>Bend per joint (degrees) at the idle wave's crest.</summary>
    public const float WaveAmplitude = 7f;

    /// <summary>Idle waves per second passing a joint.</summary>
    public const float WaveFrequency = 0.6f;

    /// <summary>Length of one idle wave along the chain, in bones.</summary>
    public const float WaveLength = 8f;

    /// <summary>The chain's length at rest for an anchor at <paramref name="anchorZ"/> behind a bow at <paramref name="bowZ"/>.</summary>
    public static float Reach(float bowZ, float anchorZ) => MathF.Max(MinReach, (bowZ - anchorZ) * ReachShare);
}
