/*
 * Has the app save the sandbox as a PNG at a given window size, then judges the picture from
 * coarse to exact. Exit code, file and size come first, then a blank check, then the colours at
 * three projected points, and last the red and blue totals of the two halves. Project turns
 * positions from SandboxScene into pixels, Average reads a patch there, and the predicates judge
 * its colour. Camera and positions come from the scene itself, so the expected pixels follow when
 * those values change.
 */
using System.Numerics;
using Spireward.App.Sandbox;

namespace Spireward.EndToEnd.Tests.Drawing;

/// <summary>
/// Runs the real game window under the display that test.sh provides, has it draw the sandbox
/// into a PNG, and checks the picture: drawn, floor where the floor is, and the red pillar (at
/// −X) on the left, the blue one (at +X) on the right.
/// </summary>
public sealed class SandboxDrawingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    public async Task SandboxIsDrawnUnmirroredAtEachWindowSize(int width, int height)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "DISPLAY is not set: the drawing test needs a display. Run it through ./test.sh, which starts Xvfb, or under xvfb-run.");

        string work = Directory.CreateTempSubdirectory("spireward-drawing-").FullName;
        string picture = Path.Combine(work, $"sandbox-{width}x{height}.png");
        var (exitCode, output) = await AppProcess.Run(
            "--scene", "Sandbox", "--screenshot", picture, "--frames", "30", "--seed", "7",
            "--width", width.ToString(), "--height", height.ToString(), "--data", Path.Combine(work, "data"));
        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(picture), $"No picture was written to {picture}:\n{output}");

        var image = PngImage.Load(picture);
        string where = $" (picture: {picture})";
        Assert.True(image.Width == width && image.Height == height, $"The picture is {image.Width}×{image.Height}, not {width}×{height}{where}");

        // Samples every fourth pixel both ways and keeps the top five bits of a channel, so (200,
        // 100, 50) becomes (25, 12, 6). Shades within the same step of 8 count as one, and slight
        // variation in a flat picture adds few entries.
        var distinct = new HashSet<int>();
        for (int y = 0; y < height; y += 4)
        {
            for (int x = 0; x < width; x += 4)
            {
                var (r, g, b) = image[x, y];
                distinct.Add(((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3));
            }
        }

        Assert.True(distinct.Count > 30, $"The picture looks blank: only {distinct.Count} distinct colours{where}");

        var floor = Project(SandboxScene.OpenFloor, width, height);
        Assert.True(IsFloor(Average(image, floor, 3)), $"Expected the floor's green at {floor}, found {Average(image, floor, 3)}{where}");

        // The pillars' centres land where a left-handed camera puts them, and each colour sits on its own side.
        var left = Project(SandboxScene.LeftPillarPosition, width, height);
        var right = Project(SandboxScene.RightPillarPosition, width, height);
        // This checks the scene, not the picture: the side checks below mean something only while
        // the two projections fall on opposite sides of the centre column.
        Assert.True(left.X < width / 2f && right.X > width / 2f, "The scene no longer has its pillars on either side of the camera.");
        Assert.True(IsRed(Average(image, left, 2)), $"Expected the red pillar at {left}, found {Average(image, left, 2)}{where}");
        Assert.True(IsBlue(Average(image, right, 2)), $"Expected the blue pillar at {right}, found {Average(image, right, 2)}{where}");

        // The ratio tolerates strays: with 600 red pixels on the left, up to 29 may lie on the
        // right, since 20 × 30 is no longer below 600.
        var (redLeft, redRight) = CountBySide(image, IsRed);
        var (blueLeft, blueRight) = CountBySide(image, IsBlue);
        Assert.True(redLeft > 500 && redLeft > 20 * redRight, $"Red should be on the left half: {redLeft} red pixels left, {redRight} right{where}");
        Assert.True(blueRight > 500 && blueRight > 20 * blueLeft, $"Blue should be on the right half: {blueLeft} blue pixels left, {blueRight} right{where}");

        // A failed assertion throws before this point, which leaves the picture named in its
        // message on disk.
        Directory.Delete(work, recursive: true);
    }

    private static bool IsRed((int R, int G, int B) c) => c.R > 100 && c.R > 3 * c.G && c.R > 3 * c.B;

    /// <summary>
    /// Green has a looser limit than in IsRed: (30, 50, 120) passes, since 120 exceeds 3 × 30 and 2
    /// × 50.
    /// </summary>
    private static bool IsBlue((int R, int G, int B) c) => c.B > 100 && c.B > 3 * c.R && c.B > 2 * c.G;

    private static bool IsFloor((int R, int G, int B) c) => c.G > 60 && c.G > c.R + 20 && c.G > c.B + 8;

    private static (int Left, int Right) CountBySide(PngImage image, Func<(int R, int G, int B), bool> test)
    {
        int left = 0, right = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                if (test(image[x, y]))
                {
                    if (x < image.Width / 2)
                    {
                        left++;
                    }
                    else
                    {
                        right++;
                    }
                }
            }
        }

        return (left, right);
    }

    /// <summary>
    /// Averages a square of 2 × radius + 1 pixels a side, 49 pixels for radius 3, skipping those
    /// outside the image. If none remain the result is black, which fails all three predicates, so
    /// a point projected off the picture fails its assertion.
    /// </summary>
    private static (int R, int G, int B) Average(PngImage image, Vector2 at, int radius)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height)
                {
                    var c = image[x, y];
                    r += c.R;
                    g += c.G;
                    b += c.B;
                    n++;
                }
            }
        }

        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>
    /// Where the sandbox camera (pitched down about X, no yaw) shows a world point, in the engine's
    /// left-handed frame: +X to the right of the screen, +Y up, +Z into it.
    /// </summary>
    private static Vector2 Project(Vector3 point, int width, int height)
    {
        float pitch = SandboxScene.CameraAngles.X * MathF.PI / 180f;
        // At pitch 0 these are +Z and +Y; a positive pitch tips forward towards −Y. Without yaw
        // the camera's right stays +X, so d.X alone is the sideways offset.
        var forward = new Vector3(0f, -MathF.Sin(pitch), MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        var d = point - SandboxScene.CameraPosition;
        float depth = Vector3.Dot(d, forward);
        // Dividing by 360 gives half the vertical field of view in radians: 90 degrees at height
        // 960 yields a focal length of 480 pixels.
        float focal = height / 2f / MathF.Tan(SandboxScene.FieldOfView * MathF.PI / 360f);
        return new Vector2(
            (width / 2f) + (d.X / depth * focal),
            (height / 2f) - (Vector3.Dot(d, up) / depth * focal));
    }
}
