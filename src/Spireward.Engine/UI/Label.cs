namespace Spireward.Engine.UI;

/// <summary>A text in the rectangle, with rich-text tags (see <see cref="UI.RichText"/>).</summary>
public sealed class Label : Graphic
{
    private readonly TextLayout layout = new();
    private string laidText = "";
    private TextStyle laidStyle;
    private float laidWidth = float.NaN;
    private float laidHeight = float.NaN;
    private TextAlignment laidAlignment;
    private ITextMeasurer? laidMeasurer;
    private bool laidWrap;
    private bool laidRich;
    private float laidSpacing;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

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
        if (!ReferenceEquals(laidText, Text) || laidStyle != style || laidWidth != rect.Width || laidHeight != rect.Height
            || laidAlignment != Alignment || !ReferenceEquals(laidMeasurer, measurer) || laidWrap != Wrap || laidRich != RichText || laidSpacing != LineSpacing)
        {
            layout.Build(Text, style, RichText, measurer, rect.Width, rect.Height, Alignment, Wrap, LineSpacing);
            laidText = Text;
            laidStyle = style;
            laidWidth = rect.Width;
            laidHeight = rect.Height;
            laidAlignment = Alignment;
            laidMeasurer = measurer;
            laidWrap = Wrap;
            laidRich = RichText;
            laidSpacing = LineSpacing;
        }

        return layout;
    }
}
