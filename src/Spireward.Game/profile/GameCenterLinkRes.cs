namespace Spireward.Game.Profile;

/// <summary>How a Game Center link attempt ended.</summary>
public enum GameCenterLinkRes
{
    Linked = 0,
    Failed = 1,
    AlreadyLinked = 2,
    LinkedToDifferentAccount = 3,
}
