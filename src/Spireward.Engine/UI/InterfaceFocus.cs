using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the interface, for every screen alike: Tab (Shift+Tab back), the arrows and the
/// D-pad move a visible ring between the widgets a click could reach now (a panel on top hides what is under it,
/// a list's items below its fold can be reached and are scrolled into view), Enter or the gamepad's A presses the
/// focused one (or the only one, on a screen that waits for a click), and Escape or B presses the top panel's close
/// or cancel button. When there is nothing to close,
/// <see cref="NothingToClose"/> is raised so the scene can go back or ask to quit.
/// </summary>
public sealed class InterfaceFocus
{
    /// <summary>Names of the buttons that close the panel they are on.</summary>
    public static readonly string[] CloseButtonNames = ["CloseButton", "CancelButton", "OkButton", "BackButton"];

    /// <summary>Sorting order of the ring's canvas: above every panel.</summary>
    public const int RingOrder = 5000;

    private readonly InterfaceSystem ui;
    private readonly List<Selectable> found = [];
    private readonly List<Selectable> reachable = [];
    private SceneObject? ringRoot;
    private RectTransform? ring;
    private Vector2 lastPointer;

    internal InterfaceFocus(InterfaceSystem ui) => this.ui = ui;

    /// <summary>The widget with the focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while the ring shows: from a navigation key until the mouse moves or clicks.</summary>
    public bool Visible { get; private set; }

    /// <summary>False hands the navigation keys to play (a running fight moves the hero with the arrows).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether a reachable button counts as its panel's way out; by default a button named as in <see cref="CloseButtonNames"/>.</summary>
    public Func<Selectable, bool> IsCloseButton { get; set; } = s => Array.IndexOf(CloseButtonNames, s.SceneObject.Name) >= 0;

    /// <summary>Escape or B with no panel to close: the scene goes back, or asks before it quits.</summary>
    public event Action? NothingToClose;

    /// <summary>Gives <paramref name="selectable"/> the focus and shows the ring on it, unless <paramref name="showRing"/> is false.</summary>
    public void Focus(Selectable? selectable, bool showRing = true)
    {
        Focused = selectable;
        Visible = showRing && selectable is not null;
        if (selectable is not null)
        {
            ScrollIntoView(selectable);
        }
    }

