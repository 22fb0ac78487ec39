/*
 * Inspects one built level and adds a problem for each broken reference, missing contact or
 * unreachable deck position it finds. Run creates the instance, calls the checks in a fixed order
 * and destroys the template copies at the end. The checks share three lists: the centre tentacles
 * fill _smashers, the side tentacles fill _detectors, and the soldier and blast checks fill
 * _fallers. A check that reads a list must come after those that fill it, because an empty list
 * makes it pass in silence. Unset references are reported once, normally by CheckRecord, and later
 * checks skip them.
 */
using Kraken.Content.Levels;
using Kraken.Game;
using Kraken.Platform;
using Kraken.Platform.Animation;
using Kraken.Platform.Navigation;
using Kraken.Platform.Physics;
using Kraken.Platform.Rendering;
using Kraken.Platform.Splines;

namespace Kraken.Content.Checks;

// The framework's own LevelData is a global type, which would shadow the game's from the using above.
using LevelData = Kraken.Game.LevelData;

/// <summary>
/// What the game relies on in one built, woken level: the references its components read, the
/// contacts its rules wait for (by the layers of the colliders and the world's collision matrix), and a
/// deck map on which every spawn point reaches every attack point.
/// </summary>
internal sealed class LevelRules
{
    /// <summary>
    /// Supplies the contact rule used through Contacts and the sphere query of CheckBlast.
    /// </summary>
    private readonly PhysicsWorld _world;
    private readonly ProblemList _problems;
    private readonly LevelData _level;
    private readonly SceneObject _root;
    /// <summary>
    /// The Ground components come from the caller, which searches the whole scene, so they need not
    /// sit under the level's root.
    /// </summary>
    private readonly IReadOnlyList<Ground> _catchers;
    // Templates are built here, inactive, so that none of their components wakes.
    private readonly SceneObject _templates;

    /// <summary>
    /// Filled by CheckCenterTentacles and read by ReachedBySmashers. It also holds colliders that
    /// were reported for a wrong layer or a missing trigger flag.
    /// </summary>
    private readonly List<Collider> _smashers = new();
    /// <summary>
    /// Holds an entry for a side tentacle once its follower has a usable detecting collider, so at
    /// most two. CheckSoldierTemplate compares them with the soldier's colliders.
    /// </summary>
    private readonly List<(SceneObject Follower, List<Collider> Colliders)> _detectors = new();
    /// <summary>
    /// Collected by CheckSoldierTemplate and CheckBlast, then judged together in CheckFallers so
    /// that like misses can be merged into one line.
    /// </summary>
    private readonly List<Faller> _fallers = new();

    /// <summary>A body the game lets fall, with the layers its colliders are on by then.</summary>
    private sealed record Faller(SceneObject Body, List<(int Layer, bool Trigger)> Colliders, string When, Node? TemplateTop, string? Template);

    /// <summary>
    /// Creating an instance also creates an object in the level's engine, so it has to be paired
    /// with the Destroy in Run.
    /// </summary>
    private LevelRules(PhysicsWorld world, ProblemList problems, LevelData level, IReadOnlyList<Ground> catchers)
    {
        _world = world;
        _problems = problems;
        _level = level;
        _root = level.SceneObject;
        _catchers = catchers;
        _templates = new SceneObject(level.Engine, "content check templates");
        _templates.SetActive(false);
    }

    /// <summary>
    /// An exception from a check ends the run and passes to the caller. Problems added before it
    /// stay in the list, and ContentCheck.CheckBuilt adds one more saying that the level could not
    /// be finished.
    /// </summary>
    public static void Run(PhysicsWorld world, ProblemList problems, LevelData level, IReadOnlyList<Ground> catchers)
    {
        var rules = new LevelRules(world, problems, level, catchers);
        try
        {
            rules.CheckRecord();
            // Comes before the traps, props, soldier and pick-up, which are all compared with the
            // smashers gathered here.
            rules.CheckCenterTentacles();
            rules.CheckSideTentacles();
            rules.CheckAttackPoints();
            rules.CheckTraps();
            rules.CheckSmashTargets<Smashable>(Layers.Smashable, "prop");
            rules.CheckSmashTargets<ExplodingObject>(Layers.ExplodingObject, "exploding object");
            rules.CheckSoldierTemplate();
            rules.CheckPickupTemplate();
            rules.CheckBlast();
            // Needs the soldier's body and the blasted bodies, so it follows both checks that add
            // them.
            rules.CheckFallers();
            rules.CheckDeckMap();
        }
        finally
        {
            // Sits in the finally block so that the copies are removed from the engine even when a
            // check throws.
            Component.Destroy(rules._templates);
        }
    }

    // ---- the level record ----

