using System.Numerics;
using Kraken.Content.Levels;
using Kraken.Content.Soldiers;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Services;
using Kraken.Platform.Splines;
using Kraken.Platform.TailChain;

namespace Kraken.Content.Assembly;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// Turns one level file into the level's content under an inactive root: ship, deck navigation,
/// markers, side and centre tentacles, attack points, spawner settings, hazards, props and pick-ups,
/// and the level record the level controller reads.
/// </summary>
public static class LevelAssembler
{
    public const float SoldierSpeed = 2.4f;

    /// <summary>How much larger than the art kit's pirate the levels' soldiers are.</summary>
    public const float SoldierScale = 1.6f;
    public const float SoldierStoppingDistance = 0.3f;

    public static LevelData Build(LevelFile file, int index, LevelLooks looks)
    {
        var root = new SceneObject($"Level {index + 1} - {file.Name}");
        root.SetActive(false);
        var data = root.AddComponent<LevelData>();
        root.AddComponent<LevelIdentity>().LevelName = file.Name;
        var layout = file.ShipLayout;

        data.tapToPlay = file.TapToPlay;
        data.soldierCount = file.SoldierCount;
        data.maxSoldierCount = file.MaxSoldierCount;
        data.soldierSpawnDuration = file.SoldierSpawnDuration;
        data.totalHealth = file.TotalHealth;

        looks.Ship(file, root.Node);
        BuildDeckNavigation(file, root);

        data.targetPoint = looks.AimMarker(Marker(root, "TargetPoint", file.AimingPoint));
        data.mirrorPoint = Marker(root, "MirrorPoint", file.MirrorPoint);
        data.minX = Marker(root, "MinX", file.Bounds.MinX);
        data.maxX = Marker(root, "MaxX", file.Bounds.MaxX);
        data.minZ = Marker(root, "MinZ", file.Bounds.MinZ);
        data.maxZ = Marker(root, "MaxZ", file.Bounds.MaxZ);
        data.krakenHead = looks.KrakenHead(Marker(root, "KrakenHead", file.KrakenHead));

        if (file.TapToPlay)
            BuildTapTarget(root, layout);

        data.leftTentacleController = BuildSideTentacle(root, "Left", file.LeftTentacle, looks);
        data.rightTentacleController = BuildSideTentacle(root, "Right", file.RightTentacle, looks);
        BuildAttackPoints(root, file, data);

        var initialMirror = 2f * file.MirrorPoint - file.AimingPoint;
        for (var i = 0; i < file.CenterTentacles.Count; i++)
            data.centerTentacles.Add(BuildCenterTentacle(root, data, i, file.CenterTentacles[i].Root, initialMirror, file, looks));

        foreach (var p in file.SpawnPoints)
            data.spawnPoints.Add(Marker(root, "SpawnPoint", p));
        data.spawnedObjectsHolder = new SceneObject("Soldiers", root.Node).Node;
        data.spawnObject = looks.SoldierTemplate;

        for (var i = 0; i < file.Traps.Count; i++)
            BuildTrap(root, file.Traps[i], file.ShipLayout.DeckHeight, looks);
        foreach (var prop in file.Props)
            BuildProp(root, prop);
        foreach (var barrel in file.ExplodingBarrels)
            BuildExplodingBarrel(root, barrel);
        BuildBlastPoint(root, file.BlastPoint);

        data.collectable = looks.PickupTemplate;
        foreach (var p in file.PickupSpawnPoints)
            data.collectableSpawnPoints.Add(Marker(root, "PickupPoint", p));

        var bounds = root.AddComponent<LevelBounds>();
        var halfW = layout.Width / 2f + 3f;
        // The kraken's head behind the stern belongs in the picture (its top half: the player is the kraken).
        bounds.Min = new Vector3(-halfW, 0f, MathF.Min(-layout.Length / 2f - 3f, file.KrakenHead.Z + 1f));
        bounds.Max = new Vector3(halfW, layout.DeckHeight + 4f, layout.Length / 2f + 1.5f);
        return data;
    }

    private static Node Marker(SceneObject root, string name, Vector3 position)
    {
        var o = new SceneObject(name, root.Node);
        o.Node.Position = position;
        return o.Node;
    }

    private static void BuildDeckNavigation(LevelFile file, SceneObject root) =>
        root.AddComponent<NavigationSurface>().Area = DeckArea(file);

