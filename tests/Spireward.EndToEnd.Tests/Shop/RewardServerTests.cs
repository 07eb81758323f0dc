/*
 * Exercises three kinds of reward through the menu's panels, then checks the server's balances,
 * items and record of taken packs. Each test notes a balance first, acts, waits for the answer and
 * compares the difference. The start time and Clock.Advance decide what is due, so hours pass
 * without waiting. RestartAsync loads the menu anew, after which menu.Data has to be read again,
 * since the earlier PlayerData belongs to the previous menu.
 */
using System.Text.Json;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Platform;
using Spireward.Game.Profile;

namespace Spireward.EndToEnd.Tests.Shop;

/// <summary>
/// The daily packs, the idle reward and the chapter achievements against the real server, with one clock for the
/// server and the menu that the test moves: what the panels offer is what the server pays, once.
/// </summary>
public sealed class RewardServerTests
{
    [Fact]
    public async Task The_free_daily_pack_is_taken_after_an_advertisement_and_offered_again_after_utc_midnight()
    {
        // Ten seconds before midnight UTC, so the countdown reads 00H 00M at first and a
        // twelve-second step later crosses into the next day.
        await using var menu = await MetaMenu.OpenAsync(start: new DateTimeOffset(2026, 5, 4, 23, 59, 50, TimeSpan.Zero));
        var data = menu.Data;
        int gold = await menu.BalanceAsync("GD");
        data.OpenDailyPackPanel();
        Assert.True(data.dailyPackIndicator!.ActiveSelf);
        Assert.Equal("Daily Pack\n<size=36>Time Left: 00H 00M</size>", Label(data.dailyPackPanel!, "Banner/Text"));
        menu.Tap(Row(data, "pack_daily_ad"));
        Assert.True(await menu.Until(() => menu.World.FindComponent<AdOverlay>() is { Finished: true }), "the advertisement did not run");
        menu.World.FindComponent<AdOverlay>()!.Close();

        Assert.True(await menu.Until(() => data.dailyPackResult.packList.Contains(DailyPackRules.AdPack) && data.flag_inventory), "the free pack was not taken");
        Assert.Equal("Claimed", Label(Row(data, "pack_daily_ad"), "PriceText"));
        Assert.False(data.dailyPackIndicator.ActiveSelf);
        Assert.Equal(gold + 500, await menu.BalanceAsync("GD"));
        Assert.Contains(DailyPackRules.AdPack, await TakenPacksAsync(menu));

        // Midnight passes on both sides: the banner's countdown ends, the panel is drawn again and the set is open.
        menu.Clock.Advance(TimeSpan.FromSeconds(12));
        Assert.True(await menu.Until(() => data.dailyPackIndicator.ActiveSelf, 30), "the set did not open again after midnight");
        // Row is called again because drawing the panel replaces its rows; one kept from before
        // midnight would be stale.
        Assert.True(Row(data, "pack_daily_ad").Find("WatchAd")!.ActiveSelf);
        // The server's record is polled apart from the page, because the page can show an open set
        // before the stored record has changed.
        Assert.True(await MetaMenu.Eventually(async () => (await TakenPacksAsync(menu)).Count == 0), "the server's record was not opened again");
        Assert.Equal("Daily Pack\n<size=36>Time Left: 23H 59M</size>", Label(data.dailyPackPanel!, "Banner/Text"));
    }

