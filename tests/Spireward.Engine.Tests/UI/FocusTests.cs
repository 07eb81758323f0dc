/*
 * Drives the interface's focus through simulated keys, pad buttons and pointer moves, then looks
 * at the focused widget, the ring and the recorded clicks. The Button helpers place a widget and
 * add its name to a shared list when it is clicked; Press and Pad hold an input for one tick and
 * release it for the next. Positions matter, because focus order and arrow moves follow where the
 * widgets lie, with Y growing upwards.
 */
using System.Numerics;
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

/// <summary>Keyboard and gamepad focus: Tab and arrows between what a click could reach, Enter or A to press, Escape or B to close the top panel.</summary>
public sealed class FocusTests
{
    [Fact]
    public void Tab_and_the_arrows_move_between_reachable_widgets_and_enter_presses_the_focused_one()
    {
        var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var pressed = new List<string>();
        var top = Button(canvas, "Top", 100f, 1500f, pressed);
        var left = Button(canvas, "Left", 100f, 900f, pressed);
        var right = Button(canvas, "Right", 600f, 900f, pressed);
        var off = Button(canvas, "Off", 600f, 300f, pressed);
        // Off lies straight below Right, so it would be the target of the Down key if disabled
        // widgets could take focus.
        off.Interactable = false;
        var focus = world.Interface.Focus;

        // With nothing focused, Tab starts at the topmost widget and then goes on in reading
        // order: Top, Left, Right.
        Press(world, Key.Tab);
        Assert.Same(top, focus.Focused);
        Assert.True(focus.Visible);
        Press(world, Key.Tab);
        Assert.Same(left, focus.Focused);
        Press(world, Key.Right);
        Assert.Same(right, focus.Focused);
        Press(world, Key.Down);
        Assert.Same(right, focus.Focused);
        // Top is up and to the left of Right, not straight above it, and still counts as the
        // widget in that direction.
        Pad(world, PadButton.DPadUp);
        Assert.Same(top, focus.Focused);
        Press(world, Key.Enter);
        Pad(world, PadButton.A);
        Assert.Equal(["Top", "Top"], pressed);
        // Going back from the first widget wraps round to the last one, skipping Off.
        Press(world, Key.Tab, shift: true);
        Assert.Same(right, focus.Focused);

        // The ring follows the focused widget on a canvas of its own, over everything.
        var ring = world.Find("FocusRing")!;
        Assert.True(ring.ActiveSelf);
        Assert.True(ring.GetComponent<Canvas>()!.SortingOrder > canvas.SortingOrder);

        // The mouse takes over: the ring hides.
        world.Input.SetPointer(new Vector2(10f, 10f), false);
        // Two ticks with different positions give a real pointer movement, not just a first known
        // position.
        world.Tick(1f / 60f);
        world.Input.SetPointer(new Vector2(200f, 200f), false);
        world.Tick(1f / 60f);
        Assert.False(focus.Visible);
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void A_panel_on_top_takes_the_focus_and_escape_presses_its_close_button_else_the_scene_is_told()
    {
        var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var pressed = new List<string>();
        var under = Button(canvas, "Under", 100f, 900f, pressed);
        var panel = UiFixture.Child(canvas.SceneObject, "Panel", 0f, 0f, 1080f, 1920f).SceneObject;
        // The image covers the whole canvas, so a click at Under's place would land on the panel.
        // That is what takes Under out of the reachable list until the panel closes.
        panel.AddComponent<Image>();
        // The parent is the panel whether or not it has a Canvas, because a component's
        // SceneObject is the object it sits on.
        var ok = Button(panel.GetComponent<Canvas>()?.SceneObject ?? panel, "Ok", 100f, 900f, pressed);
        var close = Button(panel, "CloseButton", 600f, 900f, pressed);
        // Added after the helper's own listener, so a click both records the name and hides the
        // panel.
        close.OnClick.AddListener(() => panel.SetActive(false));
        int nothing = 0;
        world.Interface.Focus.NothingToClose += () => nothing++;

        Assert.Equal([ok, close], world.Interface.Focus.Reachable());
        Press(world, Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["CloseButton"], pressed);
        Assert.Equal([under], world.Interface.Focus.Reachable());
        // With the panel gone there is nothing to close, so B raises the event once and leaves
        // Under unpressed.
        Pad(world, PadButton.B);
        Assert.Equal(1, nothing);

        // Play can take the navigation keys.
        world.Interface.Focus.Enabled = false;
        Press(world, Key.Tab);
        Assert.Null(world.Interface.Focus.Focused);
    }

    [Fact]
    public void An_item_below_a_lists_fold_is_reached_and_scrolled_into_view()
    {
        var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var view = UiFixture.Child(canvas.SceneObject, "View", 0f, 600f, 1080f, 600f).SceneObject;
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollView>();
        // Content spans Y from -800 to 1200 and the view 600 to 1200, so their tops line up. First
        // is visible at 900, while Last lies at -700, far below the fold.
        var content = UiFixture.Child(view, "Content", 0f, -1400f, 1080f, 2000f);
        scroll.Content = content;
        var pressed = new List<string>();
        var first = Button(content.SceneObject, "First", 100f, 1700f, pressed);
        var last = Button(content.SceneObject, "Last", 100f, 100f, pressed);
        world.Tick(1f / 60f);
        // Last counts as reachable although the mask hides it, since scrolling can bring it into
        // view.
        Assert.Contains(last, world.Interface.Focus.Reachable());

        world.Interface.Focus.Focus(first);
        Press(world, Key.Down);
        Assert.Same(last, world.Interface.Focus.Focused);
        var viewRect = view.GetComponent<RectTransform>()!.Rect;
        var lastRect = last.SceneObject.GetComponent<RectTransform>()!.Rect;
        // Last has to rise by about 1300 units to fit. The half unit of slack allows for rounding
        // in the scroll position.
        Assert.True(lastRect.Y >= viewRect.Y - 0.5f && lastRect.YMax <= viewRect.YMax + 0.5f, $"{lastRect} is not inside {viewRect}");
    }

    private static Button Button(SceneObject parent, string name, float x, float y, List<string> pressed)
    {
        var button = UiFixture.AddButton(parent, name, x, y, 300f, 120f);
        button.OnClick.AddListener(() => pressed.Add(name));
        return button;
    }

    private static Button Button(Canvas canvas, string name, float x, float y, List<string> pressed) => Button(canvas.SceneObject, name, x, y, pressed);

    /// <summary>
    /// The second tick lets the interface see the key up, so that pressing the same key again
    /// counts as a new press. Shift goes down before the key, so both are held in the same tick.
    /// </summary>
    private static void Press(World world, Key key, bool shift = false)
    {
        world.Input.SetKey(Key.LeftShift, shift);
        world.Input.SetKey(key, true);
        world.Tick(1f / 60f);
        world.Input.SetKey(key, false);
        world.Input.SetKey(Key.LeftShift, false);
        world.Tick(1f / 60f);
    }

    /// <summary>
    /// Releases the button for a tick of its own, for the same reason as Press.
    /// </summary>
    private static void Pad(World world, PadButton button)
    {
        world.Input.SetPad(button, true);
        world.Tick(1f / 60f);
        world.Input.SetPad(button, false);
        world.Tick(1f / 60f);
    }
}