    /// <summary>Where the level's pirates can walk: its deck less the fittings, barrels and crates on it.</summary>
    public static NavigationArea DeckArea(LevelFile file)
    {
        var builder = new NavigationAreaBuilder { CellSize = 0.25f, AgentRadius = 0.3f };
        file.WalkableDeck.AddTo(builder);
        // Pirates walk round the barrels and crates on deck, not through them (a smashed one leaves
        // its place blocked: the deck's map is made once per level).
        foreach (var prop in file.Props)
        {
            if (prop.Kind == PropKind.Barrel)
                builder.AddCircleObstacle(prop.Position, Art.Props.BarrelRadius * LevelLooks.PropScale);
            else
                builder.AddBoxObstacle(prop.Position, new Vector2(Art.Props.CrateSize * LevelLooks.PropScale), prop.Rotation.Y);
        }
        foreach (var barrel in file.ExplodingBarrels)
            builder.AddCircleObstacle(barrel.Position, Art.Props.BarrelRadius * LevelLooks.PropScale);
        return builder.Build();
    }

    private static void BuildTapTarget(SceneObject root, Art.ShipLayout layout)
    {
        var tap = new SceneObject("TapTarget", root.Node) { Layer = Layers.TapToPlay, Tag = "TapToPlay" };
        tap.Node.Position = new Vector3(0f, layout.DeckHeight - 0.05f, 0f);
        tap.AddComponent<BoxCollider>().Size = new Vector3(layout.Width + 1f, 0.1f, layout.Length + 1f);
    }

    private static LeftRightTentacleController BuildSideTentacle(SceneObject root, string side, SideTentacleData data, LevelLooks looks)
    {
        var rig = new SceneObject($"{side}TentacleRig", root.Node);
        var splineObject = new SceneObject($"{side}Tentacle", rig.Node);
        var spline = splineObject.AddComponent<Spline>();
        spline.SetNodes(data.BuildSplineNodes());

        var follower = new SceneObject("Follower", splineObject.Node) { Layer = Layers.Tentacle, Tag = "Tentacle" };
        // The detector covers the tentacle's front stretch along the rail, behind the follower, so the
        // soldiers standing at points the tentacle has already passed can still reach it.
        var reach = follower.AddComponent<BoxCollider>();
        reach.Size = new Vector3(2.8f, 3f, 12f);
        reach.Center = new Vector3(0f, 0f, -5.5f);
        reach.IsTrigger = true;
        var detector = follower.AddComponent<TentacleEnemyDetector>();

        var controller = splineObject.AddComponent<LeftRightTentacleController>();
        controller.durationInSecond = data.DurationInSecond;
        controller.frameCountCheck = data.FrameCountCheck;
        controller.Follower = follower;
        controller.mesh = looks.SideTentacleMesh;
        controller.material = looks.SideTentacleMaterial;
        controller.rotation = Vector3.Zero;
        controller.scale = Vector3.One;
        detector.parentLeftRightTentacleController = controller;
        return controller;
    }

    private static void BuildAttackPoints(SceneObject root, LevelFile file, LevelData data)
    {
        var holderObject = new SceneObject("AttackPoints", root.Node);
        var holder = holderObject.AddComponent<AttackPointsHolder>();
        holder.LeftTentacleController = data.leftTentacleController;
        holder.RightTentacleController = data.rightTentacleController;
        foreach (var p in file.LeftAttackPoints)
            holder.leftAttackPoints.Add(AttackPoint(holderObject, "Left", p));
        foreach (var p in file.RightAttackPoints)
            holder.rightAttackPoints.Add(AttackPoint(holderObject, "Right", p));
    }

    private static AttackPoint AttackPoint(SceneObject holder, string side, AttackPointData p)
    {
        var o = new SceneObject($"{side}AttackPoint", holder.Node);
        o.Node.Position = p.Position;
        var point = o.AddComponent<AttackPoint>();
        point.TentacleRate = p.TentacleRate;
        return point;
    }

