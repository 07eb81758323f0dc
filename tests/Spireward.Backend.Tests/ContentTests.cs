/*
 * Checks the shipped game content without a server: the catalog, heroes, equipment and
 * achievements that GameContent loads. Each test walks the loaded data and asserts rules between
 * its parts, such as ids that must exist with a given class or rewards that must be containers.
 * The last test builds content from the same source data plus one bad entry and expects the
 * constructor to refuse it.
 */
using Spireward.Backend.Core;
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

public sealed class ContentTests
{
    /// <summary>
    /// Loaded once and shared, so tests only read it. Content that fails to load fails every test
    /// in the class.
    /// </summary>
    private static readonly GameContent Content = GameContent.LoadShipped();

    /// <summary>
    /// The special stats an equipment row may name. They are compared character by character, so an
    /// entry must be spelled exactly as in the data.
    /// </summary>
    private static readonly string[] SpecialKeys =
    [
        "AttackSpeedP", "MovementSpeedP", "RevieveP", "BurnPerSecondP", "DodgeP", "CriticalChanceP", "FatalHitP", "Health", "Repel",
        "HealingIncreaseP", "CriticalDamageP", "DoubleSkillRegenP", "SkillRegenP", "SkillDamageP", "LifestealP", "BossRoomASP",
        "BossDmgIncreaseP", "BossDmgReduceP", "MeleeResistP", "RangeResistP", "TrapResistP", "RageLSP", "RageASP", "RageADP",
        "AttackDamageP", "HealthP",
    ];

    [Fact]
    public void The_catalog_holds_every_id_the_menus_name_with_its_class()
    {
        var expected = new Dictionary<string, string>
        {
            ["um_bracer"] = "upgrade_material", ["um_chest"] = "upgrade_material", ["um_foot"] = "upgrade_material",
            ["um_helmet"] = "upgrade_material", ["um_legs"] = "upgrade_material", ["hero_archer"] = "hero", ["hero_spear"] = "hero",
            ["perk_bundle"] = "bundle", ["key_golden"] = "key", ["key_diamond"] = "key", ["bundle_chest_golden"] = "chestbundle",
            ["bundle_chest_diamond"] = "chestbundle", ["chest_golden_container"] = "container", ["chest_diamond_container"] = "container",
            ["pack_energy"] = "bundle", ["pack_daily_ad"] = "dailypack",
        };
        foreach (var (id, itemClass) in expected)
        {
            // The id is passed as the failure message, so a missing one is named in the test
            // output.
            Assert.True(Content.Items.TryGetValue(id, out var item), id);
            Assert.Equal(itemClass, item!.ItemClass);
        }

        // Looks for the text MaxLevel in the raw custom data without parsing it, and wants exactly
        // nine such perks.
        Assert.Equal(9, Content.Catalog.Count(i => i.ItemClass == "perk" && i.CustomData!.Contains("MaxLevel", StringComparison.Ordinal)));
        for (int n = 1; n <= 10; n++)
        {
            // The indexer throws for a missing id, so this checks that chapter1pack to
            // chapter10pack exist as well as that each is a container.
            Assert.NotNull(Content.Items[$"chapter{n}pack"].Container);
        }

        Assert.True(Content.Items["bundle_chest_golden"].VirtualCurrencyPrices["GM"] > 0);
        Assert.Equal(20, Content.Items["pack_energy"].Bundle!.VirtualCurrencies["EG"]);
        Assert.Contains(Content.Catalog, i => i.Tags.Contains("dailypack") && i.ItemClass == "iap");
        Assert.Contains(Content.Catalog, i => i.ItemClass == "iap" && i.ItemId.Contains("gem", StringComparison.Ordinal) && i.Bundle!.VirtualCurrencies.ContainsKey("GM"));
        Assert.Contains(Content.Catalog, i => i.ItemClass == "goldpack" && i.Bundle!.VirtualCurrencies.ContainsKey("GD") && i.VirtualCurrencyPrices.ContainsKey("GM"));
    }

