using System.Numerics;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// Every Raylib call the game's drawing makes, in one place. Each forwards at once; while a
/// <see cref="FrameRecording"/> is active it is also written down, so the same frame can be drawn
/// again by bare Raylib calls and the two timed side by side. With <see cref="RecordOnly"/> the
/// calls are only written down: the host holds a frame against the one on the screen and draws it
/// only when it differs.
/// </summary>
internal static class Gpu
{
    /// <summary>The recording being made of the current frame, if any.</summary>
    public static FrameRecording? Recording { get; set; }

    /// <summary>While true, calls that draw are written to <see cref="Recording"/> and not made; the camera's matrices still are.</summary>
    public static bool RecordOnly { get; set; }

    public static void ClearBackground(RayColor color)
    {
        if (!RecordOnly)
        {
            Raylib.ClearBackground(color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Clear, Color = color });
    }

    /// <summary>As BeginMode3D, but with the camera's own clip planes: a perspective frustum and a view matrix.</summary>
    public static void BeginCamera(double right, double top, double near, double far, Matrix4x4 view)
    {
        Begin3D(right, top, near, far, view);
        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginCamera, Matrix = view, A = new Vector4((float)right, (float)top, (float)near, (float)far) });
    }

    public static void EndCamera()
    {
        Raylib.EndMode3D();
        Recording?.Add(new DrawCommand { Kind = DrawKind.EndCamera });
    }

    /// <summary>Draws into <paramref name="target"/> until <see cref="EndTexture"/>, its colour and depth cleared to nothing.</summary>
    public static void BeginTexture(RenderTexture2D target)
    {
        if (!RecordOnly)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RayColor.Blank);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginTexture, Target = target });
    }

    public static void EndTexture()
    {
        if (!RecordOnly)
        {
            Raylib.EndTextureMode();
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndTexture });
    }

    public static void SetUniform(Shader shader, int location, Vector4 value, ShaderUniformDataType type)
    {
        if (!RecordOnly)
        {
            Uniform(shader, location, value, type);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Uniform, Shader = shader, Int = location, A = value, Type = type });
    }

    public static void SetMatrixUniform(Shader shader, int location, Matrix4x4 value)
    {
        if (!RecordOnly)
        {
            Raylib.SetShaderValueMatrix(shader, location, value);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.MatrixUniform, Shader = shader, Int = location, Matrix = value });
    }

    /// <summary>Copies the instances of the meshes about to be drawn into a buffer of <paramref name="buffers"/> and answers it.</summary>
    public static uint UploadInstances(InstanceBuffers buffers, ReadOnlySpan<MeshInstance> instances)
    {
        uint buffer = RecordOnly ? 0 : buffers.Upload(instances);
        Recording?.AddInstances(instances);
        return buffer;
    }

    /// <summary>Draws <paramref name="count"/> copies of <paramref name="mesh"/> in one call, from instance <paramref name="first"/> of <paramref name="buffer"/> on.</summary>
    public static void DrawInstances(Mesh mesh, Shader shader, uint buffer, int first, int count)
    {
        if (!RecordOnly)
        {
            DrawInstanced(mesh, shader, buffer, first, count);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.MeshInstances, Mesh = mesh, Shader = shader, Int = first, Count = count });
    }

    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, RayColor tint)
    {
        if (!RecordOnly)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, A = Pack(source), B = Pack(dest), Color = tint });
    }

    public static void DrawRectangle(Rectangle rectangle, RayColor color)
    {
        if (!RecordOnly)
        {
            Raylib.DrawRectangleRec(rectangle, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Rectangle, A = Pack(rectangle), Color = color });
    }

    public static void DrawCodepoint(Font font, int codepoint, Vector2 position, float size, RayColor color)
    {
        if (!RecordOnly)
        {
            Raylib.DrawTextCodepoint(font, codepoint, position, size, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Codepoint, Font = font, Int = codepoint, A = new Vector4(position, size, 0f), Color = color });
    }

    public static void DrawCircle(Vector2 centre, float radius, RayColor color)
    {
        if (!RecordOnly)
        {
            Raylib.DrawCircleV(centre, radius, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Circle, A = new Vector4(centre, radius, 0f), Color = color });
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, int segments, RayColor color)
    {
        if (!RecordOnly)
        {
            Raylib.DrawRing(centre, inner, outer, 0f, 360f, segments, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Ring, A = new Vector4(centre, inner, outer), Int = segments, Color = color });
    }

    public static void BeginScissor(int x, int y, int width, int height)
    {
        if (!RecordOnly)
        {
            Raylib.BeginScissorMode(x, y, width, height);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginScissor, A = new Vector4(x, y, width, height) });
    }

    public static void EndScissor()
    {
        if (!RecordOnly)
        {
            Raylib.EndScissorMode();
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndScissor });
    }

    public static void BeginShader(Shader shader)
    {
        if (!RecordOnly)
        {
            Raylib.BeginShaderMode(shader);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginShader, Shader = shader });
    }

    public static void EndShader()
    {
        if (!RecordOnly)
        {
            Raylib.EndShaderMode();
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndShader });
    }

    /// <summary>Starts textured quads sent vertex by vertex (fans and turned pictures); end with <see cref="EndQuads"/>.</summary>
    public static void BeginQuads(uint textureId, RayColor color)
    {
        if (!RecordOnly)
        {
            BeginImmediate(textureId, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginQuads, Int = (int)textureId, Color = color });
    }

    public static void QuadVertex(Vector2 texture, Vector2 screen)
    {
        if (!RecordOnly)
        {
            Rlgl.TexCoord2f(texture.X, texture.Y);
            Rlgl.Vertex2f(screen.X, screen.Y);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.QuadVertex, A = new Vector4(texture, screen.X, screen.Y) });
    }

    public static void EndQuads()
    {
        if (!RecordOnly)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndQuads });
    }

    internal static void Begin3D(double right, double top, double near, double far, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    internal static unsafe void DrawInstanced(Mesh mesh, Shader shader, uint buffer, int first, int count)
    {
        Rlgl.EnableShader(shader.Id);
        Rlgl.EnableVertexArray(mesh.VaoId);
        MeshInstance.BindAttributes(buffer, first);
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    internal static void Uniform(Shader shader, int location, Vector4 value, ShaderUniformDataType type)
    {
        switch (type)
        {
            case ShaderUniformDataType.Float:
                Raylib.SetShaderValue(shader, location, value.X, type);
                break;
            case ShaderUniformDataType.Vec2:
                Raylib.SetShaderValue(shader, location, new Vector2(value.X, value.Y), type);
                break;
            case ShaderUniformDataType.Vec3:
                Raylib.SetShaderValue(shader, location, new Vector3(value.X, value.Y, value.Z), type);
                break;
            default:
                Raylib.SetShaderValue(shader, location, value, type);
                break;
        }
    }

    internal static void BeginImmediate(uint textureId, RayColor color)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
    }

    internal static Vector4 Pack(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    internal static Rectangle Unpack(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
