using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// The Raylib calls of one drawn frame, written down as the game made them, and drawn again by
/// <see cref="Replay"/> with nothing of the game in between: the bare cost of the same pictures,
/// to hold the game's own frame against. Valid while the window it was recorded in is open;
/// <see cref="Dispose"/> it before that window closes (it can record again afterwards).
/// </summary>
public sealed class FrameRecording : IDisposable
{
    private DrawCommand[] commands = new DrawCommand[1024];
    private MeshInstance[] instances = new MeshInstance[1024];
    private int instanceCount;
    private SpriteVertex[] quadVertices = new SpriteVertex[1024];
    private int quadVertexCount;
    private InstanceBuffers? buffers;
    private QuadBuffer? quads;

    /// <summary>A frame that only clears the screen and shows it: what any frame costs before it draws anything.</summary>
    public static FrameRecording ClearOnly()
    {
        var recording = new FrameRecording();
        recording.Add(new DrawCommand { Kind = DrawKind.Clear, Color = RayColor.Black });
        return recording;
    }

    /// <summary>How many calls the frame made.</summary>
    public int CommandCount { get; private set; }

    /// <summary>Meshes among them, each drawn once or many times in one call.</summary>
    public int MeshCount { get; private set; }

    /// <summary>Copies of meshes those calls drew.</summary>
    public int MeshInstanceCount { get; private set; }

    /// <summary>Triangles the meshes hold, over every copy drawn.</summary>
    public long TriangleCount { get; private set; }

    /// <summary>Draws the recorded frame again, from clearing the screen to showing it.</summary>
    public void Replay()
    {
        Raylib.BeginDrawing();
        Draw();
        Raylib.EndDrawing();
    }

    /// <summary>True when <paramref name="other"/> holds the very same calls with the same arguments: the same picture.</summary>
    internal bool SameAs(FrameRecording? other) =>
        other is not null
        && other.CommandCount == CommandCount
        && other.instanceCount == instanceCount
        && MemoryMarshal.AsBytes(commands.AsSpan(0, CommandCount)).SequenceEqual(MemoryMarshal.AsBytes(other.commands.AsSpan(0, CommandCount)))
        && other.quadVertexCount == quadVertexCount
        && MemoryMarshal.AsBytes(instances.AsSpan(0, instanceCount)).SequenceEqual(MemoryMarshal.AsBytes(other.instances.AsSpan(0, instanceCount)))
        && MemoryMarshal.AsBytes(quadVertices.AsSpan(0, quadVertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other.quadVertices.AsSpan(0, quadVertexCount)));

