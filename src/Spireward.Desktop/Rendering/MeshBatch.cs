using Raylib_cs;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// The meshes of one pass, gathered before any is drawn: opaque copies grouped by mesh, so a crowd
/// of alike shapes is one draw call per mesh whatever its size, nearest first, and blended copies
/// in the order they must be drawn. All of a pass's instances go up in one upload. Nothing is allocated once the
/// arrays have grown to the largest pass.
/// </summary>
internal sealed class MeshBatch
{
    private readonly int[] opaqueCounts;
    private readonly int[] opaqueStarts;
    private MeshInstance[] opaque = new MeshInstance[256];
    private int[] opaqueMeshes = new int[256];
    private float[] opaqueDepths = new float[256];
    private float[] stagedDepths = new float[256];
    private int opaqueCount;
    private MeshInstance[] ordered = new MeshInstance[64];
    private int[] orderedMeshes = new int[64];
    private int orderedCount;
    private MeshInstance[] staged = new MeshInstance[256];

    public MeshBatch(int meshCount)
    {
        opaqueCounts = new int[meshCount];
        opaqueStarts = new int[meshCount];
    }

    /// <summary>An opaque copy: drawn with the other copies of its mesh, nearest <paramref name="depth"/> first.</summary>
    public void Add(int mesh, in MeshInstance instance, float depth)
    {
        if (opaqueCount == opaqueDepths.Length)
        {
            Array.Resize(ref opaqueDepths, opaqueDepths.Length * 2);
        }

        opaqueDepths[opaqueCount] = depth;
        Append(ref opaque, ref opaqueMeshes, ref opaqueCount, mesh, instance);
    }

    /// <summary>A blended copy: drawn after every opaque one, in the order these calls came.</summary>
    public void AddInOrder(int mesh, in MeshInstance instance) => Append(ref ordered, ref orderedMeshes, ref orderedCount, mesh, instance);

    /// <summary>Draws everything gathered with <paramref name="shader"/> and empties the batch.</summary>
    public void Draw(ShapeMeshes meshes, Shader shader, InstanceBuffers buffers)
    {
        int total = opaqueCount + orderedCount;
        if (total == 0)
        {
            return;
        }

        // Grown with room to spare: a crowd's count of copies goes up and down by a third from frame to frame.
        if (staged.Length < total)
        {
            staged = new MeshInstance[Math.Max(total * 2, staged.Length * 2)];
        }

        if (stagedDepths.Length < opaqueCount)
        {
            stagedDepths = new float[Math.Max(opaqueCount * 2, stagedDepths.Length * 2)];
        }

        // Opaque copies sorted by mesh with one counting pass, blended ones after them as they came.
        Array.Clear(opaqueCounts);
        for (int i = 0; i < opaqueCount; i++)
        {
            opaqueCounts[opaqueMeshes[i]]++;
        }

        int at = 0;
        for (int m = 0; m < opaqueCounts.Length; m++)
        {
            opaqueStarts[m] = at;
            at += opaqueCounts[m];
        }

        for (int i = 0; i < opaqueCount; i++)
        {
            int to = opaqueStarts[opaqueMeshes[i]]++;
            staged[to] = opaque[i];
            stagedDepths[to] = opaqueDepths[i];
        }

        // Nearest first within each mesh: what a crowd's front row hides fails the depth test before it is shaded.
        for (int m = 0; m < opaqueCounts.Length; m++)
        {
            if (opaqueCounts[m] > 1)
            {
                Array.Sort(stagedDepths, staged, opaqueStarts[m] - opaqueCounts[m], opaqueCounts[m]);
            }
        }

        ordered.AsSpan(0, orderedCount).CopyTo(staged.AsSpan(opaqueCount));
        uint buffer = Gpu.UploadInstances(buffers, staged.AsSpan(0, total));

        // The round meshes (the bodies on the floor) go first and the boxes and planes (the floor and walls) last, so
        // that the floor's pixels behind a crowd fail the depth test before they are shaded.
        for (int m = opaqueCounts.Length - 1; m >= 0; m--)
        {
            if (opaqueCounts[m] > 0)
            {
                Gpu.DrawInstances(meshes[m], shader, buffer, opaqueStarts[m] - opaqueCounts[m], opaqueCounts[m]);
            }
        }

        at = opaqueCount;

        // Neighbours of one mesh in the blended order are one call: the order within the call is theirs.
        for (int i = 0; i < orderedCount;)
        {
            int run = 1;
            while (i + run < orderedCount && orderedMeshes[i + run] == orderedMeshes[i])
            {
                run++;
            }

            Gpu.DrawInstances(meshes[orderedMeshes[i]], shader, buffer, at, run);
            at += run;
            i += run;
        }

        opaqueCount = 0;
        orderedCount = 0;
    }

    private static void Append(ref MeshInstance[] instances, ref int[] meshIds, ref int count, int mesh, in MeshInstance instance)
    {
        if (count == instances.Length)
        {
            Array.Resize(ref instances, instances.Length * 2);
            Array.Resize(ref meshIds, meshIds.Length * 2);
        }

        instances[count] = instance;
        meshIds[count++] = mesh;
    }
}