    /// <summary>
    /// A centre tentacle: an anchor in the sea turned towards the movement node, a chain of bones along
    /// the anchor's +Z that lags, waves and stretches to slap its tip on the aim, a smasher capsule on
    /// the tip, and the tube drawn along it.
    /// The movement node rests high up, at the aim's reflection through the mirror point.
    /// </summary>
    private static TentacleCenterController BuildCenterTentacle(SceneObject root, LevelData data, int index, Vector3 anchor, Vector3 initialMirror, LevelFile file, LevelLooks looks)
    {
        var tentacle = new SceneObject($"CenterTentacle {index + 1}", root.Node);
        tentacle.Node.Position = anchor;
        var controller = tentacle.AddComponent<TentacleCenterController>();

        var restFrame = new SceneObject("RestFrame", tentacle.Node);
        // The controller writes the mirrored aim into the movement node's local position as it would a
        // world one, so the rest frame sits at the world's z = 0 under the tentacle: the resting node is
        // the aim's reflection through the mirror point, and a strike from there runs straight at the aim.
        restFrame.Node.LocalPosition = new Vector3(0f, 0f, -anchor.Z);
        var mover = new SceneObject("TentacleMovement", restFrame.Node);
        mover.AddComponent<TentacleMovementController>();
        mover.Node.LocalPosition = GameManager.RestingNodePosition(initialMirror, CenterTentacleTuning.RestHeight);
        controller.tentacleMovementController = mover.Node;

        var reach = CenterTentacleTuning.Reach(file.ShipLayout.Length / 2f, anchor.Z);
        var chainRoot = new SceneObject("Chain", tentacle.Node);
        var baseHeight = file.ShipLayout.DeckHeight + CenterTentacleTuning.ChainAboveDeck;
        chainRoot.Node.LocalPosition = new Vector3(0f, baseHeight - anchor.Y, 0f);
        var aim = chainRoot.AddComponent<TentacleAim>();
        aim.Target = mover.Node;
        aim.SlapHeight = baseHeight;
        aim.AimPoint = data.targetPoint;
        aim.AimHeight = file.AimingPoint.Y;
        aim.Reach = reach;
        var bones = new List<Node>(CenterTentacleTuning.Bones) { chainRoot.Node };
        var parent = chainRoot.Node;
        var segment = reach / (CenterTentacleTuning.Bones - 1);
        for (var b = 1; b < CenterTentacleTuning.Bones; b++)
        {
            var bone = new SceneObject($"Bone{b}", parent);
            bone.Node.LocalPosition = new Vector3(0f, 0f, segment);
            bones.Add(bone.Node);
            parent = bone.Node;
        }
        // One smasher, on the tip: the slap lands the tip on the aim, so only what lies there is struck
        // (the chain stretches, so a smasher on any other bone would land wherever the aim's distance put it).
        var smasher = new SceneObject("Smasher", parent) { Layer = Layers.TentacleCenter };
        var capsule = smasher.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Z;
        capsule.Radius = CenterTentacleTuning.TipSmasherRadius;
        capsule.Height = CenterTentacleTuning.TipSmasherLength + capsule.Radius * 2f;
        capsule.Center = new Vector3(0f, 0f, -CenterTentacleTuning.TipSmasherBack);
        capsule.IsTrigger = true;
        capsule.Enabled = false;
        smasher.AddComponent<EnemySmasher>();
        controller.smasherObjects.Add(capsule);
        var wave = chainRoot.AddComponent<StrikeWave>();
        var tail = chainRoot.AddComponent<TailAnimator>();
        wave.Tail = tail;
        tail.FollowFrequency = CenterTentacleTuning.FollowFrequency;
        tail.Damping = CenterTentacleTuning.Damping;
        tail.WaveAmplitude = CenterTentacleTuning.WaveAmplitude;
        tail.WaveFrequency = CenterTentacleTuning.WaveFrequency;
        tail.WaveLength = CenterTentacleTuning.WaveLength;
        tail.SetChain(bones);
        aim.Tail = tail;
        controller.tailAnimator = tail;
        looks.CenterTentacle(tentacle, bones, baseHeight - anchor.Y);
        return controller;
    }

    private static void BuildTrap(SceneObject root, TrapData trap, float deckHeight, LevelLooks looks)
    {
        var holder = new SceneObject("TrapHolder", root.Node);
        var trapObject = new SceneObject("Trap", holder.Node);
        trapObject.Node.Position = new Vector3(trap.Position.X, 0f, trap.Position.Z);
        trapObject.Node.EulerAngles = new Vector3(0f, trap.Yaw, 0f);
        trapObject.AddComponent<Rigidbody>().IsKinematic = true;
        // Off "Default", which the centre tentacles pass through (see GameScene): the trap must feel them.
        var saw = new SceneObject("Saw", trapObject.Node) { Layer = Layers.Trap };
        saw.Node.LocalPosition = new Vector3(0f, trap.Position.Y, 0f);
        var blade = saw.AddComponent<SphereCollider>();
        blade.Radius = 0.9f;
        blade.IsTrigger = true;
        LevelLooks.Saw(saw, trapObject, deckHeight);
        var component = trapObject.AddComponent<Trap>();
        component.sawParent = saw.Node;
        component.damageParticle = looks.Sparks(saw);
    }