    private void CheckRecord()
    {
        // The single references go through RequireInLevel, which tests that they are set and that
        // they belong to this level.
        var l = _level;
        RequireInLevel(l.targetPoint, "LevelData.targetPoint");
        RequireInLevel(l.mirrorPoint, "LevelData.mirrorPoint");
        RequireInLevel(l.leftTentacleController, "LevelData.leftTentacleController");
        RequireInLevel(l.rightTentacleController, "LevelData.rightTentacleController");
        RequireInLevel(l.krakenHead, "LevelData.krakenHead");
        RequireInLevel(l.spawnedObjectsHolder, "LevelData.spawnedObjectsHolder");
        // The loop below has nothing to report for an empty list, so emptiness gets its own
        // problem.
        if (l.centerTentacles.Count == 0)
            _problems.Add(_root, "LevelData.centerTentacles is empty: the level cannot be set up");
        for (var i = 0; i < l.centerTentacles.Count; i++)
            RequireInLevel(l.centerTentacles[i], $"LevelData.centerTentacles[{i}]");

        // The two ways of aiming need different things: tapping needs a target collider and a
        // camera, dragging needs the four markers. A level is tested for the one it uses.
        if (l.tapToPlay)
        {
            if (!HasTapTarget())
                _problems.Add(_root, "a tap-to-play level needs a collider on layer 'TapToPlay' tagged \"TapToPlay\": taps never move the aim");
            // The camera is looked up through Camera.Main instead of under the level's root, so it
            // may belong to the surrounding scene.
            if (Camera.Main == null)
                _problems.Add(_root, "a tap-to-play level needs a main camera to cast taps through");
        }
        else
        {
            // Drags are held inside these markers; tap-to-play levels do not read them.
            RequireInLevel(l.minX, "LevelData.minX");
            RequireInLevel(l.maxX, "LevelData.maxX");
            RequireInLevel(l.minZ, "LevelData.minZ");
            RequireInLevel(l.maxZ, "LevelData.maxZ");
        }

        // The comparison is negated so that NaN is caught too: NaN > 0 is false, which makes the
        // negation true. Positive infinity passes the comparison and is refused by IsFinite.
        if (!(l.totalHealth > 0f) || !float.IsFinite(l.totalHealth))
            _problems.Add(_root, $"LevelData.totalHealth must be a number above 0, got {l.totalHealth}");
        // A level without soldiers may leave its template, spawn points and spawn timing unset.
        if (l.soldierCount > 0)
        {
            // Uses the plain Require, because a template is copied when needed and does not have
            // to sit under the level's root.
            _problems.Require(l.spawnObject, _root, "LevelData.spawnObject");
            if (l.spawnPoints.Count == 0)
                _problems.Add(_root, "LevelData.spawnPoints is empty: no soldier can be spawned");
            for (var i = 0; i < l.spawnPoints.Count; i++)
                RequireInLevel(l.spawnPoints[i], $"LevelData.spawnPoints[{i}]");
            if (l.maxSoldierCount < 1)
                _problems.Add(_root, $"LevelData.maxSoldierCount must be at least 1, got {l.maxSoldierCount}: no soldier is ever spawned");
            if (!(l.soldierSpawnDuration > 0f) || !float.IsFinite(l.soldierSpawnDuration))
                _problems.Add(_root, $"LevelData.soldierSpawnDuration must be a number of seconds above 0, got {l.soldierSpawnDuration}");
        }
        // The pick-up template is needed once the level has a point to place one at; with no
        // points it may be unset.
        if (l.collectableSpawnPoints.Count > 0)
            _problems.Require(l.collectable, _root, "LevelData.collectable (the level has pick-up spawn points)");
        for (var i = 0; i < l.collectableSpawnPoints.Count; i++)
            RequireInLevel(l.collectableSpawnPoints[i], $"LevelData.collectableSpawnPoints[{i}]");
    }

    /// <summary>
    /// Layer and tag must be found on the same object. A collider with the right layer and another
    /// tag does not count, while one on an inactive object does.
    /// </summary>
    private bool HasTapTarget()
    {
        foreach (var c in _root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (c.SceneObject.Layer == Layers.TapToPlay && c.CompareTag("TapToPlay"))
                return true;
        }
        return false;
    }

    /// <summary>A reference of the level record: set, and inside this level (another level's content stays inactive).</summary>
    private void RequireInLevel(object? value, string what)
    {
        // Require has already reported an unset value when it returns false, and there is no node
        // left to locate.
        if (!_problems.Require(value, _root, what))
            return;
        // Nodes are taken as they are and components through the node they sit on. A value of
        // another type gives null, and the place test is skipped for it.
        var node = value switch
        {
            Node n => n,
            Component c => c.Node,
            _ => null,
        };
        if (node != null && !node.IsChildOf(_root.Node))
            _problems.Add(_root, $"{what} points outside the level, at '{ProblemList.PathOf(node.SceneObject, null)}': it stays inactive while this level plays");
    }

    // ---- centre tentacles and their smashers ----

