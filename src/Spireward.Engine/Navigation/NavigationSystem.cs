using System.Numerics;

namespace Spireward.Engine.Navigation;

/// <summary>The world's navigation surfaces and agents.</summary>
public sealed class NavigationSystem
{
    private const int SeparationRounds = 3;

    private readonly World world;
    private readonly List<NavSurface> surfaces = [];
    private readonly List<NavAgent> agents = [];

    // The crowd of one update: a grid over the agents' bounds with the first agent of each cell
    // (the rest linked through crowdNext), the push each agent gets, and the surface it stands on.
    private int[] crowdCells = [];
    private int[] crowdNext = [];
    private Vector2[] crowdPush = [];
    private NavSurface?[] crowdSurface = [];

    internal NavigationSystem(World world)
    {
        this.world = world;
    }

    public int SurfaceCount => surfaces.Count;

    public int AgentCount => agents.Count;

    internal World World => world;

    /// <summary>
    /// The nearest walkable point to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// over every surface. When there is none, <paramref name="hit"/> holds the query point itself,
    /// an infinite distance and <c>Hit</c> false, so a caller that uses the point anyway asks for the
    /// place it meant and an agent then heads for the reachable point nearest to it.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit)
    {
        EnsureBuilt();
        hit = new NavHit(point, float.PositiveInfinity, false);
        float best = float.PositiveInfinity;
        for (int i = 0; i < surfaces.Count; i++)
        {
            if (surfaces[i].Nearest(point, maxDistance, out var found, out float distance) && distance < best)
            {
                best = distance;
                hit = new NavHit(found, distance, true);
            }
        }

        return hit.Hit;
    }

