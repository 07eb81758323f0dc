using Spireward.EndToEnd.Tests.Drawing;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>The game started with <c>--run 1</c> signs a new player in, starts the run from the menu on its own back-end and draws floor 1.</summary>
public sealed class RunStartAppTests
{
    [Fact]
    public async Task RunOneStartsTheFirstFloorOfChapterOneOnANewProfile()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-runstart-").FullName;
        string picture = Path.Combine(work, "floor1.png");
        var (exitCode, output) = await AppProcess.Run("--run", "1", "--screenshot", picture, "--frames", "240", "--seed", "2", "--data", Path.Combine(work, "data"));
        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        string log = await File.ReadAllTextAsync(Path.Combine(work, "data", "spireward.log"));
        Assert.Contains("setNewUserData answered 200", log, StringComparison.Ordinal);
        Assert.Contains("StartNewSession answered 200", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

        // Floor 1 is a rest floor: cleared at load, so the run file is already written.
        Assert.True(File.Exists(Path.Combine(work, "data", "f")), output);
        var image = PngImage.Load(picture);
        int ground = 0;
        for (int y = 400; y < 700; y++)
        {
            for (int x = 100; x < 440; x++)
            {
                var (r, g, b) = image[x, y];
                if (g > r + 8 && g >= b)
                {
                    ground++;
                }
            }
        }

        Assert.True(ground > 340 * 300 / 2, $"the arena's ground is not drawn ({ground} pixels; picture: {picture})");
        Directory.Delete(work, recursive: true);
    }
}
