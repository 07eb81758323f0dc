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

        // A health number falling with every hit, far beyond the kept numbers, makes no string until it is shown.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int hit = 0; hit < 1000; hit++)
        {
            label.SetNumber(1_000_000 - hit);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999001", label.Text);
        Assert.Equal(6, label.GetLayout(ApproximateTextMeasurer.Instance).Runs.Sum(r => r.Length));

        label.SetNumber(42);
        label.Text = "DEAD";
        Assert.Equal("DEAD", label.Text);
        label.Text = "x";
        label.SetNumber(-3);
        Assert.Equal("-3", label.Text);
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
        Assert.Equal(value is >= 0 and < NumberText.Cached, ReferenceEquals(first, NumberText.Of(value)));
    }
}
