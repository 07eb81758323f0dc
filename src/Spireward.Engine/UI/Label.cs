namespace Spireward.Engine.UI;

/// <summary>A text in the rectangle, with rich-text tags (see <see cref="UI.RichText"/>).</summary>
public sealed class Label : Graphic
{
    // The layout of the text as last drawn; a copy made by Instantiate starts with its own, empty one.
    private readonly Cache cache = new();

    public Label()
    {
        RaycastTarget = false;
    }

    private string text = "";
    private long number;
    private bool numberUnread;

    // Counts changes of what the label shows, so its layout is made again only when that changed.
    private int version;

    public string Text
    {
        get
        {
            if (numberUnread)
            {
                text = NumberText.Of(number);
                numberUnread = false;
            }

            return text;
        }

        set
        {
            if (numberUnread || !ReferenceEquals(value, text))
            {
                version++;
            }

            text = value;
            numberUnread = false;
        }
    }

    /// <summary>
    /// What the label shows, as characters. A number given by <see cref="SetNumber"/> is written into a buffer of the
    /// label's own rather than made into a string, so drawing a number that changes with every hit allocates nothing.
    /// </summary>
    public ReadOnlySpan<char> Characters => numberUnread ? cache.Digits(number) : text.AsSpan();

    /// <summary>
    /// Shows a whole number. It becomes a string only if <see cref="Text"/> is read: layout and drawing read
    /// <see cref="Characters"/>, so a number that changes with every hit of a fight makes no string at all.
    /// </summary>
    public void SetNumber(long value)
    {
        if (numberUnread && value == number)
        {
            return;
        }

        number = value;
        numberUnread = true;
        version++;
    }

    public float FontSize { get; set; } = 40f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Reads tags; off shows them as written.</summary>
    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text laid out in the label's rectangle with <paramref name="measurer"/>; cached until something changes.</summary>
    public TextLayout GetLayout(ITextMeasurer measurer)
    {
        var rect = RectTransform.Rect;
        var style = new TextStyle(FontSize, Color, Bold, false, false);
        var c = cache;
        if (c.Version != version || c.Style != style || c.Width != rect.Width || c.Height != rect.Height
            || c.Alignment != Alignment || !ReferenceEquals(c.Measurer, measurer) || c.Wrap != Wrap || c.Rich != RichText || c.Spacing != LineSpacing)
        {
            c.Layout.Build(Characters, style, RichText, measurer, rect.Width, rect.Height, Alignment, Wrap, LineSpacing);
            c.Version = version;
            c.Style = style;
            c.Width = rect.Width;
            c.Height = rect.Height;
            c.Alignment = Alignment;
            c.Measurer = measurer;
            c.Wrap = Wrap;
            c.Rich = RichText;
            c.Spacing = LineSpacing;
        }

        return c.Layout;
    }

    private sealed class Cache : ICopiedOnInstantiate
    {
        public TextLayout Layout { get; } = new();

        private readonly char[] digits = new char[20];
        private long formatted;
        private int digitCount;

        // Starts unequal to every label's version, so a new label is laid out at its first draw.
        public int Version { get; set; } = -1;

        public TextStyle Style { get; set; }

        public float Width { get; set; } = float.NaN;

        public float Height { get; set; } = float.NaN;

        public TextAlignment Alignment { get; set; }

        public ITextMeasurer? Measurer { get; set; }

        public bool Wrap { get; set; }

        public bool Rich { get; set; }

        public float Spacing { get; set; }

        public object CopyForInstance() => new Cache();

        /// <summary>The digits of <paramref name="value"/> in the cache's own buffer, written again only when the number changed.</summary>
        public ReadOnlySpan<char> Digits(long value)
        {
            if (digitCount == 0 || formatted != value)
            {
                value.TryFormat(digits, out digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
                formatted = value;
            }

            return digits.AsSpan(0, digitCount);
        }
    }
}