    [Fact]
    public async Task A_daily_pack_bought_in_the_store_pays_its_contents_once_and_is_marked_taken()
    {
        await using var menu = await MetaMenu.OpenAsync();
        var data = menu.Data;
        int gems = await menu.BalanceAsync("GM");
        data.OpenDailyPackPanel();
        Assert.Equal("$1.99", Label(Row(data, "pack_daily_small"), "PriceText"));
        menu.Tap(Row(data, "pack_daily_small"));
        menu.Tap((await menu.DialogAsync()).buyButton!.SceneObject);

        // Three things must settle before the balances are read: no purchase left unfinished, the
        // pack on the page's taken list, and the screen unlocked.
        Assert.True(await menu.Until(() => menu.Unfinished().Count == 0 && data.dailyPackResult.packList.Contains("pack_daily_small") && !data.UILockPanel!.ActiveSelf));
        Assert.Equal("Claimed", Label(Row(data, "pack_daily_small"), "PriceText"));
        Assert.False(Row(data, "pack_daily_small").GetComponent<Button>()!.Interactable);
        Assert.Equal(gems + 50, await menu.BalanceAsync("GM"));
        Assert.Equal(2, (await menu.ItemsAsync()).Single(i => i.ItemId == "key_golden").RemainingUses);
        Assert.Contains("pack_daily_small", await TakenPacksAsync(menu));
    }

    [Fact]
    public async Task The_idle_reward_is_claimable_from_two_hours_by_the_servers_clock_and_an_advertisement_pays_half_as_much_again()
    {
        var start = new DateTimeOffset(2026, 5, 4, 8, 0, 0, TimeSpan.Zero);
        await using var menu = await MetaMenu.OpenAsync(start: start);
        int gold = await menu.BalanceAsync("GD");
        menu.Clock.Advance(TimeSpan.FromMinutes(119));
        await menu.RestartAsync();
        var data = menu.Data;
        var button = data.mainCanvas!.Find("Pages/CampaignPage/RewardButtons/TimeRewardButton")!;
        menu.Tap(button);
        Assert.True(await menu.Until(() => data.haveTimeRewards));
        Assert.True(data.timeRewardPanel!.ActiveSelf);
        // 119 minutes at 5 gold a minute make 595, and one minute is left of the two hours, so the
        // amounts are shown but the claim is not.
        Assert.Equal(("01:59:00", "00:01:00"), (data.timeRewardTimeText!.Text, Label(data.timeRewardCountdown!.SceneObject, "Text")));
        Assert.Equal(("595", "+5/m"), (Label(data.timeRewardGold!, "Amount"), data.goldPerMinText!.Text));
        Assert.False(data.timeRewardClaim!.SceneObject.ActiveSelf);

        // At two hours on the server's clock, when the server pays, a new menu offers the claim at once.
        menu.Clock.Advance(TimeSpan.FromMinutes(1));
        await menu.RestartAsync();
        data = menu.Data;
        menu.Tap(data.mainCanvas!.Find("Pages/CampaignPage/RewardButtons/TimeRewardButton")!);
        Assert.True(await menu.Until(() => data.haveTimeRewards));
        Assert.True(data.timeRewardClaim!.SceneObject.ActiveSelf, "the claim was not offered at two hours");
        menu.Tap(data.timeRewardClaim.SceneObject);
        Assert.True(await menu.Until(() => !data.timeRewardPanel!.ActiveSelf));
        // The last minute completes 120 minutes at 5 gold, which makes 600.
        Assert.Equal(gold + 600, await menu.BalanceAsync("GD"));
        Assert.Equal((gold + 600).ToString(System.Globalization.CultureInfo.InvariantCulture), data.goldText!.Text);
        // A material the player has never held has no entry and counts as zero.
        int materials = TimeBonusRules.Materials.Sum(m => data.userCurrencies.GetValueOrDefault(m));
        Assert.Equal(2, materials);

        // Three hours later the advertisement's claim pays gold and materials half as much again, on both sides.
        menu.Clock.Advance(TimeSpan.FromHours(3));
        await menu.RestartAsync();
        data = menu.Data;
        // Read again because the first claim raised the balance. The reward is now 180 minutes at
        // 5 gold, 900, and half as much again makes 1350.
        gold = await menu.BalanceAsync("GD");
        menu.Tap(data.mainCanvas!.Find("Pages/CampaignPage/RewardButtons/TimeRewardButton")!);
        Assert.True(await menu.Until(() => data.haveTimeRewards && data.timeRewardClaimWithAd!.SceneObject.ActiveSelf));
        menu.Tap(data.timeRewardClaimWithAd!.SceneObject);
        Assert.True(await menu.Until(() => menu.World.FindComponent<AdOverlay>() is { Finished: true }), "the advertisement did not run");
        menu.World.FindComponent<AdOverlay>()!.Close();
        Assert.True(await menu.Until(() => !data.timeRewardPanel!.ActiveSelf));
        Assert.Equal(gold + 1350, await menu.BalanceAsync("GD"));
        Assert.Equal(gold + 1350, data.userCurrencies["GD"]);
        // userCurrencies holds totals, so the two materials of the first claim are still in the
        // sum and this claim accounts for six.
        Assert.Equal(2 + 6, TimeBonusRules.Materials.Sum(m => data.userCurrencies.GetValueOrDefault(m)));
        Assert.Equal("00:00:00", data.timeRewardTimeText!.Text);
    }

