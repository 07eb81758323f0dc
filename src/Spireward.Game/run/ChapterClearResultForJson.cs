namespace Spireward.Game.Run;

/// <summary>The answer of "finishSession": the player's experience before and after the run.</summary>
public sealed class ChapterClearResultForJson
{
    public int oldExp;

    public int newExp;
}
