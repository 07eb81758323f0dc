using System.Numerics;

namespace Spireward.Engine.UI;

/// <summary>Cells of one size in rows from the top left; as many columns as fit unless <see cref="Columns"/> is set.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    /// <summary>Fixed column count; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Centres the block of columns in the width.</summary>
    public bool CenterColumns { get; set; }

    public int ColumnCountFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }

        float inner = width - Padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
    }

    protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        var rect = self.Rect;
        int columns = ColumnCountFor(rect.Width);
        int rows = (items.Count + columns - 1) / columns;
        if (FitContent)
        {
            float height = Padding.Vertical + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
            self.SetHeight(height);
            rect = self.Rect;
        }

        float blockWidth = (columns * CellSize.X) + ((columns - 1) * Spacing.X);
        float start = Padding.Left + (CenterColumns ? MathF.Max(0f, (rect.Width - Padding.Horizontal - blockWidth) * 0.5f) : 0f);
        for (int i = 0; i < items.Count; i++)
        {
            int column = i % columns;
            int row = i / columns;
            PlaceTopLeft(items[i], start + (column * (CellSize.X + Spacing.X)), Padding.Top + (row * (CellSize.Y + Spacing.Y)), CellSize);
        }
    }
}
