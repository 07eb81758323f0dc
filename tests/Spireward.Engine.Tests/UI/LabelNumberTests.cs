/*
 * Checks that labels show numbers without creating strings, and that the latest of SetNumber and
 * Text decides what is read. The allocation tests make a first call outside the measurement, note
 * the thread's allocated bytes, do the work and expect no difference. Text is read only after
 * that, because reading it is what may create the string.
 */
using Spireward.Engine.UI;

namespace Spireward.Engine.Tests.UI;

public class LabelNumberTests
{
    [Fact]
    public void A_number_becomes_the_labels_text_only_when_read_and_a_text_set_later_wins()
    {
        using var world = UiFixture.NewWorld();
        var canvas = UiFixture.AddCanvas(world);
        var label = UiFixture.Child(canvas.SceneObject, "HP", 0f, 0f, 400f, 100f).SceneObject.AddComponent<Label>();
        label.SetNumber(7);
        Assert.Equal(1, label.GetLayout(ApproximateTextMeasurer.Instance).Runs.Sum(r => r.Length));

        // A health number falling with every hit, far beyond the kept numbers, is laid out (as drawing does) from the
        // label's own digits: no string is made until someone reads the text.
        label.SetNumber(1_000_000);
        // This first layout takes any one-off allocations out of the measurement. It has seven
        // digits and the measured numbers have six, so they need no more room.
        label.GetLayout(ApproximateTextMeasurer.Instance);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int hit = 1; hit <= 1000; hit++)
        {
            label.SetNumber(1_000_000 - hit);
            label.GetLayout(ApproximateTextMeasurer.Instance);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999000", label.Characters.ToString());
        Assert.Equal("999000", label.Text);
        Assert.Equal(6, label.GetLayout(ApproximateTextMeasurer.Instance).Runs.Sum(r => r.Length));

        // Both orders are tried: a text replaces a number, then a number replaces a text.
        label.SetNumber(42);
        label.Text = "DEAD";
        Assert.Equal("DEAD", label.Text);
        label.Text = "x";
        label.SetNumber(-3);
        Assert.Equal("-3", label.Text);
    }

    [Fact]
    public void A_world_label_shows_a_number_of_any_size_from_its_own_buffer_and_a_text_set_later_wins()
    {
        using var world = UiFixture.NewWorld();
        var label = new SceneObject("Hit", UiFixture.AddCanvas(world).SceneObject).AddComponent<Spireward.Engine.Rendering.WorldLabel>();
        label.SetNumber(1, '-');
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twelve digits and the prefix make 13 characters. The earlier call showed only two, so
        // the buffer must already have room for the longer number.
        label.SetNumber(123_456_789_012, '-');
        int shown = label.Characters.Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(13, shown);
        Assert.Equal("-123456789012", label.Text);

        label.Text = "Dodge";
        Assert.Equal("Dodge", label.Characters.ToString());
        // Without a prefix argument, the '-' from the earlier calls must not reappear.
        label.SetNumber(7);
        Assert.Equal("7", label.Text);
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(600L, "600")]
    [InlineData(NumberText.Cached - 1L, "65535")]
    [InlineData(NumberText.Cached, "65536")]
    [InlineData(-12L, "-12")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    public void Numbers_read_in_invariant_digits_and_the_kept_ones_are_made_once(long value, string text)
    {
        string first = NumberText.Of(value);
        Assert.Equal(text, first);
        // Values from 0 to 65535 must return the same string object each time. Those outside, such
        // as -12 and 65536, must give a new one for each call.
        Assert.Equal(value is >= 0 and < NumberText.Cached, ReferenceEquals(first, NumberText.Of(value)));
    }
}
