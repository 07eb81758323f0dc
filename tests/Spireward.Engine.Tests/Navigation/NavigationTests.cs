/*
 * Drives navigation agents over a small floor with one wall and checks where they end up, how they
 * move and turn, when their paths become ready and how many cells a search expands. The tests take
 * a fresh world from Arena, place agents with Agent, and step time by hand at a fixed frame
 * length, so nothing depends on the real clock. A destination is only a request: planning happens
 * in a tick, so tests step the world before they read corners, distances or search counts. Tests
 * that add walls with Pen build the surface again before asking for paths.
 */
using System.Numerics;
using Spireward.Engine.Navigation;
using Spireward.Engine.Physics;

namespace Spireward.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Frame counts below turn into simulated time through this value: 600 frames are ten seconds,
    /// and a speed of 3 covers 0.05 units per frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A 20 × 20 floor at height 0 with a wall across the middle, from x = −3 to 3 at z = 0.</summary>
    private static (World World, NavSurface Surface) Arena()
    {
        // The caller owns the returned world and disposes of it.
        var world = new World(new WorldOptions { InMemoryPrefs = true });
        var floor = world.Create("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 0.2f, 20);
        // The box is 0.2 thick and centred at y = −0.1, so its top lies at 0. The surface's centre
        // is raised by the same 0.1 to bring it back to that height.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        var surface = floor.AddComponent<NavSurface>();
        surface.Size = new Vector3(20, 0, 20);
        surface.Center = new Vector3(0, 0.1f, 0);
        var wall = world.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1, 0);
        // Two high and centred at y = 1, the wall stands on the floor. Its depth of 1 puts its
        // faces at z = ±0.5, which DistanceToWall repeats as a constant, so change both together.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 1);
        // Building comes last because both colliders must exist before the walkable cells are
        // worked out.
        surface.Build();
        return (world, surface);
    }

    /// <summary>
    /// Moves the object before adding the component, so the agent starts at its own position and
    /// not at the origin, which lies within the wall's footprint.
    /// </summary>
    private static NavAgent Agent(World world, Vector3 position)
    {
        var obj = world.Create("Agent");
        obj.Transform.Position = position;
        return obj.AddComponent<NavAgent>();
    }

    /// <summary>A closed pen of four walls 2 units from <paramref name="centre"/>: its inside is walkable but cannot be reached.</summary>
    private static void Pen(World world, Vector3 centre)
    {
        // Each wall is 0.4 thick and centred 2 out, so it spans 1.8 to 2.2 from the centre. The
        // length of 4.4 reaches 2.2 to either side, so the walls overlap at the corners and leave
        // no gap. The surface must be built again before it takes the pen into account.
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0, 1, 2), new Vector3(4.4f, 2, 0.4f)),
            (new Vector3(0, 1, -2), new Vector3(4.4f, 2, 0.4f)),
            (new Vector3(-2, 1, 0), new Vector3(0.4f, 2, 4.4f)),
            (new Vector3(2, 1, 0), new Vector3(0.4f, 2, 4.4f)),
        })
        {
            var wall = world.Create("Pen");
            wall.Transform.Position = centre + offset;
            wall.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>Distance in the XZ plane from a point to the wall's footprint (0 inside it).</summary>
    private static float DistanceToWall(Vector3 p)
    {
        // Each axis counts only the part beyond the wall's half extent. For (4, 0, 1.5) both parts
        // are 1, which gives about 1.41; for (0, 0, −2) only Z counts, which gives 1.5.
        float dx = MathF.Max(0f, MathF.Abs(p.X) - 3f);
        float dz = MathF.Max(0f, MathF.Abs(p.Z) - 0.5f);
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    /// <summary>
    /// Follows one agent from z = −5 to z = 5 with the wall in between, checking the planned path
    /// first and then every step of the walk.
    /// </summary>
    [Fact]
    public void AnAgentWalksAroundAnObstacleToAPointBehindIt()
    {
        var (world, surface) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(0.5f, 0.3f, -5));
        agent.Speed = 4f;
        Assert.True(agent.SetDestination(new Vector3(0.5f, 0, 5)));
        world.Tick(Frame);
        Assert.False(agent.PathPending);

        float first = agent.RemainingDistance;
        // The straight line is 10 units long. Even a path touching the wall's nearer corners takes
        // about 11.3, so 10.5 separates a detour from a path through the wall.
        Assert.True(first > 10.5f, $"the path must go around the wall, not through it ({first})");
        Assert.Contains(agent.PathCorners, c => MathF.Abs(c.X) > 3f);

        float previous = first;
        float closest = float.MaxValue;
        // The condition doubles as a check on progress: it asserts that the distance never grows,
        // with a little slack for rounding, and records the closest approach to the wall. At speed
        // 4 the limit of 600 frames allows 40 units, far more than the path needs.
        bool arrived = world.RunUntil(
            () =>
            {
                float remaining = agent.RemainingDistance;
                Assert.True(remaining <= previous + 1e-3f, $"remaining distance grew from {previous} to {remaining}");
                previous = remaining;
                closest = MathF.Min(closest, DistanceToWall(agent.Transform.Position));
                return remaining <= 0f;
            },
            maxFrames: 600,
            deltaTime: Frame);

        Assert.True(arrived);
        Assert.Equal(0f, agent.RemainingDistance);
        // Clearance is judged in whole cells, so one cell less than the agent's radius is
        // accepted.
        Assert.True(closest >= surface.AgentRadius - surface.CellSize, $"came within {closest} of the wall");
        var end = agent.Transform.Position;
        Assert.Equal(0.5f, end.X, 2);
        Assert.Equal(5f, end.Z, 2);
        // The agent started 0.3 above the floor and the destination was at 0, so this shows that
        // walking keeps the starting height offset.
        Assert.Equal(0.3f, end.Y, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    /// <summary>
    /// Asks for a path from inside a frame's Update, which a test cannot do between ticks, and
    /// notes at once whether the request is pending.
    /// </summary>
    private sealed class AsksInUpdate : Component
    {
        public NavAgent? Agent { get; set; }

        public bool PendingAfterCall { get; private set; }

        protected internal override void Update()
        {
            // Testing for equality makes the request happen once; a later frame would otherwise
            // ask again and set the path back to pending.
            if (Agent is not null && World.Time.FrameCount == 3)
            {
                Agent.SetDestination(new Vector3(4, 0, -4));
                PendingAfterCall = Agent.PathPending;
            }
        }
    }

    [Fact]
    public void APathIsPendingInTheFrameItWasAskedForAndReadyOnALaterOne()
    {
        var (world, _) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-4, 0, -4));
        // An agent without a destination reports 0, the same as one that has arrived, so zero
        // alone does not prove arrival.
        Assert.Equal(0f, agent.RemainingDistance);
        var asker = world.Create("Asker").AddComponent<AsksInUpdate>();
        asker.Agent = agent;
        // The request falls in the last of these three frames, so the asserts that follow see the
        // agent before any later frame could plan.
        world.Run(3, Frame);
        Assert.True(asker.PendingAfterCall);
        Assert.True(agent.PathPending, "the frame in which the path was asked for must not compute it");
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.Equal(new Vector3(-4, 0, -4), agent.Transform.Position);

        world.Tick(Frame);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // The route from x = −4 to x = 4 is 8 units long. The lower bound leaves room for movement
        // in the frame that planned it.
        Assert.True(agent.RemainingDistance is > 7.9f and < 8.01f, $"remaining {agent.RemainingDistance}");

        // A new request keeps the agent on its old path, and reports that path, until it is ready.
        float before = agent.RemainingDistance;
        agent.SetDestination(new Vector3(-8, 0, -4));
        Assert.True(agent.PathPending);
        Assert.Equal(before, agent.RemainingDistance);
        world.Tick(Frame);
        Assert.False(agent.PathPending);
        // The agent has only just left x = −4, so the new goal at −8 is about 4 away, and slightly
        // more for the steps already taken the other way.
        Assert.True(agent.RemainingDistance is > 3.9f and < 4.1f, $"remaining {agent.RemainingDistance}");
    }

    /// <summary>
    /// Disabling must drop the current path as well as stop the movement, and requests made
    /// meanwhile are refused with false.
    /// </summary>
    [Fact]
    public void ADisabledAgentNeitherMovesNorPlans()
    {
        var (world, _) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-4, 0, -4));
        agent.SetDestination(new Vector3(4, 0, -4));
        // Ten frames are enough to plan and set off, so the agent is disabled while it is walking.
        world.Run(10, Frame);
        agent.Enabled = false;
        var stoppedAt = agent.Transform.Position;
        Assert.False(agent.SetDestination(new Vector3(-8, 0, -8)));
        world.Run(30, Frame);
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.False(agent.PathPending);

        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(4, 0, -4)));
        // A pending request may still report the distance of an earlier path, so arrival counts
        // only once nothing is pending.
        Assert.True(world.RunUntil(() => !agent.PathPending && agent.RemainingDistance < 0.01f, 600, Frame));
        Assert.Equal(4f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void SpeedAccelerationAndTurningAreLimited()
    {
        var (world, _) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-8, 0, -4));
        agent.Speed = 3f;
        agent.Acceleration = 6f;
        agent.AngularSpeed = 90f;
        // A yaw of 180 faces −Z while the goal lies toward +X at yaw 90. The agent therefore has a
        // quarter turn to make, which takes a full second at 90° per second.
        agent.Transform.Rotation = Rotation.Euler(0, 180, 0);
        agent.SetDestination(new Vector3(8, 0, -4));
        world.Tick(Frame);

        float topSpeed = 0f;
        for (int i = 0; i < 30; i++)
        {
            float before = agent.Velocity.Length();
            world.Tick(Frame);
            float now = agent.Velocity.Length();
            // An acceleration of 6 allows a gain of 0.1 per frame, plus slack for rounding.
            Assert.True(now - before <= (6f * Frame) + 1e-3f, $"speed jumped from {before} to {now}");
            topSpeed = MathF.Max(topSpeed, now);
        }

        // 31 frames (the planning frame moves too) at 90°/s turn 46.5° from facing −Z toward +X.
        Assert.InRange(agent.Transform.EulerAngles.Y, 133.4f, 133.6f);
        // After 151 frames, about 2.5 seconds, both the turn and the run-up to speed 3 are over.
        // At most about 6.8 of the 16 units are covered by then, so slowing down for the goal does
        // not disturb the check.
        world.Run(120, Frame);
        Assert.InRange(agent.Velocity.Length(), 2.99f, 3.001f);
        Assert.InRange(agent.Transform.EulerAngles.Y, 89.9f, 90.1f);
        Assert.True(topSpeed <= 3.001f);
    }

    [Fact]
    public void AnAgentKnockedIntoTheObstacleStepsOutAndStillArrives()
    {
        var (world, surface) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-1, 0, -5));
        agent.SetDestination(new Vector3(-1, 0, 5));
        // Lets the agent plan and set off first, so that it is knocked off a path it is already
        // following.
        world.Run(20, Frame);

        agent.Transform.Position = new Vector3(1, 0, -0.2f);
        world.Tick(Frame);
        // The new position lies within the wall's footprint, and a single tick must bring the
        // agent back to a walkable place.
        Assert.True(surface.IsWalkable(agent.Transform.Position));
        Assert.True(world.RunUntil(() => agent.RemainingDistance < 0.01f, 900, Frame));
        Assert.Equal(-1f, agent.Transform.Position.X, 2);
        Assert.Equal(5f, agent.Transform.Position.Z, 2);
    }

    [Fact]
    public void AnUnreachableDestinationLeadsToTheNearestReachablePoint()
    {
        var (world, surface) = Arena();
        using var _ = world;

        Pen(world, new Vector3(6, 0, 6));
        surface.Build();
        // Confirms the premise: the goal itself is walkable, so only the closed walls keep the
        // agent from it.
        Assert.True(surface.IsWalkable(new Vector3(6, 0, 6)));
        var agent = Agent(world, new Vector3(6, 0, -5));
        agent.SetDestination(new Vector3(6, 0, 6));
        Assert.True(world.RunUntil(() => !agent.PathPending && agent.RemainingDistance <= 0f, 900, Frame));
        var end = agent.Transform.Position;
        // The outer faces of the pen's walls are 2.2 from its centre, so being further out on
        // either axis means being outside.
        Assert.True(MathF.Abs(end.X - 6f) > 2.2f || MathF.Abs(end.Z - 6f) > 2.2f, $"it waits outside the pen, at {end}");

        // As close as the pen's walls and the agent's radius allow: 2 + 0.2 + 0.5, rounded up to a cell.
        Assert.InRange(Vector3.Distance(end, new Vector3(6, 0, 6)), 2.7f, 3.0f);
    }

    [Fact]
    public void AGoalOutOfReachIsPlannedWithoutFloodingTheFloor()
    {
        var (world, surface) = Arena();
        using var _ = world;
        Pen(world, new Vector3(6, 0, 6));
        surface.Build();
        // The two regions are the open floor and the inside of the pen, with no connection between
        // them.
        Assert.Equal(2, surface.RegionCount);
        var agent = Agent(world, new Vector3(-6, 0, -5));

        // The nearest point outside the pen first, as a reachable goal, then the pen's inside.
        agent.SetDestination(new Vector3(6, 0, 3.2f));
        // The count belongs to the latest search, so each request gets its own tick and is read
        // before the next one is made. The first goal is 2.8 from the pen's centre, within the
        // range the second path must end in, which makes the two searches comparable.
        world.Tick(Frame);
        int reachable = surface.LastSearchExpanded;
        agent.SetDestination(new Vector3(6, 0, 6));
        world.Tick(Frame);
        int unreachable = surface.LastSearchExpanded;

        // The last corner is where the planner actually sends the agent, not the point that was
        // asked for.
        Assert.InRange(Vector3.Distance(agent.PathCorners[^1], new Vector3(6, 0, 6)), 2.7f, 3.0f);
        Assert.True(unreachable <= 2 * reachable, $"{unreachable} cells expanded for the pen, {reachable} for the point outside it");
        Assert.True(unreachable < surface.WalkableCount / 4, $"{unreachable} of {surface.WalkableCount} cells expanded");
    }

    [Fact]
    public void AStraightRunOverAnOpenFloorExpandsLittleMoreThanTheCellsItCrosses()
    {
        var (world, surface) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(-9, 0, -9));
        agent.SetDestination(new Vector3(9, 0, -2));
        world.Tick(Frame);

        // 72 cells along X at 0.25 per cell: equal scores must not widen into a fan.
        Assert.Single(agent.PathCorners);
        // The start is not listed among the corners, so an unobstructed run has one. No route
        // crosses 72 cells by expanding fewer, and 110 leaves about half as much again.
        Assert.InRange(surface.LastSearchExpanded, 72, 110);
    }

    [Fact]
    public void ACrowdHeadingForOnePointSpreadsRoundItInsteadOfStacking()
    {
        var (world, _) = Arena();
        using var _ = world;
        var target = new Vector3(0, 0, -5);
        var crowd = new List<NavAgent>();
        for (int i = 0; i < 10; i++)
        {
            // The agents start in a row from x = −8 to 7.3, spaced 1.7 apart and so clear of each
            // other, and all on the −Z side of the target.
            var agent = Agent(world, new Vector3(-8 + (i * 1.7f), 0, -9));
            agent.Radius = 0.45f;
            agent.Speed = 3f;
            agent.SetDestination(target);
            crowd.Add(agent);
        }

        // Six seconds at speed 3 allow 18 units, while the longest approach is about 9, so the
        // rest is time to settle.
        world.Run(360, Frame);
        var at = crowd.Select(a => a.Transform.Position).ToList();
        for (int i = 0; i < at.Count; i++)
        {
            for (int j = i + 1; j < at.Count; j++)
            {
                // Two radii of 0.45 add up to 0.9; the limit of 0.8 tolerates a slight squeeze.
                // The inner loop starts at i + 1, so each pair is checked once.
                Assert.True(Vector3.Distance(at[i], at[j]) >= 0.8f, $"agents {i} and {j} stand {Vector3.Distance(at[i], at[j]):0.00} apart");
            }
        }

        // Packed round the point: every agent within a few bodies of it, and on every side of it.
        Assert.All(at, p => Assert.True(Vector3.Distance(p, target) < 2.5f, $"an agent stays out at {p}"));
        Assert.Contains(at, p => p.X < target.X - 0.5f);
        Assert.Contains(at, p => p.X > target.X + 0.5f);
        // This is the side away from the starting row, so an agent gets here only by passing round
        // the others.
        Assert.Contains(at, p => p.Z > target.Z + 0.5f);
    }

    /// <summary>
    /// The wall's face at 0.5 plus the agent's radius of 0.5 puts the nearest walkable point at z =
    /// 1.0, which is 0.8 from z = 0.2. A reach of 2 finds it and a reach of 0.5 does not. In the
    /// rows that expect no hit, the last three values are not used.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 5f, 1f, true, 5f, 5f, 0f)] // on the floor: the point itself
    [InlineData(0f, 0f, 0.2f, 2f, true, 0f, 1.0f, 0.8f)] // inside the wall: out past it by the agent's radius
    [InlineData(0f, 0f, -0.2f, 2f, true, 0f, -1.0f, 0.8f)] // the same from the wall's other side, where the edge is a walkable cell's far one
    [InlineData(12f, 0f, 0f, 3f, true, 10f, 0f, 2f)] // beyond the floor's edge: onto the edge
    [InlineData(0f, 0f, 0.2f, 0.5f, false, 0f, 0.2f, 0f)] // too far for the search
    [InlineData(5f, 4f, 5f, 1f, false, 5f, 5f, 0f)] // too high above the floor
    public void SamplePositionFindsTheNearestWalkablePointWithinReach(float x, float y, float z, float reach, bool found, float ex, float ez, float distance)
    {
        var (world, surface) = Arena();
        using var _ = world;
        var point = new Vector3(x, y, z);
        Assert.Equal(found, world.Navigation.SamplePosition(point, reach, out var hit));
        Assert.Equal(found, hit.Hit);
        if (found)
        {
            Assert.Equal(ex, hit.Position.X, 1);
            Assert.Equal(ez, hit.Position.Z, 1);
            Assert.Equal(0f, hit.Position.Y, 4);
            Assert.Equal(distance, hit.Distance, 1);
            // A point on the very edge of a cell could be rounded into the blocked neighbour, so
            // the result must pass the surface's own test too.
            Assert.True(surface.IsWalkable(hit.Position), $"{hit.Position} is not walkable");
        }
        else
        {
            // A miss hands back the point that was asked for, unchanged.
            Assert.Equal(point, hit.Position);
        }
    }

    /// <summary>
    /// Uses a sampled goal on the edge of a walkable cell, where a small rounding error could make
    /// a resting agent count as off the floor.
    /// </summary>
    [Fact]
    public void AnAgentSentIntoTheWallFromItsFarSideRestsOnTheFloorWithoutReplanning()
    {
        var (world, surface) = Arena();
        using var _ = world;
        var agent = Agent(world, new Vector3(0, 0, -5));
        Assert.True(world.Navigation.SamplePosition(new Vector3(0, 0, -0.2f), 2f, out var hit));
        agent.SetDestination(hit.Position);
        Assert.True(world.RunUntil(() => !agent.PathPending && agent.RemainingDistance <= 0f, 600, Frame));
        var rest = agent.Transform.Position;
        Assert.True(surface.IsWalkable(rest), $"the agent rests off the floor at {rest}");

        // A long search of our own leaves its count behind; a frame that replans the agent would overwrite it.
        var corners = new List<Vector3>();
        Assert.True(world.Navigation.CalculatePath(new Vector3(-9, 0, -9), new Vector3(9, 0, 9), corners));
        int expanded = surface.LastSearchExpanded;
        world.Run(3, Frame);
        Assert.Equal(expanded, surface.LastSearchExpanded);
        // Exact equality is meant: an agent at rest must not drift or be nudged at all.
        Assert.Equal(rest, agent.Transform.Position);
    }
}
