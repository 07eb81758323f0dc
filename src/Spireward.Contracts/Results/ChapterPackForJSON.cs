namespace Spireward.Contracts;

/// <summary>The read-only entry "chapter_pack": the chapter packs bought.</summary>
public sealed record ChapterPackForJSON(IReadOnlyList<string> Packs);