    /// <summary>
    /// Plans at once, as an agent standing at <paramref name="start"/> would, and writes the path's
    /// corners after the start into <paramref name="corners"/> (the last is the end it reaches:
    /// the goal, or the reachable point nearest to it). False when there is no walkable surface.
    /// </summary>
    public bool CalculatePath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        EnsureBuilt();
        corners.Clear();
        return SurfaceUnder(start) is { } surface && surface.FindPath(start, goal, start.Y, corners);
    }

    /// <summary>The surface whose bounds hold <paramref name="position"/> (seen from above), or null.</summary>
    public NavSurface? SurfaceContaining(Vector3 position)
    {
        EnsureBuilt();
        for (int i = 0; i < surfaces.Count; i++)
        {
            if (surfaces[i].Contains(position))
            {
                return surfaces[i];
            }
        }

        return null;
    }

    internal void Add(NavSurface surface)
    {
        if (!surfaces.Contains(surface))
        {
            surfaces.Add(surface);
        }
    }

    internal void Remove(NavSurface surface) => surfaces.Remove(surface);

    internal void Add(NavAgent agent)
    {
        if (!agents.Contains(agent))
        {
            agents.Add(agent);
        }
    }

    internal void Remove(NavAgent agent) => agents.Remove(agent);

    /// <summary>Frame phase 5: compute requested paths, then move agents along theirs.</summary>
    internal void Update(float deltaTime)
    {
        EnsureBuilt();
        long frame = world.Time.FrameCount;
        if (crowdSurface.Length < agents.Count)
        {
            int size = Math.Max(16, agents.Count * 2);
            crowdNext = new int[size];
            crowdPush = new Vector2[size];
            crowdSurface = new NavSurface?[size];
        }

        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            var surface = SurfaceUnder(agent.Transform.Position);
            crowdSurface[i] = surface;
            if (surface is null)
            {
                continue;
            }

            Recover(agent, surface);
            if (agent.Pending && agent.RequestFrame < frame)
            {
                Plan(agent, surface, agent.Destination);
            }

            if (deltaTime > 0f)
            {
                Advance(agent, deltaTime);
            }
        }

        // A few rounds, so agents pressing in from behind do not squeeze the front row together.
        for (int round = 0; round < SeparationRounds && deltaTime > 0f; round++)
        {
            if (!Separate())
            {
                break;
            }
        }
    }

    private static void Plan(NavAgent agent, NavSurface surface, Vector3 target)
    {
        agent.Corners ??= new List<Vector3>(16);
        var position = agent.Transform.Position;
        surface.FindPath(position, target, position.Y, agent.Corners);
        agent.Pending = false;
        agent.CornerIndex = 0;
        agent.Arrived = false;
        agent.Remaining = Measure(agent, position);
    }

    /// <summary>Distance from <paramref name="position"/> along the rest of the path, in the XZ plane.</summary>
    private static float Measure(NavAgent agent, Vector3 position)
    {
        var corners = agent.Corners!;
        float total = 0f;
        var from = Flat(position);
        for (int i = agent.CornerIndex; i < corners.Count; i++)
        {
            var to = Flat(corners[i]);
            total += Vector2.Distance(from, to);
            from = to;
        }

        return total;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static void Advance(NavAgent agent, float deltaTime)
    {
        var corners = agent.Corners;
        var transform = agent.Transform;
        var position = transform.Position;
        if (corners is null || corners.Count == 0 || agent.Arrived || agent.IsStopped)
        {
            agent.CurrentSpeed = 0f;
            agent.Velocity = Vector3.Zero;
            agent.LastPosition = position;
            if (corners is { Count: > 0 })
            {
                agent.Remaining = Measure(agent, position);
            }

            return;
        }

        float remaining = Measure(agent, position);
        float left = remaining - agent.StoppingDistance;
        if (left <= 1e-3f)
        {
            Arrive(agent, remaining, position);
            return;
        }

        float target = MathF.Max(0f, agent.Speed);
        if (agent.AutoBraking)
        {
            // Brake to stop at the end, but keep a crawl so the end is reached rather than approached forever.
            float braking = MathF.Sqrt(2f * MathF.Max(agent.Acceleration, 0.01f) * left);
            target = MathF.Min(target, MathF.Max(braking, 0.1f * target));
        }

        float speed = MathF.Min(agent.CurrentSpeed, MathF.Max(0f, agent.Speed));
        speed = Maths.MoveTowards(speed, target, MathF.Max(agent.Acceleration, 0f) * deltaTime);
        if (speed <= 0f && target > 0f && agent.Acceleration <= 0f)
        {
            speed = target;
        }

        agent.CurrentSpeed = speed;
        float travel = MathF.Min(speed * deltaTime, left);
        var start = Flat(position);
        var at = start;
        while (travel > 0f && agent.CornerIndex < corners.Count)
        {
            var corner = Flat(corners[agent.CornerIndex]);
            float gap = Vector2.Distance(at, corner);
            if (gap <= travel)
            {
                at = corner;
                travel -= gap;
                if (agent.CornerIndex < corners.Count - 1)
                {
                    agent.CornerIndex++;
                }
                else
                {
                    break;
                }
            }
            else
            {
                at += (corner - at) * (travel / gap);
                travel = 0f;
            }
        }

        var moved = at - start;
        var next = new Vector3(at.X, position.Y, at.Y);
        transform.Position = next;
        agent.LastPosition = next;
        agent.Velocity = new Vector3(moved.X, 0f, moved.Y) / deltaTime;
        agent.Remaining = Measure(agent, next);

        var heading = Flat(corners[agent.CornerIndex]) - at;
        if (heading.LengthSquared() < 1e-8f)
        {
            heading = moved;
        }

        if (heading.LengthSquared() > 1e-8f)
        {
            var facing = Rotation.LookRotation(new Vector3(heading.X, 0f, heading.Y));
            transform.Rotation = Rotation.RotateTowards(transform.Rotation, facing, MathF.Max(0f, agent.AngularSpeed) * deltaTime);
        }

        if (agent.Remaining - agent.StoppingDistance <= 1e-3f)
        {
            Arrive(agent, agent.Remaining, next);
        }
    }

    private static void Arrive(NavAgent agent, float remaining, Vector3 position)
    {
        agent.Arrived = true;
        agent.CurrentSpeed = 0f;
        agent.Velocity = Vector3.Zero;
        agent.LastPosition = position;
        agent.Remaining = remaining <= 1e-3f ? 0f : remaining;
    }

    /// <summary>Takes an agent that code moved back onto the surface, and replans if it was moved far from its path.</summary>
    private static void Recover(NavAgent agent, NavSurface surface)
    {
        var transform = agent.Transform;
        var position = transform.Position;
        bool moved = Vector2.DistanceSquared(Flat(position), Flat(agent.LastPosition)) > (4f * surface.CellSize * surface.CellSize);
        if (!surface.IsWalkable(position) && surface.Nearest(new Vector3(position.X, surface.Height, position.Z), float.MaxValue, out var back, out _))
        {
            position = new Vector3(back.X, position.Y, back.Z);
            transform.Position = position;
            moved = true;
        }

        if (moved && !agent.Pending && agent.Corners is { Count: > 0 } corners)
        {
            Plan(agent, surface, corners[^1]);
        }

        agent.LastPosition = position;
    }

    private static int CrowdCell(Vector3 position, Vector2 low, float cell, int columns, int rows)
    {
        int x = Math.Clamp((int)((position.X - low.X) / cell), 0, columns - 1);
        int z = Math.Clamp((int)((position.Z - low.Y) / cell), 0, rows - 1);
        return (z * columns) + x;
    }

    /// <summary>
    /// Pushes apart every two avoiding agents closer than their radii added, each by half the
    /// overlap, so a crowd that heads for one point settles round it instead of into it. A push
    /// that would leave the walkable cells keeps only the part along the edge.
    /// </summary>
    private bool Separate()
    {
        int count = agents.Count;
        float largest = 0f;
        for (int i = 0; i < count; i++)
        {
            if (agents[i].AvoidOthers && crowdSurface[i] is not null)
            {
                largest = MathF.Max(largest, agents[i].Radius);
            }
        }

        if (largest <= 0f || count < 2)
        {
            return false;
        }

        var low = new Vector2(float.PositiveInfinity);
        var high = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            crowdPush[i] = Vector2.Zero;
            crowdNext[i] = -1;
            if (agents[i].AvoidOthers && crowdSurface[i] is not null)
            {
                var p = agents[i].Transform.Position;
                low = Vector2.Min(low, new Vector2(p.X, p.Z));
                high = Vector2.Max(high, new Vector2(p.X, p.Z));
            }
        }

        // Cells at least as wide as the widest overlap, so every agent that can touch one is in the
        // 3 × 3 block round it; wider when the crowd is spread thin, so there are never many more cells than agents.
        var span = high - low;
        float cell = MathF.Max(MathF.Max(2f * largest, MathF.Sqrt(span.X * span.Y / (4f * count))), MathF.Max(span.X, span.Y) / (2f * count));
        int columns = Math.Max(1, (int)(span.X / cell) + 1);
        int rows = Math.Max(1, (int)(span.Y / cell) + 1);
        if (crowdCells.Length < columns * rows)
        {
            crowdCells = new int[Math.Max(64, columns * rows * 2)];
        }

        Array.Fill(crowdCells, -1, 0, columns * rows);
        for (int i = 0; i < count; i++)
        {
            if (!agents[i].AvoidOthers || crowdSurface[i] is null)
            {
                continue;
            }

            var p = agents[i].Transform.Position;
            int slot = CrowdCell(p, low, cell, columns, rows);
            crowdNext[i] = crowdCells[slot];
            crowdCells[slot] = i;
        }

        bool any = false;
        for (int i = 0; i < count; i++)
        {
            if (!agents[i].AvoidOthers || crowdSurface[i] is null)
            {
                continue;
            }

            var p = agents[i].Transform.Position;
            int home = CrowdCell(p, low, cell, columns, rows);
            int cx = home % columns;
            int cz = home / columns;
            for (int z = Math.Max(0, cz - 1); z <= Math.Min(rows - 1, cz + 1); z++)
            {
                for (int x = Math.Max(0, cx - 1); x <= Math.Min(columns - 1, cx + 1); x++)
                {
                    for (int j = crowdCells[(z * columns) + x]; j >= 0; j = crowdNext[j])
                    {
                        if (j > i)
                        {
                            any |= PushApart(i, j);
                        }
                    }
                }
            }
        }

        if (!any)
        {
            return false;
        }

        for (int i = 0; i < count; i++)
        {
            var push = crowdPush[i];
            if (push == Vector2.Zero)
            {
                continue;
            }

            var agent = agents[i];
            var surface = crowdSurface[i]!;
            var p = agent.Transform.Position;
            var moved = new Vector3(p.X + push.X, p.Y, p.Z + push.Y);
            if (!surface.IsWalkable(moved))
            {
                var alongX = new Vector3(p.X + push.X, p.Y, p.Z);
                var alongZ = new Vector3(p.X, p.Y, p.Z + push.Y);
                moved = surface.IsWalkable(alongX) ? alongX : surface.IsWalkable(alongZ) ? alongZ : p;
            }

            agent.Transform.Position = moved;
            agent.LastPosition = moved;
        }

        return true;
    }

    private bool PushApart(int i, int j)
    {
        var a = agents[i];
        var b = agents[j];
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        var between = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        float reach = a.Radius + b.Radius;
        float squared = between.LengthSquared();
        if (squared >= reach * reach)
        {
            return false;
        }

        float distance = MathF.Sqrt(squared);

        // Two agents on one spot part along a direction of their own, the same in every run.
        var direction = distance > 1e-4f ? between / distance : new Vector2(MathF.Cos(i * 2.3999632f), MathF.Sin(i * 2.3999632f));
        var half = direction * ((reach - distance) * 0.5f);
        crowdPush[i] -= half;
        crowdPush[j] += half;
        return true;
    }

    private void EnsureBuilt()
    {
        for (int i = 0; i < surfaces.Count; i++)
        {
            if (!surfaces[i].IsBuilt)
            {
                surfaces[i].Build();
            }
        }
    }

    private NavSurface? SurfaceUnder(Vector3 position)
    {
        NavSurface? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < surfaces.Count; i++)
        {
            var surface = surfaces[i];
            if (surface.Contains(position))
            {
                return surface;
            }

            surface.Nearest(position, float.MaxValue, out _, out float distance);
            if (distance < best)
            {
                best = distance;
                nearest = surface;
            }
        }

        return nearest;
    }
}
