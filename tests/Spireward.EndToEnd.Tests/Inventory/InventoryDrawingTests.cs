using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine;
using Spireward.Engine.UI;

namespace Spireward.EndToEnd.Tests.Inventory;

/// <summary>
/// The inventory page in the real window: an equipped Legendary bracer drawn large in its slot at the top right,
/// and the list below with each tile in its rarity's frame colour around its painted icon and level.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InventoryDrawingTests
{
    [Fact]
    public async Task TheSlotsAndTilesAreDrawnInTheirRarityColoursWithTheirPictures()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        await using var menu = await MetaMenu.OpenAsync(tab: "Inventory", items: [("dragon_bracer", "Legendary", 42), ("iron_foot", "Legendary", 60), ("steel_helmet", "Rare", 11), ("swift_foot", "General", 5), ("wool_cape", "Common", 1)]);
        var data = menu.Data;
        string Id(string itemId) => data.userInventory.First(i => i.ItemId == itemId).ItemInstanceId;
        menu.Tap(menu.Tile(Id("dragon_bracer")));
        menu.Tap(data.EquipButton!.SceneObject);

        // Screen rectangles, taken before the window runs: 540 × 960 is the 1080 × 1920 layout at half size.
        menu.World.Interface.UpdateLayout();
        var slot = Rect(data.parent_Inventory_Items!.Find("EquipmentFrame/BracerSlot")!);
        var tiles = new (SceneObject Tile, string What, Func<(byte R, byte G, byte B), bool> Frame)[]
        {
            (menu.Tile(Id("iron_foot")), "Legendary", IsRed), (menu.Tile(Id("steel_helmet")), "Rare", c => c.B > 140 && c.B > c.R * 1.6f),
            (menu.Tile(Id("swift_foot")), "General", c => c.G > 110 && c.G > c.R * 1.4f && c.G > c.B * 1.3f), (menu.Tile(Id("wool_cape")), "Common", c => Math.Abs(c.R - c.B) < 24 && c.R is > 90 and < 200),
        }.Select(t => (Rect: Rect(t.Tile), t.What, t.Frame)).ToList();

        string picture = Path.Combine(menu.Work, "inventory.png");
        int exit = new DesktopHost(menu.World, new DesktopOptions { Width = 540, Height = 960, ScreenshotPath = picture, ScreenshotFrames = 3 }).Run();
        Assert.Equal(0, exit);
        var image = PngImage.Load(picture);
        string where = $" (picture: {picture})";
        Assert.True(Count(image, slot, IsRed) > slot.Area / 6, $"the Legendary bracer's red frame is not drawn in its slot{where}");
        Assert.True(Count(image, slot, c => c.R > 230 && c.G > 170 && c.B < 110) > 40, $"the bracer's gold trim is not drawn inside its frame{where}");
        foreach (var (tile, what, frame) in tiles)
        {
            Assert.True(Count(image, tile, frame) > tile.Area / 6, $"the {what} tile is not drawn in its rarity's colour{where}");
            Assert.True(Count(image, tile, c => c.R > 230 && c.G > 230 && c.B > 230) > 20, $"the {what} tile has no level text{where}");
        }
    }

    private static int Count(PngImage image, (int X, int Y, int W, int H, int Area) rect, Func<(byte R, byte G, byte B), bool> test) =>
        image.Count(rect.X, rect.Y, rect.W, rect.H, test);

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 120 && c.R > c.G * 2.2f && c.R > c.B * 2.2f;

    // The object's rectangle in window pixels: the canvas is drawn at half size with its top at the window's top.
    private static (int X, int Y, int W, int H, int Area) Rect(SceneObject obj)
    {
        var r = obj.GetComponent<RectTransform>()!.Rect;
        int x = (int)(r.X / 2f), y = (int)((1920f - r.YMax) / 2f), w = (int)(r.Width / 2f), h = (int)(r.Height / 2f);
        return (x, y, w, h, w * h);
    }
}
