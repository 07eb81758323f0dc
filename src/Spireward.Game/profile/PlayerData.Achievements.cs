/*
 * Forwards the menu's achievement members to one helper object, so callers and scene setup can
 * keep addressing the menu component itself. The helper is built with this component as its
 * argument on the first access to any forwarded property or method, and later accesses reuse it.
 */
using Spireward.Engine;
using Spireward.Game.Rewards;

namespace Spireward.Game.Profile;

/// <summary>The menu's names for its <see cref="AchievementView"/>, which holds the state: each one delegates to it.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Null until the first access through the property below; code that reads this field directly
    /// can meet null.
    /// </summary>
    private AchievementView? achievementView;

    /// <summary>The chapter achievements panel.</summary>
    public AchievementView AchievementView => achievementView ??= new AchievementView(this);

    /// <summary>
    /// A compile-time alias of the view's constant, so both names compare equal and reading it does
    /// not create the view.
    /// </summary>
    public const string Unlocked = AchievementView.Unlocked;

    public const string Claimed = AchievementView.Claimed;

    public const string Locked = AchievementView.Locked;

    /// <summary>
    /// Assigning this also creates the view if none exists yet, so scene setup may set it before
    /// anything else runs.
    /// </summary>
    public SceneObject? chapterAchievementPanel { get => AchievementView.chapterAchievementPanel; set => AchievementView.chapterAchievementPanel = value; }

    public SceneObject? achievementsParent { get => AchievementView.achievementsParent; set => AchievementView.achievementsParent = value; }

    public SceneObject? achievementRowTemplate { get => AchievementView.achievementRowTemplate; set => AchievementView.achievementRowTemplate = value; }

    public SceneObject? chapterAchievementIndicator { get => AchievementView.chapterAchievementIndicator; set => AchievementView.chapterAchievementIndicator = value; }

    public string checkmarkIcon { get => AchievementView.checkmarkIcon; set => AchievementView.checkmarkIcon = value; }

    public string lockIcon { get => AchievementView.lockIcon; set => AchievementView.lockIcon = value; }

    public void OnChapterAchievementButtonClick() => AchievementView.OnChapterAchievementButtonClick();

    public IEnumerable<(int Chapter, ThresholdAndReward Achievement, string Status)> AchievementRows() => AchievementView.AchievementRows();

    public (int Chapter, int Level) ChapterInProgress() => AchievementView.ChapterInProgress();

    public void InstantiateChapterAchievement(ThresholdAndReward x, int i, string status) => AchievementView.InstantiateChapterAchievement(x, i, status);

    /// <summary>
    /// Passes both arguments on unchecked; any rule about them is the view's.
    /// </summary>
    public void UnlockBasicContainer(string containerId, InventoryItem instance) => AchievementView.UnlockBasicContainer(containerId, instance);
}
