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
    private InstanceBuffers? buffers;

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
        && MemoryMarshal.AsBytes(instances.AsSpan(0, instanceCount)).SequenceEqual(MemoryMarshal.AsBytes(other.instances.AsSpan(0, instanceCount)));

    /// <summary>Makes the recorded calls into the frame being drawn.</summary>
    internal void Draw()
    {
        buffers ??= new InstanceBuffers();
        buffers.NewFrame();
        uint buffer = 0;
        int uploaded = 0;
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
                case DrawKind.Codepoint:
                    Raylib.DrawTextCodepoint(c.Font, c.Int, new Vector2(c.A.X, c.A.Y), c.A.Z, c.Color);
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
                case DrawKind.BeginQuads:
                    Gpu.BeginImmediate((uint)c.Int, c.Color);
                    break;
                case DrawKind.QuadVertex:
                    Rlgl.TexCoord2f(c.A.X, c.A.Y);
                    Rlgl.Vertex2f(c.A.Z, c.A.W);
                    break;
                case DrawKind.EndQuads:
                    Rlgl.End();
                    Rlgl.SetTexture(0);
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
    }

    internal void Clear()
    {
        CommandCount = 0;
        MeshCount = 0;
        MeshInstanceCount = 0;
        TriangleCount = 0;
        instanceCount = 0;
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
    Codepoint,
    Circle,
    Ring,
    BeginScissor,
    EndScissor,
    BeginShader,
    EndShader,
    BeginQuads,
    QuadVertex,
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
    public Font Font;
}
