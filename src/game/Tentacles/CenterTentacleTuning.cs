namespace Kraken.Game;

/// <summary>
/// The numbers of a centre tentacle's rig that decide where and how hard a strike lands: how far the
/// chain reaches, where it leaves the water, which of its bones smash and how wide, and how it lags and
/// waves. Content builds the rig from these; the shipped-level strike tests measure the result.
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
    public const float ReachShare = 0.9f;

    /// <summary>
    /// How far above the deck the chain leaves the water (about rail height behind the stern), which is
    /// also the height its slap lies along.
    /// </summary>
    public const float ChainAboveDeck = 1f;

    /// <summary>The first bone, counted from the root, that carries a smasher: nearer ones never reach the deck.</summary>
    public const int FirstSmasherBone = 3;

    /// <summary>Radius of the first smasher; the later ones narrow towards the tip.</summary>
    public const float RootSmasherRadius = 1.25f;

    /// <summary>How much narrower the last smasher is than the first.</summary>
    public const float SmasherTaper = 0.55f;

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

    /// <summary>The chain's length for an anchor at <paramref name="anchorZ"/> behind a bow at <paramref name="bowZ"/>.</summary>
    public static float Reach(float bowZ, float anchorZ) => MathF.Max(MinReach, (bowZ - anchorZ) * ReachShare);

    /// <summary>Whether bone <paramref name="bone"/> (0 is the chain's root) carries a smasher.</summary>
    public static bool IsSmasherBone(int bone) => bone >= FirstSmasherBone && bone < Bones;

    /// <summary>Radius of the smasher on bone <paramref name="bone"/>: the widest near the root, narrowing to the tip.</summary>
    public static float SmasherRadius(int bone)
    {
        var t = (bone - FirstSmasherBone) / (float)(Bones - 1 - FirstSmasherBone);
        return RootSmasherRadius - SmasherTaper * t;
    }
}