    private static void BuildProp(SceneObject root, PropData prop)
    {
        var o = new SceneObject(prop.Kind == PropKind.Barrel ? "Barrel" : "Crate", root.Node);
        o.Node.Position = prop.Position;
        o.Node.EulerAngles = prop.Rotation;
        LevelLooks.Prop(o, prop.Kind);
        o.AddComponent<Smashable>();
        // Thrown off the deck by the blast with the ship's own pieces, and sunk with them.
        o.AddComponent<ShipDebris>().seed = (int)(prop.Position.X * 100f) * 7919 + (int)(prop.Position.Z * 100f);
    }

    private static void BuildExplodingBarrel(SceneObject root, ExplodingBarrelData barrel)
    {
        var o = new SceneObject("ExplodingBarrel", root.Node);
        o.Node.Position = barrel.Position;
        o.Node.EulerAngles = barrel.Rotation;
        var visual = LevelLooks.ExplodingBarrel(o, out var smoke);
        var exploding = o.AddComponent<ExplodingObject>();
        exploding.explodingObject = visual;
        exploding.smokeParticle = smoke;
    }

    private static void BuildBlastPoint(SceneObject root, BlastPointData blast)
    {
        var o = new SceneObject("BlastPoint", root.Node);
        o.Node.Position = blast.Position;
        var point = o.AddComponent<ExplosionPoint>();
        point.waitBeforeExplosion = blast.WaitBeforeExplosion;
        point.radius = blast.Radius;
        point.power = blast.Power;
    }

    /// <summary>The soldier template: walking body, animated model, smashable collider, smash effect and dressing.</summary>
    public static ObjectTemplate SoldierTemplate(LevelLooks looks)
    {
        // Every pirate's model has the same limbs by name (the dressing only switches parts on and off),
        // so one controller, made with the first, serves them all; each animator keeps its own state.
        AnimatorController? controller = null;
        PrepareSoldierMeshes();
        // The looks are drawn in the dressing step, so a level can build its pirates while it loads and
        // dress each as it spawns (the same draw, at the same moment, as building it then).
        return new("Soldier", root => BuildSoldier(root, ref controller), DrawDressing);
    }

    private static void DrawDressing(SceneObject root) => DressSoldier(root, Art.SoldierDressing.FromSeed(Rng.Range(0, int.MaxValue)));

    // Every dressing's meshes by slot, made once: dressing a pirate in play only picks from them.
    private static Mesh[,]? s_bodies;
    private static Mesh[]? s_arms;
    private static Mesh[]? s_legs;
    private static Mesh[,]? s_beards;

    /// <summary>
    /// Dresses a pirate of the soldier template as <see cref="Art.SoldierLook.Build"/> would have dressed
    /// it (shirt, trousers and hair meshes, which weapon, hat, patch and beard are on, the skin) and hands
    /// its accessories to the soldier. <paramref name="dressing"/> holds variants in range, as
    /// <see cref="Art.SoldierDressing.FromSeed"/> gives them.
    /// </summary>
    public static void DressSoldier(SceneObject root, Art.SoldierDressing dressing)
    {
        var parts = root.GetComponent<Art.SoldierParts>()!;
        var soldier = root.GetComponent<Soldier>()!;
        PrepareSoldierMeshes();
        parts.Dressing = dressing;
        SetMesh(parts.Body, s_bodies![dressing.Shirt, dressing.Trousers]);
        SetMesh(parts.ArmL, s_arms![dressing.Shirt]);
        SetMesh(parts.ArmR, s_arms[dressing.Shirt]);
        SetMesh(parts.LegL, s_legs![dressing.Trousers]);
        SetMesh(parts.LegR, s_legs[dressing.Trousers]);
        for (var i = 0; i < parts.Beards.Count; i++)
            SetMesh(parts.Beards[i], s_beards![i, dressing.Hair]);
        for (var i = 0; i < parts.Weapons.Count; i++)
            parts.Weapons[i].SetActive(i == dressing.Weapon);
        for (var i = 0; i < parts.Hats.Count; i++)
            parts.Hats[i].SetActive(dressing.WearHat && i == dressing.Hat);
        for (var i = 0; i < parts.Patches.Count; i++)
            parts.Patches[i].SetActive(dressing.WearPatch && i == dressing.Patch);
        for (var i = 0; i < parts.Beards.Count; i++)
            parts.Beards[i].SetActive(dressing.WearBeard && i == dressing.Beard);
        // The accessory list is the builder's own array of three, filled anew.
        var accessories = (SceneObject[])parts.Accessories;
        accessories[0] = parts.Hats[dressing.Hat];
        accessories[1] = parts.Patches[dressing.Patch];
        accessories[2] = parts.Beards[dressing.Beard];
        parts.ApplySkin(dressing.Skin);
        soldier.accessories.Clear();
        soldier.accessories.AddRange(accessories);
    }

