using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// The 2-D layout of an interface object inside its parent's rectangle: anchors (fractions of the
/// parent), a pivot (fraction of itself), an anchored position (pivot offset from the anchor point)
/// and a size delta (the size beyond the anchors' span). Canvas units, Y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The parent's rectangle component, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect => SceneObject.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in canvas units, computed from the parents' rectangles.</summary>
    public UiRect Rect
    {
        get
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRoot)
            {
                return canvas.RootRect;
            }

            var parent = ParentRect;
            var parentRect = parent?.Rect ?? new UiRect(0f, 0f, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            return Place(parentRect);
        }
    }

    public float Width => Rect.Width;

    public float Height => Rect.Height;

    /// <summary>The pivot point in canvas units: what the interface calls this object's position.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var r = Rect;
            return new Vector2(r.X + (r.Width * Pivot.X), r.Y + (r.Height * Pivot.Y));
        }
    }

    /// <summary>Sets anchors and pivot to one point of the parent (0..1 each way).</summary>
    public void AnchorAt(float x, float y)
    {
        AnchorMin = new Vector2(x, y);
        AnchorMax = new Vector2(x, y);
        Pivot = new Vector2(x, y);
    }

    /// <summary>Stretches over the whole parent rectangle, inset by the given margins.</summary>
    public void Stretch(float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Gives the rectangle this size under its current anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var span = AnchorSpan();
        SizeDelta = size - span;
    }

    public void SetWidth(float width) => SetSize(new Vector2(width, Rect.Height));

    public void SetHeight(float height) => SetSize(new Vector2(Rect.Width, height));

    internal UiRect Place(UiRect parentRect)
    {
        float ax0 = parentRect.X + (parentRect.Width * AnchorMin.X);
        float ay0 = parentRect.Y + (parentRect.Height * AnchorMin.Y);
        float ax1 = parentRect.X + (parentRect.Width * AnchorMax.X);
        float ay1 = parentRect.Y + (parentRect.Height * AnchorMax.Y);
        float width = ax1 - ax0 + SizeDelta.X;
        float height = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + ((ax1 - ax0) * Pivot.X) + AnchoredPosition.X;
        float py = ay0 + ((ay1 - ay0) * Pivot.Y) + AnchoredPosition.Y;
        return new UiRect(px - (width * Pivot.X), py - (height * Pivot.Y), width, height);
    }

    private Vector2 AnchorSpan()
    {
        var delta = AnchorMax - AnchorMin;
        if (delta == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        var parent = ParentRect?.Rect ?? new UiRect(0f, 0f, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        return new Vector2(delta.X * parent.Width, delta.Y * parent.Height);
    }
}
