/*
 * Drives TailAnimator through whole engine frames and checks how its chain of bones follows a
 * movement node. Rig builds a straight chain and a separate driver; the tests move the driver,
 * call Frame and compare the bones with RestPosition, where they would stand if they followed
 * rigidly. Across the tests the root sticks to the driver or parent, the bones behind it trail and
 * settle, and the distances between bones hold. Waving, length scaling, repeatability and the
 * checks on chain set-up are covered too.
 */
using System.Numerics;
using Kraken.Platform.TailChain;

namespace Kraken.Platform.Tests.TailChain;

public class TailAnimatorTests
{
    /// <summary>
    /// Eight bones 2 units apart put the tip 14 units above the root at rest.
    /// </summary>
    private const int BoneCount = 8;
    private const float Spacing = 2f;

    private static Engine NewEngine() =>
        new(new EngineOptions { ConsoleLog = false, FileLog = false, RethrowHookExceptions = true });

    // A chain rising along +y from the origin, placed at a separate movement node. The animator sits on
    // the root bone and collects the chain itself at Start.
    private static (TailAnimator tail, Node driver, Node[] bones) Rig(bool waving)
    {
        // The driver is not a parent of the bones, so they follow it through the animator and not
        // through the node hierarchy.
        var driver = new SceneObject("Movement").Node;
        var bones = new Node[BoneCount];
        bones[0] = new SceneObject("Bone0").Node;
        for (var i = 1; i < BoneCount; i++)
        {
            // Each bone is a child of the one before, so equal local offsets add up to the world
            // height Spacing * i.
            bones[i] = new SceneObject($"Bone{i}", bones[i - 1]).Node;
            bones[i].LocalPosition = new Vector3(0, Spacing, 0);
        }
        var tail = bones[0].SceneObject.AddComponent<TailAnimator>();
        tail.Driver = driver;
        tail.AutoWaving = waving;
        return (tail, driver, bones);
    }

    private static Vector3 RestPosition(Node driver, int i) => driver.Position + new Vector3(0, Spacing * i, 0);

    /// <summary>
    /// The largest distance of a bone from its rest place: 0 means the chain stands straight on the
    /// driver, and a large value means some bone is trailing.
    /// </summary>
    private static float MaxRestDeviation(Node driver, Node[] bones)
    {
        var max = 0f;
        for (var i = 0; i < bones.Length; i++)
            max = MathF.Max(max, Vector3.Distance(bones[i].Position, RestPosition(driver, i)));
        return max;
    }

