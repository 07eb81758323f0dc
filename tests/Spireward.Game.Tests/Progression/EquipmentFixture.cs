/*
 * Builds an in-memory catalog and owned items with hand-picked numbers, so expected stats can be
 * worked out on paper. Catalog puts together heroes, equipment, perks and materials; Json turns
 * each stat record into CustomData text with ServerResult.RecordOptions, so the stats are carried
 * as text and not as objects. Equipment and Leveled make the owned side, where level and rarity
 * are also stored as text. Each call builds new objects, while the Perks array is shared by all
 * callers.
 */
using System.Globalization;
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Progression;

/// <summary>A small catalog with known numbers: two heroes, one item of each type, the eight perks, and the materials.</summary>
public static class EquipmentFixture
{
    /// <summary>
    /// The order matters: Catalog matches these ids by index with its increase and maximum level
    /// arrays, so a new perk needs a value in both, or the loop runs past their end.
    /// </summary>
    public static readonly string[] Perks =
        ["perk_equipmentbonus", "perk_power", "perk_vitality", "perk_strongmind", "perk_quicksteps", "perk_agility", "perk_lifesteal", "perk_dodge"];

    public static List<CatalogItem> Catalog()
    {
        // Each item lists its rows from Common to Legendary as base stat, increase per row entry
        // and optional special. The bracer, for example, goes from 200 and 10 without a special to
        // 500 and 25 with AttackDamageP 7.
        var items = new List<CatalogItem>
        {
            Hero("hero_knight", new HeroDataForJson { AttackDamage = 100, AttackDamageIncrease = 8, Health = 600, HealthIncrease = 40, AttackSpeed = 1.0, MovementSpeed = 1.0, CriticalChance = 5, SkillBaseValue = 150, SkillValueIncrease = 10f }),
            Hero("hero_spear", new HeroDataForJson { AttackDamage = 90, AttackDamageIncrease = 7, Health = 750, HealthIncrease = 50, AttackSpeed = 0.9, MovementSpeed = 1.1, CriticalChance = 5, SkillBaseValue = 20, SkillValueIncrease = 1f }),
            Item("test_bracer", "Test Bracer", Row(200, 10), Row(250, 12, "CriticalChanceP", 3), Row(300, 15, "CriticalDamageP", 12), Row(360, 18, "RageASP", 12), Row(500, 25, "AttackDamageP", 7)),
            Item("test_cape", "Test Cape", Row(0, 0, "CriticalChanceP", 1), Row(0, 0, "CriticalChanceP", 1), Row(0, 0, "CriticalChanceP", 1), Row(0, 0, "CriticalChanceP", 1), Row(0, 0, "CriticalChanceP", 1)),
            Item("test_helmet", "Test Helmet", Row(80, 4, "SkillDamageP", 5), Row(100, 5, "RageLSP", 25), Row(120, 6, "RageADP", 9), Row(140, 7), Row(160, 8)),
            Item("test_chest", "Test Chest", Row(150, 10, "Health", 50), Row(180, 12, "MovementSpeedP", 10), Row(200, 14), Row(220, 16), Row(240, 18)),
            Item("test_legs", "Test Legs", Row(100, 5, "DodgeP", 2), Row(120, 6, "DodgeP", 3), Row(150, 8, "DodgeP", 4), Row(180, 9, "DodgeP", 50), Row(200, 10, "DodgeP", 60)),
            Item("test_foot", "Test Boots", Row(40, 2, "AttackSpeedP", 10), Row(50, 3, "UnknownThing", 99), Row(60, 4), Row(70, 5), Row(80, 6)),
        };
        // Read this column by column with the next array and Perks: perk_equipmentbonus gets 2
        // with a maximum of 20, perk_power 10 with 30, and perk_vitality 50 with 30.
        int[] increases = [2, 10, 50, 1, 2, 3, 1, 1];
        int[] maxLevels = [20, 30, 30, 10, 10, 10, 10, 10];
        for (int i = 0; i < Perks.Length; i++)
        {
            items.Add(new CatalogItem(Perks[i], ItemClasses.Perk, Perks[i], null, Json(new PerkDataForJson { BaseStat = 0, Increase = increases[i], MaxLevel = maxLevels[i], Operator = "%" }), new Dictionary<string, uint>(), []));
        }

        // Materials take their ids from the game's own list, carry no custom data and are the only
        // entries here marked stackable.
        items.AddRange(ItemTypes.MaterialIds.Select(id => new CatalogItem(id, ItemClasses.UpgradeMaterial, id, null, null, new Dictionary<string, uint>(), [], IsStackable: true)));
        return items;
    }

    /// <summary>
    /// Special is the display form of the other two values: type CriticalChanceP with 3 gives "+3
    /// CriticalChanceP". An empty type gives "-", whatever the number, and null is not accepted
    /// because its length is read.
    /// </summary>
    public static ItemStats Row(int baseStat, int increase, string specialType = "", int specialInt = 0) => new()
    {
        BaseStat = baseStat,
        Increase = increase,
        Special = specialType.Length == 0 ? "-" : $"+{specialInt} {specialType}",
        SpecialType = specialType,
        SpecialInt = specialInt,
    };

    /// <summary>
    /// The five rows share one type, so two swapped arguments would still compile; the order is
    /// that of the rarities, lowest first.
    /// </summary>
    public static CatalogItem Item(string itemId, string name, ItemStats common, ItemStats general, ItemStats rare, ItemStats reinforced, ItemStats legendary) =>
        new(itemId, ItemClasses.Equipment, name, null, Json(new ItemDataForJson { Common = common, General = general, Rare = rare, Reinforced = reinforced, Legendary = legendary }), new Dictionary<string, uint>(), []);

    /// <summary>
    /// The caller chooses the instance id, so several copies of one item can be told apart. Rarity
    /// is stored by its enum name, for example "Rare".
    /// </summary>
    public static InventoryItem Equipment(string instanceId, string itemId, Rarity rarity, int level) => new()
    {
        ItemId = itemId,
        ItemInstanceId = instanceId,
        ItemClass = ItemClasses.Equipment,
        CustomData = new Dictionary<string, string>(StringComparer.Ordinal) { [ItemKeys.Level] = Text(level), [ItemKeys.Rarity] = rarity.ToString() },
    };

    /// <summary>
    /// The instance id is derived from the item id, so two items made with the same id would share
    /// it. There is no rarity entry, unlike in Equipment.
    /// </summary>
    public static InventoryItem Leveled(string itemId, string itemClass, int level) => new()
    {
        ItemId = itemId,
        ItemInstanceId = "inst-" + itemId,
        ItemClass = itemClass,
        CustomData = new Dictionary<string, string>(StringComparer.Ordinal) { [ItemKeys.Level] = Text(level) },
    };

    private static CatalogItem Hero(string id, HeroDataForJson data) => new(id, ItemClasses.Hero, id, null, Json(data), new Dictionary<string, uint>(), []);

    private static string Json<T>(T record) => JsonSerializer.Serialize(record, ServerResult.RecordOptions);

    /// <summary>
    /// The invariant culture keeps the stored digits the same whatever the machine's regional
    /// settings.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
