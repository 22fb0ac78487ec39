using Kraken.Platform;
using Kraken.Platform.TailChain;

namespace Kraken.Content.Art;

/// <summary>A built centre tentacle: its root object, the bone chain, the animator that moves it and the tube that draws it.</summary>
public sealed record CentreTentacleArt(SceneObject Root, IReadOnlyList<Node> Bones, TailAnimator Tail, TentacleTube Tube);