    /// <summary>
    /// Checks world distances between neighbours, so a solver that stretches the chain under fast
    /// motion fails here. The finite check comes first to name the broken bone in its message.
    /// </summary>
    private static void AssertLengthsKept(Node[] bones)
    {
        for (var i = 1; i < bones.Length; i++)
        {
            var p = bones[i].Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"bone {i} at {p}");
            Assert.Equal(Spacing, Vector3.Distance(bones[i - 1].Position, p), 1e-3f);
        }
    }

    // The centre tentacle's strike: out 100 units in 0.1 s, back in 0.35 s.
    private static Vector3 StrikePosition(float time) =>
        time <= 0.1f ? new Vector3(0, 0, 1000f * time)
        : time <= 0.45f ? new Vector3(0, 0, 100f * (1f - (time - 0.1f) / 0.35f))
        : Vector3.Zero;

    /// <summary>
    /// The long step matters because at 0.1 s the driver covers the whole 100 units in a single
    /// frame, while at 1/60 s it takes about six.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void ViolentStrikeKeepsLengthsLagsAndSettles(float dt)
    {
        using var engine = NewEngine();
        var (tail, driver, bones) = Rig(waving: false);
        // The first frame runs Start with the driver at the origin, so the chain is collected in
        // its rest pose before the strike begins.
        engine.Frame(dt);
        Assert.Equal(0f, MaxRestDeviation(driver, bones), 1e-4f);

        var maxLag = 0f;
        // The strike is over after 0.45 s, which leaves about 4.5 s to settle before the final
        // check.
        for (var time = dt; time < 5f; time += dt)
        {
            driver.Position = StrikePosition(time);
            engine.Frame(dt);

            AssertLengthsKept(bones);
            // The root must match exactly; lag is allowed only further along the chain.
            Assert.Equal(driver.Position, bones[0].Position);
            maxLag = MathF.Max(maxLag, MaxRestDeviation(driver, bones));
            // Each bone points at the next one.
            for (var i = 1; i + 1 < BoneCount; i++)
            {
                var along = Vector3.Normalize(bones[i + 1].Position - bones[i].Position);
                Assert.True(Vector3.Distance(along, Vector3.Transform(Vector3.UnitY, bones[i].Rotation)) < 1e-3f, $"t {time} bone {i}: {along} vs {Vector3.Transform(Vector3.UnitY, bones[i].Rotation)}");
            }
        }

        Assert.True(maxLag > 5f, $"the tip trailed by only {maxLag}");
        Assert.True(MaxRestDeviation(driver, bones) < 0.05f, $"still {MaxRestDeviation(driver, bones)} off rest");
        Assert.Equal(BoneCount, tail.BoneCount);
    }

    /// <summary>
    /// Covers a shortened and a lengthened chain: spacings of 0.8 and 5 units, with the tip
    /// settling 5.6 and 35 units above the driver.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(2.5f)]
    public void A_stretched_chain_reaches_out_at_once_and_settles_at_the_stretched_rest(float stretch)
    {
        using var engine = NewEngine();
        var (tail, driver, bones) = Rig(waving: false);
        // One frame at the normal length first, so the change of scale reaches a chain that is
        // already running.
        engine.Frame(1f / 60f);
        tail.LengthScale = stretch;
        engine.Frame(1f / 60f);
        // Held at the stretched distance from the first step on, not grown into it, and not folded over.
        for (var i = 1; i < BoneCount; i++)
            Assert.Equal(Spacing * stretch, Vector3.Distance(bones[i - 1].Position, bones[i].Position), 1e-3f);
        // Two seconds of frames let the tip come to rest before its final place is checked.
        for (var i = 0; i < 120; i++)
            engine.Frame(1f / 60f);
        Assert.True(Vector3.Distance(driver.Position + new Vector3(0, Spacing * stretch * (BoneCount - 1), 0), bones[^1].Position) < 1e-3f, $"tip at {bones[^1].Position}");
    }

    /// <summary>
    /// Each run builds its own engine and chain, and the positions must match exactly. Waving stays
    /// on, so its motion must not depend on the clock or on unseeded random numbers.
    /// </summary>
    [Fact]
    public void SameInputGivesTheSameMotion()
    {
        Vector3[] Run()
        {
            using var engine = NewEngine();
            var (tail, driver, _) = Rig(waving: true);
            for (var f = 1; f <= 60; f++)
            {
                driver.Position = StrikePosition(f / 60f);
                engine.Frame(1f / 60f);
            }
            // BoneCount is read after the frames have run, because Rig leaves the chain to be
            // collected at Start.
            var result = new Vector3[tail.BoneCount];
            Assert.Equal(BoneCount, tail.GetBonePositions(result));
            return result;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ChainUnderAMovingParentFollowsIt()
    {
        using var engine = NewEngine();
        var mover = new SceneObject("Movement").Node;
        var root = new SceneObject("Bone0", mover).Node;
        var tip = new SceneObject("Bone1", root).Node;
        var end = new SceneObject("Bone2", tip).Node;
        tip.LocalPosition = new Vector3(0, 0, 3);
        end.LocalPosition = new Vector3(0, 0, 3);
        var tail = root.SceneObject.AddComponent<TailAnimator>();
        // No driver is set here: the root is a child of the moving node, and the chain is given
        // explicitly before the first frame.
        tail.SetChain([root, tip, end]);
        tail.AutoWaving = false;
        engine.Frame(1f / 60f);

        mover.Position = new Vector3(10, 0, 0);
        engine.Frame(1f / 60f);
        Assert.Equal(new Vector3(10, 0, 0), root.Position);
        // A rigid chain would put the end at x = 10 at once; staying below 9 shows that it lags.
        Assert.True(end.Position.X < 9f, "the end should trail the move");
        for (var f = 0; f < 240; f++)
            engine.Frame(1f / 60f);

        Assert.True(Vector3.Distance(new Vector3(10, 0, 6), end.Position) < 0.01f, end.Position.ToString());
    }

    [Fact]
    public void WavingMovesTheChainAndFadesOutToRest()
    {
        using var engine = NewEngine();
        var (tail, driver, bones) = Rig(waving: true);
        var tips = new List<Vector3>();
        for (var f = 0; f < 180; f++)
        {
            engine.Frame(1f / 60f);
            tips.Add(bones[^1].Position);
            AssertLengthsKept(bones);
        }
        // The largest distance between any two recorded tip positions, which measures the swing
        // without assuming its direction or centre.
        var spread = 0f;
        foreach (var a in tips)
        {
            foreach (var b in tips)
                spread = MathF.Max(spread, Vector3.Distance(a, b));
        }
        Assert.True(spread > 1f, $"waving moved the tip by {spread} only");

        tail.AutoWaving = false;
        engine.Frame(1f / 60f);
        // Fades rather than snapping.
        Assert.InRange(tail.WaveWeight, 0.9f, 0.99f);
        // Four more seconds, after which the weight must be exactly 0 and not merely small.
        for (var f = 0; f < 240; f++)
            engine.Frame(1f / 60f);
        Assert.Equal(0f, tail.WaveWeight);
        var before = bones[^1].Position;
        // One more frame tells a chain at rest from one just passing through its rest pose.
        engine.Frame(1f / 60f);

        Assert.True(MaxRestDeviation(driver, bones) < 0.01f, $"still {MaxRestDeviation(driver, bones)} off rest");
        Assert.True(Vector3.Distance(before, bones[^1].Position) < 1e-3f);
    }

    [Fact]
    public void ChainSetUpIsChecked()
    {
        using var engine = NewEngine();
        var root = new SceneObject("Root").Node;
        var collider = new SceneObject("Collider", root).Node;
        var bone = new SceneObject("Bone", root).Node;
        var tail = root.SceneObject.AddComponent<TailAnimator>();

        // The root is taken although its name does not pass the filter, which is applied to the
        // nodes below it.
        tail.SetChain(root, n => n.Name.StartsWith("Bone", StringComparison.Ordinal));
        Assert.Equal([root, bone], tail.Bones);
        // Without a filter the walk takes the first child, here the collider.
        tail.SetChain(root);
        Assert.Equal([root, collider], tail.Bones);
        Assert.Throws<ArgumentException>(() => tail.SetChain([root]));
        // The order must run from parent to child, so a child listed before its parent is refused.
        Assert.Throws<ArgumentException>(() => tail.SetChain([bone, root]));
        Assert.Throws<ArgumentException>(() => tail.GetBonePositions(new Vector3[1]));
        // The collider hangs below the root and is in the current chain, so it would move with the
        // very chain it is meant to drive.
        Assert.Throws<InvalidOperationException>(() => tail.Driver = collider);
    }
}
