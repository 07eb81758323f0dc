using System.Numerics;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// The Raylib calls of one drawn frame, written down as the game made them, and drawn again by
/// <see cref="Replay"/> with nothing of the game in between: the bare cost of the same pictures,
/// to hold the game's own frame against. Valid while the window it was recorded in is open.
/// </summary>
public sealed class FrameRecording : IDisposable
{
    private DrawCommand[] commands = new DrawCommand[1024];
    private Material material;
    private bool hasMaterial;

    /// <summary>A frame that only clears the screen and shows it: what any frame costs before it draws anything.</summary>
    public static FrameRecording ClearOnly()
    {
        var recording = new FrameRecording();
        recording.Add(new DrawCommand { Kind = DrawKind.Clear, Color = RayColor.Black });
        return recording;
    }

    /// <summary>How many calls the frame made.</summary>
    public int CommandCount { get; private set; }

    /// <summary>Meshes among them.</summary>
    public int MeshCount { get; private set; }

    /// <summary>Triangles the meshes hold.</summary>
    public long TriangleCount { get; private set; }

    /// <summary>Draws the recorded frame again, from clearing the screen to showing it.</summary>
    public unsafe void Replay()
    {
        if (!hasMaterial)
        {
            material = Raylib.LoadMaterialDefault();
            hasMaterial = true;
        }

        Raylib.BeginDrawing();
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
                case DrawKind.Mesh:
                    material.Shader = c.Shader;
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = c.Color;
                    Raylib.DrawMesh(c.Mesh, material, c.Matrix);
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

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (hasMaterial)
        {
            // The default material's texture belongs to Raylib: only the map array is ours.
            unsafe
            {
                Raylib.MemFree(material.Maps);
            }

            hasMaterial = false;
        }
    }

    internal void Clear()
    {
        CommandCount = 0;
        MeshCount = 0;
        TriangleCount = 0;
    }

    internal void Add(in DrawCommand command)
    {
        if (CommandCount == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        commands[CommandCount++] = command;
        if (command.Kind == DrawKind.Mesh)
        {
            MeshCount++;
            TriangleCount += command.Mesh.TriangleCount;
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
    Mesh,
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
    public ShaderUniformDataType Type;
    public Mesh Mesh;
    public Shader Shader;
    public Texture2D Texture;
    public RenderTexture2D Target;
    public Font Font;
}
