using System.Globalization;
using System.Text.Json.Nodes;
using Spireward.Backend.Functions;
using Spireward.Contracts;
using Spireward.Game.Hero;
using Spireward.Game.Profile;
using Spireward.Game.Progression;

namespace Spireward.Bench;

/// <summary>
/// The profile of a player who has just opened a chapter by clearing every chapter before it once, built from the
/// game's own rules and content, with expected values where a draw decides:
/// <list type="bullet">
/// <item>Income: the starting bundle's gold, then per earlier chapter the mean mob gold of every fighting floor
/// (the mean mob count, split halves and hatched bugs left out), the mean boss gold and material draws of every boss
/// floor, the mean gold chest of floor 1 (no advertisement) and the chapter's achievement rewards (gold, material
/// handfuls, chest keys). Experience is what the server credits a cleared chapter; it caps the hero's level.</item>
/// <item>Equipment: the expected haul of the chests the achievement keys open, with the two starting items, fills as
/// many slots as it holds items (the starting items' slots first, at most six), at the best rarity the haul reaches
/// that many times. While the set is common the starting items keep their slots; every other slot holds the middle
/// item of its type by main stat (the chests draw every item alike). Fusing is left out.</item>
/// <item>Upgrades: the gold is spent, cheapest upgrade first, on item levels (with the material of their type), hero
/// levels (never past the player's level) and the eight combat perks, until nothing more is affordable.</item>
/// </list>
/// The record is then assembled by <see cref="HeroStatAssembly"/>, as the menu does for a run.
/// </summary>
internal sealed record GearedProfile(HeroStats Stats, int HeroLevel, int PlayerLevel, int Items, Rarity Rarity, int[] ItemLevels, int[] PerkLevels, long GoldEarned)
{
    private const string StarterBundle = "perk_bundle";
    private const string GoldenKey = "key_golden";
    private const string DiamondKey = "key_diamond";
    private const int Slots = 6;

    private static readonly string[] CombatPerks =
    [
        HeroStatAssembly.EquipmentBonusPerk, HeroStatAssembly.PowerPerk, HeroStatAssembly.VitalityPerk, HeroStatAssembly.StrongMindPerk,
        HeroStatAssembly.QuickStepsPerk, HeroStatAssembly.AgilityPerk, HeroStatAssembly.LifestealPerk, HeroStatAssembly.DodgePerk,
    ];

    // Each material handful of a drop table is one type of five, drawn alike.
    private static readonly string[] MaterialTypes = ["bracer", "chest", "foot", "helmet", "legs"];

