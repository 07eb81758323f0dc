/*
 * Pins the shared game rules to worked numbers: prices, level limits, recycling, fusing, chest and
 * daily timers, chapter packs and idle rewards. Most tests call static rule methods directly, with
 * times passed in as arguments, so they need neither server nor store. Two go further: one loads
 * the shipped catalog and checks that its data fits what the rules assume, and one checks the JSON
 * names and the nested JSON text of the result records. The server tests rely on the same
 * formulas, so a price changed here also shifts their expected balances.
 */
using Spireward.Contracts;

namespace Spireward.Backend.Tests;

/// <summary>The shared rules the menus draw and the server enforces, against worked values.</summary>
public sealed class RulesTests
{
    /// <summary>
    /// Up to level 30 gold is 100 per level and material twice the level minus 1, so level 10 costs
    /// 1000 and 19. Level 31 jumps to 4600 and 91, and from there each level adds 150 and 3: level
    /// 40 costs 4600 + 9 × 150 = 5950 and 91 + 27 = 118. Levels 0 and 60 cost nothing, as there is
    /// no upgrade to buy.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 100, 1)]
    [InlineData(10, 1000, 19)]
    [InlineData(19, 1900, 37)]
    [InlineData(30, 3000, 59)]
    [InlineData(31, 4600, 91)]
    [InlineData(40, 5950, 118)]
    [InlineData(59, 8800, 175)]
    [InlineData(60, 0, 0)]
    public void Item_upgrade_costs_step_at_thirty_and_end_at_sixty(int level, int gold, int material)
    {
        Assert.Equal(gold, ItemRules.UpgradeCost(level, "GD"));
        Assert.Equal(material, ItemRules.UpgradeCost(level, "um_helmet"));
        Assert.Equal(material, ItemRules.UpgradeCost(level, "Material"));
    }

    [Fact]
    public void Items_upgrade_below_their_raritys_cap_and_capes_never()
    {
        // Enum.GetValues returns the rarities in ascending value, so this also fixes their order,
        // from Common with 20 to Legendary with 60.
        Assert.Equal([20, 30, 40, 50, 60], Enum.GetValues<Rarity>().Select(ItemRules.MaxLevel));
        Assert.True(ItemRules.IsUpgradeable("helmet", Rarity.Common, 19));
        // The cap is exclusive: an item already at 20 has no upgrade left.
        Assert.False(ItemRules.IsUpgradeable("helmet", Rarity.Common, 20));
        Assert.True(ItemRules.IsUpgradeable("bracer", Rarity.Legendary, 59));
        Assert.False(ItemRules.IsUpgradeable("bracer", Rarity.Legendary, 60));
        Assert.False(ItemRules.IsUpgradeable("cape", Rarity.Common, 1));
        // Sums the prices of the levels left behind: level 3 has cost 100 + 200 gold and 1 + 3
        // materials, and level 1 has cost nothing.
        Assert.Equal(300, ItemRules.CumulativeUpgradeCost(3, "GD"));
        Assert.Equal(4, ItemRules.CumulativeUpgradeCost(3, "Material"));
        Assert.Equal(0, ItemRules.CumulativeUpgradeCost(1, "GD"));
    }

    [Fact]
    public void Item_types_and_rarities_are_read_exactly()
    {
        Assert.Equal("bracer", ItemRules.ItemType("um_bracer"));
        Assert.Equal("bracer", ItemRules.ItemType("dragon_bracer"));
        // An id without an underscore is its own type.
        Assert.Equal("plain", ItemRules.ItemType("plain"));
        Assert.True(ItemRules.TryParseRarity("Reinforced", out var rarity));
        Assert.Equal(Rarity.Reinforced, rarity);
        // Names must match exactly. The list includes wrong case and the number "2", which a plain
        // Enum.TryParse would accept.
        foreach (var text in new[] { "rare", "2", "", null, "Epic" })
        {
            Assert.False(ItemRules.TryParseRarity(text, out _), text);
        }
    }

    /// <summary>
    /// The rarity part starts at 300 gold and 2 materials and triples per step: Rare is two steps
    /// up, so 300 × 9 = 2700 and 2 × 9 = 18. Upgrades paid are added, so a Common helmet at level 3
    /// returns 300 + 300 gold and 2 + 4 materials. A cape starts at 600 gold and returns no
    /// material.
    /// </summary>
    [Theory]
    [InlineData("helmet", Rarity.Rare, 1, 2700, 18)]
    [InlineData("helmet", Rarity.Common, 3, 600, 6)]
    [InlineData("bracer", Rarity.Common, 1, 300, 2)]
    [InlineData("legs", Rarity.General, 1, 900, 6)]
    [InlineData("foot", Rarity.Legendary, 1, 24300, 162)]
    [InlineData("cape", Rarity.Common, 1, 600, 0)]
    [InlineData("cape", Rarity.Rare, 1, 5400, 0)]
    public void Recycling_returns_the_upgrades_paid_and_a_tripling_rarity_part(string type, Rarity rarity, int level, int gold, int material)
    {
        Assert.Equal(gold, RecycleRules.Gold(type, rarity, level));
        Assert.Equal(material, RecycleRules.Material(type, rarity, level));
    }

