/*
 * Builds the run stats of a small made-up profile with HeroStatAssembly and compares them with
 * numbers worked out by hand. Cases supplies the rows; the theory turns each row into a save, an
 * inventory and slot assignments, runs CalculateAllStatsForMain once and walks the fields of
 * HeroStats by reflection. A field the row does not name is compared with a fresh HeroStats, so a
 * side effect on an unrelated stat fails too. A separate fact covers profiles that lack instances
 * or name an unknown hero.
 */
using System.Reflection;
using Spireward.Contracts;
using Spireward.Game.Hero;
using Spireward.Game.Profile;
using Spireward.Game.Progression;

namespace Spireward.Game.Tests.Progression;

/// <summary>
/// The run stats assembled from hero, level, slots and perks, checked field by field against records computed by
/// hand: every one of the 42 fields not named in a case must keep the value of a new record.
/// </summary>
public sealed class HeroStatAssemblyTests
{
    public static TheoryData<string, string, int, (string Type, string ItemId, Rarity Rarity, int Level)[], Dictionary<string, int>, Dictionary<string, float>> Cases()
    {
        // The knight at level 1 with empty slots and perks at level 1. The other level 1 knight
        // rows are written as differences from this record, so a change to the knight's base
        // values moves them together.
        var bare = new Dictionary<string, float>
        {
            ["attackDamage"] = 100f, ["maxHealth"] = 600f, ["health"] = 600f, ["critChance"] = 5f, ["movementSpeed"] = 4.5f, ["attackSpeed"] = 1.01f, ["skillDamage"] = 150f,
        };
        Dictionary<string, float> With(params (string Field, float Value)[] changes)
        {
            // Copies the record first, because bare is itself the expectation of two rows and must
            // not pick up another row's changes.
            var expected = new Dictionary<string, float>(bare);
            foreach (var (field, value) in changes)
            {
                expected[field] = value;
            }

            return expected;
        }

        // Sums are left written out so each contribution stays visible. A bonus of 10 percent
        // turns a weapon worth 200 into 220, on top of the hero's 100. The legendary cape reaches
        // 15 from a base of 5 plus a special of 5 taken twice. Helmet rage rows of 25 and 9 become
        // 2.5 and 4.5. The spear row cannot use With, since that hero has another base record. In
        // each row that changes maxHealth, health changes with it: the run starts at full health.
        return new()
        {
            { "bare hero at level 1", "hero_knight", 1, [], [], bare },
            { "a slot naming an instance no longer held counts as empty", "hero_knight", 1, [("bracer", "gone", Rarity.Legendary, 1)], [], bare },
            { "the equipment bonus adds its percent of the weapon", "hero_knight", 1, [("bracer", "test_bracer", Rarity.Common, 1)], new() { ["perk_equipmentbonus"] = 6 },
                With(("equipmentBonus", 10f), ("attackDamage", 100f + 220f)) },
            { "a rare item adds the specials of rows 0 to 2", "hero_knight", 1, [("legs", "test_legs", Rarity.Rare, 1)], [],
                With(("dodgeChance", 9f), ("maxHealth", 750f), ("health", 750f)) },
            { "a legendary cape counts its specials twice", "hero_knight", 1, [("cape", "test_cape", Rarity.Legendary, 1)], [], With(("critChance", 15f)) },
            { "rage specials are scaled; the base stat grows per level", "hero_knight", 1, [("bracer", "test_bracer", Rarity.Reinforced, 3)], [],
                With(("attackDamage", 100f + 396f), ("critChance", 8f), ("critDmgIncrease", 12f), ("rageAS", 2.4f)) },
            { "helmet rage rows: life steal over 10, damage by half", "hero_knight", 1, [("helmet", "test_helmet", Rarity.Rare, 1)], [],
                With(("maxHealth", 720f), ("health", 720f), ("skillDmgIncrease", 5f), ("skillDamage", 155f), ("rageLS", 2.5f), ("rageAD", 4.5f)) },
            { "a perk above its highest level counts as at it", "hero_knight", 1, [], new() { ["perk_power"] = 40, ["perk_dodge"] = 3 },
                With(("attackDamage", 100f + 290f), ("dodgeChance", 2f)) },
            { "the spear hero's skill value feeds its rage", "hero_spear", 1, [("helmet", "test_helmet", Rarity.Common, 1)], [],
                new() { ["attackDamage"] = 90f, ["maxHealth"] = 830f, ["health"] = 830f, ["critChance"] = 5f, ["movementSpeed"] = 1.1f * 4.5f, ["attackSpeed"] = 0.91f,
                    ["skillDmgIncrease"] = 5f, ["skillDamage"] = 20f, ["rageLS"] = 20f, ["rageAS"] = 20f, ["skillMana"] = 1f } },
            { "all six slots and all eight perks", "hero_knight", 5,
                [("bracer", "test_bracer", Rarity.General, 10), ("cape", "test_cape", Rarity.General, 1), ("helmet", "test_helmet", Rarity.Common, 20),
                 ("chest", "test_chest", Rarity.General, 2), ("legs", "test_legs", Rarity.Common, 1), ("foot", "test_foot", Rarity.General, 1)],
                new() { ["perk_equipmentbonus"] = 11, ["perk_power"] = 3, ["perk_vitality"] = 2, ["perk_strongmind"] = 4, ["perk_quicksteps"] = 6, ["perk_agility"] = 5, ["perk_lifesteal"] = 2, ["perk_dodge"] = 11 },
                new()
                {
                    ["equipmentBonus"] = 20f,
                    ["attackDamage"] = 429.6f + 20f + 132f,
                    ["maxHealth"] = 597.6f + 50f + 50f + 760f,
                    ["health"] = 597.6f + 50f + 50f + 760f,
                    ["critChance"] = 3f + 2f + 5f + 3f,
                    ["movementSpeed"] = 4.95f * 1.1f,
                    ["attackSpeed"] = 1.23f,
                    ["lifeSteal"] = 1f,
                    ["dodgeChance"] = 2f + 9f,
                    ["skillDmgIncrease"] = 5f,
                    ["skillDamage"] = 150f + 40f + 5f,
                } },
        };
    }

