using System.Numerics;
using Raylib_cs;
using Spireward.Engine;
using Spireward.Desktop.Interface;
using Spireward.Engine.Rendering;
using EngineColor = Spireward.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// Draws the 3-D scene of a world: every live <see cref="MeshRenderer"/> lit by the scene's
/// directional and ambient lights, the world labels, and the post-processing of the live volume,
/// all through the main camera.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Used when a scene has no light of that kind, so an unlit scene is still readable.
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly Vector3 DefaultLightColor = new(0.8f, 0.8f, 0.78f);
    private static readonly Vector3 DefaultAmbient = new(0.38f, 0.4f, 0.45f);

    private readonly ShapeMeshes meshes = new();
    private readonly Shader litShader;
    private readonly Shader vignetteShader;
    private InterfaceFonts? fonts;
    private readonly int lightDirectionLocation;
    private readonly int lightColorLocation;
    private readonly int ambientColorLocation;
    private readonly int viewPositionLocation;
    private readonly int flashColorLocation;
    private readonly int tintLocation;
    private readonly int saturationLocation;
    private readonly int vignetteResolutionLocation;
    private readonly int vignetteStrengthLocation;
    private readonly List<MeshRenderer> opaque = [];
    private readonly List<(MeshRenderer Renderer, float Distance)> transparent = [];
    private readonly List<WorldLabel> labels = [];
    private Material material;
    private Light? directional;
    private Vector3 ambient;
    private bool anyAmbient;
    private PostProcessProfile? profile;

    public SceneRenderer()
    {
        litShader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        vignetteShader = Raylib.LoadShaderFromMemory(LitShaderSource.OverlayVertex, LitShaderSource.VignetteFragment);
        lightDirectionLocation = Raylib.GetShaderLocation(litShader, "lightDirection");
        lightColorLocation = Raylib.GetShaderLocation(litShader, "lightColor");
        ambientColorLocation = Raylib.GetShaderLocation(litShader, "ambientColor");
        viewPositionLocation = Raylib.GetShaderLocation(litShader, "viewPosition");
        flashColorLocation = Raylib.GetShaderLocation(litShader, "flashColor");
        tintLocation = Raylib.GetShaderLocation(litShader, "tint");
        saturationLocation = Raylib.GetShaderLocation(litShader, "saturation");
        vignetteResolutionLocation = Raylib.GetShaderLocation(vignetteShader, "resolution");
        vignetteStrengthLocation = Raylib.GetShaderLocation(vignetteShader, "strength");
        material = Raylib.LoadMaterialDefault();
        material.Shader = litShader;

    }

    /// <summary>Draws the scene into the current frame, clearing it with the camera's background.</summary>
    public void Draw(World world, int width, int height)
    {
        fonts = InterfaceRenderer.Fonts(world);
        var camera = world.MainCamera;
        Collect(world, camera);
        var tint = profile?.Tint ?? EngineColor.White;
        if (camera is null)
        {
            Raylib.ClearBackground(ToRay(new EngineColor(0.05f, 0.05f, 0.07f)));
            DrawCentredText("No main camera", new Vector2(width / 2f, height / 2f), 28f, ToRay(new EngineColor(0.8f, 0.8f, 0.8f)));
            return;
        }

        Raylib.ClearBackground(ToRay(camera.Background.Multiply(tint) with { A = 1f }));
        var view = ToRayCamera(camera);

        BeginCamera(view, camera, width, height);
        SetFrameUniforms(view.Position, tint);
        foreach (var renderer in opaque)
        {
            DrawRenderer(renderer);
        }

        // Faded shapes blend over what is behind them, farthest first.
        transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (renderer, _) in transparent)
        {
            DrawRenderer(renderer);
        }

        EndCamera();
        DrawLabels(camera, view, width, height, tint);
        DrawVignette(width, height);
    }

    public void Dispose()
    {
        meshes.Dispose();
        Raylib.UnloadShader(litShader);
        Raylib.UnloadShader(vignetteShader);
    }

    /// <summary>Draws text centred on a point, with a dark shadow so it reads on any background.</summary>
    public void DrawCentredText(string text, Vector2 centre, float size, RayColor color)
    {
        var font = fonts!.Pick(size, isBold: true);
        float spacing = size / 16f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        var origin = centre - (measured / 2f);
        float shadow = MathF.Max(1f, size / 18f);
        Raylib.DrawTextEx(font, text, origin + new Vector2(shadow, shadow), size, spacing, new RayColor(0, 0, 0, (int)(color.A * 0.6f)));
        Raylib.DrawTextEx(font, text, origin, size, spacing, color);
    }


    internal static RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>The engine camera as a Raylib camera in the mirrored frame.</summary>
    private static Camera3D ToRayCamera(Camera camera)
    {
        var transform = camera.Transform;
        var position = Mirror.Point(transform.Position);
        return new Camera3D
        {
            Position = position,
            Target = position + Mirror.Point(transform.Forward),
            Up = Mirror.Point(transform.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private static Matrix4x4 ObjectMatrix(Engine.Transform transform) =>
        Matrix4x4.CreateScale(transform.LossyScale)
        * Matrix4x4.CreateFromQuaternion(transform.Rotation)
        * Matrix4x4.CreateTranslation(transform.Position);

    private void Collect(World world, Camera? camera)
    {
        opaque.Clear();
        transparent.Clear();
        labels.Clear();
        directional = null;
        ambient = Vector3.Zero;
        anyAmbient = false;
        profile = null;
        var cameraPosition = camera?.Transform.Position ?? Vector3.Zero;
        foreach (var root in world.AllRoots())
        {
            Collect(root, cameraPosition);
        }
    }

    private void Collect(SceneObject obj, Vector3 cameraPosition)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { IsActiveAndEnabled: true, Visible: true } renderer:
                    if (renderer.Color.A < 0.999f)
                    {
                        transparent.Add((renderer, Vector3.Distance(obj.Transform.Position, cameraPosition)));
                    }
                    else
                    {
                        opaque.Add(renderer);
                    }

                    break;
                case Light { IsActiveAndEnabled: true } light:
                    if (light.Kind == LightKind.Ambient)
                    {
                        ambient += ToVector(light.Color) * light.Intensity;
                        anyAmbient = true;
                    }
                    else
                    {
                        directional ??= light;
                    }

                    break;
                case PostProcessVolume { IsActiveAndEnabled: true, Profile: { } volumeProfile }:
                    profile ??= volumeProfile;
                    break;
                case WorldLabel { IsActiveAndEnabled: true } label when label.Text.Length > 0:
                    labels.Add(label);
                    break;
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, cameraPosition);
        }
    }

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);

    private static void BeginCamera(Camera3D view, Camera camera, int width, int height)
    {
        // As BeginMode3D, but with the camera's own clip planes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Math.Max(0.01, camera.NearClip);
        double far = Math.Max(near + 1, camera.FarClip);
        double top = near * Math.Tan(camera.FieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * width / Math.Max(1, height);
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    private static void EndCamera() => Raylib.EndMode3D();

    private void SetFrameUniforms(Vector3 viewPosition, EngineColor tint)
    {
        Vector3 lightDirection;
        Vector3 lightColor;
        if (directional is { } light)
        {
            lightDirection = Vector3.Normalize(Mirror.Point(light.Transform.Forward));
            lightColor = ToVector(light.Color) * light.Intensity;
        }
        else
        {
            lightDirection = Mirror.Point(DefaultLightDirection);
            lightColor = DefaultLightColor;
        }

        Raylib.SetShaderValue(litShader, lightDirectionLocation, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, lightColorLocation, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, ambientColorLocation, anyAmbient ? ambient : DefaultAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, viewPositionLocation, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, tintLocation, ToVector(tint), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(litShader, saturationLocation, profile?.Saturation ?? 1f, ShaderUniformDataType.Float);
    }

    private unsafe void DrawRenderer(MeshRenderer renderer)
    {
        var flash = renderer.Flash;
        Raylib.SetShaderValue(litShader, flashColorLocation, new Vector4(flash.R, flash.G, flash.B, flash.A), ShaderUniformDataType.Vec4);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(renderer.Color);
        var world = ObjectMatrix(renderer.Transform);
        Span<(Mesh Mesh, Matrix4x4 Local)> pieces = stackalloc (Mesh, Matrix4x4)[ShapeMeshes.MaxPieces];
        int count = meshes.GetPieces(renderer, pieces);
        for (int i = 0; i < count; i++)
        {
            Raylib.DrawMesh(pieces[i].Mesh, material, Mirror.Model(pieces[i].Local * world));
        }
    }

    private void DrawLabels(Camera camera, Camera3D view, int width, int height, EngineColor tint)
    {
        var forward = camera.Transform.Forward;
        var position = camera.Transform.Position;
        float halfFov = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var label in labels)
        {
            var at = label.Transform.Position;
            float depth = Vector3.Dot(at - position, forward);
            if (depth <= camera.NearClip)
            {
                continue;
            }

            var screen = Raylib.GetWorldToScreenEx(Mirror.Point(at), view, width, height);
            float pixels = label.Height * height / (2f * depth * halfFov);
            if (pixels < 4f)
            {
                continue;
            }

            DrawCentredText(label.Text, screen, pixels, ToRay(label.Color.Multiply(tint)));
        }
    }

    private void DrawVignette(int width, int height)
    {
        float strength = profile?.Vignette ?? 0f;
        if (strength <= 0f)
        {
            return;
        }

        Raylib.SetShaderValue(vignetteShader, vignetteResolutionLocation, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(vignetteShader, vignetteStrengthLocation, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(vignetteShader);
        Raylib.DrawRectangle(0, 0, width, height, RayColor.White);
        Raylib.EndShaderMode();
    }
}
