using System.Numerics;
using System.Runtime.InteropServices;

namespace Spireward.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (X and Z; floors are flat, so height is left to the exact
/// tests). Each collider is listed in every cell its bounds touch; a collider that would cover
/// too many cells (a huge floor volume) is kept in a short list every look-up scans instead. Cells
/// are made on first use and kept, so a fight that stays on one floor allocates nothing.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>World units per cell: a little larger than a mob, so most colliders sit in one to four cells.</summary>
    public const float CellSize = 2f;

    private const float InverseCell = 1f / CellSize;
    private const int MaxCellsPerCollider = 256;
    private const int Limit = 1 << 20;

    private readonly Dictionary<long, Cell> cells = [];
    private readonly List<Collider> oversized = [];
    private int stamp;
    private int minX = int.MaxValue;
    private int maxX = int.MinValue;
    private int minZ = int.MaxValue;
    private int maxZ = int.MinValue;

    public void Insert(Collider collider)
    {
        Span(collider.Shape, out int x0, out int z0, out int x1, out int z1);
        collider.CellX0 = x0;
        collider.CellZ0 = z0;
        collider.CellX1 = x1;
        collider.CellZ1 = z1;
        if (x1 < x0 || ((long)(x1 - x0 + 1) * (z1 - z0 + 1)) > MaxCellsPerCollider)
        {
            collider.OversizedSlot = oversized.Count;
            oversized.Add(collider);
            return;
        }

        collider.OversizedSlot = -1;
        minX = Math.Min(minX, x0);
        maxX = Math.Max(maxX, x1);
        minZ = Math.Min(minZ, z0);
        maxZ = Math.Max(maxZ, z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (!cells.TryGetValue(Key(x, z), out var cell))
                {
                    cell = new Cell();
                    cells.Add(Key(x, z), cell);
                }

                cell.Add(collider);
            }
        }
    }

    public void Remove(Collider collider)
    {
        if (collider.OversizedSlot >= 0)
        {
            int slot = collider.OversizedSlot;
            int last = oversized.Count - 1;
            var moved = oversized[last];
            oversized[slot] = moved;
            moved.OversizedSlot = slot;
            oversized.RemoveAt(last);
            collider.OversizedSlot = -1;
            return;
        }

        for (int z = collider.CellZ0; z <= collider.CellZ1; z++)
        {
            for (int x = collider.CellX0; x <= collider.CellX1; x++)
            {
                if (cells.TryGetValue(Key(x, z), out var cell))
                {
                    cell.Remove(collider);
                }
            }
        }
    }

    /// <summary>Moves a collider whose shape changed to the cells it covers now (nothing to do while they are the same).</summary>
    public void Update(Collider collider)
    {
        Span(collider.Shape, out int x0, out int z0, out int x1, out int z1);
        if (x0 == collider.CellX0 && z0 == collider.CellZ0 && x1 == collider.CellX1 && z1 == collider.CellZ1)
        {
            return;
        }

        Remove(collider);
        Insert(collider);
    }

    /// <summary>
    /// Appends to <paramref name="found"/>, once each, the colliders whose bounds overlap the box
    /// from <paramref name="min"/> to <paramref name="max"/>.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> found)
    {
        int mark = NextStamp();
        AddOversized(min, max, found, mark);
        int x0 = Math.Max(CellOf(min.X), minX);
        int x1 = Math.Min(CellOf(max.X), maxX);
        int z0 = Math.Max(CellOf(min.Z), minZ);
        int z1 = Math.Min(CellOf(max.Z), maxZ);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (cells.TryGetValue(Key(x, z), out var cell))
                {
                    cell.Collect(min, max, found, mark);
                }
            }
        }
    }

    /// <summary>
    /// Walks the cells a ray crosses in order. <paramref name="visitor"/> tests the colliders of
    /// each cell (once each) and answers the nearest hit distance so far; the walk stops once that
    /// is nearer than where the ray leaves the cell, since everything further on is further away.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 unit, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        int mark = NextStamp();
        float best = visitor.Visit(CollectionsMarshal.AsSpan(oversized), mark);
        if (minX > maxX)
        {
            return;
        }

        // Clip the ray to the occupied cells, so an endless ray ends where the colliders do.
        float enter = 0f;
        float exit = MathF.Min(maxDistance, best);
        if (!Clip(origin.X, unit.X, minX * CellSize, (maxX + 1) * CellSize, ref enter, ref exit)
            || !Clip(origin.Z, unit.Z, minZ * CellSize, (maxZ + 1) * CellSize, ref enter, ref exit))
        {
            return;
        }

        var start = origin + (unit * enter);
        int x = Math.Clamp(CellOf(start.X), minX, maxX);
        int z = Math.Clamp(CellOf(start.Z), minZ, maxZ);
        int stepX = unit.X > 0f ? 1 : unit.X < 0f ? -1 : 0;
        int stepZ = unit.Z > 0f ? 1 : unit.Z < 0f ? -1 : 0;
        float deltaX = stepX != 0 ? CellSize / MathF.Abs(unit.X) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? CellSize / MathF.Abs(unit.Z) : float.PositiveInfinity;
        float nextX = stepX > 0 ? (((x + 1) * CellSize) - origin.X) / unit.X : stepX < 0 ? ((x * CellSize) - origin.X) / unit.X : float.PositiveInfinity;
        float nextZ = stepZ > 0 ? (((z + 1) * CellSize) - origin.Z) / unit.Z : stepZ < 0 ? ((z * CellSize) - origin.Z) / unit.Z : float.PositiveInfinity;
        while (true)
        {
            if (cells.TryGetValue(Key(x, z), out var cell) && cell.Count > 0)
            {
                best = MathF.Min(best, visitor.Visit(cell.Items, mark));
            }

            float leave = MathF.Min(nextX, nextZ);
            if (best <= leave || leave > exit)
            {
                return;
            }

            if (nextX < nextZ)
            {
                x += stepX;
                nextX += deltaX;
            }
            else
            {
                z += stepZ;
                nextZ += deltaZ;
            }

            if (x < minX || x > maxX || z < minZ || z > maxZ)
            {
                return;
            }
        }
    }

    private static bool Clip(float origin, float direction, float low, float high, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= low && origin <= high;
        }

        float t0 = (low - origin) / direction;
        float t1 = (high - origin) / direction;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        enter = MathF.Max(enter, t0);
        exit = MathF.Min(exit, t1);
        return enter <= exit;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static int CellOf(float coordinate)
    {
        float cell = MathF.Floor(coordinate * InverseCell);
        return cell >= Limit ? Limit : cell <= -Limit ? -Limit : (int)cell;
    }

    /// <summary>The cells a shape's bounds cover; an empty span (x1 &lt; x0) for bounds that are not finite.</summary>
    private static void Span(in WorldShape shape, out int x0, out int z0, out int x1, out int z1)
    {
        if (!float.IsFinite(shape.Min.X + shape.Min.Z + shape.Max.X + shape.Max.Z))
        {
            x0 = z0 = 0;
            x1 = z1 = -1;
            return;
        }

        x0 = CellOf(shape.Min.X);
        z0 = CellOf(shape.Min.Z);
        x1 = CellOf(shape.Max.X);
        z1 = CellOf(shape.Max.Z);
    }

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            stamp = 1;
        }

        return stamp;
    }

    private void AddOversized(Vector3 min, Vector3 max, List<Collider> found, int mark)
    {
        for (int i = 0; i < oversized.Count; i++)
        {
            var collider = oversized[i];
            collider.QueryStamp = mark;
            if (Overlaps(collider, min, max))
            {
                found.Add(collider);
            }
        }
    }

    private static bool Overlaps(Collider collider, Vector3 min, Vector3 max)
    {
        ref readonly var shape = ref collider.Shape;
        return shape.Min.X <= max.X && shape.Max.X >= min.X && shape.Min.Y <= max.Y && shape.Max.Y >= min.Y && shape.Min.Z <= max.Z && shape.Max.Z >= min.Z;
    }

    /// <summary>Tests the colliders a ray meets, cell by cell.</summary>
    internal interface IRayVisitor
    {
        /// <summary>Tests the colliders not yet seen in this walk; answers the nearest hit distance so far.</summary>
        float Visit(ReadOnlySpan<Collider> colliders, int mark);
    }

    /// <summary>The colliders listed in one cell, in no particular order.</summary>
    internal sealed class Cell
    {
        private Collider[] items = new Collider[4];

        public int Count { get; private set; }

        public ReadOnlySpan<Collider> Items => items.AsSpan(0, Count);

        public void Add(Collider collider)
        {
            if (Count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            items[Count++] = collider;
        }

        public void Remove(Collider collider)
        {
            for (int i = 0; i < Count; i++)
            {
                if (ReferenceEquals(items[i], collider))
                {
                    items[i] = items[--Count];
                    items[Count] = null!;
                    return;
                }
            }
        }

        public void Collect(Vector3 min, Vector3 max, List<Collider> found, int mark)
        {
            for (int i = 0; i < Count; i++)
            {
                var collider = items[i];
                if (collider.QueryStamp == mark)
                {
                    continue;
                }

                collider.QueryStamp = mark;
                if (Overlaps(collider, min, max))
                {
                    found.Add(collider);
                }
            }
        }
    }
}
