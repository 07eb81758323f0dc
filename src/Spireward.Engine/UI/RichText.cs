/*
 * Turns marked-up text into a flat list of spans, each holding a start and length in the source
 * text and the style in force there. Parse scans the characters once and hands what stands between
 * angle brackets to ParseState, which either changes its open-tag state or refuses the tag,
 * leaving it as text. Flush emits the plain run waiting before each tag or break. PlainText
 * rebuilds the visible text from the same spans. Spans hold offsets rather than characters, so
 * they only make sense together with the exact text that was parsed.
 */
using System.Globalization;

namespace Spireward.Engine.UI;

/// <summary>
/// Parses rich text: &lt;color=NAME|#RRGGBB|#RRGGBBAA&gt;, &lt;size=N&gt;, &lt;size=N%&gt;, &lt;b&gt;, &lt;u&gt;, &lt;s&gt;
/// with their closing tags, &lt;sprite name="KEY"&gt; and line breaks. A tag left open runs to the
/// end of the text; a closing tag with nothing open and anything that is not a known tag are text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// A thread-static field starts null on each thread, so Parse creates the state on first use
    /// there rather than in an initializer, which would run for one thread only.
    /// </summary>
    [ThreadStatic]
    private static ParseState? reusedState;

    /// <summary>
    /// The comparer makes names case-insensitive and also supports the lookup by character span in
    /// TryParseColor; a comparer without that support would make GetAlternateLookup throw.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = new Color(1f, 1f, 1f),
        ["black"] = new Color(0f, 0f, 0f),
        ["red"] = Color.FromBytes(255, 64, 64),
        ["green"] = Color.FromBytes(64, 220, 96),
        ["blue"] = Color.FromBytes(64, 150, 255),
        ["orange"] = Color.FromBytes(255, 150, 32),
        ["yellow"] = Color.FromBytes(255, 220, 48),
        ["purple"] = Color.FromBytes(176, 96, 255),
        ["grey"] = Color.FromBytes(150, 150, 150),
        ["gray"] = Color.FromBytes(150, 150, 150),
        ["cyan"] = Color.FromBytes(64, 230, 230),
        ["magenta"] = Color.FromBytes(240, 80, 220),
        ["brown"] = Color.FromBytes(165, 96, 48),
        ["lightblue"] = Color.FromBytes(160, 210, 255),
        ["lime"] = Color.FromBytes(160, 255, 64),
        ["gold"] = Color.FromBytes(255, 200, 40),
    };

    /// <summary>Looks up a colour by name ("green") or code ("#RRGGBB", "#RRGGBBAA").</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        // Spaces go first, then quotes, so both red and "red" match; spaces inside the quotes stay
        // and make a name fail.
        value = value.Trim().Trim('"');
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            // The length is checked separately because the parsed number alone cannot tell six
            // digits from eight.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint code))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Six digits are moved up a byte and given full alpha, so FF4040 becomes FF4040FF
                // and both forms unpack the same way below.
                code = (code << 8) | 0xFF;
            }

            color = Color.FromBytes((byte)(code >> 24), (byte)(code >> 16), (byte)(code >> 8), (byte)code);
            return true;
        }

        var lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    /// <summary>Parses <paramref name="text"/> into <paramref name="spans"/> (cleared first).</summary>
    public static void Parse(ReadOnlySpan<char> text, TextStyle baseStyle, List<TextSpan> spans, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(spans);
        spans.Clear();

        // One state per thread, emptied for each text: relaying out a label whose text changed allocates nothing.
        var state = reusedState ??= new ParseState();
        // Tags left open by the previous text on this thread would otherwise carry over into this
        // one.
        state.Reset(baseStyle);
        // Characters from runStart up to i are read but not yet emitted; each branch that emits
        // them must move runStart past what it consumed.
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n')
            {
                Flush(runStart, i, state.Current, spans);
                spans.Add(new TextSpan(i, 0, state.Current, IsLineBreak: true));
                i++;
                runStart = i;
                continue;
            }

            if (c == '\r')
            {
                // A carriage return ends the run and belongs to no span, so "\r\n" gives a single
                // line break and a lone "\r" gives none.
                Flush(runStart, i, state.Current, spans);
                i++;
                runStart = i;
                continue;
            }

            if (richText && c == '<')
            {
                int found = text[(i + 1)..].IndexOf('>');
                int close = found < 0 ? -1 : i + 1 + found;
                if (close > i)
                {
                    var tag = text.Slice(i + 1, close - i - 1);
                    // TryApply changes the state, but the waiting run was written before the tag
                    // and needs the old style.
                    var before = state.Current;
                    if (state.TryApply(tag, baseStyle, out string? sprite))
                    {
                        Flush(runStart, i, before, spans);
                        if (sprite is not null)
                        {
                            // A sprite takes no characters from the text: its span has length zero
                            // and sits at the tag's opening bracket.
                            spans.Add(new TextSpan(i, 0, state.Current, sprite));
                        }

                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }

            // After a refused tag only its opening bracket is passed, so a real tag further in is
            // still found: in "<<b>x" the first bracket becomes text and x is bold.
            i++;
        }

        Flush(runStart, text.Length, state.Current, spans);
    }

    /// <summary>The text without its tags (what a reader sees), line breaks kept.</summary>
    public static string PlainText(string text)
    {
        var spans = new List<TextSpan>();
        // Only offsets and span kinds are read below, so the style given here has no effect on the
        // result.
        Parse(text, new TextStyle(1f, Color.White, false, false, false), spans);
        var builder = new System.Text.StringBuilder(text.Length);
        foreach (var span in spans)
        {
            if (span.IsLineBreak)
            {
                builder.Append('\n');
            }
            else if (span.SpriteName is null)
            {
                builder.Append(text, span.Start, span.Length);
            }
        }

        return builder.ToString();
    }

    private static void Flush(int start, int end, TextStyle style, List<TextSpan> spans)
    {
        // Adjacent tags or breaks leave nothing between them, and no empty span is added.
        if (end > start)
        {
            spans.Add(new TextSpan(start, end - start, style));
        }
    }

    /// <summary>
    /// Percentages count from the base size, not the enclosing one, so they do not compound: with a
    /// base of 40, 50% inside 50% is still 20. Negative sizes are refused, zero is accepted.
    /// </summary>
    private static bool TryParseSize(ReadOnlySpan<char> value, float current, float baseSize, out float size)
    {
        value = value.Trim().Trim('"');
        size = current;
        if (value.EndsWith("%"))
        {
            if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float percent) || percent < 0f)
            {
                return false;
            }

            size = baseSize * percent / 100f;
            return true;
        }

        if (value.EndsWith("px"))
        {
            value = value[..^2];
        }

        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float absolute) || absolute < 0f)
        {
            return false;
        }

        size = absolute;
        return true;
    }

    /// <summary>
    /// Returns null when the equals sign or the name is missing, which makes TryApply refuse the
    /// tag.
    /// </summary>
    private static string? SpriteNameOf(ReadOnlySpan<char> tag)
    {
        // <sprite name="x">, <sprite name=x>, <sprite="x">, <sprite=x>
        var rest = tag["sprite".Length..].Trim();
        if (rest.StartsWith("name", StringComparison.OrdinalIgnoreCase))
        {
            rest = rest[4..].TrimStart();
        }

        if (rest.Length == 0 || rest[0] != '=')
        {
            return null;
        }

        rest = rest[1..].Trim();
        if (rest.Length > 0 && rest[0] == '"')
        {
            int end = rest[1..].IndexOf('"');
            // A quoted name ends at its closing quote and the rest of the tag is ignored; without
            // that quote, everything left is the name.
            rest = end < 0 ? rest[1..] : rest.Slice(1, end);
        }

        return rest.Length == 0 ? null : rest.ToString();
    }

    /// <summary>
    /// Holds the tags open at the current position. Bold, underline and strike need only a depth,
    /// while colours and sizes are stacks, because closing one must bring back the value before it.
    /// Each kind is tracked separately, so tags may overlap without nesting properly.
    /// </summary>
    private sealed class ParseState
    {
        private readonly List<Color> colors = [];
        private readonly List<float> sizes = [];
        private TextStyle baseStyle;
        private int bold;
        private int underline;
        private int strike;

        public void Reset(TextStyle style)
        {
            baseStyle = style;
            colors.Clear();
            sizes.Clear();
            bold = underline = strike = 0;
        }

        /// <summary>
        /// The innermost colour and size win. Flags of the base style are combined with the tags,
        /// so a closing tag cannot switch off a bold base.
        /// </summary>
        public TextStyle Current => new(
            sizes.Count > 0 ? sizes[^1] : baseStyle.Size,
            colors.Count > 0 ? colors[^1] : baseStyle.Color,
            baseStyle.Bold || bold > 0,
            baseStyle.Underline || underline > 0,
            baseStyle.Strikethrough || strike > 0);

        /// <summary>
        /// Returns false with the open tags unchanged when the tag is unknown, malformed or closes
        /// nothing; Parse relies on this to keep it as text.
        /// </summary>
        public bool TryApply(ReadOnlySpan<char> tag, TextStyle root, out string? sprite)
        {
            sprite = null;
            tag = tag.Trim();
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                bold++;
                return true;
            }

            if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
            {
                return Pop(ref bold);
            }

            if (tag.Equals("u", StringComparison.OrdinalIgnoreCase))
            {
                underline++;
                return true;
            }

            if (tag.Equals("/u", StringComparison.OrdinalIgnoreCase))
            {
                return Pop(ref underline);
            }

            if (tag.Equals("s", StringComparison.OrdinalIgnoreCase))
            {
                strike++;
                return true;
            }

            if (tag.Equals("/s", StringComparison.OrdinalIgnoreCase))
            {
                return Pop(ref strike);
            }

            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                return PopLast(colors);
            }

            if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
            {
                return PopLast(sizes);
            }

            if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseColor(tag["color=".Length..], out var color))
                {
                    return false;
                }

                colors.Add(color);
                return true;
            }

            if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryParseSize(tag["size=".Length..], Current.Size, root.Size, out float size))
                {
                    return false;
                }

                sizes.Add(size);
                return true;
            }

            if (tag.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
            {
                sprite = SpriteNameOf(tag);
                return sprite is not null;
            }

            return false;
        }

        private static bool Pop(ref int depth)
        {
            // A depth below zero would swallow the next opening tag, so a stray closing tag is
            // refused instead.
            if (depth == 0)
            {
                return false;
            }

            depth--;
            return true;
        }

        private static bool PopLast<T>(List<T> stack)
        {
            if (stack.Count == 0)
            {
                return false;
            }

            stack.RemoveAt(stack.Count - 1);
            return true;
        }
    }
}
