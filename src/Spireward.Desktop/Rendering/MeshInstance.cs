using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// What the lit programs read per drawn copy of a mesh: its model matrix (column by column, in
/// Raylib's mirrored frame), its colour and the flash over it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct MeshInstance
{
    public const int ModelLocation = 8;
    public const int ColorLocation = 12;
    public const int FlashLocation = 13;

    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Flash;

    public static unsafe int Size => sizeof(MeshInstance);

    /// <summary>
    /// Points the instance attributes of the bound vertex array at <paramref name="buffer"/>, from
    /// its <paramref name="first"/> instance on.
    /// </summary>
    public static void BindAttributes(uint buffer, int first)
    {
        Rlgl.EnableVertexBuffer(buffer);
        int stride = Size;
        int start = first * stride;
        for (uint column = 0; column < 4; column++)
        {
            Attribute(ModelLocation + column, start + ((int)column * 16), stride);
        }

        Attribute(ColorLocation, start + 64, stride);
        Attribute(FlashLocation, start + 80, stride);
    }

    private static void Attribute(uint location, int offset, int stride)
    {
        const int GlFloat = 0x1406;
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }
}

/// <summary>
/// Vertex buffers of instance data for one window, each filled once and drawn from: a buffer the
/// frame has already drawn from is not written again until the next frame, so no upload waits for
/// drawing that is still queued.
/// </summary>
internal sealed class InstanceBuffers : IDisposable
{
    private readonly List<(uint Id, int Capacity)> buffers = [];
    private int used;

    /// <summary>Makes every buffer free again: the frame that drew from them has been shown.</summary>
    public void NewFrame() => used = 0;

    /// <summary>Copies <paramref name="instances"/> into a buffer of its own and answers its id.</summary>
    public unsafe uint Upload(ReadOnlySpan<MeshInstance> instances)
    {
        if (used == buffers.Count)
        {
            buffers.Add((0, 0));
        }

        var (id, capacity) = buffers[used];
        if (capacity < instances.Length)
        {
            if (id != 0)
            {
                Rlgl.UnloadVertexBuffer(id);
            }

            capacity = Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)instances.Length));
            id = Rlgl.LoadVertexBuffer(null, capacity * MeshInstance.Size, true);
            buffers[used] = (id, capacity);
        }

        fixed (MeshInstance* data = instances)
        {
            Rlgl.UpdateVertexBuffer(id, data, instances.Length * MeshInstance.Size, 0);
        }

        used++;
        return id;
    }

    public void Dispose()
    {
        foreach (var (id, _) in buffers)
        {
            if (id != 0)
            {
                Rlgl.UnloadVertexBuffer(id);
            }
        }

        buffers.Clear();
        used = 0;
    }
}
