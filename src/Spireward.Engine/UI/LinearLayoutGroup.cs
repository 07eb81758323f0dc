using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>
/// Children in a line from the start of one axis, with <see cref="Spacing"/> between them, each as long as its own
/// size along the line. Across the line each is stretched to the inner size, or keeps its own and is centred.
/// A row and a column are the same arrangement with the axes swapped.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly bool row;

    private protected LinearLayoutGroup(bool row) => this.row = row;

    public float Spacing { get; set; }

    /// <summary>Stretches every child across the line to the inner size; otherwise each keeps its own and is centred.</summary>
    protected bool ControlCrossSize { get; set; } = true;

    protected sealed override void Arrange(RectTransform self, List<RectTransform> items)
    {
        // Padding and sizes as (along the line, across it).
        var padStart = Oriented(new Vector2(Padding.Left, Padding.Top));
        var padTotal = Oriented(new Vector2(Padding.Horizontal, Padding.Vertical));
        if (FitContent)
        {
            float total = padTotal.X;
            for (int i = 0; i < items.Count; i++)
            {
                total += Oriented(items[i].SizeDelta).X + (i > 0 ? Spacing : 0f);
            }

            if (row)
            {
                self.SetWidth(total);
            }
            else
            {
                self.SetHeight(total);
            }
        }

        float inner = Oriented(self.Rect.Size).Y - padTotal.Y;
        float along = padStart.X;
        for (int i = 0; i < items.Count; i++)
        {
            var child = items[i];
            var own = Oriented(child.SizeDelta);
            float across = ControlCrossSize ? inner : own.Y;
            float offset = padStart.Y + (ControlCrossSize ? 0f : (inner - across) * 0.5f);
            var topLeft = Oriented(new Vector2(along, offset));
            PlaceTopLeft(child, topLeft.X, topLeft.Y, Oriented(new Vector2(own.X, across)));
            along += own.X + Spacing;
        }
    }

    // A row's line runs along X, a column's along Y; swapping is its own inverse, so this maps both ways.
    private Vector2 Oriented(Vector2 v) => row ? v : new Vector2(v.Y, v.X);
}
