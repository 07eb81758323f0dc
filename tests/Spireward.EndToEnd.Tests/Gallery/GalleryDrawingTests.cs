using System.Globalization;
using System.Numerics;
using Spireward.EndToEnd.Tests.Drawing;
using Spireward.Engine.UI;
using Spireward.Game.UI.Gallery;
using Spireward.Game.UI;

namespace Spireward.EndToEnd.Tests.Gallery;

/// <summary>
/// Opens the widget gallery in the real window under the display that test.sh provides, saves a
/// picture, and checks it: the title's text is drawn, the selected tab is twice as wide as a
/// plain one, and the layout lands where the letterboxed reference canvas puts it at each size.
/// </summary>
public sealed class GalleryDrawingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 700)]
    public async Task The_gallery_is_drawn_readably_at_each_window_size(int width, int height)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "DISPLAY is not set: the gallery drawing test needs a display. Run it through ./test.sh, which starts Xvfb, or under xvfb-run.");

        string work = Directory.CreateTempSubdirectory("spireward-gallery-").FullName;
        string picture = Path.Combine(work, $"gallery-{width}x{height}.png");
        var (exitCode, output) = await AppProcess.Run(
            "--scene", WidgetGallery.Name, "--screenshot", picture, "--frames", "12", "--seed", "3",
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
            "--data", Path.Combine(work, "data"));
        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        var image = PngImage.Load(picture);
        string where = $" (picture: {picture})";
        Assert.Equal((width, height), (image.Width, image.Height));
        var frame = InterfaceSystem.ScreenFrame(new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight), width, height);

        // Text: the white title "Widget Gallery" (canvas 170..1050 across, 150..220 down) has many bright pixels, with dark gaps between letters.
        int bright = Count(image, frame, new UiRect(170f, 1920f - 220f, 600f, 70f), c => c.R > 215 && c.G > 215 && c.B > 215);
        int area = Area(frame, 600f, 70f);
        Assert.True(bright > area / 12 && bright < area * 2 / 3, $"The title has {bright} bright pixels of {area}: text is missing or smeared{where}");

        // The selected (third) tab's highlight runs from about 366 to 714 canvas units; plain tabs are 180 wide.
        var (first, last) = Span(image, frame, 110f, c => Near(c, MenuStyle.Panel));
        float selectedWidth = (last - first) / frame.Scale;
        Assert.True(selectedWidth > 320f && selectedWidth < 360f, $"The selected tab's highlight is {selectedWidth:0} units wide, not about 348{where}");
        Assert.InRange(frame.ToCanvas(new Vector2(first, 0f)).X, 355f, 380f);

        // Scaled and letterboxed: the gold coin of the top bar sits where the reference layout puts it.
        int gold = Count(image, frame, new UiRect(52f, 1920f - 85f, 40f, 40f), c => c.R > 200 && c.G > 120 && c.G < 235 && c.B < 110);
        Assert.True(gold > Area(frame, 40f, 40f) / 3, $"The gold coin is not at its place in the top bar ({gold} gold pixels){where}");
        if (frame.OriginX > 20f)
        {
            var (r, g, b) = image[(int)(frame.OriginX / 2f), height / 2];
            Assert.True(r + g + b < 60, $"The letterbox bar at the side is not dark ({r}, {g}, {b}){where}");
        }

        Directory.Delete(work, recursive: true);
    }

    private static bool Near((byte R, byte G, byte B) c, Engine.Color target) =>
        Math.Abs(c.R - (target.R * 255f)) < 7 && Math.Abs(c.G - (target.G * 255f)) < 7 && Math.Abs(c.B - (target.B * 255f)) < 7;

    private static int Area(CanvasFrame frame, float width, float height) => (int)(width * frame.Scale * height * frame.Scale);

    private static int Count(PngImage image, CanvasFrame frame, UiRect rect, Func<(byte R, byte G, byte B), bool> test)
    {
        var (left, top, w, h) = frame.ToScreen(rect);
        return image.Count((int)left, (int)top, (int)(left + w) - (int)left, (int)(top + h) - (int)top, test);
    }

    /// <summary>First and last pixel column on the row at canvas height <paramref name="canvasY"/> that pass the test.</summary>
    private static (int First, int Last) Span(PngImage image, CanvasFrame frame, float canvasY, Func<(byte R, byte G, byte B), bool> test)
    {
        int y = (int)frame.ToScreen(new Vector2(0f, canvasY)).Y;
        int first = -1, last = -1;
        for (int x = 0; x < image.Width; x++)
        {
            if (test(image[x, y]))
            {
                first = first < 0 ? x : first;
                last = x;
            }
        }

        return (first, last);
    }
}