    [Fact]
    public void Heroes_for_sale_are_sold_either_for_gems_without_tags_or_through_the_store()
    {
        // hero_archer is left out of the sale rules below.
        var forSale = Content.Catalog.Where(i => i.ItemClass == "hero" && i.ItemId != "hero_archer").ToList();
        // Wants a gem hero other than hero_spear, so that one alone does not satisfy the check.
        Assert.Contains(forSale, h => h.Tags.Count == 0 && h.VirtualCurrencyPrices.ContainsKey("GM") && h.ItemId != "hero_spear");
        Assert.Contains(forSale, h => h.Tags.Any(t => t.Contains("iap", StringComparison.Ordinal)) && h.VirtualCurrencyPrices.ContainsKey("RM"));
        // Tags decide the way of sale: a hero without tags needs a gem price, and one with any tag
        // must be a store product.
        Assert.All(forSale, h => Assert.True(h.Tags.Count == 0 ? h.VirtualCurrencyPrices.ContainsKey("GM") : ReceiptService.IsStoreProduct(h)));
    }

    [Fact]
    public void Equipment_has_three_items_per_type_with_five_rarity_rows_of_known_specials()
    {
        var equipment = Content.Catalog.Where(i => i.ItemClass == "equipment").ToList();
        foreach (var type in new[] { "bracer", "cape", "chest", "foot", "helmet", "legs" })
        {
            // The type is read from the end of the id, as in "_cape"; more than three items is
            // allowed.
            Assert.True(equipment.Count(e => e.ItemId.EndsWith("_" + type, StringComparison.Ordinal)) >= 3, type);
        }

        foreach (var item in equipment)
        {
            using var data = System.Text.Json.JsonDocument.Parse(item.CustomData!);
            foreach (var rarity in new[] { "Common", "General", "Rare", "Reinforced", "Legendary" })
            {
                // Custom data has one object per rarity. GetProperty throws if a rarity or field
                // is absent, so all five rows are required.
                var row = data.RootElement.GetProperty(rarity);
                var special = row.GetProperty("SpecialType").GetString();
                // A null or empty special is accepted and means the row has none.
                Assert.True(string.IsNullOrEmpty(special) || SpecialKeys.Contains(special), $"{item.ItemId} {rarity} {special}");
                Assert.True(row.GetProperty("BaseStat").GetInt32() >= 0);
            }
        }
    }

    [Fact]
    public void Achievements_follow_each_chapters_floors_and_name_containers()
    {
        Assert.Equal(10, Content.MaxChapter);
        for (int c = 1; c <= Content.MaxChapter; c++)
        {
            var chapter = Content.Chapter(c)!;
            // Chapters count from 1 but the achievements list from 0, so chapter 3 has its
            // thresholds at index 2.
            var thresholds = Content.Achievements[c - 1];
            // Compares the list with its sorted copy: thresholds must already be in rising order,
            // though equal neighbours would pass.
            Assert.Equal(thresholds.OrderBy(t => t.Threshold).Select(t => t.Threshold), thresholds.Select(t => t.Threshold));
            // Both ends count: a reward may sit on floor 1 and on the last floor, but not beyond
            // it.
            Assert.All(thresholds, t => Assert.InRange(t.Threshold, 1, chapter.TOTAL_FLOORS));
            Assert.All(thresholds, t => Assert.Equal("container", Content.Items[t.Reward].ItemClass));
            Assert.True(chapter.MIN_MOB_GOLD <= chapter.MAX_MOB_GOLD && chapter.CHAPTER_CLEAR_MIN_MAT <= chapter.CHAPTER_CLEAR_MAX_MAT);
            Assert.NotEmpty(chapter.goldChestRewards);
        }
    }

    [Fact]
    public void Broken_references_are_refused_at_load()
    {
        // The shipped catalog plus one bundle that holds an unknown item, "ghost". The rest is the
        // shipped data, so the refusal can be put down to this entry.
        var catalog = GameContentFiles.ReadCatalog().Append(new CatalogItem("bad_bundle", "bundle", "Bad", null, null, new Dictionary<string, uint>(), [], new CatalogContents(["ghost"], [], new Dictionary<string, int>()))).ToList();
        var error = Assert.Throws<InvalidDataException>(() => new GameContent(catalog, GameContentFiles.ReadDropTables(), GameContentFiles.ReadChapters(), GameContentFiles.ReadTitleData()));
        // The message must name the missing id, so that whoever edits the content can find it.
        Assert.Contains("ghost", error.Message, StringComparison.Ordinal);
    }
}
