using System.Numerics;
using Spireward.Engine.Physics;

namespace Spireward.Engine.Navigation;

/// <summary>
/// A walkable floor for <see cref="NavAgent"/>s: a grid of square cells over the floor's bounds
/// (<see cref="Center"/> and <see cref="Size"/> around the object's position; the surface lies at
/// that height), minus every static solid collider on <see cref="ObstacleMask"/> that comes closer
/// than <see cref="AgentRadius"/> to a cell's centre between the floor and <see cref="AgentHeight"/>.
/// Triggers and colliders of bodies (the hero, enemies, shots) are not obstacles.
/// </summary>
/// <remarks>
/// <see cref="Build"/> bakes the grid from the colliders present at that moment. A surface that was
/// never built is built at the first navigation update after it is enabled.
/// </remarks>
public sealed class NavSurface : Component
{
    private const float Sqrt2 = 1.41421356f;

    private bool[] walkable = [];
    private float[] cost = [];
    private int[] parent = [];
    private int[] visit = [];
    private int[] heap = [];
    private int[] heapSlot = [];
    private List<int>? cells;
    private int searchStamp;
    private int heapCount;
    private NavigationSystem? navigation;

    /// <summary>Centre of the walkable bounds relative to the object's position.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Extent of the walkable bounds along X and Z (Y is unused).</summary>
    public Vector3 Size { get; set; } = new(10f, 0f, 10f);

    public float CellSize { get; set; } = 0.25f;

    /// <summary>How far an agent's centre keeps from obstacles.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Obstacles above this height over the surface do not block it.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Layers whose static solids are obstacles.</summary>
    public int ObstacleMask { get; set; } = Layers.All;

    public bool IsBuilt { get; private set; }

    public int Width { get; private set; }

    public int Depth { get; private set; }

    /// <summary>World X and Z of the grid's lowest corner.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>World height of the surface.</summary>
    public float Height { get; private set; }

    /// <summary>Number of walkable cells after the last build.</summary>
    public int WalkableCount { get; private set; }

