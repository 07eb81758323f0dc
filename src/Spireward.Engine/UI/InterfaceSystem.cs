using System.Numerics;
using Spireward.Engine.Rendering;

namespace Spireward.Engine.UI;

/// <summary>
/// Keeps the live canvases in drawing order, lays out their trees, and routes the pointer: the
/// top-most graphic under it that catches the pointer takes it (so an opaque panel blocks what is
/// below), a press followed by a release over the same widget is a click, and a press that moves
/// over a scroll view becomes a drag.
/// </summary>
public sealed class InterfaceSystem
{
    /// <summary>Pointer travel in pixels after which a press turns into a drag.</summary>
    public const float DragThreshold = 12f;

    private readonly World world;
    private readonly List<Canvas> canvases = [];
    private int registrations;
    private bool orderDirty;
    private Selectable? pressed;
    private Selectable? hovered;
    private ScrollView? dragCandidate;
    private ScrollView? dragging;
    private Vector2 pressPosition;
    private Vector2 lastPosition;
    private CanvasFrame dragFrame;

    internal InterfaceSystem(World world)
    {
        this.world = world;
        Focus = new InterfaceFocus(this);
    }

    internal World World => world;

    /// <summary>The keyboard and gamepad focus.</summary>
    public InterfaceFocus Focus { get; }

    /// <summary>Live canvases, bottom first (see <see cref="Canvas"/> for the order).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder
    {
        get
        {
            SortIfNeeded();
            return canvases;
        }
    }

    /// <summary>Measures text for layout; the desktop host installs its font's measurer.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>True when the pointer was over an interface graphic at the last input pass.</summary>
    public bool IsPointerOverInterface { get; private set; }

    /// <summary>The graphic under the pointer at the last input pass.</summary>
    public Graphic? HoveredGraphic { get; private set; }

    /// <summary>Places the children of every layout group and world-space canvases on the objects they follow.</summary>
    public void UpdateLayout()
    {
        SortIfNeeded();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.FollowTarget is { } target && canvas.RenderMode == CanvasRenderMode.WorldSpace && !target.SceneObject.IsDestroyed)
            {
                canvas.Transform.Position = target.Position + canvas.FollowOffset;
            }

