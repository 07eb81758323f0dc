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

    private static QuadBatch PendingQuads { get; } = new();

    public static void ClearBackground(RayColor color)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.ClearBackground(color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Clear, Color = color });
    }

    /// <summary>As BeginMode3D, but with the camera's own clip planes: a perspective frustum and a view matrix.</summary>
    public static void BeginCamera(double right, double top, double near, double far, Matrix4x4 view)
    {
        FlushQuads();
        Begin3D(right, top, near, far, view);
        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginCamera, Matrix = view, A = new Vector4((float)right, (float)top, (float)near, (float)far) });
    }

    public static void EndCamera()
    {
        FlushQuads();
        Raylib.EndMode3D();
        Recording?.Add(new DrawCommand { Kind = DrawKind.EndCamera });
    }

    /// <summary>Draws into <paramref name="target"/> until <see cref="EndTexture"/>, its colour and depth cleared to nothing.</summary>
    public static void BeginTexture(RenderTexture2D target)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(RayColor.Blank);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginTexture, Target = target });
    }

    public static void EndTexture()
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.EndTextureMode();
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndTexture });
    }

    public static void SetUniform(Shader shader, int location, Vector4 value, ShaderUniformDataType type)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Uniform(shader, location, value, type);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Uniform, Shader = shader, Int = location, A = value, Type = type });
    }

    public static void SetMatrixUniform(Shader shader, int location, Matrix4x4 value)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.SetShaderValueMatrix(shader, location, value);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.MatrixUniform, Shader = shader, Int = location, Matrix = value });
    }

    /// <summary>Copies the instances of the meshes about to be drawn into a buffer of <paramref name="buffers"/> and answers it.</summary>
    public static uint UploadInstances(InstanceBuffers buffers, ReadOnlySpan<MeshInstance> instances)
    {
        FlushQuads();
        uint buffer = RecordOnly ? 0 : buffers.Upload(instances);
        Recording?.AddInstances(instances);
        return buffer;
    }

    /// <summary>Draws <paramref name="count"/> copies of <paramref name="mesh"/> in one call, from instance <paramref name="first"/> of <paramref name="buffer"/> on.</summary>
    public static void DrawInstances(Mesh mesh, Shader shader, uint buffer, int first, int count)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            DrawInstanced(mesh, shader, buffer, first, count);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.MeshInstances, Mesh = mesh, Shader = shader, Int = first, Count = count });
    }

    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, RayColor tint)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, A = Pack(source), B = Pack(dest), Color = tint });
    }

    public static void DrawRectangle(Rectangle rectangle, RayColor color)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.DrawRectangleRec(rectangle, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Rectangle, A = Pack(rectangle), Color = color });
    }

    public static void DrawCircle(Vector2 centre, float radius, RayColor color)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.DrawCircleV(centre, radius, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Circle, A = new Vector4(centre, radius, 0f), Color = color });
    }

    public static void DrawRing(Vector2 centre, float inner, float outer, int segments, RayColor color)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.DrawRing(centre, inner, outer, 0f, 360f, segments, color);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.Ring, A = new Vector4(centre, inner, outer), Int = segments, Color = color });
    }

    public static void BeginScissor(int x, int y, int width, int height)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.BeginScissorMode(x, y, width, height);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginScissor, A = new Vector4(x, y, width, height) });
    }

    public static void EndScissor()
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.EndScissorMode();
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndScissor });
    }

    public static void BeginShader(Shader shader)
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.BeginShaderMode(shader);
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.BeginShader, Shader = shader });
    }

    public static void EndShader()
    {
        FlushQuads();
        if (!RecordOnly)
        {
            Raylib.EndShaderMode();
        }

        Recording?.Add(new DrawCommand { Kind = DrawKind.EndShader });
    }

    /// <summary>The window's buffers for batched quads; set by the host while its window is open.</summary>
    public static QuadBuffer? Quads { get; set; }

    /// <summary>
    /// A textured quad of four corners (wound either way), drawn with the quads around it: quads in a row that
    /// sample one texture are one draw call, sent when anything else is drawn or at <see cref="FlushQuads"/>.
    /// </summary>
    public static void Quad(uint texture, in SpriteVertex a, in SpriteVertex b, in SpriteVertex c, in SpriteVertex d)
    {
        if (PendingQuads.QuadCount == QuadBatch.MaxQuads)
        {
            FlushQuads();
        }

        PendingQuads.Add(texture, a, b, c, d);
    }

    /// <summary>A quad upright on the screen, sampling the part <paramref name="uv"/> (left, top, right, bottom) of its texture.</summary>
    public static void Quad(uint texture, Rectangle dest, Vector4 uv, RayColor color)
    {
        float right = dest.X + dest.Width;
        float bottom = dest.Y + dest.Height;
        Quad(
            texture,
            new SpriteVertex(new Vector2(dest.X, dest.Y), new Vector2(uv.X, uv.Y), color),
            new SpriteVertex(new Vector2(dest.X, bottom), new Vector2(uv.X, uv.W), color),
            new SpriteVertex(new Vector2(right, bottom), new Vector2(uv.Z, uv.W), color),
            new SpriteVertex(new Vector2(right, dest.Y), new Vector2(uv.Z, uv.Y), color));
    }

    /// <summary>One character of <paramref name="font"/> at <paramref name="position"/> (its top left), <paramref name="size"/> pixels high, as a batched quad.</summary>
    public static unsafe void Glyph(Font font, int codepoint, Vector2 position, float size, RayColor color)
    {
        int index = Raylib.GetGlyphIndex(font, codepoint);
        float scale = size / font.BaseSize;
        float padding = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        var dest = new Rectangle(
            position.X + ((glyph.OffsetX - padding) * scale),
            position.Y + ((glyph.OffsetY - padding) * scale),
            (rec.Width + (2f * padding)) * scale,
            (rec.Height + (2f * padding)) * scale);
        float w = font.Texture.Width;
        float h = font.Texture.Height;
        var uv = new Vector4((rec.X - padding) / w, (rec.Y - padding) / h, (rec.X + rec.Width + padding) / w, (rec.Y + rec.Height + padding) / h);
        Quad(font.Texture.Id, dest, uv, color);
    }

    /// <summary>Sends the quads gathered so far: one upload, one draw call per run of one texture.</summary>
    public static void FlushQuads()
    {
        var batch = PendingQuads;
        if (batch.QuadCount == 0)
        {
            return;
        }

        if (!RecordOnly && Quads is { } buffers)
        {
            buffers.Begin(batch.Vertices);
            foreach (var run in batch.Runs)
            {
                buffers.Draw(run.Texture, run.First, run.Count);
            }

            buffers.End();
        }

        Recording?.AddQuads(batch.Vertices, batch.Runs);
        batch.Clear();
    }

    internal static void Begin3D(double right, double top, double near, double far, Matrix4x4 view)
    {
        // Sends the pending 2D batch first; its vertices would otherwise be drawn with the 3D
        // matrices set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection for EndMode3D to pop, so each call here needs exactly one
        // EndMode3D after it.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Right and top are half extents of the view on the near plane, not angles. With right 0.1
        // and near 0.1 the half angle is 45 degrees, giving a 90 degree horizontal view.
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
        // The uniform's type decides how many components are read from the value, so the argument
        // is cut to match: a Vec2 given (1920, 1080, 0, 0) sends only 1920 and 1080. Vec4 takes
        // the default branch.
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

    /// <summary>
    /// Stores width and height in Z and W, not the far corner: a rectangle at (10, 20) sized 30 by
    /// 40 becomes (10, 20, 30, 40). Unpack reverses this exactly.
    /// </summary>
    internal static Vector4 Pack(Rectangle r) => new(r.X, r.Y, r.Width, r.Height);

    internal static Rectangle Unpack(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