    /// <summary>Bakes the grid from the floor's bounds and the static solid colliders now in the world.</summary>
    public void Build()
    {
        var centre = Transform.Position + Center;
        float cell = MathF.Max(0.01f, CellSize);
        Width = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(Size.X) / cell));
        Depth = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(Size.Z) / cell));
        Origin = new Vector2(centre.X - (Width * cell * 0.5f), centre.Z - (Depth * cell * 0.5f));
        Height = centre.Y;
        int count = Width * Depth;
        walkable = new bool[count];
        cost = new float[count];
        parent = new int[count];
        visit = new int[count];
        heap = new int[count];
        heapSlot = new int[count];
        Array.Fill(walkable, true);

        float radius = MathF.Max(0f, AgentRadius);
        float bottom = Height + 0.05f;
        float top = Height + MathF.Max(AgentHeight, 0.1f);
        var colliders = World.Physics.Colliders;
        for (int n = 0; n < colliders.Count; n++)
        {
            var obstacle = colliders[n];
            if (obstacle.IsTrigger || HasBody(obstacle) || (ObstacleMask & (1 << obstacle.SceneObject.Layer)) == 0)
            {
                continue;
            }

            obstacle.Refresh();
            var shape = obstacle.Shape;
            if (shape.Max.Y < bottom || shape.Min.Y > top)
            {
                continue;
            }

            int x0 = Math.Max(0, (int)MathF.Floor((shape.Min.X - radius - Origin.X) / cell));
            int x1 = Math.Min(Width - 1, (int)MathF.Floor((shape.Max.X + radius - Origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((shape.Min.Z - radius - Origin.Y) / cell));
            int z1 = Math.Min(Depth - 1, (int)MathF.Floor((shape.Max.Z + radius - Origin.Y) / cell));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int index = (z * Width) + x;
                    if (!walkable[index])
                    {
                        continue;
                    }

                    var c = CellCentre(x, z);
                    var probe = WorldShape.Round(new Vector3(c.X, bottom + radius, c.Y), new Vector3(c.X, MathF.Max(bottom + radius, top - radius), c.Y), radius);
                    if (Geometry.Penetrate(probe, shape, 0f, out _, out _))
                    {
                        walkable[index] = false;
                    }
                }
            }
        }

        WalkableCount = 0;
        foreach (bool open in walkable)
        {
            WalkableCount += open ? 1 : 0;
        }

        cells ??= new List<int>(256);
        IsBuilt = true;
    }

    /// <summary>True when the point's cell is walkable (height ignored).</summary>
    public bool IsWalkable(Vector3 point) => CellOf(point, out int index) && walkable[index];

    /// <summary>True when the point lies over the surface's bounds (height ignored).</summary>
    public bool Contains(Vector3 point) => CellOf(point, out _);

    protected internal override void OnEnable()
    {
        navigation = World.Navigation;
        navigation.Add(this);
    }

    protected internal override void OnDisable()
    {
        navigation?.Remove(this);
        navigation = null;
    }

    /// <summary>
    /// The nearest walkable point to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (3-D distance; the point found lies at the surface's height).
    /// </summary>
    internal bool Nearest(Vector3 point, float maxDistance, out Vector3 found, out float distance)
    {
        found = point;
        distance = float.PositiveInfinity;
        if (!IsBuilt)
        {
            return false;
        }

        float dy = point.Y - Height;
        if (MathF.Abs(dy) > maxDistance)
        {
            return false;
        }

        float cell = CellSize;
        int cx = Math.Clamp((int)MathF.Floor((point.X - Origin.X) / cell), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((point.Z - Origin.Y) / cell), 0, Depth - 1);
        var flat = new Vector2(point.X, point.Z);
        float outside = Vector2.Distance(flat, Vector2.Clamp(flat, Origin, Origin + new Vector2(Width * cell, Depth * cell)));
        int maxRing = Math.Max(Width, Depth) + 1;
        if (maxDistance / cell < maxRing)
        {
            maxRing = (int)MathF.Ceiling(maxDistance / cell) + 1;
        }

        float bestSquared = float.PositiveInfinity;
        var best = Vector2.Zero;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // A lower bound of the distance to any cell of this ring: no nearer cell can follow.
            float ringNear = MathF.Max(outside, ((ring - 1) * cell) - outside);
            if ((ringNear * ringNear) > bestSquared || ringNear > maxDistance)
            {
                break;
            }

            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth)
                {
                    continue;
                }

                bool edgeRow = z == cz - ring || z == cz + ring;
                int step = edgeRow ? 1 : Math.Max(1, 2 * ring);
                for (int x = cx - ring; x <= cx + ring; x += step)
                {
                    if (x < 0 || x >= Width || !walkable[(z * Width) + x])
                    {
                        continue;
                    }

                    var min = new Vector2(Origin.X + (x * cell), Origin.Y + (z * cell));
                    var nearest = Vector2.Clamp(flat, min, min + new Vector2(cell, cell));
                    float squared = Vector2.DistanceSquared(flat, nearest);
                    if (squared < bestSquared)
                    {
                        bestSquared = squared;
                        best = nearest;
                    }
                }
            }
        }

        if (float.IsPositiveInfinity(bestSquared))
        {
            return false;
        }

        distance = MathF.Sqrt(bestSquared + (dy * dy));
        if (distance > maxDistance)
        {
            distance = float.PositiveInfinity;
            return false;
        }

        found = new Vector3(best.X, Height, best.Y);
        return true;
    }

    /// <summary>
    /// Plans from <paramref name="start"/> to <paramref name="goal"/> with A* over 8 neighbours (no
    /// corner cutting) and pulls the cell path taut. Writes the corners after the start into
    /// <paramref name="corners"/> at height <paramref name="y"/>. An unreachable goal gives the path
    /// to the reachable cell nearest to it.
    /// </summary>
    internal bool FindPath(Vector3 start, Vector3 goal, float y, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsBuilt || WalkableCount == 0)
        {
            return false;
        }

        var startPoint = start;
        if (!IsWalkable(startPoint) && Nearest(new Vector3(start.X, Height, start.Z), float.MaxValue, out var snapped, out _))
        {
            startPoint = snapped;
        }

        var goalPoint = goal;
        if (!IsWalkable(goalPoint) && Nearest(new Vector3(goal.X, Height, goal.Z), float.MaxValue, out var reachable, out _))
        {
            goalPoint = reachable;
        }

        CellOf(startPoint, out int from, clamp: true);
        CellOf(goalPoint, out int to, clamp: true);
        int reached = Search(from, to);
        if (reached != to)
        {
            goalPoint = CellCentre3(reached, y);
        }

        // Cells from start to the reached cell.
        var path = cells!;
        path.Clear();
        for (int c = reached; c != -1; c = parent[c])
        {
            path.Add(c);
        }

        path.Reverse();

        // String pulling: from each anchor, go straight to the furthest cell centre in plain sight.
        var anchor = new Vector2(start.X, start.Z);
        int next = 1;
        var end = new Vector2(goalPoint.X, goalPoint.Z);
        while (true)
        {
            if (Visible(anchor, end))
            {
                corners.Add(new Vector3(end.X, y, end.Y));
                return true;
            }

            int furthest = next;
            while (furthest + 1 < path.Count && Visible(anchor, CellCentre(path[furthest + 1])))
            {
                furthest++;
            }

            if (furthest >= path.Count)
            {
                corners.Add(new Vector3(end.X, y, end.Y));
                return true;
            }

            var corner = CellCentre(path[furthest]);
            corners.Add(new Vector3(corner.X, y, corner.Y));
            anchor = corner;
            next = furthest + 1;
            if (next >= path.Count)
            {
                corners.Add(new Vector3(end.X, y, end.Y));
                return true;
            }
        }
    }

    private static bool HasBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Body>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private Vector2 CellCentre(int x, int z) => new(Origin.X + ((x + 0.5f) * CellSize), Origin.Y + ((z + 0.5f) * CellSize));

    private Vector2 CellCentre(int index) => CellCentre(index % Width, index / Width);

    private Vector3 CellCentre3(int index, float y)
    {
        var c = CellCentre(index);
        return new Vector3(c.X, y, c.Y);
    }

    private bool CellOf(Vector3 point, out int index, bool clamp = false)
    {
        index = -1;
        if (!IsBuilt)
        {
            return false;
        }

        int x = (int)MathF.Floor((point.X - Origin.X) / CellSize);
        int z = (int)MathF.Floor((point.Z - Origin.Y) / CellSize);
        if (clamp)
        {
            x = Math.Clamp(x, 0, Width - 1);
            z = Math.Clamp(z, 0, Depth - 1);
        }
        else if (x < 0 || z < 0 || x >= Width || z >= Depth)
        {
            return false;
        }

        index = (z * Width) + x;
        return true;
    }

    /// <summary>True when the straight segment crosses only walkable cells (both cells are checked where it passes a corner).</summary>
    private bool Visible(Vector2 a, Vector2 b)
    {
        float cell = CellSize;
        float ax = (a.X - Origin.X) / cell;
        float az = (a.Y - Origin.Y) / cell;
        float bx = (b.X - Origin.X) / cell;
        float bz = (b.Y - Origin.Y) / cell;
        int x = (int)MathF.Floor(ax);
        int z = (int)MathF.Floor(az);
        int endX = (int)MathF.Floor(bx);
        int endZ = (int)MathF.Floor(bz);
        float dx = bx - ax;
        float dz = bz - az;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.PositiveInfinity;
        int guard = Math.Abs(endX - x) + Math.Abs(endZ - z) + 4;
        while (guard-- > 0)
        {
            if (!Open(x, z))
            {
                return false;
            }

            if (x == endX && z == endZ)
            {
                return true;
            }

            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both side cells must be open, or the path would clip a blocked one.
                if (!Open(x + stepX, z) || !Open(x, z + stepZ))
                {
                    return false;
                }

                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }

        return true;
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && walkable[(z * Width) + x];

    /// <summary>A* from cell <paramref name="from"/>; returns <paramref name="to"/> or, if unreachable, the reached cell nearest to it.</summary>
    private int Search(int from, int to)
    {
        // visit[c] == 2 × stamp: open in this search; 2 × stamp + 1: closed; anything else: unseen.
        if (++searchStamp >= (int.MaxValue / 2) - 1)
        {
            Array.Clear(visit);
            searchStamp = 1;
        }

        int openMark = searchStamp * 2;
        int closedMark = openMark + 1;
        int toX = to % Width;
        int toZ = to / Width;
        heapCount = 0;
        cost[from] = 0f;
        parent[from] = -1;
        visit[from] = openMark;
        Push(from, toX, toZ);
        int best = from;
        float bestH = Heuristic(from, toX, toZ);
        while (heapCount > 0)
        {
            int current = Pop(toX, toZ);
            if (current == to)
            {
                return to;
            }

            visit[current] = closedMark;
            float h = Heuristic(current, toX, toZ);
            if (h < bestH)
            {
                bestH = h;
                best = current;
            }

            int cx = current % Width;
            int cz = current / Width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                    {
                        continue;
                    }

                    int nx = cx + dx;
                    int nz = cz + dz;
                    if (!Open(nx, nz))
                    {
                        continue;
                    }

                    bool diagonal = dx != 0 && dz != 0;
                    if (diagonal && (!Open(cx + dx, cz) || !Open(cx, cz + dz)))
                    {
                        continue;
                    }

                    int neighbour = (nz * Width) + nx;
                    if (visit[neighbour] == closedMark)
                    {
                        continue;
                    }

                    float tentative = cost[current] + (diagonal ? Sqrt2 : 1f);
                    if (visit[neighbour] == openMark)
                    {
                        if (tentative < cost[neighbour])
                        {
                            cost[neighbour] = tentative;
                            parent[neighbour] = current;
                            SiftUp(heapSlot[neighbour], toX, toZ);
                        }

                        continue;
                    }

                    visit[neighbour] = openMark;
                    cost[neighbour] = tentative;
                    parent[neighbour] = current;
                    Push(neighbour, toX, toZ);
                }
            }
        }

        return best;
    }

    private float Heuristic(int cell, int toX, int toZ)
    {
        int dx = Math.Abs((cell % Width) - toX);
        int dz = Math.Abs((cell / Width) - toZ);
        return dx + dz + ((Sqrt2 - 2f) * Math.Min(dx, dz));
    }

    private float Priority(int cell, int toX, int toZ) => cost[cell] + Heuristic(cell, toX, toZ);

    private void Push(int cell, int toX, int toZ)
    {
        heap[heapCount] = cell;
        heapSlot[cell] = heapCount;
        heapCount++;
        SiftUp(heapCount - 1, toX, toZ);
    }

    private int Pop(int toX, int toZ)
    {
        int top = heap[0];
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapSlot[heap[0]] = 0;
            SiftDown(0, toX, toZ);
        }

        return top;
    }

    private void SiftUp(int slot, int toX, int toZ)
    {
        int cell = heap[slot];
        float priority = Priority(cell, toX, toZ);
        while (slot > 0)
        {
            int up = (slot - 1) / 2;
            if (Priority(heap[up], toX, toZ) <= priority)
            {
                break;
            }

            heap[slot] = heap[up];
            heapSlot[heap[slot]] = slot;
            slot = up;
        }

        heap[slot] = cell;
        heapSlot[cell] = slot;
    }

    private void SiftDown(int slot, int toX, int toZ)
    {
        int cell = heap[slot];
        float priority = Priority(cell, toX, toZ);
        while (true)
        {
            int left = (slot * 2) + 1;
            if (left >= heapCount)
            {
                break;
            }

            int right = left + 1;
            int child = right < heapCount && Priority(heap[right], toX, toZ) < Priority(heap[left], toX, toZ) ? right : left;
            if (Priority(heap[child], toX, toZ) >= priority)
            {
                break;
            }

            heap[slot] = heap[child];
            heapSlot[heap[slot]] = slot;
            slot = child;
        }

        heap[slot] = cell;
        heapSlot[cell] = slot;
    }
}
