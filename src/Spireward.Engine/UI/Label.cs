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
            text = value;
            numberUnread = false;
        }
    }

    /// <summary>
    /// Shows a whole number. It becomes <see cref="Text"/> only when that is read (as drawing does),
    /// so a number that changes with every hit of a fight makes no string until it is shown.
    /// </summary>
    public void SetNumber(long value)
    {
        number = value;
        numberUnread = true;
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
        if (!ReferenceEquals(c.Text, Text) || c.Style != style || c.Width != rect.Width || c.Height != rect.Height
            || c.Alignment != Alignment || !ReferenceEquals(c.Measurer, measurer) || c.Wrap != Wrap || c.Rich != RichText || c.Spacing != LineSpacing)
        {
            c.Layout.Build(Text, style, RichText, measurer, rect.Width, rect.Height, Alignment, Wrap, LineSpacing);
            c.Text = Text;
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

        public string? Text { get; set; }

        public TextStyle Style { get; set; }

        public float Width { get; set; } = float.NaN;

        public float Height { get; set; } = float.NaN;

        public TextAlignment Alignment { get; set; }

        public ITextMeasurer? Measurer { get; set; }

        public bool Wrap { get; set; }

        public bool Rich { get; set; }

        public float Spacing { get; set; }

        public object CopyForInstance() => new Cache();
    }
}
