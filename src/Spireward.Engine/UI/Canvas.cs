using System.Numerics;
using Spireward.Engine.Rendering;

namespace Spireward.Engine.UI;

/// <summary>
/// The root of an interface tree. Screen-space canvases are laid out on a reference size
/// (1080 × 1920 portrait) that is scaled uniformly into the window, letterboxed when the aspect
/// differs. Drawing order, bottom to top: world-space canvases, screen-space canvases that render
/// with a camera, then screen-space canvases without a camera; within each, by
/// <see cref="SortingOrder"/>. A canvas without a camera is therefore over everything the cameras show.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int sortingOrder;
    private Camera? camera;
    private CanvasRenderMode renderMode;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            MarkOrderDirty();
        }
    }

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            MarkOrderDirty();
        }
    }

    /// <summary>The camera the canvas renders with; null draws it without a camera, on top of every camera's picture.</summary>
    public Camera? Camera
    {
        get => camera;
        set
        {
            camera = value;
            MarkOrderDirty();
        }
    }

    /// <summary>Layout size of a screen-space canvas, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(ReferenceWidth, ReferenceHeight);

    /// <summary>World units per canvas unit of a world-space canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>A world-space canvas placed each frame at this object's position plus <see cref="FollowOffset"/>.</summary>
    public Transform? FollowTarget { get; set; }

    public Vector3 FollowOffset { get; set; }

    public bool DrawsWithoutCamera => renderMode == CanvasRenderMode.ScreenSpace && camera is null;

    /// <summary>True when no ancestor carries a canvas; nested canvases share their parent's layout space.</summary>
    public bool IsRoot => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => RootRect.Size;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    internal int RegistrationIndex { get; set; }

    /// <summary>The canvas's own rectangle: the reference area for screen space, its size around its pivot in world space.</summary>
    internal UiRect RootRect
    {
        get
        {
            if (!IsRoot)
            {
                var rect = RectTransform;
                var parent = rect.ParentRect;
                return rect.Place(parent?.Rect ?? new UiRect(0f, 0f, ReferenceWidth, ReferenceHeight));
            }

            if (renderMode == CanvasRenderMode.ScreenSpace)
            {
                return new UiRect(0f, 0f, ReferenceResolution.X, ReferenceResolution.Y);
            }

            var own = SceneObject.GetComponent<RectTransform>();
            var size = own?.SizeDelta ?? new Vector2(100f, 100f);
            var pivot = own?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new UiRect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Draw layer: 0 world space, 1 screen space with a camera, 2 without a camera.</summary>
    internal int Layer => renderMode == CanvasRenderMode.WorldSpace ? 0 : camera is null ? 2 : 1;

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }

    protected internal override void OnEnable() => World.Interface.AddCanvas(this);

    protected internal override void OnDisable() => SceneObjectOrNull?.World?.Interface.RemoveCanvas(this);

    private void MarkOrderDirty() => SceneObjectOrNull?.World?.Interface.MarkOrderDirty();
}
