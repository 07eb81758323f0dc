/*
 * Draws the campaign page for a profile with chosen chapter progress and compares what it shows.
 * Menu does the setup: it puts the progress and energy into a profile, hands that over as the
 * answers, sets the saved chapter and draws the page again. The tests then read the widgets or
 * call the page's own methods on menu.Data. One test swaps in small tables of floors and
 * thresholds; the others use the shipped ones.
 */
using Spireward.Contracts;
using Spireward.Engine.UI;
using Spireward.Game.Profile;
using Spireward.Game.Run;
using Spireward.Game.Tests.Profile;

namespace Spireward.Game.Tests.Shop;

/// <summary>The campaign page on the real menu scene: chapter bounds, locks and texts, achievement targets, PLAY short of energy.</summary>
public sealed class CampaignPageTests
{
    // Floor counts of the shipped chapters 1..3: 20, 25, 30.
    public static TheoryData<int, int, int, int, bool, string> Chapters() => new()
    {
        // reached chapter, reached level, saved chapter → shown chapter, open, top floor text
        { 2, 7, 0, 1, true, "Top Floor: 20/20" },
        { 2, 7, 99, 10, false, "Total Floors: 50" },
        { 2, 7, 2, 2, true, "Top Floor: 7/25" },
        { 2, 25, 3, 3, true, "Top Floor: 0/30" },
        { 2, 24, 3, 3, false, "Total Floors: 30" },
        { 2, 25, 4, 4, false, "Total Floors: 30" },
        { 1, 0, 1, 1, true, "Top Floor: 0/20" },
    };

    /// <summary>
    /// A chapter is open up to the reached one, and the next opens when the reached level equals
    /// the floor count: 2 at 25 opens chapter 3, 2 at 24 does not, and chapter 4 stays shut in
    /// both. The saved chapter is held to 1..10, so 0 shows 1 and 99 shows 10. A finished chapter
    /// shows its full count, a newly opened one 0, a locked one only its total.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chapters))]
    public void TheSavedChapterIsShownWithinBoundsOpenOrLockedWithItsFloors(int reached, int level, int saved, int shown, bool open, string topFloor)
    {
        using var menu = Menu(reached, level, saved);
        var data = menu.Data;
        Assert.Equal(shown, data.selectedChapterId);
        Assert.Equal(topFloor, data.topFloorText!.Text);
        Assert.Equal("CHAPTER: " + RomanConverter.Convert(shown.ToString(System.Globalization.CultureInfo.InvariantCulture)), data.chapterText!.Text);
        Assert.Equal(DefaultSprites.ChapterPicture(shown), data.chapterImage!.SpriteKey);
        Assert.Equal(!open, data.chapterImage.SceneObject.Find("Locked")!.ActiveSelf);
        Assert.Equal(open, data.playButton!.Interactable);
        Assert.Equal(open, data.playButton.SceneObject.Find("Text")!.ActiveSelf);
        Assert.Equal(!open, data.playButton.SceneObject.Find("Locked")!.ActiveSelf);
    }

    [Fact]
    public void TheArrowsStepThroughEveryChapterAndNeverLeaveOneToTen()
    {
        using var menu = Menu(2, 25, 1);
        var data = menu.Data;
        Assert.False(data.previousChapterButton!.SceneObject.ActiveSelf);
        var seen = new List<(int, bool)>();
        // Nine steps lead from 1 to 10, where the next arrow hides and ends the loop. The limit of
        // 12 keeps an arrow that never hides from looping for ever.
        for (int i = 0; i < 12 && data.nextChapterButton!.SceneObject.ActiveSelf; i++)
        {
            data.nextChapterButton.OnClick.Invoke();
            menu.World.Run(2);
            seen.Add((data.selectedChapterId, data.playButton!.Interactable));
        }

        // Chapter 2 is finished at floor 25, so 3 can be played as well; from 4 on the chapters
        // can be viewed but not played.
        Assert.Equal([(2, true), (3, true), (4, false), (5, false), (6, false), (7, false), (8, false), (9, false), (10, false)], seen);
        // The argument is a relative step: 10 + 5 is held at 10, and 10 - 40 at 1.
        data.ChapterIndexChange(5);
        Assert.Equal(10, data.selectedChapterId);
        data.ChapterIndexChange(-40);
        Assert.Equal(1, data.selectedChapterId);
        Assert.Equal("Top Floor: 20/20", data.topFloorText!.Text);
    }