    /// <summary>The widgets the focus can move to now, in reading order (top to bottom, left to right, top layer first).</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        Collect();
        return reachable;
    }

    /// <summary>Frame phase 2, after the pointer: the navigation keys.</summary>
    internal void Process(Input input)
    {
        var pointer = input.PointerPosition;
        if (input.PointerDown || Vector2.DistanceSquared(pointer, lastPointer) > 16f)
        {
            Visible = false;
        }

        lastPointer = pointer;
        if (Focused is { } current && !IsReachable(current))
        {
            Focused = null;
        }

        if (Enabled)
        {
            Navigate(input);
        }

        PlaceRing();
    }

    private void Navigate(Input input)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab))
        {
            Step(shift ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Up) || input.GetPadDown(PadButton.DPadUp))
        {
            Move(new Vector2(0f, -1f));
        }
        else if (input.GetKeyDown(Key.Down) || input.GetPadDown(PadButton.DPadDown))
        {
            Move(new Vector2(0f, 1f));
        }
        else if (input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DPadLeft))
        {
            Move(new Vector2(-1f, 0f));
        }
        else if (input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DPadRight))
        {
            Move(new Vector2(1f, 0f));
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetPadDown(PadButton.A))
        {
            Activate();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetPadDown(PadButton.B))
        {
            Back();
        }
    }

    // The focused widget; with none, a screen of one widget (a panel that waits for a click) takes it.
    private void Activate()
    {
        if (Focused is null)
        {
            Collect();
            if (reachable.Count != 1)
            {
                return;
            }

            Focused = reachable[0];
        }

        Focused.Press();
    }

    private void Back()
    {
        Collect();
        for (int i = 0; i < reachable.Count; i++)
        {
            if (IsCloseButton(reachable[i]))
            {
                reachable[i].Press();
                return;
            }
        }

        NothingToClose?.Invoke();
    }

    private void Step(int direction)
    {
        Collect();
        if (reachable.Count == 0)
        {
            return;
        }

        int at = Focused is null ? -1 : reachable.IndexOf(Focused);
        int next = at < 0 ? (direction > 0 ? 0 : reachable.Count - 1) : (at + direction + reachable.Count) % reachable.Count;
        Focus(reachable[next]);
    }

    // The nearest widget whose centre lies ahead in the direction (screen pixels, Y down), sideways distance costing double.
    private void Move(Vector2 direction)
    {
        Collect();
        if (Focused is null || !Visible)
        {
            if (Focused is null && reachable.Count > 0)
            {
                Focus(reachable[0]);
            }
            else
            {
                Visible = Focused is not null;
            }

            return;
        }

        var from = Centre(Focused);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var candidate in reachable)
        {
            if (ReferenceEquals(candidate, Focused))
            {
                continue;
            }

            var offset = Centre(candidate) - from;
            float ahead = Vector2.Dot(offset, direction);
            if (ahead <= 1f)
            {
                continue;
            }

            float aside = MathF.Abs((offset.X * direction.Y) - (offset.Y * direction.X));
            float score = ahead + (2f * aside);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }

        if (best is not null)
        {
            Focus(best);
        }
    }

    private void Collect()
    {
        found.Clear();
        reachable.Clear();
        var canvases = ui.CanvasesInDrawOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsActiveAndEnabled && canvases[i].IsRoot && canvases[i].RenderMode != CanvasRenderMode.WorldSpace)
            {
                Gather(canvases[i].SceneObject);
            }
        }

        foreach (var selectable in found)
        {
            if (IsReachable(selectable))
            {
                reachable.Add(selectable);
            }
        }

        reachable.Sort((a, b) =>
        {
            var ca = Centre(a);
            var cb = Centre(b);
            return MathF.Abs(ca.Y - cb.Y) > 8f ? ca.Y.CompareTo(cb.Y) : ca.X.CompareTo(cb.X);
        });
    }

    private void Gather(SceneObject obj)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true } selectable)
        {
            found.Add(selectable);
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Gather(children[i].SceneObject);
        }
    }

    // A click at its centre would press it; or it sits in a list whose view a click can reach, out of view for now.
    private bool IsReachable(Selectable selectable)
    {
        if (!selectable.IsActiveAndEnabled || !selectable.Interactable || selectable.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return false;
        }

        var canvas = selectable.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || canvas.RenderMode == CanvasRenderMode.WorldSpace || !ui.TryGetFrame(canvas, out var frame))
        {
            return false;
        }

        if (HandlerOf(ui.HitTest(frame.ToScreen(rect.Rect.Center))) is { } hit && ReferenceEquals(hit, selectable))
        {
            return true;
        }

        if (selectable.SceneObject.GetComponentInParent<ScrollView>() is { IsActiveAndEnabled: true } list
            && (list.Viewport ?? list.SceneObject.GetComponent<RectTransform>()) is { } viewport)
        {
            var top = ui.HitTest(frame.ToScreen(viewport.Rect.Center));
            return top is null || IsWithin(top.SceneObject, list.SceneObject) || IsWithin(list.SceneObject, top.SceneObject);
        }

        return false;
    }

    private static Selectable? HandlerOf(Graphic? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Selectable>() is { IsActiveAndEnabled: true } s)
            {
                return s;
            }
        }

        return null;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.SceneObject, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private Vector2 Centre(Selectable selectable)
    {
        var rect = selectable.SceneObject.GetComponent<RectTransform>()!;
        var canvas = selectable.SceneObject.GetComponentInParent<Canvas>();
        return canvas is not null && ui.TryGetFrame(canvas, out var frame) ? frame.ToScreen(rect.Rect.Center) : Vector2.Zero;
    }

    // Moves a list so that the focused item lies wholly inside its view.
    private static void ScrollIntoView(Selectable selectable)
    {
        if (selectable.SceneObject.GetComponentInParent<ScrollView>() is not { IsActiveAndEnabled: true, Content: not null } list
            || (list.Viewport ?? list.SceneObject.GetComponent<RectTransform>()) is not { } viewport
            || selectable.SceneObject.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var view = viewport.Rect;
        var item = rect.Rect;
        float dy = item.YMax > view.YMax ? view.YMax - item.YMax : item.Y < view.Y ? view.Y - item.Y : 0f;
        if (dy != 0f)
        {
            list.ScrollBy(new Vector2(0f, dy));
        }
    }

    private void PlaceRing()
    {
        bool show = Visible && Focused is not null;
        if (!show && ringRoot is null)
        {
            return;
        }

        if (ringRoot is null || ringRoot.IsDestroyed)
        {
            BuildRing();
        }

        ringRoot!.SetActive(show);
        if (!show)
        {
            return;
        }

        var rect = Focused!.SceneObject.GetComponent<RectTransform>()!;
        var canvas = Focused.SceneObject.GetComponentInParent<Canvas>();
        var ringCanvas = ringRoot.GetComponent<Canvas>()!;
        ringCanvas.ReferenceResolution = new Vector2(MathF.Max(1f, ui.World.Screen.Width), MathF.Max(1f, ui.World.Screen.Height));
        if (canvas is null || !ui.TryGetFrame(canvas, out var frame))
        {
            return;
        }

        var (left, top, width, height) = frame.ToScreen(rect.Rect);
        const float Margin = 5f;
        ring!.AnchoredPosition = new Vector2(left - Margin, ui.World.Screen.Height - top - height - Margin);
        ring.SizeDelta = new Vector2(width + (2f * Margin), height + (2f * Margin));
    }

    private void BuildRing()
    {
        ringRoot = new SceneObject("FocusRing");
        ringRoot.AddComponent<RectTransform>();
        ringRoot.AddComponent<Canvas>().SortingOrder = RingOrder;
        var obj = new SceneObject("Ring", ringRoot);
        ring = obj.AddComponent<RectTransform>();
        ring.AnchorMin = ring.AnchorMax = Vector2.Zero;
        ring.Pivot = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.SpriteKey = DefaultSprites.PanelOutline;
        image.Type = ImageType.Sliced;
        image.Color = new Color(1f, 0.85f, 0.25f);
        image.RaycastTarget = false;
        ui.World.Add(ringRoot);
        ui.World.KeepAcrossScenes(ringRoot);
    }
}
