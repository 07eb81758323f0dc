namespace Spireward.Game.UI;

/// <summary>What a screen that waits for the player says: the desktop's words, not a phone's gesture.</summary>
public static class ContinueText
{
    public const string Desktop = "Click or press Enter to continue";
}