    /// <summary>
    /// The target is the first threshold above the level, so 10 already asks for 20. Past the last
    /// threshold it stays at 30 until floor 40, the chapter's last, moves it to chapter 2.
    /// </summary>
    [Theory]
    [InlineData(5, "Reach 1-10")]
    [InlineData(10, "Reach 1-20")]
    [InlineData(25, "Reach 1-30")]
    [InlineData(30, "Reach 1-30")]
    [InlineData(35, "Reach 1-30")]
    [InlineData(0, "Reach 1-10")]
    [InlineData(40, "Reach 2-4")]
    public void TheNextAchievementTargetFollowsTheThresholdsAndMovesOnAtTheChaptersLastFloor(int level, string text)
    {
        using var menu = Menu(1, level, 1);
        var data = menu.Data;
        // Entry 0 belongs to chapter 1. Its thresholds end at 30 while the chapter has 40 floors,
        // which leaves the gap that the cases 30 and 35 need.
        data.chapterAchievementRewards = new ChapterAchievementRewards
        {
            Data = [Thresholds(10, 20, 30), Thresholds(4, 8)],
        };
        data.maxChapterFloors = new MaxChapterFloors { maxs = [40, 8] };
        data.MAX_CHAPTER = 2;
        // The method is asked directly, because the label was drawn before these tables were put
        // in.
        Assert.Equal(text, data.AchievementReachText());

        // In the last chapter its last floor keeps the last target.
        data.chapterDataRecord = new ChapterDataForJson { Chapter = 2, Level = 8 };
        Assert.Equal("Reach 2-8", data.AchievementReachText());
    }

    [Fact]
    public void TheShippedTableTargetsTheNextThresholdOrTheNextChapterAndThePageShowsIt()
    {
        Assert.Equal("Reach 1-5", ReachText(1, 0));
        Assert.Equal("Reach 2-12", ReachText(2, 7));
        Assert.Equal("Reach 3-7", ReachText(2, 25));
        Assert.Equal("Reach 10-50", ReachText(10, 50));

        // Builds a menu for each call and reads the label, so the drawing is checked along with
        // the rule.
        static string ReachText(int reached, int level)
        {
            using var menu = Menu(reached, level, 1);
            return menu.Data.achievementReachText!.Text;
        }
    }

    [Fact]
    public void PlayShortOfEnergyOpensTheRefillPanelAndALockedChapterDoesNothing()
    {
        // Energy 4 is too little for a run, so PLAY leads to the refill panel instead.
        using var menu = Menu(1, 3, 1, energy: 4);
        var data = menu.Data;
        Assert.False(data.refillEnergyPanel!.ActiveSelf);
        data.playButton!.OnClick.Invoke();
        Assert.True(data.refillEnergyPanel.ActiveSelf);
        Assert.True(data.playButton.Interactable, "PLAY stays usable for after the refill");
        Assert.False(data.UILockPanel!.ActiveSelf);
        Assert.Equal("40", data.refillEnergyPanel.Find("BG/BuyEnergyButton/PriceText")!.GetComponent<Label>()!.Text);
        // Pressing PLAY short of energy leaves the saved chapter as it was.
        Assert.Equal(1, data.localSaveData.chapterId);

        // Opening it again binds each button once, and keeps the click sound's listener.
        var buy = data.refillEnergyPanel.Find("BG/BuyEnergyButton")!.GetComponent<Button>()!;
        int listeners = buy.OnClick.ListenerCount;
        data.RefillEnergyPanel();
        Assert.Equal(listeners, buy.OnClick.ListenerCount);

        data.refillEnergyPanel.SetActive(false);
        // Moves on to chapter 2, which is locked at chapter 1, level 3.
        data.ChapterIndexChange(1);
        menu.World.Run(2);
        // Called directly, past the button's own state. Energy is still short, so a closed refill
        // panel shows that the lock is decided before the energy.
        data.PlayButton(data.playButton);
        Assert.False(data.refillEnergyPanel.ActiveSelf);
        Assert.False(data.UILockPanel.ActiveSelf);
        Assert.False(data.messagePanel!.ActiveSelf, "a locked chapter went on to look for the server");
    }

    internal static MenuWorld Menu(int reached, int level, int saved, int energy = 20)
    {
        var menu = new MenuWorld(Directory.CreateTempSubdirectory("spireward-campaign-").FullName);
        var record = ProfileModelTests.Record(currencies: new Dictionary<string, int> { ["GD"] = 100, ["GM"] = 10, ["EG"] = energy });
        // Copies the read-only data and replaces only ChapterData, leaving the record's other keys
        // as they are.
        var readOnly = new Dictionary<string, ReadOnlyValue>(record.ReadOnlyData) { ["ChapterData"] = new($$"""{"Chapter":{{reached}},"Level":{{level}}}""", default) };
        menu.AnswerAll(record with { ReadOnlyData = readOnly });
        // The saved chapter has to be set before SetCampaignMenu, which draws the page from it.
        menu.Data.localSaveData.chapterId = saved;
        menu.Data.SetCampaignMenu();
        menu.World.Run(2);
        return menu;
    }

    private static AchievementThresholds Thresholds(params int[] floors) =>
        new() { Thresholds = [.. floors.Select(f => new ThresholdAndReward { threshold = f, reward = "r" + f })] };
}
