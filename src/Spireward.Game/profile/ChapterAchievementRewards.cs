namespace Spireward.Game.Profile;

/// <summary>The chapter-achievement table (title data "ChapterAchievementRewards"): Data[c − 1] belongs to chapter c.</summary>
public sealed class ChapterAchievementRewards
{
    public AchievementThresholds[] Data = [];
}