    /// <summary>
    /// The name only labels the failure message. Slots and perk levels are given apart from the
    /// inventory so that a row can describe a slot whose item does not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRunStatsMatchTheHandComputedRecord(string name, string heroId, int heroLevel, (string Type, string ItemId, Rarity Rarity, int Level)[] slots, Dictionary<string, int> perkLevels, Dictionary<string, float> expected)
    {
        var save = SaveData.NewSave();
        save.selectedHeroId = heroId;
        var inventory = new List<InventoryItem> { EquipmentFixture.Leveled(heroId, ItemClasses.Hero, heroLevel) };
        // Perks a row leaves out are still held, at level 1. The bare row shows that this level
        // adds nothing to any stat.
        foreach (string perk in EquipmentFixture.Perks)
        {
            inventory.Add(EquipmentFixture.Leveled(perk, ItemClasses.Perk, perkLevels.GetValueOrDefault(perk, 1)));
        }

        foreach (var (type, itemId, rarity, level) in slots)
        {
            string instance = "equipped-" + type;
            save.SlotOf(type)!.itemInstanceId = instance;
            // The slot already points at the instance here. Skipping only the inventory entry
            // leaves a dangling id, which must count as an empty slot rather than fail.
            if (itemId != "gone")
            {
                inventory.Add(EquipmentFixture.Equipment(instance, itemId, rarity, level));
            }
        }

        // Unequipped items count for nothing.
        inventory.Add(EquipmentFixture.Equipment("spare", "test_bracer", Rarity.Legendary, 50));

        var stats = new HeroStatAssembly(EquipmentFixture.Catalog(), inventory, save).CalculateAllStatsForMain();

        var fresh = new HeroStats();
        var fields = typeof(HeroStats).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Pins the number of fields, so adding one to HeroStats fails here until the expectations
        // have been looked at again.
        Assert.Equal(42, fields.Length);
        foreach (var field in fields)
        {
            float want = expected.TryGetValue(field.Name, out float value) ? value : (float)field.GetValue(fresh)!;
            float got = (float)field.GetValue(stats)!;
            // The tolerance is a thousandth of the expected value, but at least 0.001. An expected
            // 581.6 may be off by about 0.58, while an expected 0 may be off by 0.001 only.
            Assert.True(MathF.Abs(want - got) <= 1e-3f * MathF.Max(1f, MathF.Abs(want)), $"{name}: {field.Name} is {got}, expected {want}");
        }

        // A misspelled key in a row would never be looked up by the loop above and its expectation
        // would pass unchecked, so each key must name a real field.
        Assert.DoesNotContain(expected.Keys, k => fields.All(f => f.Name != k));
    }

    /// <summary>
    /// An empty inventory is valid input and falls back to base values, whereas a hero id absent
    /// from the catalog has no base values to fall back to and must throw.
    /// </summary>
    [Fact]
    public void MissingPiecesOfTheProfileAddNothingButAMissingHeroIsAClearError()
    {
        var save = SaveData.NewSave();
        save.selectedHeroId = "hero_knight";

        // No hero instance: level 1. No perk instances: no perk values.
        var stats = new HeroStatAssembly(EquipmentFixture.Catalog(), [], save).CalculateAllStatsForMain();
        Assert.Equal(100f, stats.attackDamage);
        Assert.Equal(600f, stats.health);

        save.selectedHeroId = "hero_nobody";
        var error = Assert.Throws<InvalidOperationException>(() => new HeroStatAssembly(EquipmentFixture.Catalog(), [], save).CalculateAllStatsForMain());
        // The id has to appear in the message, so that a log shows which hero was asked for.
        Assert.Contains("hero_nobody", error.Message);
    }
}
