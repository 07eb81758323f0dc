namespace Spireward.Engine.UI;

/// <summary>
/// One laid-out piece of a label: characters of the source text (or an inline sprite) at
/// <see cref="X"/>, <see cref="Y"/> from the label's top left, in canvas units, Y down.
/// </summary>
public readonly record struct TextRun(int Start, int Length, float X, float Y, float Width, float Height, TextStyle Style, string? SpriteName);