    /// <summary>One line for the bench's header: what the profile holds.</summary>
    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"attack {Stats.attackDamage:0}, health {Stats.maxHealth:0}: hero L{HeroLevel} (player L{PlayerLevel}), {Items} {Rarity} items, levels {string.Join("/", ItemLevels)} (bracer/chest/foot/helmet/legs), perks {string.Join("/", PerkLevels)}, {GoldEarned} gold earned");

    public static GearedProfile For(int chapter, string heroId, Content content)
    {
        long gold = content.Bundle.VirtualCurrencies.GetValueOrDefault(CurrencyCodes.Gold);
        long experience = 1;
        var materials = MaterialTypes.ToDictionary(t => t, _ => 0.0);
        double golden = 0;
        double diamond = 0;
        foreach (var earlier in content.Chapters.Where(c => c.Chapter < chapter))
        {
            double mobGold = (earlier.MIN_MOB_GOLD + earlier.MAX_MOB_GOLD) / 2.0;
            double mobs = ((earlier.MIN_MOB_COUNT + earlier.MAX_MOB_COUNT - 1) / 2.0) + 1;
            double bossMaterial = (earlier.CHAPTER_CLEAR_MIN_MAT + earlier.CHAPTER_CLEAR_MAX_MAT) / 2.0;
            double earned = earlier.goldChestRewards.DefaultIfEmpty(0).Average();
            for (int floor = 1; floor <= earlier.TOTAL_FLOORS; floor++)
            {
                if (earlier.IsRestFloor(floor))
                {
                    continue;
                }

                if (earlier.IsBossFloor(floor))
                {
                    // The boss pays 4, 5 or 6 mob gold draws (6 half as often as drawn), and a draw of every material.
                    earned += mobGold * ((4 / 3.0) + (5 / 2.0) + (6 / 6.0));
                    foreach (string type in MaterialTypes)
                    {
                        materials[type] += bossMaterial;
                    }
                }
                else
                {
                    earned += mobs * mobGold;
                }
            }

            foreach (var reward in content.Achievements(earlier.Chapter))
            {
                earned += reward.VirtualCurrencies.GetValueOrDefault(CurrencyCodes.Gold);
                golden += reward.ItemIds.Count(i => i == GoldenKey);
                diamond += reward.ItemIds.Count(i => i == DiamondKey);
                foreach (string table in reward.DropTableIds)
                {
                    foreach (var entry in content.Table(table).Entries.Where(e => e.ItemId is not null))
                    {
                        materials[ItemRules.ItemType(entry.ItemId!)] += entry.Count * (double)entry.Weight / content.Table(table).Entries.Sum(e => e.Weight);
                    }
                }
            }

            gold += (long)Math.Round(earned);
            experience += RunRewardLimits.Experience(earlier, earlier.TOTAL_FLOORS);
        }

        var (items, rarity) = ExpectedSet(content, golden, diamond);
        var slots = SlotsFilled(content, items);
        int playerLevel = LevelRules.PlayerLevel(experience);
        long earnedGold = gold;

        // Spend: the cheapest upgrade on offer first, until none is affordable.
        int heroLevel = 1;
        int[] itemLevels = Enumerable.Repeat(1, MaterialTypes.Length).ToArray();
        int[] perkLevels = Enumerable.Repeat(1, CombatPerks.Length).ToArray();
        var perkData = CombatPerks.Select(p => CatalogRecords.PerkData(content.Item(p))).ToArray();
        while (true)
        {
            long cheapest = long.MaxValue;
            Action? buy = null;
            for (int i = 0; i < MaterialTypes.Length; i++)
            {
                int level = itemLevels[i];
                int at = i;
                if (slots.Contains(MaterialTypes[i]) && ItemRules.IsUpgradeable(MaterialTypes[i], rarity, level) && ItemRules.UpgradeMaterial(level) <= materials[MaterialTypes[i]]
                    && ItemRules.UpgradeGold(level) < cheapest)
                {
                    cheapest = ItemRules.UpgradeGold(level);
                    buy = () =>
                    {
                        materials[MaterialTypes[at]] -= ItemRules.UpgradeMaterial(itemLevels[at]);
                        itemLevels[at]++;
                    };
                }
            }

            if (HeroRules.IsUpgradeable(heroLevel, playerLevel) && HeroRules.UpgradeCost(heroLevel) < cheapest)
            {
                cheapest = HeroRules.UpgradeCost(heroLevel);
                buy = () => heroLevel++;
            }

            for (int i = 0; i < CombatPerks.Length; i++)
            {
                int at = i;
                if (PerkRules.IsUpgradeable(perkLevels[i], perkData[i].MaxLevel) && PerkRules.UpgradeCost(perkLevels[i]) < cheapest)
                {
                    cheapest = PerkRules.UpgradeCost(perkLevels[i]);
                    buy = () => perkLevels[at]++;
                }
            }

            if (buy is null || cheapest > gold)
            {
                break;
            }

            gold -= cheapest;
            buy();
        }

        var stats = Assemble(content, heroId, heroLevel, slots, rarity, itemLevels, perkLevels);
        return new GearedProfile(stats, heroLevel, playerLevel, items, rarity, itemLevels, perkLevels, earnedGold);
    }

    // How many items the starting ones and the chests the keys open are expected to give (at most a slot each), and
    // the best rarity that many of them reach.
    private static (int Items, Rarity Rarity) ExpectedSet(Content content, double golden, double diamond)
    {
        double Expected(Rarity rarity) => (rarity == Rarity.Common ? content.StartingItems.Count : 0)
            + (golden * content.ChestShareAtLeast(ChestRules.GoldenChest, rarity))
            + (diamond * content.ChestShareAtLeast(ChestRules.DiamondChest, rarity));
        int items = Math.Min(Slots, (int)Math.Floor(Expected(Rarity.Common) + 1e-9));
        var best = Enum.GetValues<Rarity>().Where(r => Expected(r) >= items - 1e-9).Max();
        return (items, best);
    }

    // The slot types the set fills: the starting items' first, then the rest in the save's slot order.
    private static List<string> SlotsFilled(Content content, int items)
    {
        var starting = content.StartingItems.Select(i => ItemRules.ItemType(i.ItemId));
        return [.. starting.Concat(SaveData.NewSave().itemSlots.Select(s => s.itemType!)).Distinct().Take(items)];
    }

    private static HeroStats Assemble(Content content, string heroId, int heroLevel, List<string> slots, Rarity rarity, int[] itemLevels, int[] perkLevels)
    {
        var inventory = new List<InventoryItem> { Instance(heroId, ItemClasses.Hero, heroLevel) };
        for (int i = 0; i < CombatPerks.Length; i++)
        {
            inventory.Add(Instance(CombatPerks[i], ItemClasses.Perk, perkLevels[i]));
        }

        var save = SaveData.NewSave();
        save.selectedHeroId = heroId;
        foreach (var slot in save.itemSlots.Where(s => slots.Contains(s.itemType!)))
        {
            var starter = content.StartingItems.FirstOrDefault(i => ItemRules.ItemType(i.ItemId) == slot.itemType);
            var item = rarity == Rarity.Common && starter is not null ? starter : content.TypicalItem(slot.itemType!);
            int index = Array.IndexOf(MaterialTypes, slot.itemType);
            var instance = Instance(item.ItemId, ItemClasses.Equipment, index >= 0 ? itemLevels[index] : 1);
            instance.SetCustom(ItemKeys.Rarity, rarity.ToString());
            instance.ItemInstanceId = "geared_" + slot.itemType;
            inventory.Add(instance);
            slot.itemInstanceId = instance.ItemInstanceId;
        }

        return new HeroStatAssembly(content.Catalog, inventory, save).CalculateAllStatsForMain();
    }

    private static InventoryItem Instance(string itemId, string itemClass, int level)
    {
        var instance = new InventoryItem { ItemId = itemId, ItemInstanceId = itemId, ItemClass = itemClass };
        instance.SetCustom(ItemKeys.Level, level.ToString(CultureInfo.InvariantCulture));
        return instance;
    }

    /// <summary>The game's content files, read once.</summary>
    internal sealed class Content
    {
        private readonly Dictionary<string, CatalogItem> items;
        private readonly Dictionary<string, DropTable> tables;
        private readonly JsonArray achievements;

        public Content()
        {
            Catalog = GameContentFiles.ReadCatalog();
            Chapters = GameContentFiles.ReadChapters();
            items = Catalog.ToDictionary(i => i.ItemId, StringComparer.Ordinal);
            tables = GameContentFiles.ReadDropTables().ToDictionary(t => t.TableId, StringComparer.Ordinal);
            achievements = JsonNode.Parse(GameContentFiles.ReadTitleData()["ChapterAchievementRewards"])!["Data"]!.AsArray();
            Bundle = Item(StarterBundle).Bundle!;
            StartingItems = [.. Bundle.ItemIds.Select(Item).Where(i => i.ItemClass == ItemClasses.Equipment)];
        }

        public IReadOnlyList<CatalogItem> Catalog { get; }

        public IReadOnlyList<ChapterSettings> Chapters { get; }

        public CatalogContents Bundle { get; }

        /// <summary>The equipment of the starting bundle.</summary>
        public IReadOnlyList<CatalogItem> StartingItems { get; }

        public CatalogItem Item(string itemId) => items[itemId];

        public DropTable Table(string tableId) => tables[tableId];

        /// <summary>What the achievements of a chapter pay, all of them (a cleared chapter has reached every threshold).</summary>
        public IEnumerable<CatalogContents> Achievements(int chapter) =>
            achievements[chapter - 1]!["Thresholds"]!.AsArray().Select(t => Item((string)t!["reward"]!).Container!);

        /// <summary>The share of a chest's draws that come out at <paramref name="rarity"/> or better.</summary>
        public double ChestShareAtLeast(string chestId, Rarity rarity)
        {
            double share = 0;
            foreach (string tableId in Item(chestId).Container!.DropTableIds)
            {
                var entries = Table(tableId).Entries;
                double total = entries.Sum(e => e.Weight);
                share += entries.Where(e => ItemRules.TryParseRarity(e.Rarity, out var r) && r >= rarity).Sum(e => e.Weight) / total;
            }

            return share;
        }

        /// <summary>The middle item of a type by its common main stat (capes, which have none, in catalog order).</summary>
        public CatalogItem TypicalItem(string itemType)
        {
            var ofType = Catalog.Where(i => i.ItemClass == ItemClasses.Equipment && ItemRules.ItemType(i.ItemId) == itemType)
                .OrderBy(i => CatalogRecords.ItemData(i).Row(Rarity.Common).BaseStat)
                .ToList();
            return ofType[ofType.Count / 2];
        }
    }
}
