/*
 * Turns rich text into positioned runs that index into the source text, so a caller needs the same
 * text to draw them. Build parses the text into spans, then walks them with a pen position,
 * breaking lines greedily and storing runs with Y still at zero. Append joins neighbouring pieces,
 * and Align finally sets Width and Height and shifts each run into the box. The lists are reused,
 * so each Build replaces the previous result.
 */
namespace Spireward.Engine.UI;

/// <summary>
/// Lays rich text out in a box: word wrapping, line breaks, alignment. Kept by a label and redone
/// only when its text, size or box changes, so drawing a label each frame does not allocate.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextSpan> spans = [];
    private readonly List<TextRun> runs = [];
    private readonly List<float> lineWidths = [];
    private readonly List<float> lineHeights = [];
    /// <summary>
    /// Index in runs where each line starts. An empty line holds the same index as the line after
    /// it, so its range of runs is empty.
    /// </summary>
    private readonly List<int> lineFirstRun = [];

    public IReadOnlyList<TextRun> Runs => runs;

    public IReadOnlyList<TextSpan> Spans => spans;

    public int LineCount => lineWidths.Count;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines together.</summary>
    public float Height { get; private set; }

    public float LineWidth(int line) => lineWidths[line];

    public float LineHeight(int line) => lineHeights[line];

    /// <summary>Lays out <paramref name="text"/>; <paramref name="boxWidth"/> ≤ 0 or no wrapping puts each paragraph on one line.</summary>
    public void Build(ReadOnlySpan<char> text, TextStyle style, bool richText, ITextMeasurer measurer, float boxWidth, float boxHeight, TextAlignment alignment, bool wrap, float lineSpacing = 1f)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        RichText.Parse(text, style, spans, richText);
        runs.Clear();
        lineWidths.Clear();
        lineHeights.Clear();
        lineFirstRun.Clear();
        // An infinite limit makes the overflow tests below false, so only line-break spans end a
        // line.
        float limit = wrap && boxWidth > 0f ? boxWidth : float.PositiveInfinity;
        float x = 0f;
        float contentWidth = 0f;
        float lineHeight = 0f;
        StartLine();

        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            if (span.IsLineBreak)
            {
                // The break's own style gives an otherwise empty line its height.
                lineHeight = MathF.Max(lineHeight, measurer.LineHeight(span.Style.Size));
                EndLine();
                StartLine();
                continue;
            }

            float runHeight = measurer.LineHeight(span.Style.Size);
            if (span.SpriteName is not null)
            {
                // An inline sprite takes a square advance as wide as its type size.
                float w = span.Style.Size;
                if (x + w > limit && x > 0f)
                {
                    EndLine();
                    StartLine();
                }

                runs.Add(new TextRun(span.Start, 0, x, 0f, w, runHeight, span.Style, span.SpriteName));
                x += w;
                contentWidth = x;
                lineHeight = MathF.Max(lineHeight, runHeight);
                continue;
            }

            int i = span.Start;
            int end = span.Start + span.Length;
            while (i < end)
            {
                bool space = text[i] == ' ';
                int j = i;
                while (j < end && (text[j] == ' ') == space)
                {
                    j++;
                }

                var token = text.Slice(i, j - i);
                float w = measurer.Measure(token, span.Style.Size, span.Style.Bold);
                if (space)
                {
                    // Spaces at the start of a line are dropped. Later ones advance x but not
                    // contentWidth, so trailing spaces do not count towards alignment.
                    if (x > 0f)
                    {
                        Append(span, i, j - i, x, w, runHeight);
                        x += w;
                    }
                }
                else
                {
                    // With a limit of 100, words 48 wide and a space of 10, the second word would
                    // end at 106, so it wraps and the first line is recorded as 48 wide. A word
                    // wider than the limit stays whole on its own line and overflows.
                    if (x + w > limit && contentWidth > 0f)
                    {
                        EndLine();
                        StartLine();
                    }

                    Append(span, i, j - i, x, w, runHeight);
                    x += w;
                    contentWidth = x;
                }

                // Runs after any wrap, so a tall word raises the line it lands on, not the one it
                // left.
                lineHeight = MathF.Max(lineHeight, runHeight);
                i = j;
            }
        }

        // Closes the line still open, so even empty text yields one line and the per-line lists
        // have equal lengths for Align.
        EndLine();
        Align(boxWidth, boxHeight, alignment, lineSpacing);

        void StartLine()
        {
            lineFirstRun.Add(runs.Count);
            x = 0f;
            contentWidth = 0f;
            lineHeight = 0f;
        }

        // Must come before StartLine, which resets the values recorded here.
        void EndLine()
        {
            lineWidths.Add(contentWidth);
            lineHeights.Add(lineHeight > 0f ? lineHeight : measurer.LineHeight(style.Size));
        }
    }

    private void Append(TextSpan span, int start, int length, float x, float width, float height)
    {
        // Neighbouring pieces of one span on one line become one run.
        if (runs.Count > lineFirstRun[^1] && runs[^1] is { SpriteName: null } last && last.Start + last.Length == start && last.Style == span.Style)
        {
            runs[^1] = last with { Length = last.Length + length, Width = last.Width + width };
            return;
        }

        runs.Add(new TextRun(start, length, x, 0f, width, height, span.Style, null));
    }

    private void Align(float boxWidth, float boxHeight, TextAlignment alignment, float lineSpacing)
    {
        float h = alignment is TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom ? 0.5f
            : alignment is TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight ? 1f : 0f;
        float v = alignment is TextAlignment.Left or TextAlignment.Center or TextAlignment.Right ? 0.5f
            : alignment is TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight ? 1f : 0f;
        float total = 0f;
        float widest = 0f;
        for (int line = 0; line < lineHeights.Count; line++)
        {
            // Spacing scales every line but the first: three lines of 20 at 1.5 total 20 + 30 + 30
            // = 80.
            total += lineHeights[line] * (line == 0 ? 1f : lineSpacing);
            widest = MathF.Max(widest, lineWidths[line]);
        }

        Width = widest;
        Height = total;
        // Negative when the text is taller than the box and not top-aligned: 80 centred in 50
        // starts at -15.
        float y = (boxHeight - total) * v;
        for (int line = 0; line < lineHeights.Count; line++)
        {
            if (line > 0)
            {
                // Puts the extra spacing above the line, matching the total: in that example the
                // lines start 0, 30 and 60 below the first.
                y += lineHeights[line] * (lineSpacing - 1f);
            }

            float lineHeight = lineHeights[line];
            float offset = (boxWidth - lineWidths[line]) * h;
            int first = lineFirstRun[line];
            int last = line + 1 < lineFirstRun.Count ? lineFirstRun[line + 1] : runs.Count;
            for (int r = first; r < last; r++)
            {
                var run = runs[r];

                // Runs of smaller type sit on the line's bottom, as on a shared baseline.
                runs[r] = run with { X = run.X + offset, Y = y + (lineHeight - run.Height) };
            }

            y += lineHeight;
        }
    }
}