    private void CheckCenterTentacles()
    {
        // CheckRecord has reported unset entries by their index, so they are passed over here
        // without a second problem.
        foreach (var tentacle in _level.centerTentacles)
        {
            if (!ProblemList.IsSet(tentacle))
                continue;
            var obj = tentacle.SceneObject;
            _problems.Require(tentacle.tentacleMovementController, obj, "TentacleCenterController.tentacleMovementController");
            _problems.Require(tentacle.tailAnimator, obj, "TentacleCenterController.tailAnimator");
            if (tentacle.smasherObjects.Count == 0)
                _problems.Add(obj, "TentacleCenterController.smasherObjects is empty: its strikes smash nothing");
            for (var i = 0; i < tentacle.smasherObjects.Count; i++)
            {
                var smasher = tentacle.smasherObjects[i];
                // The tests below read the collider's object, so an unset entry is reported and
                // skipped.
                if (!_problems.Require(smasher, obj, $"TentacleCenterController.smasherObjects[{i}]"))
                    continue;
                var so = smasher.SceneObject;
                // GetComponent looks at the collider's own object, so an EnemySmasher on a parent
                // does not satisfy this test.
                if (so.GetComponent<EnemySmasher>() == null)
                    _problems.Add(so, "smasher collider has no EnemySmasher on its object: what it touches is not smashed");
                if (!smasher.IsTrigger)
                    _problems.Add(so, "smasher collider is not a trigger: it shoves what it hits instead of reporting the touch");
                // Saws and pick-ups count a touch only from this layer.
                if (so.Layer != Layers.TentacleCenter)
                    _problems.Add(so, $"smasher collider is on layer {Contacts.Layer(so.Layer)}; saws and pick-ups only count touches from 'TentacleCenter'");
                // Added even if a test above complained, so that the later reach checks compare
                // against the layers and trigger flags the level really has.
                _smashers.Add(smasher);
            }
        }
    }

    /// <summary>
    /// Reports an object whose colliders no smasher collider can touch. Without smashers the level
    /// record has been reported already.
    /// </summary>
    private void ReachedBySmashers(List<Collider> colliders, Action<string> report, string what, string consequence)
    {
        // One meeting pair is enough: a prop with two colliders passes if either meets one
        // smasher. The report is passed in as a delegate because level objects and template copies
        // are named by different paths.
        if (_smashers.Count > 0 && !Contacts.AnyMeet(_world, colliders, _smashers))
            report($"{what} is on {Contacts.LayerList(colliders)}, which the smasher colliders ({Contacts.LayerList(_smashers)}) do not meet: {consequence}");
    }

    // ---- side tentacles ----

    private void CheckSideTentacles()
    {
        // Both sides go through the same tests; the side's name serves the messages.
        foreach (var (side, tentacle) in new[] { ("left", _level.leftTentacleController), ("right", _level.rightTentacleController) })
        {
            if (!ProblemList.IsSet(tentacle))
                continue;
            var obj = tentacle!.SceneObject;
            // The spline is looked for on the controller's own object. A missing spline and one
            // with too few nodes are alternatives, so one tentacle gets one of the two problems.
            var spline = tentacle.GetComponent<Spline>();
            if (spline == null)
                _problems.Add(obj, $"the {side} side tentacle has no Spline on its object: it never grows");
            else if (spline.Nodes.Count < LevelReader.MinSideTentacleNodes)
                _problems.Add(obj, $"the {side} side tentacle's spline has {spline.Nodes.Count} nodes; its follower needs at least {LevelReader.MinSideTentacleNodes}");
            _problems.Require(tentacle.mesh, obj, "LeftRightTentacleController.mesh");
            _problems.Require(tentacle.material, obj, "LeftRightTentacleController.material");
            if (!(tentacle.durationInSecond > 0f) || !float.IsFinite(tentacle.durationInSecond))
                _problems.Add(obj, $"LeftRightTentacleController.durationInSecond must be a number of seconds above 0, got {tentacle.durationInSecond}");
            // Without a follower there is nothing to detect with, so the rest is skipped. No entry
            // reaches _detectors either, which keeps the soldier check from reporting this side
            // again.
            if (!_problems.Require(tentacle.Follower, obj, "LeftRightTentacleController.Follower"))
                continue;
            var follower = tentacle.Follower!;
            // The follower is placed by local position from the spline's samples.
            if (follower.Node.Parent != tentacle.Node)
                _problems.Add(follower, $"the {side} side tentacle's follower is not a child of the spline's object: it is placed off the spline");
            // Gathers the follower's colliders that soldiers can use to find this tentacle.
            var detecting = new List<Collider>();
            foreach (var c in follower.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                // The detector must be on the collider's own object and name this very tentacle.
                // On the left follower, a detector that names the right tentacle is not counted.
                if (c.SceneObject.Layer == Layers.Tentacle && c.GetComponent<TentacleEnemyDetector>()?.parentLeftRightTentacleController == tentacle)
                    detecting.Add(c);
            }
            if (detecting.Count == 0)
                _problems.Add(follower, $"the {side} side tentacle's follower has no collider on layer 'Tentacle' with a TentacleEnemyDetector naming this tentacle: soldiers never hack it");
            else
                _detectors.Add((follower, detecting));
        }

        // Goes through the whole level, so it also reaches detectors outside the two followers.
        // The loop above would not tell a detector naming nothing from one naming another
        // tentacle.
        foreach (var detector in _root.GetComponentsInChildren<TentacleEnemyDetector>(includeInactive: true))
            _problems.Require(detector.parentLeftRightTentacleController, detector.SceneObject, "TentacleEnemyDetector.parentLeftRightTentacleController");
        foreach (var c in _root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            // Soldiers take the tentacle to hack from whatever they touch on this layer.
            if (c.SceneObject.Layer == Layers.Tentacle && c.GetComponent<TentacleEnemyDetector>() == null)
                _problems.Add(c.SceneObject, "collider on layer 'Tentacle' has no TentacleEnemyDetector on its object: soldiers touching it hack nothing");
        }
    }

