using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>One corner of a textured quad on the screen: where it is, where it samples its texture, its colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SpriteVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public RayColor Color;

    public SpriteVertex(Vector2 position, Vector2 uv, RayColor color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }

    public static unsafe int Size => sizeof(SpriteVertex);
}

/// <summary>Quads in a row that sample one texture: one draw call.</summary>
internal readonly record struct QuadRun(uint Texture, int First, int Count);

/// <summary>
/// The textured quads of the interface gathered between two other kinds of drawing (a scissor, a picture, a
/// shader): quads in a row that sample one texture become one run, and all of them go up in one upload when
/// something else is drawn. Order is kept, so overlapping quads stack as they were sent.
/// </summary>
internal sealed class QuadBatch
{
    /// <summary>Most quads one upload holds: their corners are numbered by 16-bit indices.</summary>
    public const int MaxQuads = 16384;

    private SpriteVertex[] vertices = new SpriteVertex[1024];
    private QuadRun[] runs = new QuadRun[64];
    private int runCount;

    public int QuadCount { get; private set; }

    public ReadOnlySpan<SpriteVertex> Vertices => vertices.AsSpan(0, QuadCount * 4);

    public ReadOnlySpan<QuadRun> Runs => runs.AsSpan(0, runCount);

    /// <summary>Adds a quad of four corners, wound either way: two triangles, corners 0-1-2 and 0-2-3.</summary>
    public void Add(uint texture, in SpriteVertex a, in SpriteVertex b, in SpriteVertex c, in SpriteVertex d)
    {
        if ((QuadCount + 1) * 4 > vertices.Length)
        {
            Array.Resize(ref vertices, vertices.Length * 2);
        }

        int at = QuadCount * 4;
        vertices[at] = a;
        vertices[at + 1] = b;
        vertices[at + 2] = c;
        vertices[at + 3] = d;
        if (runCount > 0 && runs[runCount - 1].Texture == texture)
        {
            var last = runs[runCount - 1];
            runs[runCount - 1] = last with { Count = last.Count + 1 };
        }
        else
        {
            if (runCount == runs.Length)
            {
                Array.Resize(ref runs, runs.Length * 2);
            }

            runs[runCount++] = new QuadRun(texture, QuadCount, 1);
        }

        QuadCount++;
    }

    public void Clear()
    {
        QuadCount = 0;
        runCount = 0;
    }
}

/// <summary>
/// What a window needs to draw batched quads: vertex arrays and dynamic vertex buffers, the shared indices and a plain
/// textured program. Each batch of a frame goes into a buffer of its own, which is not written again until the next
/// frame (<see cref="NewFrame"/>): rewriting one that queued drawing still reads would wait for that drawing. Made on
/// first use in the window's graphics context; dispose before the window closes.
/// </summary>
internal sealed class QuadBuffer : IDisposable
{
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 quadPosition;
        layout(location = 1) in vec2 quadUv;
        layout(location = 2) in vec4 quadColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = quadUv;
            fragColor = quadColor;
            gl_Position = mvp * vec4(quadPosition, 0.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragUv) * fragColor;
        }
        """;

    private readonly List<Slot> slots = [];
    private Shader? program;
    private int mvpLocation;
    private uint indexBuffer;
    private int used;

    /// <summary>Makes every buffer free again: the frame that drew from them has been shown.</summary>
    public void NewFrame() => used = 0;

    /// <summary>Uploads the corners of a batch and sets up to draw its runs with <see cref="Draw"/>; <see cref="End"/> after the last.</summary>
    public unsafe void Begin(ReadOnlySpan<SpriteVertex> vertices)
    {
        // What Raylib has batched itself was sent before these quads and goes under them.
        Rlgl.DrawRenderBatchActive();
        var shader = program ??= LoadProgram();
        var slot = NextSlot(vertices.Length / 4);
        Rlgl.EnableVertexArray(slot.VertexArray);
        fixed (SpriteVertex* data = vertices)
        {
            Rlgl.UpdateVertexBuffer(slot.VertexBuffer, data, vertices.Length * SpriteVertex.Size, 0);
        }

        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));

        // Turned and mirrored pictures wind their corners the other way.
        Rlgl.DisableBackfaceCulling();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Draws <paramref name="count"/> quads of the uploaded batch from quad <paramref name="first"/> on, sampling <paramref name="texture"/>: one draw call.</summary>
    public unsafe void Draw(uint texture, int first, int count)
    {
        Rlgl.EnableTexture(texture);
        Rlgl.DrawVertexArrayElements(first * 6, count * 6, null);
    }

    public void End()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var slot in slots)
        {
            Release(slot);
        }

        slots.Clear();
        if (indexBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(indexBuffer);
            indexBuffer = 0;
        }

        if (program is { } loaded)
        {
            Raylib.UnloadShader(loaded);
            program = null;
        }
    }

    private static void Release(Slot slot)
    {
        Rlgl.UnloadVertexArray(slot.VertexArray);
        Rlgl.UnloadVertexBuffer(slot.VertexBuffer);
    }

    private Shader LoadProgram()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        mvpLocation = Raylib.GetShaderLocation(shader, "mvp");
        return shader;
    }

    // The frame's next buffer, made or grown to hold the quads; every one shares the indices of the most quads a batch holds.
    private unsafe Slot NextSlot(int quads)
    {
        if (indexBuffer == 0)
        {
            var indices = new ushort[QuadBatch.MaxQuads * 6];
            for (int q = 0; q < QuadBatch.MaxQuads; q++)
            {
                int v = q * 4;
                int i = q * 6;
                indices[i] = (ushort)v;
                indices[i + 1] = (ushort)(v + 1);
                indices[i + 2] = (ushort)(v + 2);
                indices[i + 3] = (ushort)v;
                indices[i + 4] = (ushort)(v + 2);
                indices[i + 5] = (ushort)(v + 3);
            }

            fixed (ushort* data = indices)
            {
                indexBuffer = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
            }
        }

        if (used == slots.Count)
        {
            slots.Add(default);
        }

        var slot = slots[used];
        if (slot.Capacity < quads)
        {
            if (slot.VertexArray != 0)
            {
                Release(slot);
            }

            slot = MakeSlot(Math.Min(QuadBatch.MaxQuads, Math.Max(256, (int)BitOperations.RoundUpToPowerOf2((uint)quads))));
            slots[used] = slot;
        }

        used++;
        return slot;
    }

    private unsafe Slot MakeSlot(int capacity)
    {
        const int GlFloat = 0x1406;
        const int GlUnsignedByte = 0x1401;
        uint vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        uint vertexBuffer = Rlgl.LoadVertexBuffer(null, capacity * 4 * SpriteVertex.Size, true);
        int stride = SpriteVertex.Size;
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, stride, 16);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.EnableVertexBufferElement(indexBuffer);
        Rlgl.DisableVertexArray();
        return new Slot(vertexArray, vertexBuffer, capacity);
    }

    private readonly record struct Slot(uint VertexArray, uint VertexBuffer, int Capacity);
}