    [Fact]
    public void Fusing_needs_three_copies_below_legendary_and_raises_one_step()
    {
        Assert.True(FuseRules.IsFusable(Rarity.Common, 3));
        Assert.False(FuseRules.IsFusable(Rarity.Common, 2));
        Assert.False(FuseRules.IsFusable(Rarity.Legendary, 3));
        Assert.Equal(Rarity.General, FuseRules.Fused(Rarity.Common));
        Assert.Equal(Rarity.Legendary, FuseRules.Fused(Rarity.Reinforced));
        // Nothing lies above Legendary, so callers must ask IsFusable first.
        Assert.Throws<ArgumentOutOfRangeException>(() => FuseRules.Fused(Rarity.Legendary));
        // Fodder must share item id and rarity but be a different instance. The next line shows
        // why the instance id is passed: an item cannot be its own fodder.
        Assert.True(FuseRules.IsFodderFor("a", "iron_bracer", Rarity.Rare, "b", "iron_bracer", Rarity.Rare));
        Assert.False(FuseRules.IsFodderFor("a", "iron_bracer", Rarity.Rare, "a", "iron_bracer", Rarity.Rare));
        Assert.False(FuseRules.IsFodderFor("a", "iron_bracer", Rarity.Rare, "b", "iron_bracer", Rarity.General));
        Assert.False(FuseRules.IsFodderFor("a", "iron_bracer", Rarity.Rare, "b", "dragon_bracer", Rarity.Rare));
    }

    [Fact]
    public void Heroes_cost_twice_an_items_gold_and_stop_at_the_players_level_and_at_sixty()
    {
        // An item at level 5 costs 500 and at level 31 costs 4600; a hero pays double.
        Assert.Equal(1000, HeroRules.UpgradeCost(5));
        Assert.Equal(9200, HeroRules.UpgradeCost(31));
        Assert.False(HeroRules.IsUpgradeable(5, 5));
        Assert.True(HeroRules.IsUpgradeable(4, 5));
        // The fixed limit of 60 holds even when the player's level is higher.
        Assert.False(HeroRules.IsUpgradeable(60, 70));
        // Level 1 has the base value, so level 5 adds four increases: 100 + 32 = 132.
        Assert.Equal(100 + (8 * 4), HeroRules.StatAtLevel(100, 8, 5));
    }

    [Fact]
    public void Perks_double_in_price_count_no_higher_than_their_cap_and_never_wrap()
    {
        Assert.Equal([0L, 500, 1000, 2000, 4000], Enumerable.Range(0, 5).Select(PerkRules.UpgradeCost));
        // Level 23 is the last price that fits in an int; the next one, 4,194,304,000, does not,
        // so the price has to be a long.
        Assert.Equal(2_097_152_000L, PerkRules.UpgradeCost(23));
        Assert.Equal(4_194_304_000L, PerkRules.UpgradeCost(24));
        Assert.True(PerkRules.UpgradeCost(29) > 0);
        Assert.Equal(18, PerkRules.Value(0, 2, 10, 10));
        // Level 15 counts as the cap of 10, and 0 + 2 × 9 = 18 for both.
        Assert.Equal(18, PerkRules.Value(0, 2, 10, 15));
        Assert.False(PerkRules.IsUpgradeable(10, 10));
        Assert.True(PerkRules.IsUpgradeable(9, 10));
    }

    /// <summary>
    /// A level begins one point after its cube: 8 is still level 1 and 9 is level 2. A missing
    /// statistic (null) counts as level 1, while a stored 0 gives level 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0L, 0)]
    [InlineData(8L, 1)]
    [InlineData(9L, 2)]
    [InlineData(27L, 2)]
    [InlineData(28L, 3)]
    [InlineData(1000L, 9)]
    [InlineData(1001L, 10)]
    public void The_players_level_is_the_experiences_rough_cube_root(long? experience, int level)
    {
        Assert.Equal(level, LevelRules.PlayerLevel(experience));
        // The fill stays below 1 even at exact cubes such as 1000, where the next level is one
        // point away.
        Assert.InRange(LevelRules.ExperienceBarFill(experience), 0f, 0.99999f);
    }

