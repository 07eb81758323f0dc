namespace Spireward.Engine.UI;

/// <summary>Widths of text in canvas units at a font size; the desktop host supplies the real font's.</summary>
public interface ITextMeasurer
{
    float Measure(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Height of one line at <paramref name="size"/>.</summary>
    float LineHeight(float size);
}
