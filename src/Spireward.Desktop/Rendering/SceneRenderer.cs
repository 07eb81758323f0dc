using System.Numerics;
using Raylib_cs;
using Spireward.Desktop.Interface;
using Spireward.Engine;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;
using EngineColor = Spireward.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Spireward.Desktop.Rendering;

/// <summary>
/// Draws the 3-D scene of a world: every live <see cref="MeshRenderer"/> lit by the scene's
/// directional and ambient lights, the world labels, and the post-processing of the live volume,
/// all through the main camera. Round shapes get the detail their size on the screen needs, at the
/// <see cref="Quality"/> in force. Shapes are drawn instanced: every copy of a mesh in the frame is
/// one draw call, so a crowd costs its triangles, not a call per body part. A frame allocates
/// nothing: the lists it fills are kept.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // How far a curved outline may stray from the true one, in pixels, at each quality.
    private const float HighTolerance = 0.35f;
    private const float LowTolerance = 1f;

    // Triangles a frame's shapes may take at each quality before round shapes are made coarser. A floor of the game's
    // own size stays well below them; a crowd of hundreds gives up detail that its small bodies could not show.
    private const int HighTriangleBudget = 32_000;
    private const int LowTriangleBudget = 16_000;

    // A shape less than this many pixels across is not drawn: nothing of it would show.
    private const float SmallestPixels = 0.75f;

    // A cylinder whose side shows less than this many pixels tall is drawn as its top disc.
    private const float FlatPixels = 1.5f;

    // Used when a scene has no light of that kind, so an unlit scene is still readable.
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly Vector3 DefaultLightColor = new(0.8f, 0.8f, 0.78f);
    private static readonly Vector3 DefaultAmbient = new(0.38f, 0.4f, 0.45f);

    private ShapeMeshes? meshes;
    private readonly List<Shape> opaque = [];
    private readonly List<Shape> transparent = [];
    private readonly List<WorldLabel> labels = [];
    private InterfaceFonts? fonts;
    private MeshBatch? batch;
    private readonly InstanceBuffers instanceBuffers = new();

    // Compiled the first time a frame needs them, so a start in low quality compiles one program.
    private LitShader? pixelLit;
    private LitShader? vertexLit;
    private Shader? vignetteShader;
    private int vignetteResolutionLocation;
    private int vignetteStrengthLocation;
    private LitShader lit;
    private Light? directional;
    private Vector3 ambient;
    private bool anyAmbient;
    private PostProcessProfile? profile;
    private Vector3 cameraPosition;
    private Vector3 cameraForward;
    private float pixelsPerUnitAtOne;
    private float tolerance = HighTolerance;

    // Model views of the interface: the shapes of the one being drawn, and a picture per view drawn this frame.
    private readonly List<MeshRenderer> modelShapes = [];
    private readonly List<RenderTexture2D> modelTargets = [];
    private int modelTargetsUsed;

    private readonly InterfaceRenderer ui;

    // The world being drawn: every object and the camera are drawn where it says, between its last two steps.
    private World? world;

    /// <param name="ui">The window's interface renderer, whose fonts the labels in the scene draw with.</param>
    public SceneRenderer(InterfaceRenderer ui)
    {
        this.ui = ui;
    }

    /// <summary>High: per-pixel light with a highlight, fine curves and the vignette. Low: light per vertex, coarser curves, no vignette.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.High;

    /// <summary>Draws the scene into the current frame, clearing it with the camera's background.</summary>
    public void Draw(World world, int width, int height)
    {
        this.world = world;
        fonts = ui.Fonts(world);
        tolerance = Quality == GraphicsQuality.High ? HighTolerance : LowTolerance;
        modelTargetsUsed = 0;
        instanceBuffers.NewFrame();
        var camera = world.MainCamera;
        Collect(world, camera, height);
        var tint = profile?.Tint ?? EngineColor.White;
        if (camera is null)
        {
            Gpu.ClearBackground(ToRay(new EngineColor(0.05f, 0.05f, 0.07f)));
            DrawCentredText("No main camera", new Vector2(width / 2f, height / 2f), 28f, ToRay(new EngineColor(0.8f, 0.8f, 0.8f)));
            return;
        }

        Gpu.ClearBackground(ToRay(camera.Background.Multiply(tint) with { A = 1f }));
        var view = ToRayCamera(camera, Drawn(camera.Transform));

        if (opaque.Count + transparent.Count > 0)
        {
            // A scene of interface only (the login) compiles no light program and uploads no mesh.
            UseLitProgram();
            BeginCamera(view, camera, width, height);
            SetFrameUniforms(view.Position, tint);
            float frameTolerance = CrowdTolerance();
            foreach (var shape in opaque)
            {
                AddRenderer(shape.Renderer, ShapeMeshes.LevelFor(shape.Pixels, frameTolerance), shape.Flat, ObjectMatrix(shape.Renderer.Transform), inOrder: false, shape.Distance);
            }

            // Faded shapes blend over what is behind them, farthest first.
            transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var shape in transparent)
            {
                AddRenderer(shape.Renderer, ShapeMeshes.LevelFor(shape.Pixels, frameTolerance), shape.Flat, ObjectMatrix(shape.Renderer.Transform), inOrder: true);
            }

            DrawBatch();
            Gpu.EndCamera();
        }

        DrawLabels(camera, view, width, height, tint);
        if (Quality == GraphicsQuality.High)
        {
            DrawVignette(width, height);
        }
    }

    /// <summary>
    /// Draws the shapes below a model view, seen through its own camera, into a picture the size of its place on the
    /// screen, and lays the picture there: the model sits in the interface in its drawing order, over what the
    /// interface drew before it and under what comes after.
    /// </summary>
    public void DrawModelView(ModelView view, Rectangle screen)
    {
        int width = (int)MathF.Ceiling(screen.Width);
        int height = (int)MathF.Ceiling(screen.Height);
        if (width < 2 || height < 2)
        {
            return;
        }

        world = view.SceneObject.World;
        modelShapes.Clear();
        CollectShapes(view.SceneObject, isView: true);
        if (modelShapes.Count == 0)
        {
            return;
        }

        var target = ModelTarget(width, height);
        var inverse = Matrix4x4.Invert(ObjectMatrix(view.Transform), out var toView) ? toView : Matrix4x4.Identity;
        var eye = Mirror.Point(view.CameraPosition);
        Gpu.BeginTexture(target);
        UseLitProgram();
        double near = 0.05;
        double top = near * Math.Tan(view.FieldOfView * 0.5 * Math.PI / 180.0);
        Gpu.BeginCamera(top * width / height, top, near, 200.0, Raymath.MatrixLookAt(eye, Mirror.Point(view.LookAt), Vector3.UnitY));
        directional = null;
        anyAmbient = false;
        profile = null;
        SetFrameUniforms(eye, EngineColor.White, Vector3.Normalize(Mirror.Point(view.LightDirection)));

        // Shapes of a model on show are close and large: they get the detail of their size on the picture.
        int level = ShapeMeshes.LevelFor(height * 0.5f, tolerance);
        foreach (var renderer in modelShapes)
        {
            AddRenderer(renderer, level, flat: false, ObjectMatrix(renderer.Transform) * inverse, inOrder: renderer.Color.A < 0.999f);
        }

        DrawBatch();
        Gpu.EndCamera();
        Gpu.EndTexture();

        // Pictures drawn into are stored upside down.
        Gpu.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), screen, RayColor.White);
    }

    public void Dispose()
    {
        foreach (var target in modelTargets)
        {
            Raylib.UnloadRenderTexture(target);
        }

        instanceBuffers.Dispose();
        meshes?.Dispose();
        foreach (var program in new[] { pixelLit?.Shader, vertexLit?.Shader, vignetteShader })
        {
            if (program is { } loaded)
            {
                Raylib.UnloadShader(loaded);
            }
        }
    }

    /// <summary>Draws text centred on a point, with a dark shadow so it reads on any background.</summary>
    public void DrawCentredText(ReadOnlySpan<char> text, Vector2 centre, float size, RayColor color)
    {
        var font = fonts!.Pick(size, isBold: true);
        float spacing = size / 16f;
        float width = fonts.Measure(text, size, isBold: true) + (spacing * Math.Max(0, text.Length - 1));
        var origin = centre - (new Vector2(width, size) / 2f);
        float shadow = MathF.Max(1f, size / 18f);
        var shade = new RayColor(0, 0, 0, (int)(color.A * 0.6f));
        float x = origin.X;
        foreach (char c in text)
        {
            if (c != ' ')
            {
                Gpu.Glyph(font, c, new Vector2(x + shadow, origin.Y + shadow), size, shade);
                Gpu.Glyph(font, c, new Vector2(x, origin.Y), size, color);
            }

            x += fonts.Advance(c, size, isBold: true) + spacing;
        }
    }

    internal static RayColor ToRay(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>The engine camera as a Raylib camera in the mirrored frame.</summary>
    private static Camera3D ToRayCamera(Camera camera, DrawnPose pose)
    {
        var position = Mirror.Point(pose.Position);
        return new Camera3D
        {
            Position = position,
            Target = position + Mirror.Point(pose.Forward),
            Up = Mirror.Point(pose.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    private Matrix4x4 ObjectMatrix(Engine.Transform transform) => Drawn(transform).Matrix;

    /// <summary>Where the frame shows an object: the one place drawing reads a pose.</summary>
    private DrawnPose Drawn(Engine.Transform transform) =>
        world?.DrawnPose(transform) ?? new DrawnPose(transform.Position, transform.Rotation, transform.LossyScale);

    private static Vector3 ToVector(EngineColor c) => new(c.R, c.G, c.B);

    private static void BeginCamera(Camera3D view, Camera camera, int width, int height)
    {
        double near = Math.Max(0.01, camera.NearClip);
        double far = Math.Max(near + 1, camera.FarClip);
        double top = near * Math.Tan(camera.FieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * width / Math.Max(1, height);
        Gpu.BeginCamera(right, top, near, far, Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
    }

    private void Collect(World world, Camera? camera, int height)
    {
        opaque.Clear();
        transparent.Clear();
        labels.Clear();
        directional = null;
        ambient = Vector3.Zero;
        anyAmbient = false;
        profile = null;
        var cameraPose = camera is null ? default : Drawn(camera.Transform);
        cameraPosition = camera is null ? Vector3.Zero : cameraPose.Position;
        cameraForward = camera is null ? Vector3.UnitZ : cameraPose.Forward;
        float fov = camera?.FieldOfView ?? 50f;
        pixelsPerUnitAtOne = height / (2f * MathF.Tan(fov * 0.5f * MathF.PI / 180f));

        // Indexed walks, not the world's root enumerator: a frame must not allocate.
        var kept = world.Scenes.Kept.Roots;
        for (int i = 0; i < kept.Count; i++)
        {
            Collect(kept[i]);
        }

        var scenes = world.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                Collect(roots[i]);
            }
        }
    }

    private void Collect(SceneObject obj)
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
                    var position = Drawn(obj.Transform).Position;
                    var shape = Measure(renderer, position);
                    if (!shape.Shows)
                    {
                        break;
                    }

                    if (renderer.Color.A < 0.999f)
                    {
                        transparent.Add(shape with { Distance = Vector3.Distance(position, cameraPosition) });
                    }
                    else
                    {
                        opaque.Add(shape);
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
                case WorldLabel { IsActiveAndEnabled: true } label when label.Characters.Length > 0:
                    labels.Add(label);
                    break;
                case ModelView:
                    // What a model view shows only it draws, into the interface.
                    return;
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject);
        }
    }

    private void CollectShapes(SceneObject obj, bool isView)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.IsDestroyPending || (!isView && obj.GetComponent<ModelView>() is not null))
        {
            return;
        }

        if (obj.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true, Visible: true } renderer)
        {
            modelShapes.Add(renderer);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CollectShapes(children[i].SceneObject, isView: false);
        }
    }

    // One picture per model view drawn this frame, kept from frame to frame and made again when its size changes.
    private RenderTexture2D ModelTarget(int width, int height)
    {
        if (modelTargetsUsed == modelTargets.Count)
        {
            modelTargets.Add(Raylib.LoadRenderTexture(width, height));
        }
        else if (modelTargets[modelTargetsUsed].Texture.Width != width || modelTargets[modelTargetsUsed].Texture.Height != height)
        {
            Raylib.UnloadRenderTexture(modelTargets[modelTargetsUsed]);
            modelTargets[modelTargetsUsed] = Raylib.LoadRenderTexture(width, height);
        }

        return modelTargets[modelTargetsUsed++];
    }

    private void UseLitProgram()
    {
        lit = Quality == GraphicsQuality.High
            ? pixelLit ??= new LitShader(Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment))
            : vertexLit ??= new LitShader(Raylib.LoadShaderFromMemory(LitShaderSource.VertexLitVertex, LitShaderSource.VertexLitFragment));
    }

    /// <summary>
    /// How wide a shape shows (its widest cross-section over its depth in front of the camera), which sets the detail a
    /// round one needs, and whether a cylinder is too thin for its side to show.
    /// </summary>
    private Shape Measure(MeshRenderer renderer, Vector3 position)
    {
        var scale = Vector3.Abs(renderer.Transform.LossyScale);
        var size = renderer.Size * scale;
        float depth = MathF.Max(0.05f, Vector3.Dot(position - cameraPosition, cameraForward));
        float pixelsPerUnit = pixelsPerUnitAtOne / depth;
        float across = MathF.Max(size.X, size.Z) * pixelsPerUnit;
        float tall = renderer.Shape == MeshShape.Plane ? 0f : size.Y * pixelsPerUnit;
        bool flat = renderer.Shape == MeshShape.Cylinder && tall < FlatPixels;
        return new Shape(renderer, across, flat, depth, Shows: MathF.Max(across, tall) >= SmallestPixels);
    }

    /// <summary>
    /// The outline tolerance this frame's round shapes are drawn to: the quality's own, made coarser step by step while
    /// the frame's shapes would need more triangles than the quality's budget. A round shape's triangles grow with its
    /// width over the tolerance, so a crowd is drawn with about the budget's triangles however many it holds.
    /// </summary>
    private float CrowdTolerance()
    {
        int budget = Quality == GraphicsQuality.High ? HighTriangleBudget : LowTriangleBudget;
        float candidate = tolerance;
        long previous = long.MaxValue;
        for (int step = 0; step < 8; step++)
        {
            long triangles = Triangles(opaque, candidate) + Triangles(transparent, candidate);

            // Within the budget, or every round shape already at its coarsest: no step further helps.
            if (triangles <= budget || triangles == previous)
            {
                break;
            }

            previous = triangles;
            candidate *= 1.5f;
        }

        return candidate;
    }

    private static long Triangles(List<Shape> shapes, float tolerance)
    {
        long total = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            total += ShapeMeshes.TrianglesOf(shape.Renderer.Shape, ShapeMeshes.LevelFor(shape.Pixels, tolerance), shape.Flat);
        }

        return total;
    }

    private void SetFrameUniforms(Vector3 viewPosition, EngineColor tint, Vector3? ownLight = null)
    {
        Vector3 lightDirection;
        Vector3 lightColor;
        if (ownLight is { } given)
        {
            lightDirection = given;
            lightColor = DefaultLightColor;
        }
        else if (directional is { } light)
        {
            lightDirection = Vector3.Normalize(Mirror.Point(light.Transform.Forward));
            lightColor = ToVector(light.Color) * light.Intensity;
        }
        else
        {
            lightDirection = Mirror.Point(DefaultLightDirection);
            lightColor = DefaultLightColor;
        }

        var shader = lit.Shader;

        // The camera has just begun: its view and projection are Raylib's current matrices.
        Gpu.SetMatrixUniform(shader, lit.ViewProjection, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Gpu.SetUniform(shader, lit.LightDirection, new Vector4(lightDirection, 0f), ShaderUniformDataType.Vec3);
        Gpu.SetUniform(shader, lit.LightColor, new Vector4(lightColor, 0f), ShaderUniformDataType.Vec3);
        Gpu.SetUniform(shader, lit.AmbientColor, new Vector4(anyAmbient ? ambient : DefaultAmbient, 0f), ShaderUniformDataType.Vec3);
        Gpu.SetUniform(shader, lit.Tint, new Vector4(ToVector(tint), 0f), ShaderUniformDataType.Vec3);
        Gpu.SetUniform(shader, lit.Saturation, new Vector4(profile?.Saturation ?? 1f), ShaderUniformDataType.Float);
        if (lit.ViewPosition >= 0)
        {
            Gpu.SetUniform(shader, lit.ViewPosition, new Vector4(viewPosition, 0f), ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>Puts the meshes of a shape into the batch: opaque ones with their kind, blended ones in the order they come.</summary>
    private void AddRenderer(MeshRenderer renderer, int level, bool flat, Matrix4x4 world, bool inOrder, float depth = 0f)
    {
        meshes ??= new ShapeMeshes();
        batch ??= new MeshBatch(meshes.Count);

        // The colour goes through bytes, as a material's colour would: the picture is the same at either path.
        var color = ToRay(renderer.Color);
        var flash = renderer.Flash;
        var instance = new MeshInstance
        {
            Color = new Vector4(color.R, color.G, color.B, color.A) / 255f,
            Flash = new Vector4(flash.R, flash.G, flash.B, flash.A),
        };
        Span<(int Mesh, Matrix4x4 Local)> pieces = stackalloc (int, Matrix4x4)[ShapeMeshes.MaxPieces];
        int count = ShapeMeshes.GetPieces(renderer, level, flat, pieces);
        for (int i = 0; i < count; i++)
        {
            instance.Model = Mirror.Instance(pieces[i].Local * world);
            if (inOrder)
            {
                batch.AddInOrder(pieces[i].Mesh, instance);
            }
            else
            {
                batch.Add(pieces[i].Mesh, instance, depth);
            }
        }
    }

    private void DrawBatch()
    {
        if (batch is not null && meshes is not null)
        {
            batch.Draw(meshes, lit.Shader, instanceBuffers);
        }
    }

    private void DrawLabels(Camera camera, Camera3D view, int width, int height, EngineColor tint)
    {
        var forward = cameraForward;
        var position = cameraPosition;
        float halfFov = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        foreach (var label in labels)
        {
            var at = Drawn(label.Transform).Position;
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

            DrawCentredText(label.Characters, screen, pixels, ToRay(label.Color.Multiply(tint)));
        }
    }

    private void DrawVignette(int width, int height)
    {
        float strength = profile?.Vignette ?? 0f;
        if (strength <= 0f)
        {
            return;
        }

        if (vignetteShader is not { } overlay)
        {
            overlay = Raylib.LoadShaderFromMemory(LitShaderSource.OverlayVertex, LitShaderSource.VignetteFragment);
            vignetteShader = overlay;
            vignetteResolutionLocation = Raylib.GetShaderLocation(overlay, "resolution");
            vignetteStrengthLocation = Raylib.GetShaderLocation(overlay, "strength");
        }

        Gpu.SetUniform(overlay, vignetteResolutionLocation, new Vector4(width, height, 0f, 0f), ShaderUniformDataType.Vec2);
        Gpu.SetUniform(overlay, vignetteStrengthLocation, new Vector4(Math.Clamp(strength, 0f, 1f)), ShaderUniformDataType.Float);
        Gpu.BeginShader(overlay);
        Gpu.DrawRectangle(new Rectangle(0, 0, width, height), RayColor.White);
        Gpu.EndShader();
    }

    /// <summary>A lit program and where its uniforms are; both programs take the same ones, the vertex-lit one has no view position.</summary>
    private readonly struct LitShader(Shader shader)
    {
        public Shader Shader { get; } = shader;

        public int LightDirection { get; } = Raylib.GetShaderLocation(shader, "lightDirection");

        public int LightColor { get; } = Raylib.GetShaderLocation(shader, "lightColor");

        public int AmbientColor { get; } = Raylib.GetShaderLocation(shader, "ambientColor");

        public int ViewPosition { get; } = Raylib.GetShaderLocation(shader, "viewPosition");

        public int ViewProjection { get; } = Raylib.GetShaderLocation(shader, "viewProjection");

        public int Tint { get; } = Raylib.GetShaderLocation(shader, "tint");

        public int Saturation { get; } = Raylib.GetShaderLocation(shader, "saturation");
    }

    /// <summary>A shape of the frame: how many pixels its round outline spans, whether it is a flat cylinder, how far it is (its depth before the camera; for blended ones, the distance), whether it is large enough to show.</summary>
    private readonly record struct Shape(MeshRenderer Renderer, float Pixels, bool Flat, float Distance, bool Shows = true);
}