    /// <summary>Makes the recorded calls into the frame being drawn.</summary>
    internal void Draw()
    {
        buffers ??= new InstanceBuffers();
        buffers.NewFrame();
        quads ??= new QuadBuffer();
        quads.NewFrame();
        uint buffer = 0;
        int uploaded = 0;
        int quadsUploaded = 0;
        for (int i = 0; i < CommandCount; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    Raylib.ClearBackground(c.Color);
                    break;
                case DrawKind.BeginCamera:
                    Gpu.Begin3D(c.A.X, c.A.Y, c.A.Z, c.A.W, c.Matrix);
                    break;
                case DrawKind.EndCamera:
                    Raylib.EndMode3D();
                    break;
                case DrawKind.Uniform:
                    Gpu.Uniform(c.Shader, c.Int, c.A, c.Type);
                    break;
                case DrawKind.MatrixUniform:
                    Raylib.SetShaderValueMatrix(c.Shader, c.Int, c.Matrix);
                    break;
                case DrawKind.UploadInstances:
                    buffer = buffers.Upload(instances.AsSpan(uploaded, c.Count));
                    uploaded += c.Count;
                    break;
                case DrawKind.MeshInstances:
                    Gpu.DrawInstanced(c.Mesh, c.Shader, buffer, c.Int, c.Count);
                    break;
                case DrawKind.Texture:
                    Raylib.DrawTexturePro(c.Texture, Gpu.Unpack(c.A), Gpu.Unpack(c.B), Vector2.Zero, 0f, c.Color);
                    break;
                case DrawKind.Rectangle:
                    Raylib.DrawRectangleRec(Gpu.Unpack(c.A), c.Color);
                    break;
                case DrawKind.Circle:
                    Raylib.DrawCircleV(new Vector2(c.A.X, c.A.Y), c.A.Z, c.Color);
                    break;
                case DrawKind.Ring:
                    Raylib.DrawRing(new Vector2(c.A.X, c.A.Y), c.A.Z, c.A.W, 0f, 360f, c.Int, c.Color);
                    break;
                case DrawKind.BeginScissor:
                    Raylib.BeginScissorMode((int)c.A.X, (int)c.A.Y, (int)c.A.Z, (int)c.A.W);
                    break;
                case DrawKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case DrawKind.BeginShader:
                    Raylib.BeginShaderMode(c.Shader);
                    break;
                case DrawKind.EndShader:
                    Raylib.EndShaderMode();
                    break;
                case DrawKind.UploadQuads:
                    quads.Begin(quadVertices.AsSpan(quadsUploaded, c.Count));
                    quadsUploaded += c.Count;
                    break;
                case DrawKind.DrawQuads:
                    quads.Draw((uint)c.Int, (int)c.A.X, c.Count);
                    break;
                case DrawKind.EndQuads:
                    quads.End();
                    break;
                case DrawKind.BeginTexture:
                    Raylib.BeginTextureMode(c.Target);
                    Raylib.ClearBackground(RayColor.Blank);
                    break;
                case DrawKind.EndTexture:
                    Raylib.EndTextureMode();
                    break;
            }
        }
    }

    public void Dispose()
    {
        buffers?.Dispose();
        buffers = null;
        quads?.Dispose();
        quads = null;
    }

    internal void Clear()
    {
        CommandCount = 0;
        MeshCount = 0;
        MeshInstanceCount = 0;
        TriangleCount = 0;
        instanceCount = 0;
        quadVertexCount = 0;
    }

    internal void AddInstances(ReadOnlySpan<MeshInstance> uploaded)
    {
        if (instanceCount + uploaded.Length > instances.Length)
        {
            Array.Resize(ref instances, Math.Max(instances.Length * 2, instanceCount + uploaded.Length));
        }

        uploaded.CopyTo(instances.AsSpan(instanceCount));
        instanceCount += uploaded.Length;
        Add(new DrawCommand { Kind = DrawKind.UploadInstances, Count = uploaded.Length });
    }

    /// <summary>A batch of quads: its upload, a draw call per run of one texture, and its end.</summary>
    internal void AddQuads(ReadOnlySpan<SpriteVertex> vertices, ReadOnlySpan<QuadRun> runs)
    {
        if (quadVertexCount + vertices.Length > quadVertices.Length)
        {
            Array.Resize(ref quadVertices, Math.Max(quadVertices.Length * 2, quadVertexCount + vertices.Length));
        }

        vertices.CopyTo(quadVertices.AsSpan(quadVertexCount));
        quadVertexCount += vertices.Length;
        Add(new DrawCommand { Kind = DrawKind.UploadQuads, Count = vertices.Length });
        foreach (var run in runs)
        {
            Add(new DrawCommand { Kind = DrawKind.DrawQuads, Int = (int)run.Texture, A = new Vector4(run.First, 0f, 0f, 0f), Count = run.Count });
        }

        Add(new DrawCommand { Kind = DrawKind.EndQuads });
    }

    internal void Add(in DrawCommand command)
    {
        if (CommandCount == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        commands[CommandCount++] = command;
        if (command.Kind == DrawKind.MeshInstances)
        {
            MeshCount++;
            MeshInstanceCount += command.Count;
            TriangleCount += (long)command.Mesh.TriangleCount * command.Count;
        }
    }
}

/// <summary>What one recorded call was.</summary>
internal enum DrawKind
{
    Clear,
    BeginCamera,
    EndCamera,
    Uniform,
    MatrixUniform,
    UploadInstances,
    MeshInstances,
    Texture,
    Rectangle,
    Circle,
    Ring,
    BeginScissor,
    EndScissor,
    BeginShader,
    EndShader,
    UploadQuads,
    DrawQuads,
    EndQuads,
    BeginTexture,
    EndTexture,
}

/// <summary>One recorded call with its arguments (the fields a kind does not use stay empty).</summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public Matrix4x4 Matrix;
    public Vector4 A;
    public Vector4 B;
    public RayColor Color;
    public int Int;
    public int Count;
    public ShaderUniformDataType Type;
    public Mesh Mesh;
    public Shader Shader;
    public Texture2D Texture;
    public RenderTexture2D Target;
}
