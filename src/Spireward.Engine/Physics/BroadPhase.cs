using System.Numerics;
using System.Runtime.InteropServices;

namespace Spireward.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (X and Z; floors are flat, so height is left to the exact
/// tests). Each collider is listed in every cell its bounds touch. The cells form one dense window
/// round everything placed so far, eight slots to a cell in one array, so a look-up reads a few
/// neighbouring slots instead of hashing; the window grows (and is laid out anew) when something
/// is placed beyond it. A cell holding more than eight continues in chunks of eight slots taken from
/// one shared store, which doubles when every chunk is in use: a crowd packing and spreading again
/// takes chunks back and forth without allocating, where a list per cell would grow each time a
/// cell reached a new record. The store starts with a chunk for every fourth cell of the window. A collider that would cover too many cells (a huge floor volume), or
/// lies too far out for the window to reach, is kept in a short loose list that every look-up scans.
/// Once a floor's walls are in, the window covers the floor and a fight allocates nothing.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>World units per cell: a little larger than a mob, so most colliders sit in one to four cells.</summary>
    public const float CellSize = 2f;

    private const float InverseCell = 1f / CellSize;
    private const int Stride = 8;
    private const int Chunk = 8;
    private const int MaxCellsPerCollider = 256;
    private const int MaxWindowCells = 1 << 16;
    private const int WindowMargin = 8;
    private const int Limit = 1 << 20;

    private readonly List<Collider> loose = [];
    private int originX;
    private int originZ;
    private int width;
    private int depth;
    private int[] counts = [];
    private Collider[] slots = [];
    private int[] overflowHead = [];
    private Collider?[] chunkSlots = [];
    private int[] chunkNext = [];
    private int chunksMade;
    private int freeChunk = -1;
    private int stamp;

    public void Insert(Collider collider)
    {
        Span(collider.Shape, out int x0, out int z0, out int x1, out int z1);
        collider.CellX0 = x0;
        collider.CellZ0 = z0;
        collider.CellX1 = x1;
        collider.CellZ1 = z1;
        if (x1 < x0 || ((long)(x1 - x0 + 1) * (z1 - z0 + 1)) > MaxCellsPerCollider || (!Inside(x0, z0, x1, z1) && !Grow(x0, z0, x1, z1)))
        {
            collider.LooseSlot = loose.Count;
            loose.Add(collider);
            return;
        }

        Place(collider);
    }

    public void Remove(Collider collider)
    {
        if (collider.LooseSlot >= 0)
        {
            int slot = collider.LooseSlot;
            if (SwapList.RemoveAt(loose, slot) is { } moved)
            {
                moved.LooseSlot = slot;
            }

            collider.LooseSlot = -1;
            return;
        }

        for (int z = collider.CellZ0; z <= collider.CellZ1; z++)
        {
            for (int x = collider.CellX0; x <= collider.CellX1; x++)
            {
                RemoveFromCell(Index(x, z), collider);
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
        for (int i = 0; i < loose.Count; i++)
        {
            var collider = loose[i];
            collider.QueryStamp = mark;
            if (Overlaps(collider, min, max))
            {
                found.Add(collider);
            }
        }

        int x0 = Math.Max(CellOf(min.X), originX);
        int x1 = Math.Min(CellOf(max.X), originX + width - 1);
        int z0 = Math.Max(CellOf(min.Z), originZ);
        int z1 = Math.Min(CellOf(max.Z), originZ + depth - 1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int cell = Index(x, z);
                int count = counts[cell];
                if (count == 0)
                {
                    continue;
                }

                var items = Items(cell, Math.Min(count, Stride));
                for (int i = 0; i < items.Length; i++)
                {
                    Collect(items[i], min, max, found, mark);
                }

                for (int chunk = overflowHead[cell], left = count - Stride; left > 0; chunk = chunkNext[chunk], left -= Chunk)
                {
                    var more = ChunkItems(chunk, Math.Min(left, Chunk));
                    for (int i = 0; i < more.Length; i++)
                    {
                        Collect(more[i], min, max, found, mark);
                    }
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
        float best = visitor.Visit(CollectionsMarshal.AsSpan(loose), mark);
        if (width == 0)
        {
            return;
        }

        // Clip the ray to the window, so an endless ray ends where the cells do.
        float enter = 0f;
        float exit = MathF.Min(maxDistance, best);
        if (!Clip(origin.X, unit.X, originX * CellSize, (originX + width) * CellSize, ref enter, ref exit)
            || !Clip(origin.Z, unit.Z, originZ * CellSize, (originZ + depth) * CellSize, ref enter, ref exit))
        {
            return;
        }

        var start = origin + (unit * enter);
        int x = Math.Clamp(CellOf(start.X), originX, originX + width - 1);
        int z = Math.Clamp(CellOf(start.Z), originZ, originZ + depth - 1);
        int stepX = unit.X > 0f ? 1 : unit.X < 0f ? -1 : 0;
        int stepZ = unit.Z > 0f ? 1 : unit.Z < 0f ? -1 : 0;
        float deltaX = stepX != 0 ? CellSize / MathF.Abs(unit.X) : float.PositiveInfinity;
        float deltaZ = stepZ != 0 ? CellSize / MathF.Abs(unit.Z) : float.PositiveInfinity;
        float nextX = stepX > 0 ? (((x + 1) * CellSize) - origin.X) / unit.X : stepX < 0 ? ((x * CellSize) - origin.X) / unit.X : float.PositiveInfinity;
        float nextZ = stepZ > 0 ? (((z + 1) * CellSize) - origin.Z) / unit.Z : stepZ < 0 ? ((z * CellSize) - origin.Z) / unit.Z : float.PositiveInfinity;
        while (true)
        {
            int cell = Index(x, z);
            int count = counts[cell];
            if (count > 0)
            {
                best = MathF.Min(best, visitor.Visit(Items(cell, Math.Min(count, Stride)), mark));
                for (int chunk = overflowHead[cell], left = count - Stride; left > 0; chunk = chunkNext[chunk], left -= Chunk)
                {
                    best = MathF.Min(best, visitor.Visit(ChunkItems(chunk, Math.Min(left, Chunk)), mark));
                }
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

            if (x < originX || x >= originX + width || z < originZ || z >= originZ + depth)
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

    private static bool Overlaps(Collider collider, Vector3 min, Vector3 max)
    {
        ref readonly var shape = ref collider.Shape;
        return shape.Min.X <= max.X && shape.Max.X >= min.X && shape.Min.Y <= max.Y && shape.Max.Y >= min.Y && shape.Min.Z <= max.Z && shape.Max.Z >= min.Z;
    }

    private static void Collect(Collider collider, Vector3 min, Vector3 max, List<Collider> found, int mark)
    {
        if (collider.QueryStamp == mark)
        {
            return;
        }

        collider.QueryStamp = mark;
        if (Overlaps(collider, min, max))
        {
            found.Add(collider);
        }
    }

    private int Index(int x, int z) => ((z - originZ) * width) + (x - originX);

    private ReadOnlySpan<Collider> Items(int cell, int count) => MemoryMarshal.CreateReadOnlySpan(ref slots[cell * Stride], count);

    private bool Inside(int x0, int z0, int x1, int z1) =>
        x0 >= originX && z0 >= originZ && x1 < originX + width && z1 < originZ + depth;

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            stamp = 1;
        }

        return stamp;
    }

    private void Place(Collider collider)
    {
        collider.LooseSlot = -1;
        for (int z = collider.CellZ0; z <= collider.CellZ1; z++)
        {
            for (int x = collider.CellX0; x <= collider.CellX1; x++)
            {
                int cell = Index(x, z);
                int count = counts[cell]++;
                int beyond = count - Stride;
                if (beyond >= 0 && beyond % Chunk == 0)
                {
                    int chunk = TakeChunk();
                    if (beyond == 0)
                    {
                        overflowHead[cell] = chunk;
                    }
                    else
                    {
                        chunkNext[ChunkOf(cell, beyond - Chunk)] = chunk;
                    }
                }

                Entry(cell, count) = collider;
            }
        }
    }

    private void RemoveFromCell(int cell, Collider collider)
    {
        int count = counts[cell];
        int last = count - 1;
        var lastItem = Entry(cell, last);
        for (int i = 0; i < count; i++)
        {
            ref var item = ref Entry(cell, i);
            if (ReferenceEquals(item, collider))
            {
                item = lastItem;
                Entry(cell, last) = null!;
                int beyond = last - Stride;
                if (beyond >= 0 && beyond % Chunk == 0)
                {
                    // The last chunk of the cell is empty now: back to the store.
                    int chunk = ChunkOf(cell, beyond);
                    if (beyond == 0)
                    {
                        overflowHead[cell] = -1;
                    }
                    else
                    {
                        chunkNext[ChunkOf(cell, beyond - Chunk)] = -1;
                    }

                    chunkNext[chunk] = freeChunk;
                    freeChunk = chunk;
                }

                counts[cell] = last;
                return;
            }
        }
    }

    /// <summary>The slot of a cell's <paramref name="index"/>th collider: in the cell's own eight, or along its chunks.</summary>
    private ref Collider Entry(int cell, int index)
    {
        if (index < Stride)
        {
            return ref slots[(cell * Stride) + index];
        }

        int beyond = index - Stride;
        return ref chunkSlots[(ChunkOf(cell, beyond) * Chunk) + (beyond % Chunk)]!;
    }

    // The chunk that holds a cell's overflow entry number beyond (counted from its first overflow entry).
    private int ChunkOf(int cell, int beyond)
    {
        int chunk = overflowHead[cell];
        for (int n = beyond / Chunk; n > 0; n--)
        {
            chunk = chunkNext[chunk];
        }

        return chunk;
    }

    private ReadOnlySpan<Collider> ChunkItems(int chunk, int count) => MemoryMarshal.CreateReadOnlySpan(ref chunkSlots[chunk * Chunk]!, count);

    private int TakeChunk()
    {
        int chunk;
        if (freeChunk >= 0)
        {
            chunk = freeChunk;
            freeChunk = chunkNext[chunk];
        }
        else
        {
            if (chunksMade == chunkNext.Length)
            {
                int more = Math.Max(16, chunkNext.Length * 2);
                Array.Resize(ref chunkNext, more);
                Array.Resize(ref chunkSlots, more * Chunk);
            }

            chunk = chunksMade++;
        }

        chunkNext[chunk] = -1;
        return chunk;
    }

    /// <summary>
    /// Lays the cells out anew over a window that also covers the given cells, with a margin;
    /// false when that window would be too large (what lies so far out stays loose).
    /// </summary>
    private bool Grow(int x0, int z0, int x1, int z1)
    {
        int newX0 = (width == 0 ? x0 : Math.Min(originX, x0)) - WindowMargin;
        int newZ0 = (width == 0 ? z0 : Math.Min(originZ, z0)) - WindowMargin;
        int newX1 = (width == 0 ? x1 : Math.Max(originX + width - 1, x1)) + WindowMargin;
        int newZ1 = (width == 0 ? z1 : Math.Max(originZ + depth - 1, z1)) + WindowMargin;
        long area = (long)(newX1 - newX0 + 1) * (newZ1 - newZ0 + 1);
        if (area > MaxWindowCells)
        {
            return false;
        }

        // Everything placed so far, each once: a collider is collected in the first cell of its span.
        var placed = new List<Collider>();
        for (int cell = 0; cell < counts.Length; cell++)
        {
            int x = (cell % width) + originX;
            int z = (cell / width) + originZ;
            for (int i = 0; i < counts[cell]; i++)
            {
                var item = Entry(cell, i);
                if (item.CellX0 == x && item.CellZ0 == z)
                {
                    placed.Add(item);
                }
            }
        }

        originX = newX0;
        originZ = newZ0;
        width = newX1 - newX0 + 1;
        depth = newZ1 - newZ0 + 1;
        counts = new int[width * depth];
        slots = new Collider[width * depth * Stride];
        overflowHead = new int[width * depth];
        Array.Fill(overflowHead, -1);
        chunksMade = 0;
        freeChunk = -1;

        // Room for a crowd from the start: a cell in four may overflow before the store grows.
        int chunks = Math.Max(chunkNext.Length, width * depth / 4);
        chunkNext = new int[chunks];
        chunkSlots = new Collider?[chunks * Chunk];
        foreach (var collider in placed)
        {
            Place(collider);
        }

        // Loose colliders that were only out of reach may fit now.
        for (int i = loose.Count - 1; i >= 0; i--)
        {
            var collider = loose[i];
            if (collider.CellX1 >= collider.CellX0 && ((long)(collider.CellX1 - collider.CellX0 + 1) * (collider.CellZ1 - collider.CellZ0 + 1)) <= MaxCellsPerCollider
                && Inside(collider.CellX0, collider.CellZ0, collider.CellX1, collider.CellZ1))
            {
                if (SwapList.RemoveAt(loose, i) is { } moved)
                {
                    moved.LooseSlot = i;
                }

                Place(collider);
            }
        }

        return true;
    }

    /// <summary>Tests the colliders a ray meets, cell by cell.</summary>
    internal interface IRayVisitor
    {
        /// <summary>Tests the colliders not yet seen in this walk; answers the nearest hit distance so far.</summary>
        float Visit(ReadOnlySpan<Collider> colliders, int mark);
    }
}