    // ---- attack points ----

    private void CheckAttackPoints()
    {
        // Inactive holders are included, so the count covers the level as it is stored and not
        // just what is switched on.
        var holders = _root.GetComponentsInChildren<AttackPointsHolder>(includeInactive: true);
        if (holders.Length == 0)
        {
            _problems.Add(_root, "the level has no AttackPointsHolder: soldiers have nowhere to walk");
            return;
        }
        // More than one holder is a problem in itself; the tests below then go on with the first
        // one found.
        if (holders.Length > 1)
            _problems.Add(_root, $"the level has {holders.Length} AttackPointsHolders; only one serves the soldiers");
        var holder = holders[0];
        var obj = holder.SceneObject;
        // The comparison runs after Require has found the reference set, so a missing reference
        // gives one problem and not a mismatch as well.
        if (_problems.Require(holder.LeftTentacleController, obj, "AttackPointsHolder.LeftTentacleController") && holder.LeftTentacleController != _level.leftTentacleController)
            _problems.Add(obj, "AttackPointsHolder.LeftTentacleController is not the level's left tentacle: its points open as another tentacle grows");
        if (_problems.Require(holder.RightTentacleController, obj, "AttackPointsHolder.RightTentacleController") && holder.RightTentacleController != _level.rightTentacleController)
            _problems.Add(obj, "AttackPointsHolder.RightTentacleController is not the level's right tentacle: its points open as another tentacle grows");
        // An empty side is reported first and hides the comparison of counts: 0 left and 3 right
        // give the first message alone, while 2 left and 3 right give the second.
        if (holder.leftAttackPoints.Count == 0 || holder.rightAttackPoints.Count == 0)
            _problems.Add(obj, $"every side needs at least one attack point, got {holder.leftAttackPoints.Count} left and {holder.rightAttackPoints.Count} right");
        else if (holder.leftAttackPoints.Count != holder.rightAttackPoints.Count)
            _problems.Add(obj, $"both sides need as many attack points, got {holder.leftAttackPoints.Count} left and {holder.rightAttackPoints.Count} right");
        // Unset points are reported here by their index, counted from 0; CheckDeckMap then leaves
        // them out.
        for (var i = 0; i < holder.leftAttackPoints.Count; i++)
            _problems.Require(holder.leftAttackPoints[i], obj, $"AttackPointsHolder.leftAttackPoints[{i}]");
        for (var i = 0; i < holder.rightAttackPoints.Count; i++)
            _problems.Require(holder.rightAttackPoints[i], obj, $"AttackPointsHolder.rightAttackPoints[{i}]");
    }

    // ---- saws, props, exploding objects ----

    private void CheckTraps()
    {
        foreach (var trap in _root.GetComponentsInChildren<Trap>(includeInactive: true))
        {
            var obj = trap.SceneObject;
            _problems.Require(trap.sawParent, obj, "Trap.sawParent");
            _problems.Require(trap.damageParticle, obj, "Trap.damageParticle");
            // HeardBy takes the colliders on the saw's object and those attached to a rigid body
            // on it. A child collider moving with some other body is left out.
            var heard = Contacts.HeardBy(obj);
            if (heard.Count == 0)
            {
                // With no colliders the reach test below would fail as well and would read
                // heard[0], so the loop moves on to the next saw.
                _problems.Add(obj, "the saw has no collider whose contacts reach its Trap (on its object or moving with its rigid body): it never hurts a tentacle");
                continue;
            }
            ReachedBySmashers(heard, m => _problems.Add(heard[0].SceneObject, m), "the saw's trigger", "no strike can reach it");
        }
    }

