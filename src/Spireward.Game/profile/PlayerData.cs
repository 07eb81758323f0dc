using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.Audio;
using Spireward.Game.Run;

namespace Spireward.Game.Profile;

/// <summary>
/// The main-menu controller: one per entry into the main menu, on its object "Script". It holds the cache of the
/// player's profile as the back-end reports it and the frame every menu page lives in (busy indicator, message
/// panel, local save). Each page or panel is a view of its own that holds its state (<see cref="CampaignView"/>,
/// <see cref="ShopView"/>, …, in its feature's folder); PlayerData keeps the names the menu's operations are known
/// by, each delegating to its view from a PlayerData.*.cs file of its own.
/// </summary>
public sealed partial class PlayerData : Component
{
    /// <summary>Name of the menu's scene object that carries this controller.</summary>
    public const string ScriptObjectName = "Script";

    /// <summary>The menu's root canvas, under which the tab bar "MenuToggles" lives.</summary>
    public SceneObject? mainCanvas;

    public SoundClip? buttonSound;

    public SoundClip? backgroundSound;

    /// <summary>Number of playable chapters (title data "Max_Chapter"); 0 until loaded.</summary>
    public int MAX_CHAPTER;

    /// <summary>Highest item level per rarity, as the server caps upgrades.</summary>
    public readonly IReadOnlyDictionary<Rarity, int> RARITY_MAX_LEVELS = Enum.GetValues<Rarity>().ToDictionary(r => r, ItemRules.MaxLevel);

    /// <summary>The colour name of a rarity in rich-text colour tags.</summary>
    public readonly IReadOnlyDictionary<Rarity, string> RARITY_COLORS = new Dictionary<Rarity, string>
    {
        [Rarity.Common] = "white",
        [Rarity.General] = "green",
        [Rarity.Rare] = "blue",
        [Rarity.Reinforced] = "orange",
        [Rarity.Legendary] = "red",
    };

    /// <summary>The whole catalog, replaced when the catalog arrives.</summary>
    public List<CatalogItem> catalog = [];

    /// <summary>The player's inventory, replaced by every profile load; menus edit it after successful server calls.</summary>
    public List<InventoryItem> userInventory = [];

    /// <summary>The player's statistics; only "EXP" is read.</summary>
    public List<StatisticValue> userStatistic = [];

    /// <summary>Balances by currency code, plus one entry per upgrade material (keyed by its item id).</summary>
    public Dictionary<string, int> userCurrencies = [];

    /// <summary>Campaign progress; both fields 0 until loaded.</summary>
    public ChapterDataForJson chapterDataRecord = new();

    public ChapterAchievementRewards chapterAchievementRewards = new();

    public DailyPackForJSON dailyPackResult = new();

    public ChapterPackForJSON chapterPackRecord = new();

    /// <summary>The back-end's id of the signed-in player.</summary>
    public string playerId = "";

    /// <summary>Last claims of the free chests.</summary>
    public DateTime goldenChestLastClaim;

    public DateTime diamondChestLastClaim;

    /// <summary>Readiness flags of the menu's start-up; set once, never cleared.</summary>
    public bool flag_combined;

    public bool flag_catalog;

    public bool flag_localSave;

    /// <summary>Set by the store controller when it has listed its products.</summary>
    public bool flag_iap;

    /// <summary>Set when an inventory refresh after a purchase has arrived.</summary>
    public bool flag_inventory;

    /// <summary>The local save record; an empty record until <see cref="LocalLoad"/> runs.</summary>
    public SaveData localSaveData = new();

    /// <summary>The item type of an id: the text after its last "_", or the whole id when it has none.</summary>
    public static string GetItemType(string itemId)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        return ItemRules.ItemType(itemId);
    }

    /// <summary>The rich-text tag that draws the gold icon inside a text.</summary>
    public static string GoldIcon() => "<sprite name=\"icon_gold\">";

    /// <summary>Destroys every child of <paramref name="obj"/> (at the end of the frame).</summary>
    public void ClearAllChildren(SceneObject obj) => ClearAllChildren(obj, []);

    /// <summary>Destroys every child of <paramref name="obj"/> whose name is not in <paramref name="ignores"/>.</summary>
    public void ClearAllChildren(SceneObject obj, IReadOnlyCollection<string> ignores)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(ignores);
        foreach (var child in obj.Transform.Children.ToArray())
        {
            if (!ignores.Contains(child.SceneObject.Name))
            {
                // Off at once, so the frame that rebuilds a page never draws the old children beside the new.
                child.SceneObject.SetActive(false);
                World.Destroy(child.SceneObject);
            }
        }
    }

    /// <summary>The first inventory instance of catalog item <paramref name="itemId"/>, or null.</summary>
    public InventoryItem? FindOwned(string itemId) => userInventory.FirstOrDefault(i => i.ItemId == itemId);

    /// <summary>The catalog item <paramref name="itemId"/>, or null.</summary>
    public CatalogItem? FindInCatalog(string itemId) => catalog.FirstOrDefault(i => i.ItemId == itemId);

    internal DateTime UtcNow => utcClock.GetUtcNow().UtcDateTime;

    /// <summary>The floor count of every chapter (index c − 1 for chapter c).</summary>
    public MaxChapterFloors maxChapterFloors = new();

    /// <summary>The clock the chest timers read; the machine's unless a test sets its own.</summary>
    public TimeProvider utcClock = TimeProvider.System;
}
