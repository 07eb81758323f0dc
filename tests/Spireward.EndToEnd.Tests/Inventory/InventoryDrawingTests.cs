using System.Globalization;
using Spireward.Contracts;
using Spireward.Desktop;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Content;
using Spireward.Game.Inventory;
using Spireward.Game.Profile;
using Spireward.Game.UI;

namespace Spireward.EndToEnd.Tests.Inventory;

/// <summary>
/// The inventory page in the real window: an equipped Legendary bracer drawn large in its slot at the top right,
/// and the list below with each tile in its rarity's frame colour around its painted icon and level.
/// </summary>
[Collection(Run.InProcessRunCollection.Name)]
public sealed class InventoryDrawingTests
{
    [Fact]
    public void TheSlotsAndTilesAreDrawnInTheirRarityColoursWithTheirPictures()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-inventory-").FullName;
        string picture = Path.Combine(work, "inventory.png");
        var world = new World(new WorldOptions { Seed = 1, InMemoryPrefs = true, DataFolder = Path.Combine(work, "data") });
        GameContent.Register(world);
        var canvas = world.Create("MenuCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        UiKit.Fill(canvas, "Background").SceneObject.AddComponent<Image>().Color = MenuStyle.Background;
        var page = UiKit.Fill(canvas, "InventoryPage");
        page.Stretch(0f, 0f, 220f, 200f);
        var data = world.Create("Script").AddComponent<PlayerData>();
        data.catalog = [.. GameContentFiles.ReadCatalog()];
        data.userInventory =
        [
            Item("equipped", "dragon_bracer", Rarity.Legendary, 42), Item("l", "iron_foot", Rarity.Legendary, 60), Item("r", "steel_helmet", Rarity.Rare, 11),
            Item("g", "cloth_chest", Rarity.General, 5), Item("c", "wool_cape", Rarity.Common, 1),
        ];
        InventoryPageBuilder.Build(page.SceneObject, data);
        data.LocalLoad();
        data.localSaveData.SlotOf("bracer")!.itemInstanceId = "equipped";
        data.SetInventoryMenu();
        world.Run(2);

        int exit = new DesktopHost(world, new DesktopOptions { Width = 540, Height = 960, ScreenshotPath = picture, ScreenshotFrames = 3 }).Run();
        Assert.Equal(0, exit);
        var image = PngImage.Load(picture);
        string where = $" (picture: {picture})";

        // Screen rectangles of the canvas (540 × 960 is the 1080 × 1920 layout at half size, no letterbox).
        var slot = Rect(data.parent_Inventory_Items!.Find("EquipmentFrame/BracerSlot")!);
        Assert.True(Count(image, slot, IsRed) > slot.Area / 6, $"the Legendary bracer's red frame is not drawn in its slot{where}");
        Assert.True(Count(image, slot, c => c.R > 230 && c.G > 170 && c.B < 110) > 40, $"the bracer's gold trim is not drawn inside its frame{where}");

        var expected = new (string Id, Func<(byte R, byte G, byte B), bool> Frame)[]
        {
            ("l", IsRed), ("r", c => c.B > 140 && c.B > c.R * 1.6f), ("g", c => c.G > 110 && c.G > c.R * 1.4f && c.G > c.B * 1.3f), ("c", c => Math.Abs(c.R - c.B) < 24 && c.R is > 90 and < 200),
        };
        foreach (var (id, frame) in expected)
        {
            var tile = Rect(data.parent_Inventory_Items!.Find(id)!);
            Assert.True(Count(image, tile, frame) > tile.Area / 6, $"tile {id} is not drawn in its rarity's colour{where}");
            Assert.True(Count(image, tile, c => c.R > 230 && c.G > 230 && c.B > 230) > 20, $"tile {id} has no level text{where}");
        }

        Directory.Delete(work, recursive: true);
    }

    private static bool IsRed((byte R, byte G, byte B) c) => c.R > 120 && c.R > c.G * 2.2f && c.R > c.B * 2.2f;

    private static InventoryItem Item(string instanceId, string itemId, Rarity rarity, int level) => new()
    {
        ItemId = itemId,
        ItemInstanceId = instanceId,
        ItemClass = "equipment",
        CustomData = new() { ["Level"] = level.ToString(CultureInfo.InvariantCulture), ["Rarity"] = rarity.ToString() },
    };

    // The object's rectangle in window pixels: the canvas is drawn at half size with its top at the window's top.
    private static (int X, int Y, int W, int H, int Area) Rect(SceneObject obj)
    {
        var r = obj.GetComponent<RectTransform>()!.Rect;
        int x = (int)(r.X / 2f), y = (int)((1920f - r.YMax) / 2f), w = (int)(r.Width / 2f), h = (int)(r.Height / 2f);
        return (x, y, w, h, w * h);
    }

    private static int Count(PngImage image, (int X, int Y, int W, int H, int Area) rect, Func<(byte R, byte G, byte B), bool> test)
    {
        int count = 0;
        for (int y = Math.Max(0, rect.Y); y < rect.Y + rect.H && y < image.Height; y++)
        {
            for (int x = Math.Max(0, rect.X); x < rect.X + rect.W && x < image.Width; x++)
            {
                count += test(image[x, y]) ? 1 : 0;
            }
        }

        return count;
    }
}
