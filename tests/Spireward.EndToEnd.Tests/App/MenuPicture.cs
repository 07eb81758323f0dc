using Spireward.EndToEnd.Tests.Drawing;

namespace Spireward.EndToEnd.Tests.App;

/// <summary>Checks a screenshot of the main menu: the top bar's level badge and gold coin, the PLAY button and the tab bar, inside the window.</summary>
internal static class MenuPicture
{
    public static void AssertTopBarAndTabsDrawn(PngImage image, int width, int height, string path)
    {
        Assert.Equal((width, height), (image.Width, image.Height));
        float scale = MathF.Min(width / 1080f, height / 1920f);
        float left = (width - (1080f * scale)) / 2f;
        float top = (height - (1920f * scale)) / 2f;
        (int R, int G, int B) At(float x, float y) => image[(int)(left + (x * scale)), (int)(top + (y * scale))];

        // Points in the menu's own 1080 × 1920 layout: badge, coin, play button, tab bar.
        var badge = At(92f, 60f);
        Assert.True(badge.B > 180 && badge.R < 120, $"the level badge is not drawn at the top left ({badge}; picture: {path})");
        var coin = At(62f, 212f);
        Assert.True(coin.R > 200 && coin.G > 140 && coin.B < 120, $"the gold coin is not drawn in the top bar ({coin}; picture: {path})");
        var play = At(540f, 1600f);
        Assert.True(play.G > 150 && play.R < 140 && play.B < 140, $"the PLAY button is not drawn ({play}; picture: {path})");
        var tabs = At(40f, 1900f);
        Assert.True(tabs is { R: < 50, G: < 60, B: > 45 and < 90 }, $"the tab bar is not drawn at the bottom ({tabs}; picture: {path})");

        // Outside the layout (the letterbox of a tall window) nothing of the interface is drawn.
        if (top >= 4f)
        {
            var above = image[width / 2, (int)(top / 2f)];
            Assert.True(above.R + above.G + above.B < 60, $"the interface spills above its area ({above}; picture: {path})");
        }
    }
}
