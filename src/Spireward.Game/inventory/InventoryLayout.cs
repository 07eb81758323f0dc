using System.Numerics;
using Spireward.Engine.UI;

namespace Spireward.Game.Inventory;

/// <summary>
/// Lays out the inventory page's scroll content: the children named in <see cref="Headers"/> stacked at the top at
/// their own heights and the full width, then every other child as a cell of a grid, as many columns as fit.
/// The content grows to hold them all, so the tiles can simply be appended under the page's root.
/// </summary>
public sealed class InventoryLayout : LayoutGroup
{
    public IReadOnlyCollection<string> Headers { get; set; } = [];

    public Vector2 CellSize { get; set; } = new(180f, 200f);

    public Vector2 Spacing { get; set; } = new(20f, 20f);

    /// <summary>Space between the last header and the first row of cells.</summary>
    public float HeaderSpacing { get; set; } = 16f;

    protected override void Arrange(RectTransform self, List<RectTransform> items)
    {
        float width = self.Rect.Width;
        float top = Padding.Top;
        var cells = new List<RectTransform>();
        foreach (var item in items)
        {
            if (Headers.Contains(item.SceneObject.Name))
            {
                float height = item.SizeDelta.Y;
                PlaceTopLeft(item, Padding.Left, top, new Vector2(width - Padding.Horizontal, height));
                top += height + HeaderSpacing;
            }
            else
            {
                cells.Add(item);
            }
        }

        float inner = width - Padding.Horizontal;
        int columns = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        float block = (columns * CellSize.X) + ((columns - 1) * Spacing.X);
        float left = Padding.Left + MathF.Max(0f, (inner - block) * 0.5f);
        for (int i = 0; i < cells.Count; i++)
        {
            PlaceTopLeft(cells[i], left + (i % columns * (CellSize.X + Spacing.X)), top + (i / columns * (CellSize.Y + Spacing.Y)), CellSize);
        }

        int rows = (cells.Count + columns - 1) / columns;
        float total = top + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y) + Padding.Bottom;
        if (FitContent)
        {
            self.SetHeight(total);
        }
    }
}
