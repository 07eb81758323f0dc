/*
 * Checks the rectangles that anchors, layout groups and screen scaling produce, with expected
 * values written out as sums so that each part can be traced. The origin is at the lower left and
 * Y grows upwards, so groups that fill from the top subtract from the parent's top edge. Tests
 * with a layout group call UpdateLayout after setting it up and before reading a Rect. Padding
 * takes its values in the order left, right, top, bottom.
 */
using System.Numerics;
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Anchors_pivot_and_size_place_a_rectangle_inside_its_parent()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var panel = UiFixture.Child(canvas.SceneObject, "Panel", 100f, 200f, 400f, 300f);
        Assert.Equal(new UiRect(100f, 200f, 400f, 300f), panel.Rect);

        var stretched = new SceneObject("Fill", panel.SceneObject).AddComponent<RectTransform>();
        // Insets are taken from the panel at (100, 200), sized 400 by 300: X is 100 + 10, Y is 200
        // + 40 from the bottom inset, and the size shrinks to 370 by 230.
        stretched.Stretch(left: 10f, right: 20f, top: 30f, bottom: 40f);
        Assert.Equal(new UiRect(110f, 240f, 370f, 230f), stretched.Rect);

        var topRight = new SceneObject("Corner", panel.SceneObject).AddComponent<RectTransform>();
        // Anchor and pivot are both the top right corner, so that corner lands at (500 - 5, 500 -
        // 5). Taking off the size of 50 by 60 gives (445, 435).
        topRight.AnchorMin = topRight.AnchorMax = new Vector2(1f, 1f);
        topRight.Pivot = new Vector2(1f, 1f);
        topRight.SizeDelta = new Vector2(50f, 60f);
        topRight.AnchoredPosition = new Vector2(-5f, -5f);
        Assert.Equal(new UiRect(445f, 435f, 50f, 60f), topRight.Rect);

        Assert.Equal(new UiRect(0f, 0f, 1080f, 1920f), canvas.RectTransform.Rect);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_inside_its_padding_in_hierarchy_order()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var content = UiFixture.Child(canvas.SceneObject, "Content", 0f, 0f, 700f, 1000f);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new Padding(20f, 20f, 30f, 10f);
        grid.CellSize = new Vector2(200f, 150f);
        grid.Spacing = new Vector2(10f, 12f);
        // Makes the group replace the content's height of 1000 with what its rows need, 352 here.
        grid.FitContent = true;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 7; i++)
        {
            // The size of 1 by 1 is a placeholder that the grid has to overwrite with CellSize.
            cells.Add(UiFixture.Child(content.SceneObject, "Cell" + i, 0f, 0f, 1f, 1f));
        }

        // An inactive child must take no slot, so Cell6 moves up into the sixth place, directly
        // right of Cell4.
        cells[5].SceneObject.SetActive(false);
        world.Interface.UpdateLayout();

        // 660 inner units hold three 200-wide cells with 10 between; six active cells make two rows.
        Assert.Equal(3, grid.ColumnCountFor(700f));
        float height = 30f + 150f + 12f + 150f + 10f;
        Assert.Equal(height, content.Rect.Height, 3);
        // Read after the layout, because fitting the height may have moved the top edge.
        float top = content.Rect.YMax;
        Assert.Equal(new UiRect(20f, top - 30f - 150f, 200f, 150f), cells[0].Rect);
        // The third column starts two steps of 200 + 10 to the right of the first, which is the
        // 420.
        Assert.Equal(new UiRect(20f + 420f, top - 30f - 150f, 200f, 150f), cells[2].Rect);
        Assert.Equal(new UiRect(20f, top - 30f - 150f - 12f - 150f, 200f, 150f), cells[3].Rect);
        Assert.Equal(cells[4].Rect with { X = cells[4].Rect.X + 210f }, cells[6].Rect);
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_spacing_and_stretches_them_to_the_width()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var column = UiFixture.Child(canvas.SceneObject, "Column", 100f, 100f, 500f, 900f);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10f, 30f, 40f, 0f);
        group.Spacing = 25f;
        var a = UiFixture.Child(column.SceneObject, "A", 0f, 0f, 50f, 100f);
        var b = UiFixture.Child(column.SceneObject, "B", 0f, 0f, 50f, 60f);
        world.Interface.UpdateLayout();

        // The column's top is 100 + 900 = 1000. Children keep their own heights, but their width
        // of 50 becomes 500 - 10 - 30 = 460.
        Assert.Equal(new UiRect(110f, 1000f - 40f - 100f, 460f, 100f), a.Rect);
        Assert.Equal(new UiRect(110f, 1000f - 40f - 100f - 25f - 60f, 460f, 60f), b.Rect);
    }

    [Fact]
    public void A_horizontal_group_lines_children_up_from_the_left()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var row = UiFixture.Child(canvas.SceneObject, "Row", 0f, 0f, 1000f, 200f);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new Padding(15f, 0f, 20f, 20f);
        group.Spacing = 5f;
        var a = UiFixture.Child(row.SceneObject, "A", 0f, 0f, 100f, 1f);
        var b = UiFixture.Child(row.SceneObject, "B", 0f, 0f, 300f, 1f);
        world.Interface.UpdateLayout();

        // Children keep their own widths, and their height of 1 becomes 200 - 20 - 20 = 160. B
        // starts at 15 + 100 + 5 = 120.
        Assert.Equal(new UiRect(15f, 20f, 100f, 160f), a.Rect);
        Assert.Equal(new UiRect(120f, 20f, 300f, 160f), b.Rect);
    }

    [Fact]
    public void A_row_and_a_column_grow_to_fit_their_children_and_centre_those_they_do_not_stretch()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var padding = new Padding(10f, 20f, 30f, 40f);
        var row = UiFixture.Child(canvas.SceneObject, "Row", 0f, 0f, 1000f, 300f);
        var rowGroup = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        (rowGroup.Padding, rowGroup.Spacing, rowGroup.FitContent, rowGroup.ControlChildHeight) = (padding, 5f, true, false);
        // With height control off, the children keep their own heights and are centred between the
        // top and bottom padding.
        var ra = UiFixture.Child(row.SceneObject, "A", 0f, 0f, 100f, 50f);
        var rb = UiFixture.Child(row.SceneObject, "B", 0f, 0f, 60f, 80f);
        var column = UiFixture.Child(canvas.SceneObject, "Column", 0f, 400f, 300f, 1000f);
        var columnGroup = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        (columnGroup.Padding, columnGroup.Spacing, columnGroup.FitContent, columnGroup.ControlChildWidth) = (padding, 5f, true, false);
        var ca = UiFixture.Child(column.SceneObject, "A", 0f, 0f, 50f, 100f);
        var cb = UiFixture.Child(column.SceneObject, "B", 0f, 0f, 80f, 60f);
        world.Interface.UpdateLayout();

        // Along the line: the padding, each child's own length and the spacing; across it each child is centred.
        Assert.Equal(10f + 100f + 5f + 60f + 20f, row.Rect.Width);
        float rowTop = row.Rect.Y + row.Rect.Height;
        // The row has 300 - 30 - 40 = 230 units of height inside its padding, so A has (230 - 50)
        // / 2 = 90 above it and B has (230 - 80) / 2 = 75.
        Assert.Equal(new UiRect(row.Rect.X + 10f, rowTop - 30f - 90f - 50f, 100f, 50f), ra.Rect);
        Assert.Equal(new UiRect(row.Rect.X + 115f, rowTop - 30f - 75f - 80f, 60f, 80f), rb.Rect);

        Assert.Equal(30f + 100f + 5f + 60f + 40f, column.Rect.Height);
        float columnTop = column.Rect.Y + column.Rect.Height;
        // The same sum across the column: 300 - 10 - 20 = 270 units inside, leaving 110 beside A
        // and 95 beside B.
        Assert.Equal(new UiRect(column.Rect.X + 10f + 110f, columnTop - 30f - 100f, 50f, 100f), ca.Rect);
        Assert.Equal(new UiRect(column.Rect.X + 10f + 95f, columnTop - 135f - 60f, 80f, 60f), cb.Rect);
    }

    /// <summary>
    /// The smaller of the two ratios sets the scale, and the spare room is split evenly. A 1080 by
    /// 960 window has ratios 1 and 0.5, so the canvas is 540 wide with 270 on either side; at 540
    /// by 1200 the spare 240 gives 120 above and below.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 960, 0.5f, 270f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void The_reference_canvas_is_scaled_into_the_window_and_letterboxed(int width, int height, float scale, float left, float top)
    {
        var frame = InterfaceSystem.ScreenFrame(new Vector2(1080f, 1920f), width, height);
        Assert.Equal(scale, frame.Scale, 4);
        // Screen Y grows downwards while canvas Y grows upwards, so the canvas's top left is (0,
        // 1920).
        var topLeft = frame.ToScreen(new Vector2(0f, 1920f));
        Assert.Equal(left, topLeft.X, 3);
        Assert.Equal(top, topLeft.Y, 3);
        // Ten pixels right and 20 down at scale 0.5 are 20 and 40 canvas units, with the Y step
        // subtracted from the top.
        var back = frame.ToCanvas(new Vector2(left + 10f, top + 20f));
        Assert.Equal(new Vector2(20f, 1920f - 40f), back);
    }
}
