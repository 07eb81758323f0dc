using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// Moves a content rectangle inside a clipping viewport by dragging and by the wheel. Clamped
/// views keep the content over the viewport; unrestricted ones (carousels) let it run freely.
/// </summary>
public sealed class ScrollView : Component
{
    public RectTransform? Viewport { get; set; }

    public RectTransform? Content { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Keeps the content from being dragged past its ends.</summary>
    public bool Clamped { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float WheelStep { get; set; } = 90f;

    public bool IsDragging { get; private set; }

    public UiEvent OnBeginDrag { get; private set; } = new();

    public UiEvent OnEndDrag { get; private set; } = new();

    /// <summary>Moves the content by <paramref name="delta"/> canvas units along the enabled axes.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        var move = new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Content.AnchoredPosition += move;
        Clamp();
    }

    /// <summary>Brings the content back inside its limits (after layout changes).</summary>
    public void Clamp()
    {
        if (!Clamped || Content is null)
        {
            return;
        }

        var viewport = (Viewport ?? SceneObject.GetComponent<RectTransform>())?.Rect;
        if (viewport is not { } view)
        {
            return;
        }

        var content = Content.Rect;
        float dx = 0f;
        float dy = 0f;
        if (Vertical)
        {
            // Taller content may move between its top at the viewport's top and its bottom at the viewport's bottom.
            if (content.Height <= view.Height || content.YMax < view.YMax)
            {
                dy = view.YMax - content.YMax;
            }
            else if (content.Y > view.Y)
            {
                dy = view.Y - content.Y;
            }
        }

        if (Horizontal)
        {
            if (content.Width <= view.Width || content.X > view.X)
            {
                dx = view.X - content.X;
            }
            else if (content.XMax < view.XMax)
            {
                dx = view.XMax - content.XMax;
            }
        }

        if (dx != 0f || dy != 0f)
        {
            Content.AnchoredPosition += new Vector2(dx, dy);
        }
    }

    internal void BeginDrag()
    {
        IsDragging = true;
        OnBeginDrag.Invoke();
    }

    internal void EndDrag()
    {
        if (!IsDragging)
        {
            return;
        }

        IsDragging = false;
        OnEndDrag.Invoke();
    }

    protected internal override void OnDisable()
    {
        EndDrag();
    }
}
