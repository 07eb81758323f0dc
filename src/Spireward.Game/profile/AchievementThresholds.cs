namespace Spireward.Game.Profile;

/// <summary>One chapter's achievements, in ascending order of floor.</summary>
public sealed class AchievementThresholds
{
    public ThresholdAndReward[] Thresholds = [];
}