    /// <summary>Props and exploding objects: a smasher finds the component on the parent of the collider it touched.</summary>
    private void CheckSmashTargets<T>(int layer, string what) where T : Behaviour
    {
        // The type argument chooses the components to visit and the layer says where their
        // colliders must be. Run calls this once for Smashable and once for ExplodingObject.
        foreach (var target in _root.GetComponentsInChildren<T>(includeInactive: true))
        {
            var obj = target.SceneObject;
            if (target is ExplodingObject exploding)
            {
                _problems.Require(exploding.smokeParticle, obj, "ExplodingObject.smokeParticle");
                _problems.Require(exploding.explodingObject, obj, "ExplodingObject.explodingObject");
            }
            else if (target is Smashable)
            {
                // A missing Animator and an Animator without a controller both end as null here
                // and share one message.
                var controller = target.GetComponent<Animator>()?.Controller;
                if (controller == null)
                    _problems.Add(obj, "the prop has no Animator with a controller on its object: its smash does not play");
                else if (!HasParameter(controller, Smashable.SMASH_PARAMETER, AnimatorParameterType.Bool))
                    _problems.Add(obj, $"the prop's animator controller has no bool \"{Smashable.SMASH_PARAMETER}\": its smash does not play");
            }
            // Looks exactly one level down, to match how a smasher goes from the touched collider
            // to its parent. A collider on the target itself or on a grandchild is not found.
            var colliders = Contacts.OnChildren(target.Node, layer);
            if (colliders.Count == 0)
            {
                _problems.Add(obj, $"the {what} has no collider on layer {Contacts.Layer(layer)} on an object directly under it: a strike cannot smash it");
                continue;
            }
            // The problem is placed on the first collider's object, where the layer is set, and
            // not on the target above it.
            ReachedBySmashers(colliders, m => _problems.Add(colliders[0].SceneObject, m), $"the {what}'s collider", "no strike can smash it");
        }
    }

    // ---- the soldier template ----

    private void CheckSoldierTemplate()
    {
        // With no soldiers the template is not used, and an unset template has been reported by
        // CheckRecord.
        if (_level.soldierCount <= 0 || !ProblemList.IsSet(_level.spawnObject))
            return;
        const string template = "spawnObject";
        var top = _templates.Node;
        // The tests read a copy under the inactive holder, so the template itself is left alone.
        // The copy is destroyed together with the holder at the end of Run.
        var instance = _level.spawnObject!.Instantiate(top);
        // Names an object by its path inside the template. It is also handed to Require, so that
        // unset fields are reported in the same form.
        void Report(SceneObject o, string m) => _problems.AddInTemplate(o, top, template, m);

        // The remaining tests read the Soldier's fields, so a copy without one ends the check.
        if (instance.GetComponent<Soldier>() is not { } soldier)
        {
            Report(instance, "the soldier template has no Soldier on its root");
            return;
        }
        // Kept for the end of the method, where the body's colliders are recorded as falling. A
        // missing body is reported here and adds no faller.
        var body = instance.GetComponent<Rigidbody>();
        if (body == null)
            Report(instance, "the soldier has no Rigidbody on its object: a strike cannot fling it");
        if (instance.GetComponent<NavAgent>() == null)
            Report(instance, "the soldier has no NavAgent on its object: it cannot walk");
        _problems.Require(soldier.smashParticle, instance, "Soldier.smashParticle", Report);
        _problems.Require(soldier.soldierMesh, instance, "Soldier.soldierMesh", Report);
        // These three loops look for unset entries; an empty list adds no problem.
        for (var i = 0; i < soldier.weapons.Count; i++)
            _problems.Require(soldier.weapons[i], instance, $"Soldier.weapons[{i}]", Report);
        for (var i = 0; i < soldier.accessories.Count; i++)
            _problems.Require(soldier.accessories[i], instance, $"Soldier.accessories[{i}]", Report);
        for (var i = 0; i < soldier.pirateMaterials.Count; i++)
            _problems.Require(soldier.pirateMaterials[i], instance, $"Soldier.pirateMaterials[{i}]", Report);

        var bridge = soldier.soldierAnimator;
        // The animation check dereferences the bridge, so it runs after Require has found it set.
        if (_problems.Require(bridge, instance, "Soldier.soldierAnimator", Report))
            CheckSoldierAnimation(soldier, bridge, Report);

        if (_problems.Require(soldier.smashableCollider, instance, "Soldier.smashableCollider", Report) && ProblemList.IsSet(bridge))
        {
            // A smasher kills what it touches on the soldiers' layer through the animation bridge above the collider.
            var smashable = new List<Collider>();
            // Walks down from the collider the soldier names and keeps those from which a smasher
            // can find its way back up to the soldier's bridge.
            foreach (var c in soldier.smashableCollider.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                // The search upwards stops at the nearest bridge, so a collider beneath a
                // different one is left out even if it is on the right layer.
                if (c.SceneObject.Layer == Layers.Soldier && c.GetComponentInParent<SoldierAnimationController>() == bridge)
                    smashable.Add(c);
            }
            if (smashable.Count == 0)
                Report(soldier.smashableCollider, "the soldier's smashable collider has no collider on layer 'Soldier' under its animation bridge: strikes cannot kill soldiers");
            else
                ReachedBySmashers(smashable, m => Report(smashable[0].SceneObject, m), "the soldier's smashable collider", "strikes cannot kill soldiers");
        }

        // Soldiers find the tentacle to hack by touching its follower.
        var heard = Contacts.HeardBy(instance);
        // The contact rule works on layers and trigger flags, not positions, so it can be asked
        // about a copy that has not woken.
        if (heard.Count == 0)
            Report(instance, "the soldier has no collider whose contacts reach it: it never finds a tentacle to hack");
        else
        {
            // Each follower is tested by itself, so one side can fail while the other passes. The
            // problem names the follower in the level, because several layers may be involved and
            // the template alone does not show which tentacle is cut off.
            foreach (var (follower, colliders) in _detectors)
            {
                if (!Contacts.AnyMeet(_world, colliders, heard))
                    _problems.Add(follower, $"the follower's collider is on {Contacts.LayerList(colliders)}, which the soldier's colliders ({Contacts.LayerList(heard)}) do not meet: soldiers never hack this tentacle");
            }
        }

        if (body != null)
        {
            // The collider a strike hit has been moved to "Default" by the time the soldier falls.
            var falling = new List<(int, bool)>();
            // Records the layers as they will be during the fall: a collider on "Soldier" is
            // entered as "Default", while one on another layer keeps its own. Trigger flags are
            // kept.
            foreach (var c in Contacts.OfBody(body))
                falling.Add((c.SceneObject.Layer == Layers.Soldier ? Layers.Default : c.SceneObject.Layer, c.IsTrigger));
            // The holder's node and the template name go along so that CheckFallers can report a
            // path inside the template.
            _fallers.Add(new Faller(instance, falling, "once smashed", top, template));
        }
    }

