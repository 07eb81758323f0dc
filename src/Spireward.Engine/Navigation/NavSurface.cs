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

    // The estimate counts a hair more than the distance, so ties go to the cell nearer the goal;
    // a path comes out at most 0.1 % longer than the shortest.
    private const float TieBreak = 1.001f;

    // The eight moves, as cell steps; bit k of a cell's move mask allows move k.
    private static readonly int[] StepX = [1, 0, -1, 0, 1, -1, -1, 1];
    private static readonly int[] StepZ = [0, 1, 0, -1, 1, 1, -1, -1];
    private static readonly float[] StepCost = [1f, 1f, 1f, 1f, Sqrt2, Sqrt2, Sqrt2, Sqrt2];

    private readonly int[] stepOffset = new int[8];
    private bool[] walkable = [];
    private byte[] moves = [];
    private int[] region = [];
    private float[] cost = [];
    private int[] parent = [];
    private int[] visit = [];
    private OpenEntry[] open = [];
    private List<int>? cells;
    private int searchStamp;
    private int openCount;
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

    /// <summary>Number of separate walkable areas after the last build (no path joins two of them).</summary>
    public int RegionCount { get; private set; }

    /// <summary>Cells the last path search expanded: what a path cost, independent of the machine.</summary>
    public int LastSearchExpanded { get; private set; }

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
        moves = new byte[count];
        region = new int[count];
        cost = new float[count];
        parent = new int[count];
        visit = new int[count];
        open = new OpenEntry[Math.Max(16, count)];
        searchStamp = 0;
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
        foreach (bool free in walkable)
        {
            WalkableCount += free ? 1 : 0;
        }

        BuildMoves();
        LabelRegions();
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

        if (NearestCell(new Vector2(point.X, point.Z), maxDistance, 0, out var best) < 0)
        {
            return false;
        }

        distance = MathF.Sqrt(Vector2.DistanceSquared(new Vector2(point.X, point.Z), best) + (dy * dy));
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
    /// <paramref name="corners"/> at height <paramref name="y"/>. A goal that cannot be reached from
    /// the start's area gives the path to the reachable point nearest to it, found without a search.
    /// </summary>
    internal bool FindPath(Vector3 start, Vector3 goal, float y, List<Vector3> corners)
    {
        corners.Clear();
        if (!IsBuilt || WalkableCount == 0)
        {
            return false;
        }

        var startFlat = new Vector2(start.X, start.Z);
        if (!CellOf(start, out int from) || !walkable[from])
        {
            from = NearestCell(startFlat, float.PositiveInfinity, 0, out _);
        }

        int area = region[from];
        var goalPoint = goal;
        if (!CellOf(goal, out int to) || !walkable[to] || region[to] != area)
        {
            to = NearestCell(new Vector2(goal.X, goal.Z), float.PositiveInfinity, area, out var reachable);
            goalPoint = new Vector3(reachable.X, y, reachable.Y);
        }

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

    /// <summary>
    /// The walkable cell nearest to <paramref name="flat"/> within <paramref name="maxDistance"/>, in
    /// <paramref name="area"/> unless that is 0; −1 when there is none. <paramref name="best"/> is
    /// the cell's point nearest to <paramref name="flat"/>, one that lies in that cell. Rings of cells
    /// are searched outward until no nearer cell can follow.
    /// </summary>
    private int NearestCell(Vector2 flat, float maxDistance, int area, out Vector2 best)
    {
        float cell = CellSize;
        int cx = Math.Clamp((int)MathF.Floor((flat.X - Origin.X) / cell), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((flat.Y - Origin.Y) / cell), 0, Depth - 1);
        float outside = Vector2.Distance(flat, Vector2.Clamp(flat, Origin, Origin + new Vector2(Width * cell, Depth * cell)));
        int maxRing = Math.Max(Width, Depth) + 1;
        if (maxDistance / cell < maxRing)
        {
            maxRing = (int)MathF.Ceiling(maxDistance / cell) + 1;
        }

        float bestSquared = float.PositiveInfinity;
        int found = -1;
        best = Vector2.Zero;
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
                    int index = (z * Width) + x;
                    if (x < 0 || x >= Width || !walkable[index] || (area != 0 && region[index] != area))
                    {
                        continue;
                    }

                    var nearest = new Vector2(InCell(flat.X, Origin.X, x), InCell(flat.Y, Origin.Y, z));
                    float squared = Vector2.DistanceSquared(flat, nearest);
                    if (squared < bestSquared)
                    {
                        bestSquared = squared;
                        best = nearest;
                        found = index;
                    }
                }
            }
        }

        return found;
    }

    /// <summary>
    /// The coordinate nearest to <paramref name="value"/> that <see cref="CellOf"/> puts in column
    /// <paramref name="column"/>. A cell holds its low edge but not its high one, which belongs to the
    /// next cell, so a point clamped from beyond is kept a hair inside; a point already in the
    /// column stays as it is.
    /// </summary>
    private float InCell(float value, float origin, int column)
    {
        float cell = CellSize;
        if ((int)MathF.Floor((value - origin) / cell) == column)
        {
            return value;
        }

        float inset = cell * 1e-3f;
        float low = origin + (column * cell);
        return Math.Clamp(value, low + inset, low + cell - inset);
    }

    /// <summary>Bit k of a cell's mask allows step k: the cell there is open and, for a diagonal, so are both cells beside it.</summary>
    private void BuildMoves()
    {
        for (int k = 0; k < 8; k++)
        {
            stepOffset[k] = (StepZ[k] * Width) + StepX[k];
        }

        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int mask = 0;
                if (walkable[(z * Width) + x])
                {
                    for (int k = 0; k < 8; k++)
                    {
                        int nx = x + StepX[k];
                        int nz = z + StepZ[k];
                        if (Open(nx, nz) && (k < 4 || (Open(nx, z) && Open(x, nz))))
                        {
                            mask |= 1 << k;
                        }
                    }
                }

                moves[(z * Width) + x] = (byte)mask;
            }
        }
    }

    /// <summary>Numbers the connected walkable areas from 1 (0 is a blocked cell), flooding by the same moves the search makes.</summary>
    private void LabelRegions()
    {
        int count = walkable.Length;
        var queue = new int[count];
        int label = 0;
        for (int seed = 0; seed < count; seed++)
        {
            if (!walkable[seed] || region[seed] != 0)
            {
                continue;
            }

            label++;
            region[seed] = label;
            int head = 0;
            int tail = 0;
            queue[tail++] = seed;
            while (head < tail)
            {
                int current = queue[head++];
                int mask = moves[current];
                for (int k = 0; mask != 0; k++, mask >>= 1)
                {
                    int next = current + stepOffset[k];
                    if ((mask & 1) != 0 && region[next] == 0)
                    {
                        region[next] = label;
                        queue[tail++] = next;
                    }
                }
            }
        }

        RegionCount = label;
    }

    private static float Octile(int dx, int dz)
    {
        int ax = Math.Abs(dx);
        int az = Math.Abs(dz);
        return ax + az + ((Sqrt2 - 2f) * Math.Min(ax, az));
    }

    /// <summary>
    /// A* from cell <paramref name="from"/> to <paramref name="to"/>, in the same area; returns
    /// <paramref name="to"/> (or, should the open list run dry, the reached cell nearest to it).
    /// Scores live in arrays and in the open-list entries, so no comparison recomputes one; a cell
    /// improved while open is pushed again and its stale entry skipped when it comes up.
    /// </summary>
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
        int width = Width;
        int toX = to % width;
        int toZ = to / width;
        var visits = visit;
        var costs = cost;
        var parents = parent;
        var masks = moves;
        var offsets = stepOffset;
        openCount = 0;
        costs[from] = 0f;
        parents[from] = -1;
        visits[from] = openMark;
        float startH = Octile((from % width) - toX, (from / width) - toZ);
        Push(startH * TieBreak, startH, from);
        int best = from;
        float bestH = startH;
        int expanded = 0;
        while (openCount > 0)
        {
            var entry = Pop();
            int current = entry.Cell;
            if (visits[current] == closedMark)
            {
                continue;
            }

            visits[current] = closedMark;
            expanded++;
            if (current == to)
            {
                LastSearchExpanded = expanded;
                return to;
            }

            if (entry.H < bestH)
            {
                bestH = entry.H;
                best = current;
            }

            int cx = current % width;
            int cz = current / width;
            float g = costs[current];
            int mask = masks[current];
            for (int k = 0; mask != 0; k++, mask >>= 1)
            {
                if ((mask & 1) == 0)
                {
                    continue;
                }

                int next = current + offsets[k];
                int mark = visits[next];
                float tentative = g + StepCost[k];
                if (mark == closedMark || (mark == openMark && tentative >= costs[next]))
                {
                    continue;
                }

                visits[next] = openMark;
                costs[next] = tentative;
                parents[next] = current;
                float h = Octile(cx + StepX[k] - toX, cz + StepZ[k] - toZ);
                Push(tentative + (h * TieBreak), h, next);
            }
        }

        LastSearchExpanded = expanded;
        return best;
    }

    private void Push(float f, float h, int cell)
    {
        if (openCount == open.Length)
        {
            Array.Resize(ref open, open.Length * 2);
        }

        var heap = open;
        int slot = openCount++;
        while (slot > 0)
        {
            int up = (slot - 1) >> 1;
            if (!Before(f, h, heap[up].F, heap[up].H))
            {
                break;
            }

            heap[slot] = heap[up];
            slot = up;
        }

        heap[slot] = new OpenEntry(f, h, cell);
    }

    private OpenEntry Pop()
    {
        var heap = open;
        var top = heap[0];
        int count = --openCount;
        if (count == 0)
        {
            return top;
        }

        var last = heap[count];
        int slot = 0;
        while (true)
        {
            int child = (slot * 2) + 1;
            if (child >= count)
            {
                break;
            }

            if (child + 1 < count && Before(heap[child + 1].F, heap[child + 1].H, heap[child].F, heap[child].H))
            {
                child++;
            }

            if (!Before(heap[child].F, heap[child].H, last.F, last.H))
            {
                break;
            }

            heap[slot] = heap[child];
            slot = child;
        }

        heap[slot] = last;
        return top;
    }

    // Lower score first; among equal scores, the one nearer the goal, so an open floor is crossed
    // in a straight run of expansions instead of a widening fan of equally good cells.
    private static bool Before(float f, float h, float otherF, float otherH) => f < otherF || (f == otherF && h < otherH);

    /// <summary>An open cell with its score (cost so far plus estimate) and estimate.</summary>
    private readonly record struct OpenEntry(float F, float H, int Cell);
}
