using Spireward.EndToEnd.Tests.App;
using Spireward.EndToEnd.Tests.Drawing;

namespace Spireward.EndToEnd.Tests.Journey;

/// <summary>
/// The bare play command on an empty data folder, in the real window, driven as a person drives it: key and pointer
/// events (press and release apart) sent through the desktop's input layer. The new player goes through the tutorial
/// into the menu and into a run. A picture is taken at each stage; the test keeps them when it fails (and always when
/// SPIREWARD_KEEP_PICTURES is set).
/// </summary>
public sealed class WindowJourneyTests : IDisposable
{
    private readonly string work = Directory.CreateTempSubdirectory("spireward-journey-").FullName;
    private bool passed;

    private string Pictures => Path.Combine(work, "pictures");

    public void Dispose()
    {
        if (passed && Environment.GetEnvironmentVariable("SPIREWARD_KEEP_PICTURES") is null)
        {
            Directory.Delete(work, recursive: true);
        }
    }

    [Fact]
    public async Task TheBarePlayCommandTakesANewPlayerThroughTheTutorialIntoTheMenuAndIntoARun()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string data = Path.Combine(work, "data");
        using var game = AppProcess.StartDriven(new Dictionary<string, string> { ["SPIREWARD_DATA"] = data, ["SPIREWARD_INPUT"] = "-" });

        async Task Reach(string stage, string line, double seconds = 30)
        {
            Assert.True(await game.WaitForOutput(line, seconds), $"{stage}: the game never said \"{line}\" (pictures so far: {Pictures}):\n{game.Output}");
        }

        async Task<PngImage> Shot(string name)
        {
            string path = Path.Combine(Pictures, name + ".png");
            game.Send("screenshot " + path);
            await Reach(name, $"Screenshot saved to {path}.", 10);
            return PngImage.Load(path);
        }

        void NotBlank(PngImage image, string name) =>
            Assert.True(Colours(image) > 30, $"{name}: the picture looks blank ({Path.Combine(Pictures, name + ".png")})");

        async Task<PngImage> Picture(string name)
        {
            var image = await Shot(name);
            NotBlank(image, name);
            return image;
        }

        // Pictures until one shows what the check asserts, the last one failing it when the time runs out: the test
        // goes on when the game has drawn the stage, not after a pause that a slow machine may not cover.
        async Task<PngImage> PictureWhen(string name, Action<PngImage> check, double seconds = 30)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int attempt = 1; ; attempt++)
            {
                string shot = attempt == 1 ? name : $"{name}-{attempt}";
                var image = await Shot(shot);
                try
                {
                    NotBlank(image, shot);
                    check(image);
                    return image;
                }
                catch (Xunit.Sdk.XunitException) when (watch.Elapsed.TotalSeconds < seconds)
                {
                }
            }
        }

        await Reach("the tutorial", "The tutorial's introduction is shown.", 60);
        await Picture("1-introduction");
        game.Send("tap EventPanel");
        await Reach("the room", "Tutorial step 0: Move with W A S D or the arrows (or drag)");
        await PictureWhen("2-move", RoomRevealed);

        // A drag up from the lower half of the window moves the hero; letting go is the next lesson.
        foreach (string line in new[] { "pointer move 270 800", "pointer down", "pointer move 270 760", "pointer move 270 700" })
        {
            game.Send(line);
        }

        await Reach("the move lesson", "Tutorial step 1: Let go to attack: standing still, you shoot");
        game.Send("pointer up");
        await Picture("3-attack");
        await Reach("the attack lesson", "Tutorial step 2: Cool! Now, try out your special skill: press Space or click its icon");
        await Picture("4-skill");
        game.Send("tap Skill_Button");
        await Reach("the skill lesson", "Tutorial step 3: Once you feel ready, pass through the gate and finish the tutorial");
        await PictureWhen("5-gate", RoomRevealed);

        game.Send("key down W");
        await Reach("the gate", "The tutorial is finished: the main menu loads.");
        game.Send("key up W");
        await Reach("the menu", "The main menu is ready.");
        await PictureWhen("6-menu", menu => MenuPicture.AssertTopBarAndTabsDrawn(menu, 540, 960, Path.Combine(Pictures, "6-menu.png")));

        // The campaign page's play button starts the run; floor 1 opens with its ability draft.
        game.Send("tap PlayButton");
        string log = Path.Combine(data, "spireward.log");
        Assert.True(await LogSays(log, "POST /v1/functions/StartNewSession answered 200", 30), $"the run did not start (pictures: {Pictures}):\n{game.Output}");
        await PictureWhen("7-run", run => Assert.True(run.Count(60, 260, 420, 60, c => c.R > 200 && c.G > 150 && c.B < 120) > 400, $"the floor 1 draft is not drawn ({Pictures})"));

        game.Signal("TERM");
        Assert.True(game.Process.WaitForExit(10_000), "the game did not close");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.DoesNotContain("[Error]", game.Output, StringComparison.Ordinal);
        passed = true;
    }

    private static async Task<bool> LogSays(string path, string text, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (File.Exists(path))
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if ((await reader.ReadToEndAsync()).Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            await Task.Delay(200);
        }

        return false;
    }

    // The room has faded in when the lesson's banner at the top shows its dark panel, not the white veil over it.
    private static void RoomRevealed(PngImage image)
    {
        var banner = image[40, 70];
        Assert.True(banner.R + banner.G + banner.B < 150, $"the room is still fading in: the lesson banner is {banner}");
    }

    private static int Colours(PngImage image)
    {
        var distinct = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                distinct.Add(((r >> 3) << 10) | ((g >> 3) << 5) | (b >> 3));
            }
        }

        return distinct.Count;
    }
}
