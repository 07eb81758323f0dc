namespace Spireward.Game.Platform;

/// <summary>Where a rewarded advertisement is in its life: an ad object is used for one view.</summary>
public enum AdState
{
    New,
    Loading,
    Loaded,
    Failed,
    Showing,
    Closed,
}
