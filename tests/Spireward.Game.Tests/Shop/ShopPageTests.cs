/*
 * Draws the shop page of the menu scene from a made-up player profile and checks what the player
 * would see. Each test gets its world from Shop, which sets the clock, writes the two claim times
 * into the profile and hands that profile to the menu. The tests then read active flags and label
 * texts through Shows, Badge and Text. Game time moves by running frames and the clock's UTC time
 * is set by hand, so a test of the countdown has to advance both.
 */
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.Shop;

/// <summary>The shop page on the real menu scene: each chest's state, the badges, the free-chest clocks and the gold packs.</summary>
public sealed class ShopPageTests
{
    /// <summary>
    /// Claim times are offsets from this moment, so results do not depend on the real date. Its UTC
    /// kind is what lets StepClock pair it with a zero offset.
    /// </summary>
    private static readonly DateTime Now = new(2030, 5, 17, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A ready free chest adds one to its badge and hides the keys behind the advertisement: two
    /// golden keys and a claim 24 hours old give WatchAd and 3. At 23 hours 59 minutes the chest is
    /// not ready, so without keys the price shows. The shop badge is the sum of the two chest
    /// badges, as in 3 + 1 = 4.
    /// </summary>
    public static TheoryData<string, double, int, int, int, string, string, int[]> Chests() => new()
    {
        // case, hours since the golden claim, golden keys, diamond keys, held bought golden chests →
        //   golden shows, diamond shows, badges (golden, diamond, shop; 0 = hidden)
        { "ready with two keys", 24, 2, 0, 0, "WatchAd", "Price", [3, 0, 3] },
        { "ready with both keys", 30, 2, 1, 0, "WatchAd", "Key 1/1", [3, 1, 4] },
        { "nothing", 23 + (59 / 60.0), 0, 0, 0, "Price", "Price", [0, 0, 0] },
        { "keys", 1, 2, 3, 0, "Key 2/2", "Key 3/3", [2, 3, 5] },
        { "a bought chest left unopened", 1, 0, 0, 1, "Key 1/1", "Price", [1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Chests))]
    public void EachChestShowsTheAdvertisementItsKeysOrItsPriceAndTheBadgesCountWhatOpensWithoutGems(string name, double goldenHours, int goldenKeys, int diamondKeys, int heldChests, string golden, string diamond, int[] badges)
    {
        var inventory = new List<ItemInstance>();
        if (goldenKeys > 0)
        {
            // Several keys are one item with that many uses, so the badge has to count uses and
            // not items.
            inventory.Add(new ItemInstance("key_golden", "kg", "key", RemainingUses: goldenKeys));
        }

        if (diamondKeys > 0)
        {
            inventory.Add(new ItemInstance("key_diamond", "kd", "key", RemainingUses: diamondKeys));
        }

        for (int i = 0; i < heldChests; i++)
        {
            // Bought chests are separate items with their own ids, and each counts like a key: one
            // gives "Key 1/1" and a badge of 1.
            inventory.Add(new ItemInstance("chest_golden_container", "cg" + i, "container"));
        }

        // Ten hours is far short of the diamond chest's 96, so its badge here comes from keys
        // alone.
        using var menu = Shop(inventory, goldenClaim: Now - TimeSpan.FromHours(goldenHours), diamondClaim: Now - TimeSpan.FromHours(10));
        var data = menu.Data;
        Assert.True(golden == Shows(data.goldenChest!), $"{name}: golden shows {Shows(data.goldenChest!)}");
        Assert.True(diamond == Shows(data.diamondChest!), $"{name}: diamond shows {Shows(data.diamondChest!)}");
        Assert.Equal(badges, new[] { Badge(data.goldenChestIndicator!), Badge(data.diamondChestIndicator!), Badge(data.shopToggleIndicator!) });
        Assert.Equal(data.shopToggleIndicator, menu.Canvas.Find("MenuToggles/Shop/ShopIndicator"));

        // Drawing the page again binds each chest once and keeps the listeners others put on it (the click sound).
        int listeners = data.goldenChest!.OnClick.ListenerCount;
        data.SetShopMenu();
        Assert.Equal(listeners, data.goldenChest.OnClick.ListenerCount);
    }

    /// <summary>
    /// The limit is inclusive: 1,439 minutes is too early for the golden chest and 1,440 is enough,
    /// with 5,759 and 5,760 for the diamond one. A name without a free interval, such as silver, is
    /// not ready however long ago the claims were.
    /// </summary>
    [Theory]
    [InlineData("golden", 24 * 60 - 1, false)]
    [InlineData("golden", 24 * 60, true)]
    [InlineData("diamond", 96 * 60 - 1, false)]
    [InlineData("diamond", 96 * 60, true)]
    [InlineData("silver", 1_000_000, false)]
    public void AFreeChestIsReadyWhenItsWholeIntervalHasPassed(string chest, int minutesAgo, bool ready)
    {
        // Both chests get the same claim time, so the chest name alone decides which interval
        // applies.
        using var shop = Shop([], Now.AddMinutes(-minutesAgo), Now.AddMinutes(-minutesAgo));
        var data = shop.Data;
        Assert.Equal(ready, data.IsChestReady(chest));
    }

    [Fact]
    public void TheDiamondCountdownReadsWholeHoursAndMinutesAndMovesOnEveryFiveSeconds()
    {
        // Seconds are cut off, not rounded, and hours run on past 24 instead of turning into days.
        Assert.Equal("Next Chest: 26H 05M", PlayerData.DiamondCountdownText(new TimeSpan(26, 5, 40)));
        Assert.Equal("Next Chest: 00H 00M", PlayerData.DiamondCountdownText(TimeSpan.FromSeconds(30)));
        Assert.Equal("Next Chest: 95H 59M", PlayerData.DiamondCountdownText(TimeSpan.FromHours(96) - TimeSpan.FromSeconds(1)));

        var clock = new StepClock(Now);
        // The diamond claim lies 69 hours 55 minutes back, which leaves 26 hours 5 minutes of the
        // 96.
        using var menu = Shop([], Now.AddHours(-2), Now - TimeSpan.FromHours(96) + new TimeSpan(26, 5, 0), clock);
        var label = menu.Data.diamondChest!.SceneObject.Find("NextChestText")!.GetComponent<Label>()!;
        Assert.Equal("Next Chest: 26H 05M", label.Text);
        clock.Now += TimeSpan.FromMinutes(10);
        // The clock has jumped ten minutes, but 120 frames are only two seconds of game time, so
        // the label keeps its old text. The next 200 frames pass the five-second mark and the
        // label catches up.
        menu.World.Run(120);
        Assert.Equal("Next Chest: 26H 05M", label.Text);
        menu.World.Run(200);
        Assert.Equal("Next Chest: 25H 55M", label.Text);

        // A redraw restarts the one countdown rather than adding a second.
        menu.Data.SetShopMenu();
        Assert.Equal("Next Chest: 25H 55M", label.Text);
    }

    [Fact]
    public void GoldPacksShowTheirCatalogPriceAndGoldAndPressesThePlayerCannotPayForSayWhatTheyCost()
    {
        // 199 gems is one short of the 200 that both the medium pack and the resource chest cost.
        using var menu = Shop([], Now.AddHours(-2), Now.AddHours(-2), gems: 199);
        var data = menu.Data;
        var packs = data.goldPacks!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(["gold_small", "gold_medium", "gold_large"], packs.Select(p => p.Name));
        Assert.Equal(("50", "1,000"), (Text(packs[0], "PriceText"), Text(packs[0], "AmountText")));
        Assert.Equal(("500", "15,000"), (Text(packs[2], "PriceText"), Text(packs[2], "AmountText")));
        Assert.Equal("200", Text(data.resourceChest!.SceneObject, "PriceText"));
        Assert.Equal("150", Text(data.goldenChest!.SceneObject, "PriceText"));
        Assert.Equal("400", Text(data.diamondChest!.SceneObject, "PriceText"));

        packs[1].GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("That costs 200 gems and you have 199.", Text(data.messagePanel!, "BG/Text"));
        data.messagePanel!.SetActive(false);
        data.resourceChest.OnClick.Invoke();
        Assert.Equal("That costs 200 gems and you have 199.", Text(data.messagePanel, "BG/Text"));
        // A refused press must leave the page unlocked and both balances as Shop set them.
        Assert.False(data.UILockPanel!.ActiveSelf);
        Assert.Equal((199, 100), (data.userCurrencies["GM"], data.userCurrencies["GD"]));
        Assert.Equal("199", data.gemText!.Text);
    }

    /// <summary>
    /// The clock is set before AnswerAll delivers the profile, because the page measures its
    /// countdown against it. The default of 10 gems is below the prices checked in these tests. The
    /// caller disposes the returned world.
    /// </summary>
    internal static MenuWorld Shop(List<ItemInstance> inventory, DateTime goldenClaim, DateTime diamondClaim, TimeProvider? clock = null, int gems = 10)
    {
        var menu = new MenuWorld();
        menu.Data.utcClock = clock ?? new StepClock(Now);
        var record = ProfileModelTests.Record(inventory, new Dictionary<string, int> { ["GD"] = 100, ["GM"] = gems, ["EG"] = 20 });
        // Works on a copy of the read-only data, so the other entries stay and just the two claim
        // times are replaced.
        var readOnly = new Dictionary<string, ReadOnlyValue>(record.ReadOnlyData)
        {
            ["golden_chest_timestamp"] = new(ChestRules.FormatClaimTime(goldenClaim), default),
            ["diamond_chest_timestamp"] = new(ChestRules.FormatClaimTime(diamondClaim), default),
        };
        menu.AnswerAll(record with { ReadOnlyData = readOnly });
        return menu;
    }

    // What a chest's button offers: the advertisement, its keys, or its price.
    private static string Shows(Button chest)
    {
        var o = chest.SceneObject;
        var shown = new List<string>();
        // A chest may lack the WatchAd child, which counts as not shown; the other children must
        // exist or the lookup throws.
        if (o.Find("WatchAd")?.ActiveSelf == true)
        {
            shown.Add("WatchAd");
        }

        if (o.Find("Key")!.ActiveSelf)
        {
            shown.Add("Key " + Text(o, "Key/KeyAmount"));
        }

        // The price counts as shown only with its gem icon beside it.
        if (o.Find("PriceText")!.ActiveSelf && o.Find("GemIcon")!.ActiveSelf)
        {
            shown.Add("Price");
        }

        // Two offers showing at once give a joined text such as "WatchAd + Price", which matches
        // none of the expected values, so the comparison also proves that the offers exclude each
        // other.
        return string.Join(" + ", shown);
    }

    private static int Badge(SceneObject badge) => badge.ActiveSelf ? int.Parse(Text(badge, "Text"), System.Globalization.CultureInfo.InvariantCulture) : 0;

    private static string Text(SceneObject obj, string path) => obj.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>A clock the test moves by hand.</summary>
    internal sealed class StepClock(DateTime now) : TimeProvider
    {
        public DateTime Now { get; set; } = now;

        /// <summary>
        /// The zero offset requires a UTC or unspecified time; a local one throws on a machine
        /// whose own offset is not zero.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(Now, TimeSpan.Zero);
    }
}