    private static void SetMesh(SceneObject part, Mesh mesh) => part.GetComponent<MeshHolder>()!.SharedMesh = mesh;

    /// <summary>
    /// Makes the meshes of every dressing now, while the level loads: otherwise the first pirate of each
    /// shirt, trousers and hair makes its meshes when it spawns, in play.
    /// </summary>
    private static void PrepareSoldierMeshes()
    {
        if (s_beards != null)
            return;
        var shirts = Art.SoldierPalette.Shirts.Count;
        var trousers = Art.SoldierPalette.Trousers.Count;
        var hairs = Art.SoldierLook.HairColors;
        var bodies = new Mesh[shirts, trousers];
        var arms = new Mesh[shirts];
        var legs = new Mesh[trousers];
        var beards = new Mesh[Art.SoldierMeshes.BeardNames.Length, hairs.Count];
        for (var s = 0; s < shirts; s++)
        {
            arms[s] = Art.SoldierMeshes.Arm(s);
            for (var t = 0; t < trousers; t++)
                bodies[s, t] = Art.SoldierMeshes.Body(s, t);
        }
        for (var t = 0; t < trousers; t++)
            legs[t] = Art.SoldierMeshes.Leg(t);
        for (var b = 0; b < beards.GetLength(0); b++)
        {
            for (var h = 0; h < hairs.Count; h++)
                beards[b, h] = Art.SoldierMeshes.Beard(b, hairs[h]);
        }
        s_bodies = bodies;
        s_arms = arms;
        s_legs = legs;
        s_beards = beards;
    }

    private static void BuildSoldier(SceneObject root, ref AnimatorController? controller)
    {
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var feel = root.AddComponent<CapsuleCollider>();
        feel.Radius = 0.4f;
        feel.Height = 1.8f;
        feel.Center = new Vector3(0f, 0.9f, 0f);
        feel.IsTrigger = true;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = SoldierSpeed;
        agent.AngularSpeed = 540f;
        agent.Acceleration = 14f;
        agent.StoppingDistance = SoldierStoppingDistance;

        // The art kit's pirate, dressed by the dressing step with a hat, patch and beard style, shirt
        // and skin drawn for this one; the soldier then switches its weapon and each accessory on or off
        // at random itself.
        var parts = Art.SoldierLook.Build(root, Art.SoldierDressing.Default);
        // An array of its own, which the dressing step fills again.
        parts.Accessories = parts.Accessories.ToArray();
        var model = parts.Model;
        // Drawn larger than life so a pirate reads at a glance on the biggest deck; its smash collider
        // (under the model) grows with it.
        model.Node.LocalScale = new Vector3(SoldierScale);
        var animator = model.AddComponent<Animator>();
        animator.Controller = controller ??= SoldierAnimations.CreateController(model.Node);
        var bridge = model.AddComponent<SoldierAnimationController>();

        // Under the model, so a smasher finds the animation bridge among the collider's ancestors.
        var smashable = parts.SmashableCollider;
        smashable.Node.SetParent(model.Node, false);
        smashable.SetActive(false);

        var soldier = root.AddComponent<Soldier>();
        soldier.smashableCollider = smashable;
        soldier.smashParticle = parts.SmashParticle;
        soldier.soldierMesh = model;
        soldier.soldierAnimator = bridge;
        soldier.weapons.AddRange(parts.Weapons);
        soldier.accessories.AddRange(parts.Accessories);
        // Set last, so the parts made above keep their own layers.
        root.Layer = Layers.SoldierBody;
    }

    /// <summary>The health pick-up: a trigger the centre tentacles collect, with its look and sparkle.</summary>
    public static ObjectTemplate PickupTemplate()
    {
        Art.Props.PrepareHealthPickup();
        return new("HealthPickup", BuildPickup);
    }

    private static void BuildPickup(SceneObject root)
    {
        var (model, sparkle) = LevelLooks.Pickup(root);
        var pickup = root.AddComponent<Collectable>();
        pickup.collectable = model;
        pickup.collectableParticle = sparkle;
    }
}