            LayoutTree(canvas.SceneObject, isCanvasRoot: true);
        }
    }

    /// <summary>How <paramref name="canvas"/> maps onto the current window; false when it cannot be seen (no camera, behind it).</summary>
    public bool TryGetFrame(Canvas canvas, out CanvasFrame frame) => TryGetFrame(canvas, world.Screen.Width, world.Screen.Height, out frame);

    public bool TryGetFrame(Canvas canvas, int screenWidth, int screenHeight, out CanvasFrame frame)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace || !canvas.IsRoot)
        {
            var root = canvas;
            while (!root.IsRoot && root.SceneObject.Parent?.GetComponentInParent<Canvas>() is { } parent)
            {
                root = parent;
            }

            if (root.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                frame = ScreenFrame(root.ReferenceResolution, screenWidth, screenHeight);
                return true;
            }

            canvas = root;
        }

        var camera = canvas.Camera ?? world.MainCamera;
        if (camera is null || !TryProject(camera, canvas.Transform.Position, screenWidth, screenHeight, out var centre, out float pixelsPerUnit))
        {
            frame = default;
            return false;
        }

        frame = new CanvasFrame(centre.X, centre.Y, pixelsPerUnit * canvas.WorldScale * canvas.Transform.LossyScale.X);
        return true;
    }

    /// <summary>The letterboxed mapping of a reference-sized canvas into a window.</summary>
    public static CanvasFrame ScreenFrame(Vector2 reference, int screenWidth, int screenHeight)
    {
        float scale = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        float offsetX = (screenWidth - (reference.X * scale)) * 0.5f;
        float offsetY = (screenHeight - (reference.Y * scale)) * 0.5f;
        return new CanvasFrame(offsetX, offsetY + (reference.Y * scale), scale);
    }

    /// <summary>
    /// Projects a world point through a camera (left-handed, Y up, Z forward; vertical field of view):
    /// its pixel position and how many pixels one world unit spans at its depth.
    /// </summary>
    public static bool TryProject(Camera camera, Vector3 point, int screenWidth, int screenHeight, out Vector2 screen, out float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = Vector3.Transform(point - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation));
        if (view.Z <= camera.NearClip)
        {
            screen = default;
            pixelsPerUnit = 0f;
            return false;
        }

        float focal = screenHeight * 0.5f / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        pixelsPerUnit = focal / view.Z;
        screen = new Vector2((screenWidth * 0.5f) + (view.X * pixelsPerUnit), (screenHeight * 0.5f) - (view.Y * pixelsPerUnit));
        return true;
    }

    /// <summary>The centre of an interface rectangle in window pixels (tests point there to click it).</summary>
    public Vector2 ScreenPointOf(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        UpdateLayout();
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"'{rect.Name}' is not under a canvas.");
        if (!TryGetFrame(canvas, out var frame))
        {
            throw new InvalidOperationException($"The canvas of '{rect.Name}' is not on the screen.");
        }

        return frame.ToScreen(rect.Rect.Center);
    }

    /// <summary>The top-most graphic that catches the pointer at a window position, or null.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        SortIfNeeded();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!TryGetFrame(canvas, out var frame))
            {
                continue;
            }

            var hit = HitTree(canvas.SceneObject, frame.ToCanvas(screenPoint), isCanvasRoot: true);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Frame phase 2, after input is read: hit testing, clicks, drags.</summary>
    internal void ProcessInput()
    {
        UpdateLayout();
        var input = world.Input;
        var position = input.PointerPosition;
        var hit = HitTest(position);
        HoveredGraphic = hit;
        IsPointerOverInterface = hit is not null;
        FindHandlers(hit, out var selectable, out var scrollView);

        if (input.PointerDown)
        {
            pressed = selectable is { Interactable: true } ? selectable : null;
            dragCandidate = scrollView;
            pressPosition = position;
            lastPosition = position;
            if (scrollView is not null)
            {
                var canvas = scrollView.SceneObject.GetComponentInParent<Canvas>();
                if (canvas is null || !TryGetFrame(canvas, out dragFrame))
                {
                    dragCandidate = null;
                }
            }
        }
        else if (input.PointerHeld)
        {
            if (dragging is null && dragCandidate is not null && Vector2.Distance(position, pressPosition) > DragThreshold)
            {
                dragging = dragCandidate;
                dragCandidate = null;
                ClearPressed();
                dragging.BeginDrag();
            }

            if (dragging is not null)
            {
                var delta = position - lastPosition;
                if (delta != Vector2.Zero && dragFrame.Scale > 0f)
                {
                    dragging.ScrollBy(new Vector2(delta.X / dragFrame.Scale, -delta.Y / dragFrame.Scale));
                }
            }
        }
        else if (input.PointerUp)
        {
            if (dragging is not null)
            {
                dragging.EndDrag();
                dragging = null;
            }
            else if (pressed is not null && ReferenceEquals(pressed, selectable))
            {
                var target = pressed;
                ClearPressed();
                target.Press();
            }

            ClearPressed();
            dragCandidate = null;
        }

        lastPosition = position;

        if (input.WheelDelta != 0f && dragging is null && (scrollView ?? ScrollViewUnder(hit, position)) is { } wheeled)
        {
            wheeled.ScrollBy(new Vector2(0f, -input.WheelDelta * wheeled.WheelStep));
        }

        UpdateStates(selectable, input.PointerHeld);
        Focus.Process(input);
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.RegistrationIndex = registrations++;
            canvases.Add(canvas);
            orderDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
    }

    internal void MarkOrderDirty() => orderDirty = true;

    private static int Compare(Canvas a, Canvas b)
    {
        int byLayer = a.Layer.CompareTo(b.Layer);
        if (byLayer != 0)
        {
            return byLayer;
        }

        int byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        return byOrder != 0 ? byOrder : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    private static void LayoutTree(SceneObject obj, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || (!isCanvasRoot && obj.GetComponent<Canvas>() is not null))
        {
            return;
        }

        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group)
        {
            group.Apply();
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            LayoutTree(children[i].SceneObject, isCanvasRoot: false);
        }

        if (obj.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, IsDragging: false } scroll)
        {
            scroll.Clamp();
        }
    }

    private static Graphic? HitTree(SceneObject obj, Vector2 point, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || (!isCanvasRoot && obj.GetComponent<Canvas>() is not null))
        {
            return null;
        }

        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && !rect.Rect.Contains(point))
        {
            return null;
        }

        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = HitTree(children[i].SceneObject, point, isCanvasRoot: false);
            if (found is not null)
            {
                return found;
            }
        }

        if (rect is not null && obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true, RaycastTarget: true } graphic && rect.Rect.Contains(point))
        {
            return graphic;
        }

        return null;
    }

    /// <summary>
    /// The scroll view whose viewport holds the pointer when the graphic under it is not part of one: the pointer
    /// may rest on a gap between a list's items, where only the page's background catches it. Only a view drawn
    /// above that graphic (below it in the tree) counts, so a panel over a list keeps the wheel from it.
    /// </summary>
    private ScrollView? ScrollViewUnder(Graphic? hit, Vector2 screenPoint)
    {
        if (hit?.SceneObject.GetComponentInParent<Canvas>() is not { } canvas || !TryGetFrame(canvas, out var frame))
        {
            return null;
        }

        return DeepestScrollView(hit.SceneObject, frame.ToCanvas(screenPoint));
    }

    private static ScrollView? DeepestScrollView(SceneObject obj, Vector2 point)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.GetComponent<Canvas>() is not null)
            {
                continue;
            }

            if (DeepestScrollView(child, point) is { } inner)
            {
                return inner;
            }

            if (child.GetComponent<ScrollView>() is { IsActiveAndEnabled: true, Vertical: true } view
                && (view.Viewport ?? child.GetComponent<RectTransform>()) is { } viewport && viewport.Rect.Contains(point))
            {
                return view;
            }
        }

        return null;
    }

    private static void FindHandlers(Graphic? hit, out Selectable? selectable, out ScrollView? scrollView)
    {
        selectable = null;
        scrollView = null;
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (selectable is null && obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s)
            {
                selectable = s;
            }

            if (scrollView is null && obj.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } v)
            {
                scrollView = v;
            }

            if (obj.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }
    }

    private void UpdateStates(Selectable? underPointer, bool held)
    {
        var hover = pressed ?? (held && dragging is not null ? null : underPointer);
        if (!ReferenceEquals(hover, hovered))
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
            }

            hovered = hover;
        }

        if (hovered is not null)
        {
            hovered.IsHovered = ReferenceEquals(hovered, underPointer);
        }

        if (pressed is not null)
        {
            pressed.IsPressed = held && ReferenceEquals(pressed, underPointer);
        }
    }

    private void ClearPressed()
    {
        if (pressed is not null)
        {
            pressed.IsPressed = false;
            pressed = null;
        }
    }

    private void SortIfNeeded()
    {
        if (!orderDirty)
        {
            return;
        }

        orderDirty = false;

        // Insertion sort: stable, in place, and the list is nearly sorted between changes.
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(canvases[j], item) > 0)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }
}
