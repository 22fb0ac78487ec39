/*
 * Checks how a NavAgent plans, walks, stops, turns and recovers on the decks built by DeckFixture.
 * A test usually makes its own engine, registers an area, spawns an agent and calls
 * SetDestination, which has to give a path at once, before a frame is run. Movement is then driven
 * by hand through engine.Frame with a fixed step, which keeps distances and turning angles
 * predictable. Several end positions are compared exactly, so a change in how the agent takes its
 * last step shows up here.
 */
using System.Numerics;
using Kraken.Platform.Navigation;
using static Kraken.Platform.Tests.Navigation.DeckFixture;

namespace Kraken.Platform.Tests.Navigation;

public class NavAgentTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void Agent_walks_around_the_mast_with_shrinking_remaining_distance_and_halts_at_stopping_distance()
    {
        using var engine = NewEngine();
        engine.Navigation.Register(Build("mast"));
        // Spawned at height 0, two below the deck; the height check in the loop demands that the
        // agent is lifted onto it. The line to the goal runs through the mast, which forces a
        // detour.
        var agent = SpawnAgent(engine, new Vector3(0.2f, 0f, 9f));
        agent.StoppingDistance = 0.5f;
        var goal = new Vector3(-0.1f, Height, 21f);

        Assert.True(agent.SetDestination(goal));
        Assert.False(agent.PathPending);
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        // Measured along the way round the mast, not straight through it.
        var straight = Flat(agent.Node.Position, goal);
        Assert.True(agent.RemainingDistance > straight + 0.2f, $"{agent.RemainingDistance} vs {straight}");
        // Before the first frame nothing has been walked, so the remaining distance has to equal
        // the whole path.
        Assert.Equal(NavigationArea.PathLength(agent.PathCorners), agent.RemainingDistance, 4);

        var pathLength = agent.RemainingDistance;
        var previous = pathLength;
        var last = agent.Node.Position;
        var frames = 0;
        // The frame cap keeps an agent that gets stuck from hanging the test; the assertion after
        // the loop then fails. The counter goes up only when the agent is still short of the goal,
        // so on arrival it holds the frames really run.
        while (agent.RemainingDistance > agent.StoppingDistance && frames++ < 1200)
        {
            engine.Frame(Dt);
            var p = agent.Node.Position;
            Assert.True(agent.RemainingDistance <= previous + 1e-4f, $"frame {frames}: {agent.RemainingDistance} after {previous}");
            // The small allowance covers float rounding only. A step is at most Speed * Dt, also
            // where the agent rounds a corner, as cutting between two path segments only shortens
            // the flat distance.
            Assert.True(Flat(last, p) <= agent.Speed * Dt + 1e-4f, $"frame {frames}: too fast");
            Assert.Equal(Height, p.Y);
            // The grid can let the agent come nearer than its radius by about half a cell's
            // diagonal: 0.3 - 0.25 * 0.71 leaves at least 0.1225 from the mast.
            Assert.True(ObstacleDistance("mast", p) >= Radius - Cell * 0.71f, $"frame {frames}: in the mast at {p}");
            previous = agent.RemainingDistance;
            last = p;
        }

        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        // The flat distance matches the stopping distance measured along the path because the last
        // stretch to the goal is straight.
        Assert.InRange(Flat(agent.Node.Position, goal), 0.5f - 1e-3f, 0.5f + 1e-3f);
        // Never over top speed, and only the time to speed up and brake lost on top of it.
        var atTopSpeed = (pathLength - agent.StoppingDistance) / agent.Speed;
        // Speeding up from rest to v at acceleration a takes v / a but covers only half the ground
        // that full speed would, which loses v / 2a. Braking loses the same again, so the total is
        // v / a, with 0.1 s of slack for whole frames.
        Assert.InRange(frames * Dt, atTopSpeed, atTopSpeed + agent.Speed / agent.Acceleration + 0.1f);
        var arrivedAt = agent.Node.Position;
        // This frame lets the velocity settle to zero before it is checked. The position was taken
        // before it, so even here the agent may not creep on.
        engine.Frame(Dt);
        for (var i = 0; i < 60; i++)
        {
            engine.Frame(Dt);
            Assert.Equal(arrivedAt, agent.Node.Position);
            Assert.Equal(Vector3.Zero, agent.Velocity);
            Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        }
        // Arriving does not drop the path; only the remaining distance tells that the walk is
        // over.
        Assert.True(agent.HasPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopped_or_disabled_agent_holds_its_position_and_path_then_walks_on(bool disable)
    {
        using var engine = NewEngine();
        engine.Navigation.Register(Build("mast"));
        var agent = SpawnAgent(engine, new Vector3(0f, Height, 5f));
        agent.SetDestination(new Vector3(0f, Height, 25f));
        // One and a half seconds, enough to be under way but well short of the goal; the velocity
        // check below makes sure there is motion to halt.
        for (var i = 0; i < 90; i++)
            engine.Frame(Dt);
        Assert.NotEqual(Vector3.Zero, agent.Velocity);

        if (disable)
            agent.Enabled = false;
        else
            agent.Stop();
        // Read right after the halt with no frame between, so the comparison below also rules out
        // coasting to a stop.
        var held = agent.Node.Position;
        var remaining = agent.RemainingDistance;
        for (var i = 0; i < 300; i++)
            engine.Frame(Dt);

        Assert.Equal(held, agent.Node.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
        Assert.Equal(remaining, agent.RemainingDistance);

        if (disable)
            agent.Enabled = true;
        else
            agent.Resume();
        // A single frame has to move the agent again, with no new SetDestination, which shows that
        // the held path is picked up.
        engine.Frame(Dt);
        Assert.NotEqual(held, agent.Node.Position);
        WalkUntilArrived(engine, agent);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        // The stopping distance is left at its default, so the agent is expected to end on the
        // goal itself.
        Assert.Equal(25f, agent.Node.Position.Z, 3);
    }

    [Theory]
    [InlineData("inside the mast", 0f, 15f)]
    [InlineData("overboard", 12f, 20f)]
    [InlineData("on a deck no path reaches", 8f, 20f)]
    public void Agent_sent_somewhere_unreachable_walks_to_the_nearest_reachable_point(string name, float x, float z)
    {
        _ = name;
        using var engine = NewEngine();
        // The second deck begins at x = 7, two units beyond the rail at x = 5. It is walkable but
        // not connected, so a target on it is no easier to reach than one overboard.
        var area = Deck().AddCircleObstacle(MastCenter, MastRadius).AddRectangle(7f, 18f, 9f, 22f, Height).Build();
        engine.Navigation.Register(area);
        var agent = SpawnAgent(engine, new Vector3(0f, Height, 3f));
        var target = new Vector3(x, Height, z);

        // A partial path still counts as success. Destination keeps the point that was asked for,
        // while PathEndPosition holds the point the path really leads to.
        Assert.True(agent.SetDestination(target));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        Assert.Equal(target, agent.Destination);
        var corners = new List<Vector3>();
        // The same query put to the area directly gives the end point that the agent should have
        // chosen.
        area.FindPath(new Vector3(0f, Height, 3f), target, corners);
        Assert.Equal(corners[^1], agent.PathEndPosition);

        WalkUntilArrived(engine, agent);

        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        Assert.Equal(agent.PathEndPosition, agent.Node.Position);
        Assert.True(area.IsWalkable(agent.Node.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Update_rotation_turns_towards_travel_at_the_angular_speed_or_leaves_rotation_alone(bool updateRotation)
    {
        using var engine = NewEngine();
        engine.Navigation.Register(Build("none"));
        var agent = SpawnAgent(engine, new Vector3(0f, Height, 2f));
        agent.Node.Rotation = MathUtil.FromEuler(0f, 90f, 0f); // facing +X, walking +Z
        var start = agent.Node.Rotation;
        agent.UpdateRotation = updateRotation;
        agent.AngularSpeed = 90f;
        agent.SetDestination(new Vector3(0f, Height, 28f));

        engine.Frame(Dt);
        // The turn of one frame alone: 90 degrees per second over 1/60 s is 1.5 degrees. The whole
        // quarter turn takes about 60 frames, so the 120 that follow leave time to finish it.
        var turned = Angle(start, agent.Node.Rotation);
        for (var i = 0; i < 120; i++)
            engine.Frame(Dt);

        if (updateRotation)
        {
            Assert.InRange(turned, 90f * Dt - 0.01f, 90f * Dt + 0.01f);
            var forward = Vector3.Transform(Vector3.UnitZ, agent.Node.Rotation);
            // The agent must still be walking here: normalising a zero velocity gives NaN, and the
            // comparison below would fail.
            var travel = Vector3.Normalize(agent.Velocity);
            Assert.True(Vector3.Dot(forward, travel) > 0.999f, $"facing {forward}, walking {travel}");
        }
        else
        {
            Assert.Equal(start, agent.Node.Rotation);
        }
    }

    [Fact]
    public void Same_set_up_walks_the_same_way_to_the_bit()
    {
        // The lists are compared element by element without a tolerance, so a difference in the
        // last bit of one coordinate fails the test.
        Assert.Equal(Run(), Run());

        static List<Vector3> Run()
        {
            using var engine = NewEngine();
            engine.Navigation.Register(Deck().AddCircleObstacle(MastCenter, MastRadius).AddBoxObstacle(new Vector3(2f, 0f, 7f), HatchSize, HatchYaw).Build());
            var agents = new List<NavAgent>();
            // Starts run from x = -4 to 3.5 and goals from x = 4 to -3.5, so the routes cross, and
            // each agent has its own speed and stopping distance.
            for (var i = 0; i < 6; i++)
            {
                var a = SpawnAgent(engine, new Vector3(-4f + 1.5f * i, Height, 1f + i));
                a.StoppingDistance = 0.2f * i;
                a.Speed = 2f + 0.3f * i;
                a.SetDestination(new Vector3(4f - 1.5f * i, Height, 28f - i));
                agents.Add(a);
            }
            var trace = new List<Vector3>();
            for (var f = 0; f < 900; f++)
            {
                // Every third frame is twice as long, so the comparison covers uneven steps too.
                // The 900 frames add up to 20 seconds.
                engine.Frame(f % 3 == 0 ? 1f / 30f : 1f / 60f);
                foreach (var a in agents)
                    trace.Add(a.Node.Position);
            }
            return trace;
        }
    }

    [Fact]
    public void Agent_without_an_area_uses_the_nearest_registered_one_and_follows_a_surface()
    {
        using var engine = NewEngine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        var portDeck = Build("none");
        var farDeck = new NavigationAreaBuilder { CellSize = Cell, AgentRadius = Radius }.AddRectangle(50f, 0f, 60f, 30f, 6f).Build();

        var lonely = SpawnAgent(engine, new Vector3(0f, Height, 5f), "Lonely");
        // With no area registered the call has to report failure and log a warning that names the
        // object, not throw.
        Assert.False(lonely.SetDestination(new Vector3(0f, Height, 20f)));
        Assert.True(log.Contains("NavAgent on 'Lonely' has no navigation area to walk on", LogLevel.Warning));

        engine.Navigation.Register(portDeck);
        var surfaceObject = new SceneObject(engine, "FarDeck");
        // Setting the area on the surface has to register it at once and make it the active one,
        // ahead of the port deck registered before it.
        surfaceObject.AddComponent<NavigationSurface>().Area = farDeck;
        Assert.Equal(farDeck, engine.Navigation.ActiveArea);

        // Six below the far deck but 49 to the side of the port deck, so the far deck is the
        // nearest. SetDestination alone, before a frame is run, must pick it and lift the agent to
        // height 6.
        var agent = SpawnAgent(engine, new Vector3(54f, 0f, 5f));
        Assert.True(agent.SetDestination(new Vector3(55f, 0f, 20f)));
        Assert.Same(farDeck, agent.Area);
        Assert.Equal(6f, agent.Node.Position.Y);
        WalkUntilArrived(engine, agent);
        Assert.Equal(new Vector3(55f, 6f, 20f), agent.Node.Position);

        // A deck of another level is far off: the agent stays on its own.
        Assert.True(agent.SetDestination(new Vector3(0f, Height, 20f)));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        Assert.Same(farDeck, agent.Area);

        // Deactivating the object takes its area out of the registry immediately, but the agent
        // changes over to the remaining deck only with the next frame.
        surfaceObject.SetActive(false);
        Assert.DoesNotContain(farDeck, engine.Navigation.Areas);
        engine.Frame(Dt);
        Assert.Same(portDeck, agent.Area);
    }

    [Fact]
    public void Warp_puts_the_agent_on_the_area_and_forgets_the_path()
    {
        using var engine = NewEngine();
        var area = Build("mast");
        engine.Navigation.Register(area);
        var agent = SpawnAgent(engine, new Vector3(0f, Height, 3f));
        agent.SetDestination(new Vector3(0f, Height, 25f));

        // Aimed at the mast's centre and 8 above the deck, so the agent has to land on the rim of
        // the blocked circle, 1.2 + 0.3 = 1.5 from the centre, give or take a cell.
        Assert.True(agent.Warp(new Vector3(0f, 10f, 15f)));

        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(area.IsWalkable(agent.Node.Position));
        Assert.InRange(Flat(agent.Node.Position, MastCenter), 1.5f - Cell, 1.5f + Cell);
        var at = agent.Node.Position;
        // A leftover path would carry the agent away from the landing point in this frame.
        engine.Frame(Dt);
        Assert.Equal(at, agent.Node.Position);
    }

    [Fact]
    public void Agent_pushed_off_its_way_finds_a_new_path_and_keeps_to_the_deck()
    {
        using var engine = NewEngine();
        var area = Build("mast");
        engine.Navigation.Register(area);
        // At x = -2.5 the way is straight and clear of the mast, so the first path has nothing in
        // it that would help after the shove.
        var agent = SpawnAgent(engine, new Vector3(-2.5f, Height, 9f));
        agent.SetDestination(new Vector3(-2.5f, Height, 21f));
        engine.Frame(Dt);

        // Shoved behind the mast, then overboard.
        agent.Node.Position = new Vector3(0f, Height, 12f);
        engine.Frame(Dt);
        // From (0, 12) the old goal lies behind the mast. A stale path could point through it; a
        // new one has a next corner in plain view.
        Assert.True(area.IsLineWalkable(agent.Node.Position, agent.PathCorners[agent.NextCornerIndex]));
        // Four beyond the rail and two below the deck; one frame has to bring the agent back on
        // both counts.
        agent.Node.Position = new Vector3(9f, 0f, 12f);
        engine.Frame(Dt);
        Assert.True(area.IsWalkable(agent.Node.Position));
        Assert.Equal(Height, agent.Node.Position.Y);

        WalkUntilArrived(engine, agent);
        Assert.Equal(new Vector3(-2.5f, Height, 21f), agent.Node.Position);
    }

    [Fact]
    public void Agent_with_position_updates_off_walks_its_own_position_and_leaves_the_object()
    {
        using var engine = NewEngine();
        engine.Navigation.Register(Build("none"));
        var agent = SpawnAgent(engine, new Vector3(0f, Height, 3f));
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(0f, Height, 10f));

        // Arrival is judged by RemainingDistance, which must therefore shrink with the agent's own
        // position even though the node stands still.
        WalkUntilArrived(engine, agent);

        Assert.Equal(new Vector3(0f, Height, 3f), agent.Node.Position);
        Assert.Equal(new Vector3(0f, Height, 10f), agent.NextPosition);
    }

    [Fact]
    public void Negative_settings_are_refused()
    {
        using var engine = NewEngine();
        // No area is registered, as the setters have to check their values without one. NaN and
        // infinity are refused as well as negative numbers.
        var agent = SpawnAgent(engine, Vector3.Zero);

        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Speed = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.StoppingDistance = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.Acceleration = -0.1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => agent.AngularSpeed = float.PositiveInfinity);
    }

    /// <summary>
    /// Angle in degrees between two unit rotations. The absolute value is needed because q and -q
    /// are the same rotation, and the cap at 1 because rounding can push the dot product just above
    /// it, where Acos gives NaN.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
    }
}