    /// <summary>
    /// Both name and type must match what the controller holds, so an Int called "Walk" counts as
    /// missing. The type is also printed in lower case in the message.
    /// </summary>
    private static readonly (string Name, AnimatorParameterType Type)[] s_soldierParameters =
    [
        ("Walk", AnimatorParameterType.Bool), ("Idle", AnimatorParameterType.Bool), ("Attack", AnimatorParameterType.Bool),
        ("AttackIndex", AnimatorParameterType.Int), ("DeathIndex", AnimatorParameterType.Int), ("Smash", AnimatorParameterType.Trigger),
    ];

    /// <summary>
    /// Reports through the delegate because the bridge belongs to a template copy. It checks the
    /// bridge's place under the soldier, then the controller's parameters, then the events of its
    /// clips.
    /// </summary>
    private static void CheckSoldierAnimation(Soldier soldier, SoldierAnimationController bridge, Action<SceneObject, string> report)
    {
        var obj = bridge.SceneObject;
        // The soldier's field can name a bridge elsewhere in the hierarchy. Comparing with the
        // Soldier found upwards shows whether the link holds in both directions.
        if (bridge.GetComponentInParent<Soldier>() != soldier)
            report(obj, "the soldier's animation bridge does not sit under the soldier: clip events reach another soldier or none");
        var controller = bridge.GetComponent<Animator>()?.Controller;
        // Parameters and clips are read from the controller, so without one the method ends after
        // a single problem.
        if (controller == null)
        {
            report(obj, "the soldier's animation bridge has no Animator with a controller on its object: the soldier neither walks, attacks nor dies");
            return;
        }
        foreach (var (name, type) in s_soldierParameters)
        {
            if (!HasParameter(controller, name, type))
                report(obj, $"the soldier's animator controller has no {type.ToString().ToLowerInvariant()} \"{name}\"");
        }
        // A blow lands when an attack clip calls OnAttacked, and the soldier moves on at its MoveAfterAttacked;
        // the smash clip's Smash takes the dead soldier away.
        var attacks = false;
        // The two flags cover the controller as a whole: one clip that lands a blow and one that
        // fires Smash are enough, and they may be different clips.
        var smash = false;
        foreach (var layer in controller.Layers)
        {
            foreach (var state in layer.States)
            {
                // A state without a clip has no events to offer and is skipped.
                if (state.Clip is not { } clip)
                    continue;
                // Starts again at null for each state, so OnAttacked in one clip cannot be paired
                // with MoveAfterAttacked in another.
                float? attacked = null;
                // The first pass finds the earliest OnAttacked, so the events need not be listed
                // in order of time. With OnAttacked at 0.6 and 0.4 and MoveAfterAttacked at 0.5,
                // attacked becomes 0.4 and the clip passes.
                foreach (var e in clip.Events)
                {
                    if (e.FunctionName == nameof(SoldierAnimationController.OnAttacked))
                        attacked = MathF.Min(attacked ?? e.Time, e.Time);
                }
                foreach (var e in clip.Events)
                {
                    // Fails when the clip has no OnAttacked, since attacked is then null. An equal
                    // time is accepted.
                    if (e.FunctionName == nameof(SoldierAnimationController.MoveAfterAttacked) && attacked is { } t && e.Time >= t)
                        attacks = true;
                    if (e.FunctionName == nameof(SoldierAnimationController.Smash))
                        smash = true;
                }
            }
        }
        if (!attacks)
            report(obj, "no clip of the soldier's animator fires OnAttacked and then MoveAfterAttacked: soldiers never land a blow");
        if (!smash)
            report(obj, "no clip of the soldier's animator fires Smash: a smashed soldier is never counted dead");
    }