    [Fact]
    public void Free_chests_are_ready_exactly_when_their_interval_has_passed()
    {
        var claimed = new DateTime(2030, 5, 17, 10, 0, 0, DateTimeKind.Utc);
        // One minute short is not ready, and the exact end of the interval is.
        Assert.False(ChestRules.IsReady(claimed, claimed.AddHours(24).AddMinutes(-1), ChestRules.GoldenInterval));
        Assert.True(ChestRules.IsReady(claimed, claimed.AddHours(24), ChestRules.GoldenInterval));
        Assert.False(ChestRules.IsReady(claimed, claimed.AddHours(96).AddSeconds(-1), ChestRules.DiamondInterval));
        Assert.True(ChestRules.IsReady(claimed, claimed.AddHours(96), ChestRules.DiamondInterval));
        // The check time lies 26 h 5 min before the chest is ready, so more than a day must come
        // back as hours, not cut to 24.
        Assert.Equal(new TimeSpan(26, 5, 0), ChestRules.Remaining(claimed, claimed.AddHours(96) - new TimeSpan(26, 5, 0), ChestRules.DiamondInterval));
        Assert.Equal("key_golden", ChestRules.KeyOf("chest_golden_container"));
        Assert.Null(ChestRules.KeyOf("achievement_c1_f5"));

        Assert.Equal("2030-05-17T10:00:00", ChestRules.FormatClaimTime(claimed));
        Assert.True(ChestRules.TryParseClaimTime("2030-05-17T10:00:00", out var read));
        Assert.Equal(claimed, read);
        // The stored text carries no zone, so parsing must mark the time as UTC; DateTime equality
        // ignores Kind and would not notice.
        Assert.Equal(DateTimeKind.Utc, read.Kind);
        Assert.False(ChestRules.TryParseClaimTime("yesterday", out _));
    }

