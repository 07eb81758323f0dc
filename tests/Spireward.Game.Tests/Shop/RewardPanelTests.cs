/*
 * Checks the reward panels against their rules of time and progress. Open builds a menu with a
 * fixed clock, the shipped floor counts and a profile holding the given daily packs, progress and
 * items; a test then opens a panel or calls StartClock and reads the widgets through Row, Tiles
 * and Text. Two kinds of time are in play: FixedClock gives the date and never moves, while
 * seconds pass only through World.Run, at 60 frames each.
 */
using System.Globalization;
using Spireward.Contracts;
using Spireward.Engine;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.Shop;

/// <summary>
/// The daily-pack, time-reward and achievement panels of the real menu scene, drawn from a profile the test hands
/// over, on a clock the test sets.
/// </summary>
public sealed class RewardPanelTests
{
    /// <summary>
    /// What counts is the UTC date, not the hours since: one minute across midnight opens the set,
    /// 23 hours within one day do not. 10:00+02:00 is 08:00 UTC on the same day, so that set stays
    /// taken. An empty timestamp counts as never taken.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04T23:59:00Z", "2026-05-04T23:59:59Z", false)]
    [InlineData("2026-05-04T23:59:00Z", "2026-05-05T00:00:00Z", true)]
    [InlineData("2026-05-04T00:00:00Z", "2026-05-04T23:00:00Z", false)]
    [InlineData("2026-05-04T10:00:00+02:00", "2026-05-04T23:59:59Z", false)]
    [InlineData("", "2026-05-04T12:00:00Z", true)]
    public void TheDailySetOpensAgainFromTheUtcMidnightAfterThePackWasTaken(string taken, string now, bool open)
    {
        using var menu = Open(now, dailyPack: $$"""{"timestamp":"{{taken}}","packs":["pack_daily_ad"]}""");
        menu.Data.OpenDailyPackPanel();
        var row = Row(menu, "pack_daily_ad");
        // Once the set is open again, the pack taken earlier is no longer in the result's list.
        Assert.Equal(!open, menu.Data.dailyPackResult.packList.Contains("pack_daily_ad"));
        Assert.Equal(open, row.Find("WatchAd")!.ActiveSelf);
        Assert.Equal(open, menu.Data.dailyPackIndicator!.ActiveSelf);
        Assert.Equal(open ? "" : "Claimed", Text(row, "PriceText"));
        Assert.Equal(open, row.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void EveryDailyPackIsARowWithItsContentsAndTheBannerCountsDownToMidnight()
    {
        // From 21:52:30 to midnight is 2 h 7 min 30 s; the banner drops the seconds and reads 02H
        // 07M.
        using var menu = Open("2026-05-04T21:52:30Z", dailyPack: """{"timestamp":"2026-05-04T08:00:00Z","packs":["pack_daily_small"]}""");
        menu.Data.OpenDailyPackPanel();
        var content = menu.Data.dailyPackPanel!.Find("Scroll View/Viewport/Content")!;
        // Rows from an earlier drawing may still hang in the tree until they are destroyed, so
        // those waiting for it are left out.
        Assert.Equal(["pack_daily_ad", "pack_daily_small", "pack_daily_big"], content.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyPending).Select(o => o.Name));
        Assert.Equal("Daily Pack\n<size=36>Time Left: 02H 07M</size>", Text(menu.Data.dailyPackPanel, "Banner/Text"));

        // A taken bought pack is marked and faded; an untaken one shows the store's price, "none" without a store.
        var small = Row(menu, "pack_daily_small");
        Assert.Equal(("Daily Explorer Pack", "Claimed", false), (Text(small, "PackName"), Text(small, "PriceText"), small.GetComponent<Button>()!.Interactable));
        Assert.Equal("none", Text(Row(menu, "pack_daily_big"), "PriceText"));
        var tiles = Tiles(small);
        // The tiles show the pack's items first and its currencies after them.
        Assert.Equal([("key_golden", "2"), ("random_material", "1"), ("GD", "2000"), ("GM", "50")], tiles.Select(t => (t.Name, Text(t, "Qty"))));
        Assert.Equal([menu.Data.goldenKey, menu.Data.randomMaterialIcon, menu.Data.goldIcon, menu.Data.gemIcon], tiles.Select(t => t.Find("Icon")!.GetComponent<Image>()!.SpriteKey));
        Assert.All(tiles, t => Assert.Equal(new Color(1f, 1f, 1f, 0.5f), t.GetComponent<Image>()!.Color));
        Assert.All(Tiles(Row(menu, "pack_daily_big")), t => Assert.NotEqual(new Color(1f, 1f, 1f, 0.5f), t.GetComponent<Image>()!.Color));

        // One countdown, however often the panel is drawn; a minute later it reads a minute less.
        menu.Data.OpenDailyPackPanel();
        // 3600 frames make one minute, which takes 2:07:30 down to 2:06:30. The fixed clock stands
        // still, so the countdown has to run on the world's time.
        menu.World.Run(60 * 60);
        Assert.Equal("Daily Pack\n<size=36>Time Left: 02H 06M</size>", Text(menu.Data.dailyPackPanel, "Banner/Text"));
    }

    [Fact]
    public void AnItemIdThatLooksLikeACurrencyKeepsTheItemsCount()
    {
        // GD is listed twice as an item and once as a currency of 100. The item count 2 stands and
        // the 100 is neither added nor put in its place; EG is no item here, so its 5 comes in at
        // the end.
        var contents = new CatalogContents(["GD", "key_diamond", "GD"], ["random_material"], new Dictionary<string, int> { ["GD"] = 100, ["EG"] = 5 });
        Assert.Equal([new("GD", 2), new("key_diamond", 1), new("random_material", 1), new KeyValuePair<string, int>("EG", 5)], PlayerData.ContentsMap(contents));
    }

    /// <summary>
    /// The claim needs 7200 seconds, and the clock counts up while the countdown shows 7200 minus
    /// the seconds.
    /// </summary>
    [Theory]
    [InlineData(7199, false, "01:59:59", "00:00:01")]
    [InlineData(7200, true, "02:00:00", "00:00:00")]
    [InlineData(7201, true, "02:00:01", "-00:00:01")]
    public void TheClaimIsOfferedOnceTwoHoursHaveAccrued(int seconds, bool offered, string clock, string countdown)
    {
        using var menu = Open("2026-05-04T12:00:00Z");
        var data = menu.Data;
        StartClock(data, seconds);
        Assert.Equal(offered, data.timeRewardClaim!.SceneObject.ActiveSelf);
        Assert.Equal(offered, data.timeRewardClaimWithAd!.SceneObject.ActiveSelf);
        Assert.Equal(!offered, data.timeRewardCountdown!.SceneObject.ActiveSelf);
        Assert.Equal(clock, data.timeRewardTimeText!.Text);
        if (!offered)
        {
            // The countdown is hidden once the claim is offered, so its text is compared only
            // while it shows: 7200 - 7199 leaves one second.
            Assert.Equal(countdown, Text(data.timeRewardCountdown.SceneObject, "Text"));
        }

        // The server pays from 7200 s on, so the second that reaches it brings the claim.
        menu.World.Run(61);
        // 61 frames are just over a second, which brings 7199 to 7200, so by now all three cases
        // offer the claim.
        Assert.Equal(seconds >= 7199, data.timeRewardClaim.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheClockStopsAtTheFortyEightHourCapAndEarnsWholeMinutesAtTheIdleRate()
    {
        // Level 6 of the idle perk earns 10 gold a minute.
        using var menu = Open("2026-05-04T12:00:00Z", idleLevel: 6);
        var data = menu.Data;
        Assert.Equal(10, data.IdleBonusRate);
        StartClock(data, 0);
        // 179 seconds, with ten frames to spare so that the last second has surely been counted.
        menu.World.Run((60 * 179) + 10);
        Assert.Equal("00:02:59", data.timeRewardTimeText!.Text);
        // 2 min 59 s hold two whole minutes, at 10 each; the 59 seconds earn nothing yet.
        Assert.Equal("20", Text(data.timeRewardGold!, "Amount"));
        Assert.Equal("+10/m", data.goldPerMinText!.Text);

        using var capped = Open("2026-05-04T12:00:00Z");
        // The cap is 172,800 seconds, so 200,000 starts above it and the clock must show 48:00:00
        // from the first drawing.
        StartClock(capped.Data, 200_000);
        Assert.Equal("48:00:00", capped.Data.timeRewardTimeText!.Text);
        capped.World.Run(60 * 5);
        Assert.Equal("48:00:00", capped.Data.timeRewardTimeText.Text);
    }

    [Fact]
    public void TheClockAddsToTheGoldTheServerCountedAtTheRatesOfItsStretches()
    {
        // 1000 gold counted by the server (partly at an older rate) at 10 minutes; a minute more at 5 a minute.
        using var menu = Open("2026-05-04T12:00:00Z");
        var data = menu.Data;
        data.timeRewards = new TimeRewardResultForJson(Gold: 1000, TotalSeconds: 600);
        data.SetTimeRewards();
        data.StartSequence(data.TimeText(600));
        // 61 seconds carry the clock from 600 past 660, which completes one more minute.
        menu.World.Run(60 * 61);
        // 1000 + 5. Counting all 11 minutes at the present rate would give 55 and lose the gold
        // the server had already counted.
        Assert.Equal("1005", Text(data.timeRewardGold!, "Amount"));
    }

    /// <summary>
    /// A floor reached is claimed, unless its reward is still held, which makes it unlocked; a
    /// floor not reached is locked. At 2 and 15, floors 6 and 12 are claimed and 25 is locked.
    /// Finishing chapter 2 at 25 moves the list on to chapter 3. A held reward of chapter 1 is
    /// listed first, even though that chapter is over.
    /// </summary>
    [Theory]
    [InlineData(2, 15, false, new[] { "2:6:claimed", "2:12:claimed", "2:25:locked" })]
    [InlineData(2, 25, false, new[] { "3:7:locked", "3:15:locked", "3:30:locked" })]
    [InlineData(2, 7, true, new[] { "1:5:unlocked", "2:6:claimed", "2:12:locked", "2:25:locked" })]
    [InlineData(1, 0, false, new[] { "1:5:locked", "1:10:locked", "1:20:locked" })]
    public void TheAchievementsShowTheChapterInProgressAndEveryRewardWaitingToBeClaimed(int chapter, int floor, bool holdsChapterOneReward, string[] rows)
    {
        // The held item's id carries its chapter and floor, c1 and f5, and holding it is what
        // marks the reward as waiting.
        ItemInstance[] held = holdsChapterOneReward ? [new("achievement_c1_f5", "c1f5-1", "container")] : [];
        using var menu = Open("2026-05-04T12:00:00Z", chapterData: $$"""{"Chapter":{{chapter}},"Level":{{floor}}}""", inventory: held);
        menu.Data.OnChapterAchievementButtonClick();
        var shown = menu.Data.achievementsParent!.Transform.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyPending).ToList();
        // The rows count chapters from 0, the texts from 1.
        Assert.Equal(rows, menu.Data.AchievementRows().Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Chapter + 1}:{r.Achievement.threshold}:{r.Status}")));
        Assert.Equal(rows.Length, shown.Count);
        Assert.Equal(holdsChapterOneReward, menu.Data.chapterAchievementIndicator!.ActiveSelf);

        // Only the first row's widgets are looked at; across the four cases it takes each of the
        // three statuses.
        var first = shown[0];
        string status = rows[0].Split(':')[2];
        Assert.Equal(("Chapter" + rows[0].Split(':')[0], rows[0].Split(':')[1]), (Text(first, "ChapterText"), Text(first, "FloorText")));
        Assert.Equal(status == PlayerData.Unlocked, first.Find("ClaimText")!.ActiveSelf);
        Assert.Equal(status != PlayerData.Unlocked, first.Find("LockOrClaimed")!.ActiveSelf);
        Assert.Equal(status == PlayerData.Unlocked, first.GetComponent<Button>()!.Interactable);
        if (status != PlayerData.Unlocked)
        {
            Assert.Equal(status == PlayerData.Claimed ? menu.Data.checkmarkIcon : menu.Data.lockIcon, first.Find("LockOrClaimed")!.GetComponent<Image>()!.SpriteKey);
        }

        // Reward tiles are at half opacity unless the reward can be claimed now.
        Assert.All(Tiles(first, "RewardsParent"), t => Assert.Equal(status != PlayerData.Unlocked, t.GetComponent<Image>()!.Color == new Color(1f, 1f, 1f, 0.5f)));
    }

    /// <summary>
    /// Packs follow the opening of chapters: finishing chapter 2 at floor 25 adds the pack of
    /// chapter 3. A profile with chapter 0 still gets the pack of chapter 1.
    /// </summary>
    [Theory]
    [InlineData(2, 7, new[] { 1, 2 })]
    [InlineData(2, 25, new[] { 1, 2, 3 })]
    [InlineData(0, 0, new[] { 1 })]
    public void TheShopOffersThePacksOfOpenChaptersOnly(int chapter, int floor, int[] offered)
    {
        using var menu = Open("2026-05-04T12:00:00Z", chapterData: $$"""{"Chapter":{{chapter}},"Level":{{floor}}}""");
        var packs = menu.Data.packsParent!.Transform.Children.Select(c => c.SceneObject).ToList();
        // All ten packs are in the scene whatever the progress; those of closed chapters are
        // hidden, not removed.
        Assert.Equal(10, packs.Count);
        Assert.Equal(offered.Select(ChapterPackRules.PackOf), packs.Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    /// <summary>
    /// The result has to be in place before SetTimeRewards, which reads it, and TimeText then
    /// counts on from the same second. Some tests read the labels without running a frame, so the
    /// first drawing must happen within these calls.
    /// </summary>
    private static void StartClock(PlayerData data, int seconds)
    {
        data.timeRewards = new TimeRewardResultForJson(TotalSeconds: seconds);
        data.SetTimeRewards();
        data.StartSequence(data.TimeText(seconds));
    }

    /// <summary>
    /// Skips a row waiting to be destroyed, which can bear the same name as its replacement after a
    /// redraw; throws if there is no live row.
    /// </summary>
    private static SceneObject Row(MenuWorld menu, string pack) =>
        menu.Data.dailyPackPanel!.Find("Scroll View/Viewport/Content")!.Transform.Children.Select(c => c.SceneObject).First(o => o.Name == pack && !o.IsDestroyPending);

    private static List<SceneObject> Tiles(SceneObject row, string parent = "Contents") => [.. row.Find(parent)!.Transform.Children.Select(c => c.SceneObject)];

    private static string Text(SceneObject root, string path) => root.Find(path)!.GetComponent<Label>()!.Text;

    private static MenuWorld Open(string now, string? dailyPack = null, string? chapterData = null, IReadOnlyList<ItemInstance>? inventory = null, int idleLevel = 1)
    {
        var menu = new MenuWorld();
        // The clock and the floor counts are set before AnswerAll, because the menu is drawn from
        // them: the shop test reads the packs straight after Open.
        menu.Data.utcClock = new FixedClock(DateTimeOffset.Parse(now, CultureInfo.InvariantCulture));
        menu.Data.maxChapterFloors = new MaxChapterFloors { maxs = [.. GameContentFiles.ReadChapters().OrderBy(c => c.Chapter).Select(c => c.TOTAL_FLOORS)] };
        // The idle perk is always added, so every profile has a gold rate; its level is stored as
        // text.
        var record = ProfileModelTests.Record(
            [.. inventory ?? [], new ItemInstance("perk_idlebonus", "idle-1", "perk", new Dictionary<string, string> { ["Level"] = idleLevel.ToString(CultureInfo.InvariantCulture) })],
            new Dictionary<string, int> { ["GD"] = 0, ["GM"] = 0, ["EG"] = 20 });
        // Works on a copy; a null argument leaves that key as the record has it.
        var data = new Dictionary<string, ReadOnlyValue>(record.ReadOnlyData);
        if (dailyPack is not null)
        {
            data["daily_pack"] = new(dailyPack, default);
        }

        if (chapterData is not null)
        {
            data["ChapterData"] = new(chapterData, default);
        }

        menu.AnswerAll(record with { ReadOnlyData = data });
        return menu;
    }

    /// <summary>
    /// Returns the same moment on every call, so a test's date cannot drift over midnight while its
    /// frames run.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