    /// <summary>
    /// A negative index means that the controller has no parameter of that name. The type is
    /// compared as well, because the name alone does not show how the parameter is set.
    /// </summary>
    private static bool HasParameter(AnimatorController controller, string name, AnimatorParameterType type)
    {
        var i = controller.IndexOfParameter(name);
        return i >= 0 && controller.Parameters[i].Type == type;
    }

    // ---- the pick-up template ----

    private void CheckPickupTemplate()
    {
        // Levels without pick-up points never make one.
        if (_level.collectableSpawnPoints.Count == 0 || !ProblemList.IsSet(_level.collectable))
            return;
        const string template = "collectable";
        var top = _templates.Node;
        // Read from a copy under the inactive holder, as with the soldier, and removed with it.
        var instance = _level.collectable!.Instantiate(top);
        void Report(SceneObject o, string m) => _problems.AddInTemplate(o, top, template, m);

        // Without a Collectable on the root there are no fields left to test.
        if (instance.GetComponent<Collectable>() is not { } pickup)
        {
            Report(instance, "the pick-up template has no Collectable on its root");
            return;
        }
        _problems.Require(pickup.collectable, instance, "Collectable.collectable", Report);
        _problems.Require(pickup.collectableParticle, instance, "Collectable.collectableParticle", Report);
        var heard = Contacts.HeardBy(instance);
        // The two problems are alternatives: with no colliders there is no layer to compare with
        // the smashers.
        if (heard.Count == 0)
            Report(instance, "the pick-up has no collider whose contacts reach it: it can never be collected");
        else
            ReachedBySmashers(heard, m => Report(heard[0].SceneObject, m), "the pick-up's trigger", "no strike can collect it");
    }

    // ---- the ship's blast and the sea catcher ----

    private void CheckBlast()
    {
        // Shared by the explosion points and cleared before each query, so that hits of one point
        // are not counted for the next.
        var hits = new List<Collider>();
        foreach (var point in _root.GetComponentsInChildren<ExplosionPoint>(includeInactive: true))
        {
            var obj = point.SceneObject;
            // The radius must be above 0 and finite, NaN being refused by the negated comparison.
            // Power may be zero or negative as long as it is finite. A bad value skips the query,
            // which could not give a meaningful answer.
            if (!(point.radius > 0f) || !float.IsFinite(point.radius) || !float.IsFinite(point.power))
            {
                _problems.Add(obj, $"ExplosionPoint needs a finite radius above 0 and a finite power, got radius {point.radius} and power {point.power}");
                continue;
            }
            // Zero is allowed here, and a bad delay does not stop the reach test, since the delay
            // has no part in it.
            if (!(point.waitBeforeExplosion >= 0f) || !float.IsFinite(point.waitBeforeExplosion))
                _problems.Add(obj, $"ExplosionPoint.waitBeforeExplosion must be a number of seconds, 0 or more, got {point.waitBeforeExplosion}");
            // The same query as the blast: bodies with a collider on their own object.
            hits.Clear();
            // Asks the live physics world, so the level must have run far enough for its colliders
            // to be registered; ContentCheck runs its wake frames first.
            _world.OverlapSphere(point.Node.Position, point.radius, hits);
            var bodies = new List<Rigidbody>();
            foreach (var hit in hits)
            {
                // The body must be on the same object as the collider that was hit. A body hit
                // through three colliders there is listed once.
                if (hit.GetComponent<Rigidbody>() is { } body && !bodies.Contains(body))
                    bodies.Add(body);
            }
            if (bodies.Count == 0)
                _problems.Add(obj, $"the blast (radius {point.radius}) reaches no rigid body: the ship does not break apart");
            foreach (var body in bodies)
            {
                // Blasted bodies are recorded on the layers they have now, unlike the soldier's.
                // OfBody also brings in colliders on child objects, which the sphere may not have
                // touched.
                var falling = new List<(int, bool)>();
                foreach (var c in Contacts.OfBody(body))
                    falling.Add((c.SceneObject.Layer, c.IsTrigger));
                // The two nulls mark a body that stands in the level and is not part of a
                // template.
                _fallers.Add(new Faller(body.SceneObject, falling, "once blasted", null, null));
            }
        }
    }

