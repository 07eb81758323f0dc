using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Inventory;
using Spireward.Game.Profile;
using Spireward.Game.Tests.Progression;

namespace Spireward.Game.Tests.Inventory;

/// <summary>
/// A headless menu with the real inventory page: a canvas, the page built by the game's builder and a
/// <see cref="PlayerData"/> holding the fixture catalog, a given inventory and currencies, and a local save in a
/// data folder of its own, so a "restart" is a second menu over the same folder.
/// </summary>
internal sealed class InventoryMenu
{
    private InventoryMenu(World world, PlayerData data)
    {
        World = world;
        Data = data;
    }

    public World World { get; }

    public PlayerData Data { get; }

    public SceneObject Root => Data.parent_Inventory_Items!;

    public SceneObject Panel => Data.itemInfoPanel!;

    public static string NewDataFolder() => Directory.CreateTempSubdirectory("spireward-inventory-").FullName;

    public static InventoryMenu Open(IEnumerable<InventoryItem> inventory, Dictionary<string, int>? currencies = null, string? dataFolder = null)
    {
        var world = new World(new WorldOptions { InMemoryPrefs = true, DataFolder = dataFolder ?? NewDataFolder() });
        var canvas = world.Create("MenuCanvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var page = new SceneObject("InventoryPage", canvas);
        page.AddComponent<RectTransform>().Stretch(0f, 0f, 200f, 200f);

        var data = world.Create("Script").AddComponent<PlayerData>();
        data.catalog = EquipmentFixture.Catalog();
        data.userInventory = [.. inventory];
        data.userCurrencies = currencies ?? [];
        data.goldText = world.Create("GoldText").AddComponent<Label>();
        InventoryPageBuilder.Build(page, data);
        data.LocalLoad();
        data.LocalFixes();
        data.SetInventoryMenu();
        world.Run(1);
        return new InventoryMenu(world, data);
    }

    /// <summary>The instance ids of the small tiles, in page order.</summary>
    public List<string> ListedIds() => [.. Root.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name is not ("EquipmentFrame" or "Header")).Select(o => o.Name)];

    /// <summary>The instance id drawn large in the slot place of <paramref name="slotPlace"/>, or null.</summary>
    public string? InSlot(string slotPlace) => Root.Find("EquipmentFrame/" + slotPlace)!.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.ActiveSelf)?.Name;

    public SceneObject Tile(string instanceId) =>
        Root.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.ActiveSelf && o.Name == instanceId)
        ?? Root.Find("EquipmentFrame")!.Transform.Children.SelectMany(c => c.Children).Select(c => c.SceneObject).First(o => o.ActiveSelf && o.Name == instanceId);

    public bool HasBadge(string instanceId) => Tile(instanceId).Find("Indicator")!.ActiveSelf;

    /// <summary>Taps the tile of <paramref name="instanceId"/> and lets a frame pass.</summary>
    public void Open(string instanceId)
    {
        Tile(instanceId).GetComponent<Button>()!.OnClick.Invoke();
        World.Run(1);
    }

    public string PanelText(string path) => Panel.Find("BG/" + path)!.GetComponent<Label>()!.Text;

    public Button PanelButton(string name) => Panel.Find("BG/" + name)!.GetComponent<Button>()!;

    public void Click(Button button)
    {
        Assert.True(button.Interactable, $"{button.SceneObject.Name} is not interactable");
        button.OnClick.Invoke();
        World.Run(1);
    }

    public static InventoryItem Item(string instanceId, string itemId, Rarity rarity, int level = 1) => EquipmentFixture.Equipment(instanceId, itemId, rarity, level);
}