    [Fact]
    public void The_daily_set_opens_again_at_the_utc_midnight_after_the_last_pack()
    {
        // One minute before midnight, to show that the calendar day counts and not 24 hours since
        // the last pack.
        var lastTaken = new DateTime(2030, 5, 17, 23, 59, 0, DateTimeKind.Utc);
        Assert.False(DailyPackRules.IsExpired(lastTaken, new DateTime(2030, 5, 17, 23, 59, 59, DateTimeKind.Utc)));
        Assert.True(DailyPackRules.IsExpired(lastTaken, new DateTime(2030, 5, 18, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(["pack_daily_ad"], DailyPackRules.TakenNow(["pack_daily_ad"], lastTaken, lastTaken.AddSeconds(30)));
        // A minute later it is 00:00 UTC, so the stored list counts as empty although nobody has
        // reset it.
        Assert.Empty(DailyPackRules.TakenNow(["pack_daily_ad"], lastTaken, lastTaken.AddMinutes(1)));
        Assert.True(DailyPackRules.IsAdPack("pack_daily_ad"));
        Assert.False(DailyPackRules.IsAdPack("pack_daily_small"));

        // A zone in the stored text is honoured: 01:30 at +02:00 is 23:30 UTC of the day before.
        Assert.True(DailyPackRules.TryParseTimestamp("2030-05-18T01:30:00+02:00", out var utc));
        Assert.Equal(new DateTime(2030, 5, 17, 23, 30, 0, DateTimeKind.Utc), utc);
        Assert.True(DailyPackRules.TryParseTimestamp(DailyPackRules.FormatTimestamp(lastTaken), out var back));
        Assert.Equal(lastTaken, back);
    }

    [Fact]
    public void Chapter_packs_are_named_by_chapter_and_open_with_their_chapter()
    {
        Assert.Equal("chapter7pack", ChapterPackRules.PackOf(7));
        Assert.True(ChapterPackRules.TryChapterOf("chapter10pack", out var chapter));
        Assert.Equal(10, chapter);
        // Rejected are a missing number, chapter 0, a non-number, another kind of pack and a
        // missing suffix.
        foreach (var id in new[] { "chapterpack", "chapter0pack", "chapterxpack", "pack_daily_small", "chapter3" })
        {
            Assert.False(ChapterPackRules.TryChapterOf(id, out _), id);
        }

        // The next chapter opens when the second number reaches the third: 15 of 25 stays at 2 and
        // 25 of 25 gives 3. The last number is the ceiling, so a finished chapter 10 stays 10.
        Assert.Equal(2, ChapterPackRules.HighestOpenChapter(2, 15, 25, 10));
        Assert.Equal(3, ChapterPackRules.HighestOpenChapter(2, 25, 25, 10));
        Assert.Equal(10, ChapterPackRules.HighestOpenChapter(10, 50, 50, 10));
    }

    [Fact]
    public void The_time_reward_accrues_whole_minutes_and_hours_up_to_two_days()
    {
        // Claiming starts at two full hours; 7140 seconds are 119 minutes and still too few.
        Assert.False(TimeBonusRules.CanClaim((2 * 3600) - 60));
        Assert.True(TimeBonusRules.CanClaim(2 * 3600));
        // 179 seconds are two whole minutes, at 10 gold each.
        Assert.Equal(20, TimeBonusRules.Gold(179, 10));
        // Ten days count as the limit of 2880 minutes, which is two days.
        Assert.Equal(2880 * 7, TimeBonusRules.Gold(10 * 86400, 7));
        // A negative time, such as a clock set back would give, pays nothing.
        Assert.Equal(0, TimeBonusRules.Gold(-5, 7));
        // Materials count whole hours, so one second short of two hours gives 1, and the same
        // two-day limit gives 48.
        Assert.Equal(1, TimeBonusRules.MaterialUnits(7199));
        Assert.Equal(48, TimeBonusRules.MaterialUnits(1_000_000));

        // Seven units over five materials give everyone one and two of them a second; the 3 passed
        // in decides which ones, here helmet and legs.
        var dealt = TimeBonusRules.DealMaterials(7, 3);
        Assert.Equal(7, dealt.Values.Sum());
        Assert.Equal(2, dealt["um_helmet"]);
        Assert.Equal(2, dealt["um_legs"]);
        Assert.Equal(1, dealt["um_bracer"]);

        // The bonus is half as much again, with halves rounded to the even number: 4.5 becomes 4,
        // 7.5 becomes 8 and 1.5 becomes 2.
        Assert.Equal([150, 4, 8, 2], new[] { 100, 3, 5, 1 }.Select(TimeBonusRules.WithAdBonus));
    }

    [Fact]
    public void The_shop_chests_and_the_idle_perk_in_the_catalog_fit_the_rules()
    {
        // Loads the shipped catalog, so an edit to the game data alone can fail this test.
        var content = Spireward.Backend.Core.GameContent.LoadShipped();
        foreach (var chest in new[] { ChestRules.GoldenChest, ChestRules.DiamondChest })
        {
            // A shop chest needs a container to open and a stackable key, because keys are counted
            // per stack.
            Assert.NotNull(content.Items[chest].Container);
            Assert.True(content.Items[ChestRules.KeyOf(chest)!].IsStackable);
        }

        // The resource chest answers materials only, so it may hold nothing else.
        var resource = content.Items[ChestRules.ResourceChest];
        Assert.Equal(200u, resource.VirtualCurrencyPrices["GM"]);
        Assert.Empty(resource.Container!.ItemIds);
        Assert.All(resource.Container.DropTableIds.SelectMany(t => content.DropTables[t].Entries), e => Assert.StartsWith("um_", e.ItemId, StringComparison.Ordinal));

        // The idle reward is gold per minute at the perk's value, so the perk must pay from level 1.
        using var idle = System.Text.Json.JsonDocument.Parse(content.Items[PerkRules.IdleBonus].CustomData!);
        // GetInt32 throws if the member is missing or is not a whole number, so malformed perk
        // data fails here too.
        int Number(string name) => idle.RootElement.GetProperty(name).GetInt32();
        Assert.True(PerkRules.Value(Number("BaseStat"), Number("Increase"), Number("MaxLevel"), 1) > 0);
    }

    [Fact]
    public void Result_records_carry_the_member_names_the_menus_read()
    {
        var container = new ContainerResultForJson(GrantedItemsText.Write([new ItemAndRarityForJson("iron_bracer", "Rare")]), Bracer: 3);
        var json = System.Text.Json.JsonSerializer.Serialize(container, WireJson.Options);
        // The granted items travel as a string that itself holds JSON, hence the doubly escaped
        // quotes. Readers must parse twice, as GrantedItemsArray does.
        Assert.Contains("\"_grantedItems\":\"[{\\\"itemId\\\":\\\"iron_bracer\\\",\\\"rarity\\\":\\\"Rare\\\"}]\"", json, StringComparison.Ordinal);
        Assert.Contains("\"_um_bracer\":3", json, StringComparison.Ordinal);
        Assert.Equal("iron_bracer", container.GrantedItemsArray().Single().ItemId);

        var reward = TimeRewardResultForJson.Of(new TimeRewardMaterialsForJson(Legs: 2), 40, 7300);
        var text = System.Text.Json.JsonSerializer.Serialize(reward, WireJson.Options);
        Assert.Contains("\"totalSeconds\":7300", text, StringComparison.Ordinal);
        Assert.Contains("um_legs", text, StringComparison.Ordinal);
        // Text without totalSeconds must still be readable and give 0.
        var read = System.Text.Json.JsonSerializer.Deserialize<TimeRewardResultForJson>("{\"gold\":5,\"materials\":\"{\\\"um_foot\\\":1}\"}", WireJson.Options)!;
        Assert.Equal(1, read.MaterialsRecord().Foot);
        Assert.Equal(0, read.TotalSeconds);
    }
}
