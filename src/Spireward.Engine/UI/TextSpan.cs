namespace Spireward.Engine.UI;

/// <summary>
/// A piece of parsed rich text: characters <see cref="Start"/>..+<see cref="Length"/> of the source
/// text in one style, an inline sprite (<see cref="SpriteName"/> set, no characters), or a line break.
/// </summary>
public readonly record struct TextSpan(int Start, int Length, TextStyle Style, string? SpriteName = null, bool IsLineBreak = false);
