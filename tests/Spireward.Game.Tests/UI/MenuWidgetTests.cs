/*
 * Checks the menu's small widgets one at a time, each on a canvas built in code instead of the
 * real menu scene. The helpers create the objects, set up their components and tick the world so
 * the widget can do its first work; the tests then drive it with clicks, drags or further frames
 * and compare the resulting numbers. Expected positions are in canvas units and follow from the
 * sizes the helpers choose, so changing a helper's size or spacing changes the numbers in the
 * tests that use it.
 */
using System.Numerics;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI;

namespace Spireward.Game.Tests.UI;

public class MenuWidgetTests
{
    private static World NewWorld() => new(new WorldOptions { InMemoryPrefs = true });

    /// <summary>
    /// Without a size the canvas keeps its default reference resolution, which the tab bar test
    /// expects to be 1080 by 1920.
    /// </summary>
    private static Canvas AddCanvas(World world, Vector2? size = null)
    {
        var obj = new SceneObject("Canvas");
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        if (size is { } s)
        {
            canvas.ReferenceResolution = s;
        }

        world.Add(obj);
        return canvas;
    }

    private static RectTransform Rect(SceneObject parent, string name)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        return rect;
    }

    /// <summary>
    /// Builds a bar across the bottom of the canvas, 150 high, with the third tab selected. With
    /// two tabs none is selected. The controller is added once the tabs exist, and the tick lets it
    /// arrange them before the caller looks.
    /// </summary>
    private static (ToggleController Bar, List<Toggle> Tabs) TabBar(World world, int count)
    {
        var canvas = AddCanvas(world);
        var bar = Rect(canvas.SceneObject, "MenuToggles");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(0f, 150f);
        var group = bar.SceneObject.AddComponent<ToggleGroup>();
        var tabs = new List<Toggle>();
        for (int i = 0; i < count; i++)
        {
            var tab = Rect(bar.SceneObject, "Tab" + i);
            // Anchored to the bar's top left corner, so X is measured from the left edge and Y
            // runs downwards as negative values.
            tab.AnchorMin = tab.AnchorMax = new Vector2(0f, 1f);
            tab.SceneObject.AddComponent<Image>();
            Rect(tab.SceneObject, "Icon");
            var name = Rect(tab.SceneObject, "MenuName").SceneObject;
            name.AddComponent<Label>().Text = "Tab";
            name.SetActive(i == 2);
            var toggle = tab.SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
            // Set without notifying, so building the bar does not look like a player's choice.
            toggle.SetIsOnWithoutNotify(i == 2);
            tabs.Add(toggle);
        }

        var controller = bar.SceneObject.AddComponent<ToggleController>();
        world.Tick(1f / 60f);
        return (controller, tabs);
    }

    private static void Click(World world, SceneObject target)
    {
        var point = world.Interface.ScreenPointOf(target.GetComponent<RectTransform>()!);
        world.Input.SetPointer(point, true);
        world.Tick(1f / 60f);
        world.Input.SetPointer(point, false);
        world.Tick(1f / 60f);
    }

    [Fact]
    public void The_tab_bar_packs_its_tabs_from_the_left_with_the_selected_one_twice_as_wide()
    {
        using var world = NewWorld();
        var (bar, tabs) = TabBar(world, 5);
        Assert.Equal(new Vector2(1080f, 1920f), bar.canvasSize);
        // Five tabs share the width as six parts, the selected one taking two: 1080 / 6 = 180, and
        // 360 for the third.
        Assert.Equal([180f, 180f, 360f, 180f, 180f], bar.transforms.Select(t => t.Rect.Width));
        // These are tab centres. The third starts at 360 and is 360 wide, so its centre is 540;
        // the fourth starts at 720 and has its centre at 810.
        Assert.Equal([90f, 270f, 540f, 810f, 990f], bar.transforms.Select(t => t.AnchoredPosition.X));
        // Half of the bar's height of 150, measured down from its top edge.
        Assert.All(bar.transforms, t => Assert.Equal(-75f, t.AnchoredPosition.Y));
        // The selected tab's icon is raised by 40 and has to come back to 0 once another tab is
        // chosen.
        Assert.Equal(40f, tabs[2].SceneObject.Find("Icon")!.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal([false, false, true, false, false], tabs.Select(t => t.SceneObject.Find("MenuName")!.ActiveSelf));

        Click(world, tabs[0].SceneObject);
        Assert.True(tabs[0].IsOn);
        Assert.Equal([360f, 180f, 180f, 180f, 180f], bar.transforms.Select(t => t.Rect.Width));
        Assert.Equal([180f, 450f, 630f, 810f, 990f], bar.transforms.Select(t => t.AnchoredPosition.X));
        Assert.Equal(0f, tabs[2].SceneObject.Find("Icon")!.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal([true, false, false, false, false], tabs.Select(t => t.SceneObject.Find("MenuName")!.ActiveSelf));
    }

    [Fact]
    public void A_tab_bar_with_fewer_than_three_tabs_logs_an_error_instead_of_failing_the_scene()
    {
        using var world = NewWorld();
        var (bar, _) = TabBar(world, 2);
        world.Run(3);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("at least three tab toggles", StringComparison.Ordinal));
        Assert.True(bar.IsActiveAndEnabled);
    }

    /// <summary>
    /// Lays the cards out in a row from the centre to the right, card i at i times the spacing.
    /// Cards enter AllButtons in the same order, so a button number is also an index into the
    /// returned list. The tick already runs the first wrap, so callers see wrapped positions and
    /// not the ones set here.
    /// </summary>
    private static (ScrollViewSnap Snap, List<RectTransform> Cards, RectTransform Panel) Carousel(World world, int count = 5, float spacing = 600f)
    {
        var canvas = AddCanvas(world);
        var view = Rect(canvas.SceneObject, "Carousel");
        view.Stretch();
        var panel = Rect(view.SceneObject, "Panel");
        var centre = Rect(view.SceneObject, "Center");
        var snap = view.SceneObject.AddComponent<ScrollViewSnap>();
        snap.ScrollPanel = panel;
        snap.CenterOfCard = centre;
        var cards = new List<RectTransform>();
        for (int i = 0; i < count; i++)
        {
            var card = Rect(panel.SceneObject, "Card" + i);
            card.AnchoredPosition = new Vector2(i * spacing, 0f);
            card.SizeDelta = new Vector2(500f, 700f);
            snap.AllButtons.Add(card.SceneObject);
            cards.Add(card);
        }

        world.Tick(1f / 60f);
        return (snap, cards, panel);
    }

    [Fact]
    public void Cards_further_than_1000_from_the_centre_wrap_by_whole_carousel_lengths()
    {
        using var world = NewWorld();
        var (snap, cards, panel) = Carousel(world);
        Assert.Equal(600, snap.buttonDistance);

        // Cards 2, 3 and 4 are 1200, 1800 and 2400 to the right of the centre: each jumps back 3000 in the first frame.
        Assert.Equal([0f, 600f, -1800f, -1200f, -600f], cards.Select(c => c.AnchoredPosition.X));

        // Dragged to the left, every card more than 1000 from the centre jumps a whole length in the same frame.
        snap.StartDrag();
        panel.AnchoredPosition = new Vector2(-1100f, 0f);
        world.Tick(1f / 60f);
        // With the panel at -1100, card 0 is 1100 to the left and jumps by 5 × 600 to 3000. Card
        // 2, at -1800, is 2900 away and lands on 1200. Card 1 is just 500 away and stays.
        Assert.Equal([3000f, 600f, 1200f, 1800f, 2400f], cards.Select(c => c.AnchoredPosition.X));
        // The nearest card is picked by the distances before the jumps: card 1 was 500 away,
        // although card 2 ends up only 100 away.
        Assert.Equal(1, snap.minButtonNum);
    }

    [Fact]
    public void The_carousel_glides_to_the_nearest_card_and_GoToButton_holds_until_the_next_drag()
    {
        // Five cards 380 apart make a carousel shorter than the 2000-wide band the wrap keeps cards in.
        using var world = NewWorld();
        var (snap, cards, panel) = Carousel(world, spacing: 380f);
        // The whole length is 5 × 380 = 1900, so cards 3 and 4 go from 1140 and 1520 to -760 and
        // -380.
        Assert.Equal([0f, 380f, 760f, -760f, -380f], cards.Select(c => c.AnchoredPosition.X));
        snap.StartDrag();
        // Card 1, at 380, is now 80 from the centre and card 0 is 300 from it, so the release
        // should settle on card 1 with the panel at -380.
        panel.AnchoredPosition = new Vector2(-300f, 0f);
        world.Tick(1f / 60f);
        snap.EndDrag();
        world.Run(240);
        Assert.Equal(1, snap.minButtonNum);
        Assert.Equal(-380f, panel.AnchoredPosition.X, 1);

        snap.GoToButton(3);
        world.Run(240);
        Assert.Equal(3, snap.minButtonNum);
        // Card 3's position is read after the glide, since wrapping can move a card by 1900 on the
        // way.
        Assert.Equal(-cards[3].AnchoredPosition.X, panel.AnchoredPosition.X, 1);

        // A new drag brings the nearest-card search back.
        snap.StartDrag();
        panel.AnchoredPosition = new Vector2(-380f, 0f);
        world.Tick(1f / 60f);
        // GoToButton had fixed the target on card 3; the drag lifts that, and at -380 card 1 is
        // the nearest again.
        Assert.True(snap.targetNearestButton);
        Assert.Equal(1, snap.minButtonNum);
    }

    /// <summary>
    /// The width is rounded up, not to the nearest whole number: 1439.6 becomes 1440 and applies,
    /// while 1440.4 becomes 1441 and does not.
    /// </summary>
    [Theory]
    [InlineData(1439.6f, true)]
    [InlineData(1440f, true)]
    [InlineData(1440.4f, false)]
    [InlineData(1080f, false)]
    public void Layout_overrides_apply_only_when_the_canvas_width_rounds_up_to_1440(float width, bool applied)
    {
        using var world = NewWorld();
        var canvas = AddCanvas(world, new Vector2(width, 1920f));
        var gridRect = Rect(canvas.SceneObject, "Grid");
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200f, 200f);
        var gridResizer = gridRect.SceneObject.AddComponent<GridResizer>();
        gridResizer.cellSize = new Vector2(260f, 280f);
        gridResizer.spacing = new Vector2(30f, 40f);
        // Four different numbers, so that two swapped sides would show up in the comparison.
        gridResizer.padding = new Padding(1f, 2f, 3f, 4f);
        var listRect = Rect(canvas.SceneObject, "List");
        var list = listRect.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 10f;
        var listResizer = listRect.SceneObject.AddComponent<VerticalGroupResizer>();
        listResizer.spacing = 55f;
        listResizer.padding = new Padding(5f, 6f, 7f, 8f);
        world.Tick(1f / 60f);

        // When the width does not match, the groups keep the values they had before, including the
        // zero spacing and padding that were never set on the grid.
        Assert.Equal(applied ? new Vector2(260f, 280f) : new Vector2(200f, 200f), grid.CellSize);
        Assert.Equal(applied ? new Vector2(30f, 40f) : Vector2.Zero, grid.Spacing);
        Assert.Equal(applied ? new Padding(1f, 2f, 3f, 4f) : default, grid.Padding);
        Assert.Equal(applied ? 55f : 10f, list.Spacing);
        Assert.Equal(applied ? new Padding(5f, 6f, 7f, 8f) : default, list.Padding);
    }

    [Fact]
    public void The_busy_needle_winds_up_clockwise_and_unwinds_counter_clockwise()
    {
        using var world = NewWorld();
        var canvas = AddCanvas(world);
        var needle = Rect(canvas.SceneObject, "Needle").SceneObject.AddComponent<Image>();
        needle.Type = ImageType.Filled;
        needle.FillMethod = FillMethod.Radial360;
        needle.FillAmount = 0f;
        canvas.SceneObject.AddComponent<LockPanel>().needle = needle;

        // One second fills half the needle, so a full turn takes about two seconds, or 120 frames.
        // The later checks stay clear of the turning points: frames 130 and 140 lie on the way
        // down, and frame 270 is past the second turn at about 240.
        world.Run(60, 1f / 60f);
        Assert.Equal(0.5f, needle.FillAmount, 2);
        Assert.True(needle.FillClockwise);
        world.Run(70, 1f / 60f);
        Assert.False(needle.FillClockwise);
        float falling = needle.FillAmount;
        world.Run(10, 1f / 60f);
        Assert.True(needle.FillAmount < falling);
        world.Run(130, 1f / 60f);
        Assert.True(needle.FillClockwise);
    }

    [Fact]
    public void The_decoration_turns_3_to_5_degrees_about_its_up_axis_each_frame()
    {
        using var world = NewWorld();
        var canvas = AddCanvas(world);
        var spinner = Rect(canvas.SceneObject, "Spinner").SceneObject.AddComponent<Rotate360>();
        world.Tick(1f / 60f);
        var seen = new HashSet<int>();
        for (int i = 0; i < 40; i++)
        {
            float before = spinner.Transform.EulerAngles.Y;
            world.Tick(1f / 60f);
            // DeltaAngle takes the short way round, so a step from 358 to 2 degrees counts as 4
            // and not as -356.
            int step = (int)MathF.Round(Maths.DeltaAngle(before, spinner.Transform.EulerAngles.Y));
            Assert.InRange(step, 3, 5);
            seen.Add(step);
            Assert.Equal(0f, spinner.Transform.EulerAngles.X, 2);
        }

        // With each step held between 3 and 5, three distinct values mean that 3, 4 and 5 have all
        // occurred.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_material_override_copies_the_material_once_per_request()
    {
        using var world = NewWorld();
        var canvas = AddCanvas(world);
        var obj = Rect(canvas.SceneObject, "Glow").SceneObject;
        var image = obj.AddComponent<Image>();
        var queue = obj.AddComponent<CustomRenderQueue>();
        // Setting the flag is the request; the component clears it once served, so of the three
        // frames one makes a copy and logs its message.
        queue.apply = true;
        world.Run(3);
        Assert.False(queue.apply);
        Assert.NotSame(InterfaceMaterial.Default, image.Material);
        Assert.Equal(DepthComparison.Always, image.Material!.DepthTest);
        // The default material is shared, so the depth test may change on the image's own copy
        // only.
        Assert.NotEqual(DepthComparison.Always, InterfaceMaterial.Default.DepthTest);
        Assert.Single(world.Log.Entries, e => e.Message == "Updated material val");
    }
}
