namespace Spireward.Game.Profile;

/// <summary>Campaign progress (read-only player data "ChapterData"): the highest chapter reached and the highest floor reached in it.</summary>
public sealed class ChapterDataForJson
{
    /// <summary>The highest chapter reached, from 1.</summary>
    public int Chapter;

    /// <summary>The highest floor reached in <see cref="Chapter"/>; at the chapter's floor count the next chapter opens.</summary>
    public int Level;
}
