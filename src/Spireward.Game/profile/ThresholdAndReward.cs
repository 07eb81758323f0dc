namespace Spireward.Game.Profile;

/// <summary>One chapter achievement: the floor to reach and the catalog id of the container it pays.</summary>
public sealed class ThresholdAndReward
{
    public int threshold;

    public string reward = "";
}