    /// <summary>What falls must meet the sea catcher, which takes it away; one line per kind of miss.</summary>
    private void CheckFallers()
    {
        // Pools the colliders heard by the given catchers, so a faller passes if it meets one of
        // them.
        var catching = new List<Collider>();
        foreach (var ground in _catchers)
            catching.AddRange(Contacts.HeardBy(ground.SceneObject));
        if (catching.Count == 0)
            return; // the scene's own check names the missing catcher
        // Groups the misses by the text they share, keeping the first body and a count. The
        // separate list of keys holds the order of discovery, which Dictionary does not promise
        // when enumerated.
        var misses = new Dictionary<string, (Faller First, int Count)>();
        var order = new List<string>();
        foreach (var faller in _fallers)
        {
            // One meeting collider is enough. A body without colliders cannot meet anything and
            // goes on to be reported.
            if (Contacts.AnyMeet(_world, faller.Colliders, catching))
                continue;
            // Both wordings end in "meet", so the catcher's name can follow directly when the
            // message is put together.
            var layers = faller.Colliders.Count == 0
                ? "it has no collider to meet"
                : $"its colliders on {Contacts.LayerList(faller.Colliders.Select(c => c.Layer))} do not meet";
            // Bodies share a key when they fall on the same occasion and have the same list of
            // layers. Twelve blasted planks on one layer become one problem at the first plank,
            // ending in "(and 11 more bodies like it)".
            var key = $"falls into the sea {faller.When}, but {layers}";
            if (misses.TryGetValue(key, out var seen))
                misses[key] = (seen.First, seen.Count + 1);
            else
            {
                // The key joins the order list the first time it is seen, so it is printed once.
                misses[key] = (faller, 1);
                order.Add(key);
            }
        }
        foreach (var key in order)
        {
            var (first, count) = misses[key];
            var others = count > 1 ? $" (and {count - 1} more bodies like it)" : "";
            var message = $"{key} the sea catcher '{catching[0].Name}' ({Contacts.LayerList(catching)}){others}: it is never taken away";
            // TemplateTop and Template are set together, so a non-null top means that the name is
            // there too.
            if (first.TemplateTop != null)
                _problems.AddInTemplate(first.Body, first.TemplateTop, first.Template!, message);
            else
                _problems.Add(first.Body, message);
        }
    }

    // ---- the deck map ----

    private void CheckDeckMap()
    {
        // Takes the areas of the level's surfaces and passes over a surface that has none. An
        // empty result ends the check, as there is no map to test points against.
        var areas = new List<NavigationArea>();
        foreach (var surface in _root.GetComponentsInChildren<NavigationSurface>(includeInactive: true))
        {
            if (surface.Area != null)
                areas.Add(surface.Area);
        }
        if (areas.Count == 0)
        {
            _problems.Add(_root, "the level has no deck map (a NavigationSurface with an area): soldiers cannot walk");
            return;
        }
        // A missing holder has been reported by CheckAttackPoints. With no targets to reach, the
        // check ends here.
        var holder = _root.GetComponentInChildren<AttackPointsHolder>(includeInactive: true);
        if (holder == null)
            return;
        // Pairs the attack points with names for the messages. These count from 1, so "left attack
        // point 1" is leftAttackPoints[0].
        var targets = new List<(string Name, Node Node)>();
        for (var i = 0; i < holder.leftAttackPoints.Count; i++)
        {
            if (ProblemList.IsSet(holder.leftAttackPoints[i]))
                targets.Add(($"left attack point {i + 1}", holder.leftAttackPoints[i].Node));
        }
        for (var i = 0; i < holder.rightAttackPoints.Count; i++)
        {
            if (ProblemList.IsSet(holder.rightAttackPoints[i]))
                targets.Add(($"right attack point {i + 1}", holder.rightAttackPoints[i].Node));
        }
        // Keeps the targets that lie on the map. One that is off it is reported once and left out,
        // as otherwise each spawn point would list it again as unreachable.
        var onDeck = new List<(string Name, Node Node)>();
        foreach (var target in targets)
        {
            if (AreaUnder(areas, target.Node.Position) == null)
                _problems.Add(target.Node.SceneObject, $"{target.Name} at {ProblemList.Point(target.Node.Position)} is off the deck map: soldiers sent there stop short");
            else
                onDeck.Add(target);
        }
        // Runs whatever the soldier count is, so points that are set are tested even in a level
        // without soldiers. Unset ones are skipped.
        for (var i = 0; i < _level.spawnPoints.Count; i++)
        {
            var spawn = _level.spawnPoints[i];
            if (!ProblemList.IsSet(spawn))
                continue;
            var at = spawn.Position;
            // The area under the spawn point is the one asked about paths below. Without it there
            // is nothing to ask, so the point is reported as off the map and the loop goes on.
            var area = AreaUnder(areas, at);
            if (area == null)
            {
                _problems.Add(spawn.SceneObject, $"spawn point {i + 1} at {ProblemList.Point(at)} is off the deck map");
                continue;
            }
            // Collects the unreachable targets so that one spawn point gives one line, however
            // many it is cut off from.
            var cut = new List<string>();
            foreach (var target in onDeck)
            {
                if (!area.AreConnected(at, target.Node.Position))
                    cut.Add($"{target.Name} {ProblemList.Point(target.Node.Position)}");
            }
            if (cut.Count > 0)
                _problems.Add(spawn.SceneObject, $"no path on the deck map from spawn point {i + 1} at {ProblemList.Point(at)} to {string.Join(", ", cut)}");
        }
    }

    /// <summary>
    /// Returns the first area, in the order found, on which the point is walkable, or null if there
    /// is none. Where areas overlap, the earlier one decides.
    /// </summary>
    private static NavigationArea? AreaUnder(List<NavigationArea> areas, System.Numerics.Vector3 point)
    {
        foreach (var area in areas)
        {
            if (area.IsWalkable(point))
                return area;
        }
        return null;
    }
}
