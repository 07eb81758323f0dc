using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>Children in a row from the left with <see cref="Spacing"/> between them, each as wide as its own width.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Stretches every child to the inner height; otherwise each keeps its height and is centred.</summary>
    public bool ControlChildHeight { get; set; } = true;

    protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        if (FitContent)
        {
            float total = Padding.Horizontal;
            for (int i = 0; i < items.Count; i++)
            {
                total += items[i].SizeDelta.X + (i > 0 ? Spacing : 0f);
            }

            self.SetWidth(total);
        }

        var rect = self.Rect;
        float inner = rect.Height - Padding.Vertical;
        float left = Padding.Left;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            float width = child.SizeDelta.X;
            float height = ControlChildHeight ? inner : child.SizeDelta.Y;
            float top = Padding.Top + (ControlChildHeight ? 0f : (inner - height) * 0.5f);
            PlaceTopLeft(child, left, top, new Vector2(width, height));
            left += width + Spacing;
        }
    }
}
