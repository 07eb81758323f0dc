/*
 * Loads the widget gallery scene and works it as a player would, through pointer presses at screen
 * positions instead of direct calls to the widgets. Click finds a widget's place on screen, so a
 * panel lying over it can take the press, which the busy-panel steps rely on.
 */
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.UI.Gallery;

namespace Spireward.Game.Tests.UI;

public class GallerySceneTests
{
    [Fact]
    public void The_gallery_tabs_and_buttons_work_by_path_through_the_pointer()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Scenes.Register(WidgetGallery.Name, WidgetGallery.Build);
        world.Scenes.LoadNow(WidgetGallery.Name);
        world.Run(2);
        var canvas = world.Find("GalleryCanvas")!;
        var shop = canvas.Find("MenuToggles/Shop")!;
        Click(world, shop);
        Assert.True(shop.GetComponent<Toggle>()!.IsOn);
        // The selected tab is twice the width of an unselected one.
        Assert.Equal(360f, shop.GetComponent<RectTransform>()!.Rect.Width, 1);
        Assert.Equal(180f, canvas.Find("MenuToggles/Campaign")!.GetComponent<RectTransform>()!.Rect.Width, 1);

        Click(world, canvas.Find("Buttons/PlayButton")!);
        Assert.Equal("Play ×1", canvas.Find("Buttons/PlayButton/Label")!.GetComponent<Label>()!.Text);

        // The busy panel blocks the menu while it is up, then goes away by itself.
        Click(world, canvas.Find("Buttons/BusyButton")!);
        Assert.True(canvas.Find("UILockPanel")!.ActiveSelf);
        Click(world, canvas.Find("Buttons/PlayButton")!);
        // The count still reads 1 because the lock panel took the second click.
        Assert.Equal("Play ×1", canvas.Find("Buttons/PlayButton/Label")!.GetComponent<Label>()!.Text);
        world.Run(200);
        Assert.False(canvas.Find("UILockPanel")!.ActiveSelf);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    private static void Click(World world, SceneObject target)
    {
        var point = world.Interface.ScreenPointOf(target.GetComponent<RectTransform>()!);
        // Press and release fall in separate ticks so that the interface sees both pointer states.
        world.Input.SetPointer(point, true);
        world.Tick(1f / 60f);
        world.Input.SetPointer(point, false);
        world.Tick(1f / 60f);
    }
}
