namespace Spireward.Engine.UI;

/// <summary>The look of one run of rich text.</summary>
public readonly record struct TextStyle(float Size, Color Color, bool Bold, bool Underline, bool Strikethrough);
