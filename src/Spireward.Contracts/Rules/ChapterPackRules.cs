using System.Globalization;

namespace Spireward.Contracts;

/// <summary>Chapter packs: one store pack per chapter, "chapter{N}pack", bought once and offered only while its chapter is open.</summary>
public static class ChapterPackRules
{
    public const string RecordKey = "chapter_pack";

    public static string PackOf(int chapter) => string.Create(CultureInfo.InvariantCulture, $"chapter{chapter}pack");

    /// <summary>The chapter of a pack id, or false for an id that is not "chapter{N}pack" with N ≥ 1.</summary>
    public static bool TryChapterOf(string packId, out int chapter)
    {
        chapter = 0;
        return packId.StartsWith("chapter", StringComparison.Ordinal) && packId.EndsWith("pack", StringComparison.Ordinal)
            && int.TryParse(packId.AsSpan(7, Math.Max(0, packId.Length - 11)), NumberStyles.None, CultureInfo.InvariantCulture, out chapter)
            && chapter >= 1;
    }

    /// <summary>The highest open chapter: the next one once the reached chapter's last floor is reached, else the reached one.</summary>
    public static int HighestOpenChapter(int reachedChapter, int reachedFloor, int floorsOfReachedChapter, int maxChapter) =>
        Math.Min(maxChapter, reachedFloor == floorsOfReachedChapter ? reachedChapter + 1 : reachedChapter);
}
