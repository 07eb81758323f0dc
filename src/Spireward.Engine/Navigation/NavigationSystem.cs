using System.Numerics;

namespace Spireward.Engine.Navigation;

/// <summary>The world's navigation surfaces and agents.</summary>
public sealed class NavigationSystem
{
    private readonly World world;
    private readonly List<NavSurface> surfaces = [];
    private readonly List<NavAgent> agents = [];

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
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            var surface = SurfaceUnder(agent.Transform.Position);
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