    [Fact]
    public async Task A_reward_container_is_claimed_once_from_the_achievements_panel()
    {
        await using var menu = await MetaMenu.OpenAsync();
        // Granted straight on the server, so the menu learns of the container only when
        // RestartAsync loads the profile again.
        await menu.Admin.GrantItemAsync(menu.PlayerId, "achievement_c1_f5", 1, "test", CancellationToken.None);
        await menu.RestartAsync();
        var data = menu.Data;
        int gold = await menu.BalanceAsync("GD");
        Assert.True(await menu.Until(() => data.chapterAchievementIndicator!.ActiveSelf), "the badge does not show the waiting reward");

        data.OnChapterAchievementButtonClick();
        var row = data.achievementsParent!.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == "achievement_c1_f5" && !o.IsDestroyPending);
        // Looked up before the tap, since a claimed container is no longer owned and the second
        // claim below needs the same instance.
        var held = data.FindOwned("achievement_c1_f5")!;

        // A second claim of the same container, sent before the first is answered, is refused by the server.
        menu.Tap(row);
        // Called directly instead of through the row, with the instance taken above, so both
        // claims name the same container.
        data.UnlockBasicContainer("achievement_c1_f5", held);
        Assert.Equal(["Gold"], await menu.TapThroughFeedbackAsync());
        Assert.True(await menu.Until(() => data.messagePanel!.ActiveSelf), "the second claim was not refused");
        Assert.Equal(gold + 300, await menu.BalanceAsync("GD"));
        Assert.DoesNotContain(await menu.ItemsAsync(), i => i.ItemId == "achievement_c1_f5");
        Assert.False(data.chapterAchievementIndicator!.ActiveSelf);
        Assert.DoesNotContain(data.AchievementRows(), r => r.Status == PlayerData.Unlocked);
    }

    /// <summary>
    /// Finds a pack's row in the panel as it is drawn now. Replaced rows can stay among the
    /// children until they are destroyed, so those marked for destruction are skipped; without
    /// that, First could return an old row with the same name.
    /// </summary>
    private static SceneObject Row(PlayerData data, string pack) =>
        data.dailyPackPanel!.Find("Scroll View/Viewport/Content")!.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == pack && !o.IsDestroyPending);

    private static string Label(SceneObject root, string path) => root.Find(path)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Reads the server's stored record, not the page's copy: a JSON object whose packs array lists
    /// the ids taken. After the set opens again the array is empty and the count is 0, while a
    /// player with no record at all fails the test here.
    /// </summary>
    private static async Task<IReadOnlyList<string>> TakenPacksAsync(MetaMenu menu)
    {
        var row = await menu.GameStore.ReadAsync(s => s.GetDataAsync(menu.PlayerId, DailyPackRules.RecordKey), CancellationToken.None);
        return JsonDocument.Parse(row!.Value).RootElement.GetProperty("packs").EnumerateArray().Select(e => e.GetString()!).ToList();
    }
}
