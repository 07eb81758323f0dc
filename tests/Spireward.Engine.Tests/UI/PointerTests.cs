/*
 * Checks how pointer input reaches buttons, toggles and scroll views on a headless world. The
 * tests build small canvas trees with UiFixture, set the pointer state on the world's input and
 * then advance the world, because hover, press and click are worked out during a tick. A press and
 * its release therefore need a tick each. Screen y grows downwards, while the fixture places
 * rectangles upwards from the parent's bottom left.
 */
using System.Numerics;
using Spireward.Engine.Rendering;
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_click_fires_on_release_over_the_same_button_only()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var button = UiFixture.AddButton(canvas.SceneObject, "Play", 100f, 100f, 300f, 120f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button stays put in this test, so one screen point serves for each press on it.
        var centre = world.Interface.ScreenPointOf(button.SceneObject.GetComponent<RectTransform>()!);

        world.Input.SetPointer(centre, true);
        world.Tick(1f / 60f);
        Assert.Equal(0, clicks);
        Assert.True(button.IsPressed);
        world.Input.SetPointer(centre, false);
        world.Tick(1f / 60f);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.True(button.IsHovered);

        // Pressed on it, released away from it: no click.
        world.Input.SetPointer(centre, true);
        world.Tick(1f / 60f);
        // The pointer jumps to the corner and lets go in the same tick, so the release is the
        // first thing seen away from the button.
        world.Input.SetPointer(new Vector2(5f, 5f), false);
        world.Tick(1f / 60f);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        UiFixture.Click(world, button.SceneObject);
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, button.SceneObject.GetComponent<Image>()!.DrawColor);

        // Greyed, but what lies under a disabled button does not show through it.
        Assert.Equal(1f, button.SceneObject.GetComponent<Image>()!.DrawColor.A);

        // Enabled again, so that only the removed listener can explain why the count stays at 1.
        button.Interactable = true;
        button.OnClick.RemoveAllListeners();
        UiFixture.Click(world, button.SceneObject);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_pointer_goes_to_the_top_canvas_and_a_blocker_stops_it()
    {
        using var world = UiFixture.NewWorld();
        var low = UiFixture.AddCanvas(world, "Low", sortingOrder: 5);
        var high = UiFixture.AddCanvas(world, "High", sortingOrder: 10);
        // Both buttons cover the same 400 × 400 area, so a click at the centre of either could hit
        // both and the canvas order alone decides.
        var lowButton = UiFixture.AddButton(low.SceneObject, "Under", 0f, 0f, 400f, 400f);
        var highButton = UiFixture.AddButton(high.SceneObject, "Over", 0f, 0f, 400f, 400f);
        var log = new List<string>();
        lowButton.OnClick.AddListener(() => log.Add("low"));
        highButton.OnClick.AddListener(() => log.Add("high"));

        UiFixture.Click(world, lowButton.SceneObject);
        // Dropping from 10 to 1 puts this canvas below the other one's 5. The next click must
        // follow the new order without the canvases being added again.
        high.SortingOrder = 1;
        UiFixture.Click(world, lowButton.SceneObject);

        // A full-screen panel with an image (the busy lock) swallows clicks on everything beneath.
        var blocker = new SceneObject("LockPanel", low.SceneObject);
        // Created after the button under the same parent, the panel lies over it. It has an image
        // but no button, so it catches the pointer without doing anything with it.
        blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.4f);
        UiFixture.Click(world, lowButton.SceneObject);
        Assert.Same(blocker.GetComponent<Image>(), world.Interface.HoveredGraphic);

        blocker.SetActive(false);
        UiFixture.Click(world, lowButton.SceneObject);
        // Four clicks give three entries: "high" at order 10, "low" once that canvas fell to 1,
        // nothing under the blocker, and "low" again once the blocker was inactive.
        Assert.Equal(["high", "low", "low"], log);
    }

    [Fact]
    public void A_canvas_drawn_without_a_camera_is_over_every_camera_canvas()
    {
        using var world = UiFixture.NewWorld();
        var cameraObject = world.Create("Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        var menu = UiFixture.AddCanvas(world, "Menu", sortingOrder: 0);
        var overlay = UiFixture.AddCanvas(world, "Pause", sortingOrder: 101);
        overlay.Camera = camera;
        menu.Camera = camera;
        var menuButton = UiFixture.AddButton(menu.SceneObject, "Shop", 0f, 0f, 300f, 300f);
        var pauseButton = UiFixture.AddButton(overlay.SceneObject, "Resume", 0f, 0f, 300f, 300f);
        var log = new List<string>();
        menuButton.OnClick.AddListener(() => log.Add("menu"));
        pauseButton.OnClick.AddListener(() => log.Add("pause"));

        UiFixture.Click(world, menuButton.SceneObject);
        // Without a camera the menu must rise above the pause canvas although its sorting order is
        // 0 against 101. The last entry in the draw order is the topmost canvas.
        menu.Camera = null;
        UiFixture.Click(world, menuButton.SceneObject);
        Assert.Equal(["pause", "menu"], log);
        Assert.Same(menu, world.Interface.CanvasesInDrawOrder[^1]);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_press_under_it()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var viewport = UiFixture.Child(canvas.SceneObject, "Scroll", 0f, 0f, 600f, 800f);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject("Content", viewport.SceneObject).AddComponent<RectTransform>();
        // Anchored at the top centre, the content shows its upper 800 of 2000 units when its Y is
        // 0. The item spans 1500 to 1700 from the content's bottom, so it starts inside the
        // viewport and can be pressed.
        content.AnchorAt(0.5f, 1f);
        content.SizeDelta = new Vector2(600f, 2000f);
        scroll.Viewport = viewport;
        scroll.Content = content;
        var item = UiFixture.AddButton(content.SceneObject, "Item", 0f, 1500f, 600f, 200f);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        var events = new List<string>();
        scroll.OnBeginDrag.AddListener(() => events.Add("begin"));
        scroll.OnEndDrag.AddListener(() => events.Add("end"));

        var start = world.Interface.ScreenPointOf(item.SceneObject.GetComponent<RectTransform>()!);

        // 100 pixels up at scale 0.5 moves the content 200 canvas units up.
        UiFixture.Drag(world, start, start - new Vector2(0f, 100f));
        // The item travelled up with the pointer, so the release still happened over it. The
        // missing click shows that the drag cancelled the press, not that the pointer had left the
        // item.
        Assert.Equal(0, clicks);
        Assert.Equal(["begin", "end"], events);
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);

        // The wheel scrolls too, and the content never leaves the viewport's ends.
        world.Input.AddWheel(100f);
        world.Tick(1f / 60f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
        // The content is back at 0, so the old start point lies over the item again. The drag asks
        // for 10000 units and stops at 2000 - 800 = 1200, where the content's bottom meets the
        // viewport's.
        UiFixture.Drag(world, start, start - new Vector2(0f, 5000f));
        Assert.Equal(1200f, content.AnchoredPosition.Y, 2);

        // Items scrolled out of the viewport are clipped for the pointer as well.
        Assert.DoesNotContain(item.SceneObject.GetComponent<Image>(), new[] { world.Interface.HitTest(new Vector2(150f, 10f)) });
    }

    [Fact]
    public void Toggles_in_a_group_switch_the_old_one_off_before_the_new_one_on()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var log = new List<string>();
        var toggles = new List<Toggle>();
        for (int i = 0; i < 3; i++)
        {
            var rect = UiFixture.Child(canvas.SceneObject, "Tab" + i, i * 300f, 0f, 300f, 150f);
            rect.SceneObject.AddComponent<Image>();
            var toggle = rect.SceneObject.AddComponent<Toggle>();
            toggle.Group = group;
            // The listener captures this per-iteration copy. Capturing i instead would make the
            // three listeners share one variable, which is 3 by the time they run.
            string name = "Tab" + i;
            toggle.OnValueChanged.AddListener(on => log.Add($"{name}:{on}"));
            toggles.Add(toggle);
        }

        toggles[0].IsOn = true;
        UiFixture.Click(world, toggles[2].SceneObject);
        // Clicking the active toggle again must leave it on and raise no event while the group
        // forbids switching off, so the log stays at three entries.
        UiFixture.Click(world, toggles[2].SceneObject);
        Assert.Equal(["Tab0:True", "Tab0:False", "Tab2:True"], log);
        Assert.Same(toggles[2], group.ActiveToggle);

        group.AllowSwitchOff = true;
        UiFixture.Click(world, toggles[2].SceneObject);
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void Routing_the_pointer_does_not_allocate_in_steady_state()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var grid = UiFixture.Child(canvas.SceneObject, "Grid", 0f, 0f, 1080f, 1900f).SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200f, 200f);
        for (int i = 0; i < 40; i++)
        {
            // The 1 × 1 size is only a placeholder, since the grid sets the size of its cells.
            UiFixture.AddButton(grid.SceneObject, "Cell" + i, 0f, 0f, 1f, 1f);
        }

        world.Input.SetPointer(new Vector2(120f, 300f), false);
        // A few frames run first, so that layout and other one-time allocations are over before
        // the counter is read.
        world.Run(5);
        // The counter covers the current thread alone, which is enough because the world is
        // advanced on it. A single allocation in any of the 50 frames fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Run(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
