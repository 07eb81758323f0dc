/*
 * Checks the profile helpers on small literal inputs, the shipped catalog's custom JSON against
 * the record types it is parsed into, and the way PlayerData takes in a catalog answer followed by
 * a profile answer. The last test builds a bare World and calls the answer callbacks directly,
 * then runs LocalFixes over what they cached. Catalog and Record supply the inputs, and MenuWorld
 * and the top bar, hero and perk tests build their profiles from them too. Because they read the
 * game's content files, editing the shipped content can break the exact numbers asserted here.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Game.Profile;

namespace Spireward.Game.Tests.Profile;

/// <summary>The profile's codes, records and helpers, read against the catalog the game ships.</summary>
public sealed class ProfileModelTests
{
    /// <summary>
    /// Only the last underscore counts, so "a_b_legs" gives "legs". An id without one comes back
    /// whole, and one that ends in an underscore gives an empty type instead of failing.
    /// </summary>
    [Theory]
    [InlineData("iron_bracer", "bracer")]
    [InlineData("um_bracer", "bracer")]
    [InlineData("ranger_cape", "cape")]
    [InlineData("a_b_legs", "legs")]
    [InlineData("nounderscore", "nounderscore")]
    [InlineData("trailing_", "")]
    public void TheItemTypeIsTheTextAfterTheLastUnderscore(string itemId, string type) =>
        Assert.Equal(type, PlayerData.GetItemType(itemId));

    /// <summary>
    /// Only the plain spelling of 1 to 15 matches: "01" and " 3" name numbers in range and still
    /// give an empty text. Bad input is answered with an empty text, not an exception.
    /// </summary>
    [Theory]
    [InlineData("1", "I")]
    [InlineData("4", "IV")]
    [InlineData("9", "IX")]
    [InlineData("14", "XIV")]
    [InlineData("15", "XV")]
    [InlineData("16", "")]
    [InlineData("0", "")]
    [InlineData("01", "")]
    [InlineData("-1", "")]
    [InlineData(" 3", "")]
    [InlineData("three", "")]
    [InlineData("", "")]
    public void RomanNumeralsCoverOneToFifteenOnly(string text, string roman) => Assert.Equal(roman, RomanConverter.Convert(text));

    /// <summary>
    /// Pins what callers may rely on before any data arrives: a slot counts as filled once it has
    /// an instance id, and a new save has no hero chosen.
    /// </summary>
    [Fact]
    public void FreshRecordsStartEmpty()
    {
        Assert.True(new ItemSlot().IsSlotEmpty());
        Assert.False(new ItemSlot { itemInstanceId = "abc" }.IsSlotEmpty());
        var data = new ItemDataForJson();
        // The array has its five places from the start, but they hold null until InitializeArray
        // runs, so reading a row earlier yields nothing usable.
        Assert.Equal(5, data.statsArray.Length);
        Assert.All(data.statsArray, Assert.Null);
        var save = new SaveData();
        Assert.Empty(save.itemSlots);
        Assert.Null(save.selectedHeroId);
    }

    /// <summary>
    /// Walks the shipped equipment and checks that each item's five rarity properties are reachable
    /// by rarity through statsArray and Row.
    /// </summary>
    [Fact]
    public void EveryEquipmentItemOfTheCatalogMapsItsFiveRarityRowsByValue()
    {
        var equipment = Catalog().Where(i => i.ItemClass == ItemClasses.Equipment).ToList();
        // Guards against a filter that matches too little, which would let the loop below pass
        // without checking much. Adding or removing equipment in the catalog means changing this
        // count.
        Assert.Equal(18, equipment.Count);
        foreach (var item in equipment)
        {
            var data = Platform.ServerResult.ParseText<ItemDataForJson>(item.CustomData!)!;
            // Parsing fills the named properties such as Common and Legendary; this call then
            // places them in statsArray, which the next two checks depend on.
            data.InitializeArray();
            // Same compares references: the array must hold the very row object, not a copy with
            // equal values.
            Assert.Same(data.Common, data.statsArray[0]);
            Assert.Same(data.Legendary, data.Row(Rarity.Legendary));
            string type = PlayerData.GetItemType(item.ItemId);
            // Ties the id's suffix to the known item types, so a catalog id with a misspelled
            // ending fails here.
            Assert.Contains(type, ItemTypes.All);

            // Capes carry no base stat; the other types grow with rarity.
            Assert.True(type == ItemTypes.Cape ? data.Legendary.BaseStat == 0 : data.Legendary.BaseStat > data.Common.BaseStat, item.ItemId);
        }

        // One item with a special and one without, to show both outcomes of HasSpecial: the common
        // wool cape carries LifestealP with 2, the common iron bracer carries none.
        var wool = Platform.ServerResult.ParseText<ItemDataForJson>(Catalog().Single(i => i.ItemId == "wool_cape").CustomData!)!;
        Assert.Equal(("LifestealP", 2, true), (wool.Common.SpecialType, wool.Common.SpecialInt, wool.Common.HasSpecial));
        var iron = Platform.ServerResult.ParseText<ItemDataForJson>(Catalog().Single(i => i.ItemId == "iron_bracer").CustomData!)!;
        Assert.False(iron.Common.HasSpecial);
    }

    [Fact]
    public void HeroAndPerkRecordsMapFromTheCatalogAndIgnoreUnknownFields()
    {
        var archer = Platform.ServerResult.ParseText<HeroDataForJson>(Catalog().Single(i => i.ItemId == "hero_archer").CustomData!)!;
        Assert.Equal((100, 1.0, 600, 8, 40), (archer.AttackDamage, archer.AttackSpeed, archer.Health, archer.AttackDamageIncrease, archer.HealthIncrease));
        var perk = Platform.ServerResult.ParseText<PerkDataForJson>(Catalog().Single(i => i.ItemId == "perk_equipmentbonus").CustomData!)!;
        Assert.Equal((0, 2, 20, "%"), (perk.BaseStat, perk.Increase, perk.MaxLevel, perk.Operator));

        // "Extra" has no matching property and is ignored, while the absent Level stays at 0.
        // Neither makes the parse fail.
        var partial = Platform.ServerResult.ParseText<ChapterDataForJson>("""{"Chapter": 3, "Extra": [1, 2]}""")!;
        Assert.Equal((3, 0), (partial.Chapter, partial.Level));
    }

    /// <summary>
    /// Arrays travel inside an object with a single "Items" member. The text written by ToJson is
    /// read back by FromJson, so both sides must agree on that name.
    /// </summary>
    [Fact]
    public void JsonHelperWrapsArraysUnderItems()
    {
        var items = JsonHelper.FromJson<ThresholdAndReward>("""{"Items":[{"threshold":5,"reward":"a"},{"threshold":10,"reward":"b"}]}""");
        Assert.Equal([5, 10], items.Select(i => i.threshold));
        string json = JsonHelper.ToJson(items);
        Assert.StartsWith("{\"Items\":[", json, StringComparison.Ordinal);
        Assert.Equal(["a", "b"], JsonHelper.FromJson<ThresholdAndReward>(json).Select(i => i.reward));
        Assert.Contains('\n', JsonHelper.ToJson(items, prettyPrint: true));
        // An object without "Items" gives an empty array, so callers can loop over the result
        // without a null check.
        Assert.Empty(JsonHelper.FromJson<ThresholdAndReward>("{}"));
    }

    /// <summary>
    /// Follows one profile from the two answers through LocalFixes. The inventory mixes an item
    /// without custom data, one with a level and rarity, and a material with 12 uses, so that each
    /// takes a different route.
    /// </summary>
    [Fact]
    public void TheCombinedRecordFillsTheCacheAndTheLocalFixesRepairIt()
    {
        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        var data = world.Create("Script").AddComponent<PlayerData>();
        data.OnGetCatalogSuccess(new CatalogResponse(Catalog()));
        Assert.True(data.flag_catalog);
        Assert.True(data.flag_iap, "without a store the menu goes on without store products");

        data.OnCombinedInfoSuccess(Record(
            inventory:
            [
                new ItemInstance("iron_bracer", "bare", ItemClasses.Equipment),
                new ItemInstance("cloth_chest", "kept", ItemClasses.Equipment, new Dictionary<string, string> { ["Level"] = "7", ["Rarity"] = "Rare" }),
                new ItemInstance("um_chest", "m1", ItemClasses.UpgradeMaterial, RemainingUses: 12),
            ],
            currencies: new Dictionary<string, int> { ["GD"] = 250, ["GM"] = 40, ["EG"] = 20, ["um_legs"] = 99 }));
        Assert.True(data.flag_combined);
        Assert.Equal(10, data.MAX_CHAPTER);
        // These values come from the JSON texts that Record places in the player data, so changing
        // the defaults there changes the expectations here.
        Assert.Equal((2, 7), (data.chapterDataRecord.Chapter, data.chapterDataRecord.Level));
        Assert.Equal(10, data.chapterAchievementRewards.Data.Length);
        Assert.Equal(5, data.chapterAchievementRewards.Data[0].Thresholds[0].threshold);
        Assert.Equal(["pack_daily_ad"], data.dailyPackResult.packList);
        Assert.Equal(["chapter1pack", "chapter2pack"], data.chapterPackRecord.packList);
        Assert.Equal(new DateTime(2026, 3, 1, 8, 30, 0), data.goldenChestLastClaim);

        // Equipment without custom data, such as "bare", ends up at level 1 and Common; "kept"
        // holds on to its own level 7 and Rare.
        data.LocalFixes();
        var bare = data.userInventory.Single(i => i.ItemInstanceId == "bare");
        Assert.Equal((1, Rarity.Common), (bare.Level, bare.Rarity));
        var kept = data.userInventory.Single(i => i.ItemInstanceId == "kept");
        Assert.Equal((7, Rarity.Rare), (kept.Level, kept.Rarity));

        // Every material of the catalog gets an entry; one already there is not overwritten.
        Assert.Equal(12, data.userCurrencies["um_chest"]);
        // The three materials cover the three cases: um_chest takes its 12 from the item's
        // remaining uses, um_bracer appears nowhere in the profile and gets 0, and um_legs keeps
        // the 99 it arrived with.
        Assert.Equal(0, data.userCurrencies["um_bracer"]);
        Assert.Equal(99, data.userCurrencies["um_legs"]);
        Assert.Equal(250, data.userCurrencies["GD"]);
    }

    internal static IReadOnlyList<CatalogItem> Catalog() => Spireward.Contracts.GameContentFiles.ReadCatalog();

    /// <summary>
    /// Builds a profile answer with fixed player data and the shipped title data. Leaving exp out
    /// gives a profile with no EXP statistic at all, which is not the same as passing 0: the top
    /// bar tests expect level 1 for the first and level 0 for the second. The recharge seconds
    /// apply to energy, "EG".
    /// </summary>
    internal static PlayerRecord Record(IReadOnlyList<ItemInstance>? inventory = null, Dictionary<string, int>? currencies = null, int? exp = null, int rechargeSeconds = 0)
    {
        var data = new Dictionary<string, ReadOnlyValue>
        {
            ["ChapterData"] = new("""{"Chapter":2,"Level":7}""", default),
            ["daily_pack"] = new("""{"timestamp":"2026-03-01T08:30:00Z","packs":["pack_daily_ad"]}""", default),
            ["chapter_pack"] = new("""{"packs":["chapter1pack","chapter2pack"]}""", default),
            ["golden_chest_timestamp"] = new("2026-03-01T08:30:00", default),
            ["diamond_chest_timestamp"] = new("2026-03-02T08:30:00", default),
        };
        var titles = Spireward.Contracts.GameContentFiles.ReadTitleData();
        return new PlayerRecord(
            currencies ?? new Dictionary<string, int> { ["GD"] = 100, ["GM"] = 10, ["EG"] = 20 },
            new Dictionary<string, int> { ["EG"] = rechargeSeconds },
            inventory ?? [],
            data,
            titles,
            exp is { } e ? [new StatisticValue("EXP", e)] : []);
    }
}
