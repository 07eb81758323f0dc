/*
 * Checks the path from tagged text to positioned runs. RichText.Parse cuts a string into styled
 * spans, TextLayout.Build wraps, measures and aligns them, and Label keeps a layout of its own and
 * renews it when the text changes. Spans hold offsets into the tagged source and not into a
 * stripped copy, so the text has to be read back from the same string. Widths come from an
 * approximate measurer that needs no font, which lets the expected numbers be worked out by hand.
 */
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// The size of 40 is what the expected sizes and widths below are computed from, so changing it
    /// breaks them.
    /// </summary>
    private static readonly TextStyle Base = new(40f, Color.White, false, false, false);

    /// <summary>
    /// Parse writes into a list supplied by the caller, so each call here hands it a new one.
    /// </summary>
    private static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        RichText.Parse(text, Base, spans);
        return spans;
    }

    private static string TextOf(string source, TextSpan span) => source.Substring(span.Start, span.Length);

    [Fact]
    public void Nested_tags_stack_and_unwind_in_order()
    {
        const string text = "a<color=red>b<b>c<size=20>d</size>e</b>f</color>g";
        var spans = Parse(text);
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g"], spans.Select(s => TextOf(text, s)));
        // The expected red is looked up by name, so the test does not depend on its exact channel
        // values.
        Assert.True(RichText.TryParseColor("red", out var red));
        Assert.Equal([Color.White, red, red, red, red, red, Color.White], spans.Select(s => s.Style.Color));
        Assert.Equal([false, false, true, true, true, false, false], spans.Select(s => s.Style.Bold));
        // Closing the size tag returns "e" to 40 while bold and red stay on, because each closer
        // undoes its own tag only.
        Assert.Equal([40f, 40f, 40f, 20f, 40f, 40f, 40f], spans.Select(s => s.Style.Size));
    }

    [Fact]
    public void Unclosed_tags_run_to_the_end_and_stray_closers_and_unknown_tags_are_text()
    {
        const string text = "x</b><u><s>y<wobble>z";
        var spans = Parse(text);
        // The pieces are joined before comparing, so the test does not care into how many spans
        // the parser splits literal text.
        Assert.Equal("x</b>", string.Concat(spans.Where(s => !s.Style.Underline).Select(s => TextOf(text, s))));
        var tail = spans.Where(s => s.Style.Underline).ToList();
        Assert.Equal("y<wobble>z", string.Concat(tail.Select(s => TextOf(text, s))));
        Assert.All(tail, s => Assert.True(s.Style.Strikethrough));
    }

    [Theory]
    [InlineData("<size=50%>x", 20f)]
    [InlineData("<size=150%>x", 60f)]
    [InlineData("<size=24>x", 24f)]
    [InlineData("<size=30><size=50%>x", 20f)]
    public void Sizes_are_absolute_or_a_percent_of_the_label_size(string text, float expected)
    {
        // The fourth case gives 20, half of the label's 40, and not 15, half of the enclosing 30.
        // Single also proves that the tags leave no span of their own.
        Assert.Equal(expected, Parse(text).Single().Style.Size, 3);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#11223344", 0x11, 0x22, 0x33, 0x44)]
    public void Colour_codes_are_read(string code, int r, int g, int b, int a)
    {
        Assert.True(RichText.TryParseColor(code, out var color));
        // A six-digit code gets full alpha, 255. In an eight-digit one the last pair is the alpha,
        // 0x44 here.
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), color);
    }

    [Theory]
    [InlineData("white")]
    [InlineData("green")]
    [InlineData("blue")]
    [InlineData("orange")]
    [InlineData("red")]
    [InlineData("yellow")]
    [InlineData("purple")]
    [InlineData("grey")]
    public void Named_colours_are_known(string name) => Assert.True(RichText.TryParseColor(name, out _));

    [Fact]
    public void Inline_sprites_and_line_breaks_become_their_own_spans()
    {
        var spans = Parse("Gold <sprite name=\"icon_gold\"> 100\nnext<sprite=icon_gem>");
        Assert.Equal(["icon_gold", "icon_gem"], spans.Where(s => s.SpriteName is not null).Select(s => s.SpriteName));
        Assert.Single(spans, s => s.IsLineBreak);
        // The sprites vanish from the plain text but the spaces around them stay, hence two
        // between "Gold" and "100".
        Assert.Equal("Gold  100\nnext", RichText.PlainText("Gold <sprite name=\"icon_gold\"> 100\nnext<sprite=icon_gem>"));
    }

    [Fact]
    public void Layout_wraps_at_spaces_breaks_lines_and_measures_with_the_styles()
    {
        // The headless measurer gives 0.55 × size per character (0.6 bold): 22 units a character at 40.
        var layout = new TextLayout();
        // Ten characters fit in 220. "aaaa bbbb" takes 9 × 22 = 198, and adding " cccc" would make
        // 308, so the third word moves down. The space at the break counts towards neither line.
        layout.Build("aaaa bbbb cccc", Base, true, ApproximateTextMeasurer.Instance, 220f, 500f, TextAlignment.TopLeft, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(9 * 22f, layout.LineWidth(0), 3);
        Assert.Equal(4 * 22f, layout.LineWidth(1), 3);

        // The same layout object is built again, so the line count also shows that the earlier
        // result was replaced and not added to.
        layout.Build("ab<b>cd</b>\n<size=20>x</size><sprite=icon_gold>", Base, true, ApproximateTextMeasurer.Instance, 1000f, 500f, TextAlignment.TopLeft, wrap: true);
        Assert.Equal(2, layout.LineCount);
        Assert.Equal((2 * 22f) + (2 * 24f), layout.LineWidth(0), 3);
        // The "x" is 0.55 × 20 = 11 wide. The sprite follows the closed size tag and takes 40, the
        // label's size.
        Assert.Equal(11f + 40f, layout.LineWidth(1), 3);
        // Each line is 1.2 × 40 = 48 high. The small "x" does not shrink the second one, which
        // also holds a sprite at full size.
        Assert.Equal(48f + 48f, layout.Height, 3);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 0f)]
    [InlineData(TextAlignment.Center, 39f, 26f)]
    [InlineData(TextAlignment.BottomRight, 78f, 52f)]
    public void Layout_aligns_lines_in_the_box(TextAlignment alignment, float x, float y)
    {
        var layout = new TextLayout();
        layout.Build("abc", Base, true, ApproximateTextMeasurer.Instance, 144f, 100f, alignment, wrap: true);
        // Three characters take 66 × 48 of the 144 × 100 box, leaving 78 and 52 free. Centring
        // uses half of that, 39 and 26, and bottom right uses it all.
        Assert.Equal(x, layout.Runs[0].X, 3);
        Assert.Equal(y, layout.Runs[0].Y, 3);
    }

    [Fact]
    public void A_label_keeps_its_layout_until_something_changes()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var label = UiFixture.Child(canvas.SceneObject, "Text", 0f, 0f, 400f, 100f).SceneObject.AddComponent<Label>();
        label.Text = "one two";
        var first = label.GetLayout(ApproximateTextMeasurer.Instance);
        // The count is kept as a number because the label may refill the same layout object, which
        // would make a later comparison of the two meaningless.
        int runs = first.Runs.Count;
        label.Text = "one <b>two</b> three";
        Assert.NotEqual(runs, label.GetLayout(ApproximateTextMeasurer.Instance).Runs.Count);
    }

    [Fact]
    public void Copies_of_a_drawn_label_lay_out_their_own_text()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var template = UiFixture.Child(canvas.SceneObject, "Text", 0f, 0f, 400f, 100f).SceneObject.AddComponent<Label>();
        template.Text = "Level: 1";
        // The template has to own a finished layout before it is copied. Otherwise the test could
        // not show that copies do not share it.
        template.GetLayout(ApproximateTextMeasurer.Instance);

        var copies = Enumerable.Range(0, 2).Select(_ => world.Instantiate(template.SceneObject, canvas.Transform).GetComponent<Label>()!).ToArray();
        copies[0].Text = "<color=red>Level: 12</color> and more";
        copies[1].Text = "Level: 7";
        var first = copies[0].GetLayout(ApproximateTextMeasurer.Instance);
        var second = copies[1].GetLayout(ApproximateTextMeasurer.Instance);
        Assert.NotSame(first, second);
        Assert.Equal("Level: 7".Length, second.Runs.Sum(r => r.Length));
        // A run left over from another text could reach past the end of this one, and drawing it
        // would then cut the string out of range.
        Assert.All(first.Runs, r => Assert.True(r.Start + r.Length <= copies[0].Text.Length));
    }

    [Fact]
    public void Laying_out_a_changed_text_again_allocates_nothing()
    {
        // A health bar's number and a floor caption change while the fight is drawn: each change lays the text out anew.
        string[] texts = ["<color=white>FLOOR: 2/20", "<color=#FFCC00><b>999702</b></color>", "999701", "<size=50%>x</size> y"];
        var layout = new TextLayout();
        // One pass over the texts lets the buffers grow to the largest of them, so the measured
        // rounds have only to reuse them.
        foreach (string text in texts)
        {
            layout.Build(text, Base, true, ApproximateTextMeasurer.Instance, 400f, 100f, TextAlignment.Center, wrap: true);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++)
        {
            foreach (string text in texts)
            {
                layout.Build(text, Base, true, ApproximateTextMeasurer.Instance, 400f, 100f, TextAlignment.Center, wrap: true);
            }
        }

        // Forty rebuilds must add nothing, even though the texts differ in length, tags and number
        // of runs.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
