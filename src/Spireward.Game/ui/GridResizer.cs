using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.Game.UI;

/// <summary>Gives the grid on its object other cell size, spacing and padding on a canvas 1440 units wide.</summary>
public sealed class GridResizer : Component
{
    public const int OverrideWidth = 1440;

    public Padding padding;
    public Vector2 cellSize;
    public Vector2 spacing;
    public Vector2 canvasSize;

    protected override void Start()
    {
        canvasSize = SceneObject.GetComponentInParent<Canvas>()?.Size ?? Vector2.Zero;
        if ((int)MathF.Ceiling(canvasSize.X) != OverrideWidth || SceneObject.GetComponent<GridLayoutGroup>() is not { } grid)
        {
            return;
        }

        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        grid.Padding = padding;
    }
}
