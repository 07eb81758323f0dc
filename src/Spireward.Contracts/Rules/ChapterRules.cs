namespace Spireward.Contracts;

/// <summary>
/// Which chapters a player may play, from the progress record "ChapterData" (the highest chapter reached and the
/// highest floor reached in it): the campaign page shows it, the finish report is checked against it.
/// </summary>
public static class ChapterRules
{
    /// <summary>
    /// Chapter <paramref name="chapter"/> is open when it has been reached, or when it is the next one and the last
    /// floor of the reached chapter has been reached.
    /// </summary>
    public static bool IsOpen(int chapter, int reachedChapter, int reachedLevel, Func<int, int> floorsOf)
    {
        ArgumentNullException.ThrowIfNull(floorsOf);
        return chapter >= 1 && (chapter <= reachedChapter || (chapter == reachedChapter + 1 && reachedLevel == floorsOf(reachedChapter)));
    }

    /// <summary>The highest floor reached in a chapter: all of an earlier chapter, none of a later one.</summary>
    public static int ReachedIn(int chapter, int reachedChapter, int reachedLevel, Func<int, int> floorsOf)
    {
        ArgumentNullException.ThrowIfNull(floorsOf);
        return chapter < reachedChapter ? floorsOf(chapter) : chapter == reachedChapter ? reachedLevel : 0;
    }
}
