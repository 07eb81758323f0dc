using Spireward.Desktop.Interface;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>Text is laid out from the font file's own advances; they must be the ones Raylib draws the glyphs with.</summary>
public class FontMetricsTests
{
    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")]
    public void AdvancesMatchRaylibsAtEverySize(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing: ./test.sh installs fonts-dejavu-core");
        int[] codepoints = [.. "Wide Mmm iii 0123 ,.;!? ÄÖÜé×★…—".Select(c => (int)c).Distinct()];
        var metrics = FontMetrics.Read(path, codepoints);
        Assert.NotNull(metrics);
        foreach (int size in new[] { 24, 64, 104 })
        {
            int[] raylib = FontMetrics.RaylibAdvances(path, size, codepoints);
            for (int i = 0; i < codepoints.Length; i++)
            {
                // Raylib keeps whole pixels (rounded down); ours keeps the fraction.
                float ours = metrics!.Advance(codepoints[i], size);
                Assert.True(ours - raylib[i] is >= 0f and < 1f, $"'{(char)codepoints[i]}' at {size} px: {ours} against Raylib's {raylib[i]}");
            }
        }

        Assert.True(metrics!.Advance('W', 64) > metrics.Advance('i', 64) * 2f);
    }
}
