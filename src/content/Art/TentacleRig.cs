using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Rendering;
using Kraken.Platform.TailChain;

namespace Kraken.Content.Art;

/// <summary>
/// Builds centre tentacle rigs: a chain of bone nodes, a <see cref="TailAnimator"/> on them and a
/// <see cref="TentacleTube"/> that draws them. The tree:
/// <code>
/// CentreTentacle [TailAnimator]
///   Bone0 > Bone1 > ... (each the child of the one before; Bone0 is the striking end, the last bone the arm's
///                        thick base, which trails towards the sea)
///   Tube [MeshHolder, MeshRenderer, TentacleTube]   made after the animator, so it draws this frame's bones
/// </code>
/// </summary>
public static class TentacleRig
{
    /// <summary>
    /// A rig under <paramref name="parent"/> with <paramref name="boneCount"/> bones spread over
    /// <paramref name="length"/> along <paramref name="direction"/> (local to the parent) from the root.
    /// The first bone's up axis is <paramref name="up"/>; suckers are on the other side.
    /// </summary>
    public static CentreTentacleArt Build(Node? parent, Palette palette, int boneCount = 12, float length = 9f,
        Vector3? direction = null, Vector3? up = null, string name = "CentreTentacle")
    {
        if (boneCount < 2)
            throw new ArgumentOutOfRangeException(nameof(boneCount), $"a tentacle needs at least 2 bones (got {boneCount})");
        if (!(length > 0f))
            throw new ArgumentOutOfRangeException(nameof(length), $"a tentacle needs a length above 0 (got {length})");
        var dir = Vector3.Normalize(direction ?? new Vector3(0f, -0.35f, -1f));
        var upAxis = up ?? Vector3.UnitY;
        var root = new SceneObject(name, parent) { Layer = Layers.TentacleCenter };
        var bones = new List<Node>(boneCount);
        var step = length / (boneCount - 1);
        var rotation = MathUtil.LookRotation(dir, Vector3.Cross(Vector3.Cross(dir, upAxis), dir).LengthSquared() > 1e-8f ? upAxis : Vector3.UnitZ);
        Node boneParent = root.Node;
        for (var i = 0; i < boneCount; i++)
        {
            var bone = new SceneObject($"Bone{i}", boneParent);
            // Bones point along the chain (+z local), so their up axis stays the tube's up.
            if (i == 0)
                bone.Node.LocalRotation = rotation;
            bone.Node.LocalPosition = i == 0 ? Vector3.Zero : new Vector3(0f, 0f, step);
            bones.Add(bone.Node);
            boneParent = bone.Node;
        }
        var tail = root.AddComponent<TailAnimator>();
        tail.SetChain(bones);
        tail.Damping = 0.45f;
        tail.FollowFrequency = 3f;
        tail.WaveAmplitude = 9f;
        tail.WaveLength = 7f;

        var tubeObj = new SceneObject("Tube", root.Node) { Layer = Layers.TentacleCenter };
        tubeObj.AddComponent<MeshHolder>();
        tubeObj.AddComponent<MeshRenderer>().SharedMaterial = ArtMaterials.Tentacle;
        var tube = tubeObj.AddComponent<TentacleTube>();
        tube.Palette = palette;
        tube.Tail = tail;
        tube.RootRadius = MathF.Min(0.32f, length * 0.036f);
        tube.EndRadius = MathF.Min(0.85f, length * 0.09f);
        return new CentreTentacleArt(root, bones, tail, tube);
    }
}
