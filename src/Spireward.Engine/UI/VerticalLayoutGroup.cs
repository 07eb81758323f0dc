using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>Children stacked from the top with <see cref="Spacing"/> between them, each as tall as its own height.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Stretches every child to the inner width; otherwise each keeps its width and is centred.</summary>
    public bool ControlChildWidth { get; set; } = true;

    protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        if (FitContent)
        {
            float total = Padding.Vertical;
            for (int i = 0; i < items.Count; i++)
            {
                total += items[i].SizeDelta.Y + (i > 0 ? Spacing : 0f);
            }

            self.SetHeight(total);
        }

        var rect = self.Rect;
        float inner = rect.Width - Padding.Horizontal;
        float top = Padding.Top;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            float height = child.SizeDelta.Y;
            float width = ControlChildWidth ? inner : child.SizeDelta.X;
            float left = Padding.Left + (ControlChildWidth ? 0f : (inner - width) * 0.5f);
            PlaceTopLeft(child, left, top, new Vector2(width, height));
            top += height + Spacing;
        }
    }
}
