using System.Diagnostics;
using System.Text.RegularExpressions;
using Spireward.EndToEnd.Tests.Drawing;

namespace Spireward.EndToEnd.Tests.App;

/// <summary>
/// The game as a player starts it: the bare command brings a new player to the tutorial and a returning one to the
/// real menu on the embedded back-end, and the desktop's own duties hold (one game per folder, clean close on a signal,
/// clear errors for an unusable data folder, the server's log in the log file, a damaged settings file survived).
/// A game started here runs for seconds of frames, so the slow cases are classes of their own and run side by side.
/// </summary>
public sealed class FrontDoorAppTests : FrontDoorApp
{
    [Fact]
    public async Task ADataFolderThatIsAFileOrCannotBeWrittenGivesOneClearLine()
    {
        string file = Path.Combine(Work, "not-a-folder");
        await File.WriteAllTextAsync(file, "x");
        var (code, output) = await AppProcess.Run("--data", file);
        Assert.Equal(4, code);
        Assert.Equal($"The data folder {file} is a file, not a folder. Remove it or start with --data DIR.", output.Trim());

        // /sys cannot be written, not even by the superuser.
        (code, output) = await AppProcess.Run("--data", "/sys");
        Assert.Equal(4, code);
        Assert.StartsWith("The data folder /sys cannot be written: ", output.Trim(), StringComparison.Ordinal);
        Assert.Single(output.Trim().Split('\n'));
    }

    // A folder where the game expects one of its files is what an unwritable file looks like even to the superuser.
    [Theory]
    [InlineData("spireward.log")]
    [InlineData("settings.json")]
    [InlineData("account.key")]
    [InlineData("prefs.prefs")]
    [InlineData("backend.sqlite")]
    public async Task AFileOfTheDataFolderThatCannotBeWrittenGivesOneClearLineAndExitCodeFour(string name)
    {
        string blocked = Path.Combine(Data, name);
        Directory.CreateDirectory(blocked);
        var (code, output) = await AppProcess.Run("--data", Data);
        Assert.True(code == 4, $"the game exited with {code}:\n{output}");
        Assert.Equal($"The file {blocked} in the data folder cannot be written: it is a folder, not a file. Fix its permissions, or start with --data DIR.", output.Trim());
    }

    [Fact]
    public async Task TheWindowOpensAtTheSizeAndFullscreenStateItWasLeftIn()
    {
        RequireDisplay();
        Directory.CreateDirectory(Data);
        string settings = Path.Combine(Data, "settings.json");
        await File.WriteAllTextAsync(settings, "{\"Window.Width\": 600, \"Window.Height\": 900, \"Window.X\": 30, \"Window.Y\": 40}");
        var environment = new Dictionary<string, string> { ["SPIREWARD_INPUT"] = "-" };
        using (var game = AppProcess.StartDriven(environment, "--data", Data))
        {
            Assert.Equal((600, 900), await Picture(game, "kept"));

            // F11 goes fullscreen; the state is kept once it has held for a moment.
            game.Send("key down F11");
            game.Send("wait 2");
            game.Send("key up F11");
            game.Send("wait 60");
            var full = await Picture(game, "fullscreen");
            Assert.True(full.Width > 600 && full.Height > 900, $"fullscreen is {full}");
            game.Signal("TERM");
            Assert.True(game.Process.WaitForExit(10_000));
        }

        string kept = await File.ReadAllTextAsync(settings);
        Assert.Contains("\"Window.Fullscreen\":1", kept, StringComparison.Ordinal);
        Assert.Contains("\"Window.Width\":600", kept, StringComparison.Ordinal);
        using (var again = AppProcess.StartDriven(environment, "--data", Data))
        {
            var full = await Picture(again, "fullscreen-again");
            Assert.True(full.Width > 600 && full.Height > 900, $"the next start's window is {full}");
            again.Send("key down F11");
            again.Send("wait 2");
            again.Send("key up F11");
            again.Send("wait 5");
            Assert.Equal((600, 900), await Picture(again, "window-again"));
            again.Signal("TERM");
            Assert.True(again.Process.WaitForExit(10_000));
        }

        async Task<(int Width, int Height)> Picture(AppProcess.Running game, string name)
        {
            string path = Path.Combine(Work, name + ".png");
            game.Send("wait 20");
            game.Send("screenshot " + path);
            Assert.True(await game.WaitForOutput("Screenshot saved to " + path), $"no picture {name}:\n{game.Output}");
            var image = PngImage.Load(path);
            return (image.Width, image.Height);
        }
    }

    [Fact]
    public async Task TheHelpAndAnUnknownSceneListEveryScene()
    {
        var (code, output) = await AppProcess.Run("--help");
        Assert.Equal(0, code);
        // One constant serves both checks, so the help and the error message must list the scenes
        // in the same words.
        const string Scenes = "Scenes: LoginScene, MainMenu, Main, Tutorial (the game); Sandbox, Gallery (for developers).";
        Assert.Contains(Scenes, output, StringComparison.Ordinal);
        (code, output) = await AppProcess.Run("--scene", "Nowhere", "--data", Data);
        Assert.Equal(2, code);
        Assert.Contains("There is no scene named 'Nowhere'. " + Scenes, output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Data), "a bad command line touched the data folder");
    }
}

/// <summary>A data folder of its own for each test, and the steps that start the game on it.</summary>
public abstract partial class FrontDoorApp : IDisposable
{
    protected string Work { get; } = Directory.CreateTempSubdirectory("spireward-frontdoor-app-").FullName;

    protected string Data => Path.Combine(Work, "data");

    public void Dispose()
    {
        Directory.Delete(Work, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");

    // Opens the game on a fresh data folder until a new player's tutorial has shown its introduction.
    protected async Task<string> OpenTutorial(int width = 540, int height = 960)
    {
        var (code, output) = await AppProcess.Run("--data", Data, "--width", $"{width}", "--height", $"{height}", "--screenshot", Path.Combine(Work, "tutorial.png"), "--frames", "600", "--seed", "4");
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(output.Contains("The tutorial's introduction is shown.", StringComparison.Ordinal), "the tutorial was not reached:\n" + output);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

        // The fonts load every glyph they are asked for without the loader complaining at each start.
        Assert.DoesNotContain("WARNING: FONT", output, StringComparison.Ordinal);

        // Nor does the sound library fill the console while it looks for a sound card the machine may not have.
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING: AUDIO", output, StringComparison.Ordinal);
        return output;
    }

    // Opens the game on the data folder until its menu has drawn for a while, and checks the picture of its top bar.
    protected async Task<(string Output, string Log)> OpenMenu(int width, int height, string name)
    {
        string picture = Path.Combine(Work, $"{name}-{width}x{height}.png");
        var (code, output) = await AppProcess.Run("--data", Data, "--width", $"{width}", "--height", $"{height}", "--screenshot", picture, "--frames", "900", "--seed", "4");
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(output.Contains("The main menu is ready.", StringComparison.Ordinal), "the menu was not reached:\n" + output);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        MenuPicture.AssertTopBarAndTabsDrawn(PngImage.Load(picture), width, height, picture);
        return (output, await ReadShared(Path.Combine(Data, "spireward.log")));
    }

    protected static string PlayerOf(string output) => SignedIn().Match(output) is { Success: true } m ? m.Groups[1].Value : throw new InvalidOperationException("No sign-in in:\n" + output);

    protected static async Task<string> ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    [GeneratedRegex(@"Signed in as player (\w+)")]
    private static partial Regex SignedIn();
}

/// <summary>The bare command at one window size.</summary>
public abstract class BareCommandTests(int width, int height) : FrontDoorApp
{
    [Fact]
    public async Task TheBareCommandBringsANewPlayerToTheTutorialAndAReturningOneToTheMenuWithTheTopBarDrawn()
    {
        RequireDisplay();
        string first = await OpenTutorial(width, height);
        string player = PlayerOf(first);

        // The embedded server's requests go to the log file; the console carries the game's own log.
        string firstLog = await ReadShared(Path.Combine(Data, "spireward.log"));
        Assert.DoesNotContain("answered 200", first, StringComparison.Ordinal);
        Assert.Contains("[server] Information: Spireward.Backend.Api.RequestLoggingMiddleware: POST /v1/functions/setNewUserData answered 200", firstLog, StringComparison.Ordinal);
        Assert.Contains("[game] Info: The tutorial's introduction is shown.", firstLog, StringComparison.Ordinal);

        var (second, secondLog) = await OpenMenu(width, height, "returning");
        Assert.DoesNotContain("The tutorial's introduction is shown.", second, StringComparison.Ordinal);
        Assert.Contains("[server] Information: Spireward.Backend.Api.RequestLoggingMiddleware: GET /v1/player answered 200", secondLog, StringComparison.Ordinal);
        Assert.Contains("[game] Info: The main menu is ready.", secondLog, StringComparison.Ordinal);
        Assert.Equal(player, PlayerOf(second));
    }
}

public sealed class BareCommandInATallWindowTests() : BareCommandTests(540, 960);

public sealed class BareCommandInANarrowWindowTests() : BareCommandTests(450, 1000);

public sealed class DamagedSettingsTests : FrontDoorApp
{
    [Fact]
    public async Task ADamagedSettingsFileIsKeptAsideAndThePlayerKeepsTheirAccount()
    {
        RequireDisplay();
        string first = await OpenTutorial();
        string settings = Path.Combine(Data, "settings.json");
        // The text breaks off inside a property name, so it cannot be parsed as JSON.
        await File.WriteAllTextAsync(settings, "{\"Sound\": 1, \"Graph");

        // OpenMenu rejects output with an [Error] entry, so the damage may be reported only as a
        // warning.
        var (second, _) = await OpenMenu(540, 960, "after");
        Assert.Equal(PlayerOf(first), PlayerOf(second));
        Assert.Contains("[Warning] The settings file was damaged; it is kept as settings.json.damaged-", second, StringComparison.Ordinal);
        // Single demands exactly one kept copy and returns its path; the copy must still hold the
        // damaged text unchanged.
        Assert.Equal("{\"Sound\": 1, \"Graph", await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(Data, "settings.json.damaged-*"))));
    }
}

public sealed class OneGamePerFolderTests : FrontDoorApp
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task ASecondGameOnTheSameFolderIsRefusedAndASignalClosesTheFirstCleanly(string signal)
    {
        RequireDisplay();
        // Started without a frame count, this game runs until it is signalled. If an assertion
        // fails first, the using kills it before the test's Dispose deletes the folder.
        using var game = AppProcess.Start("--data", Data);
        // Waiting for the tutorial makes sure that the first game holds the folder before the
        // second one tries it.
        Assert.True(await game.WaitForOutput("The tutorial's introduction is shown."), "the first game did not reach the tutorial:\n" + game.Output);

        var (code, output) = await AppProcess.Run("--data", Data);
        Assert.True(code == 3, $"the second game exited with {code}:\n{output}");
        Assert.Contains("Spireward is already running with the data folder", output, StringComparison.Ordinal);
        // The refusal has to come before a back-end is started on the database in use.
        Assert.DoesNotContain("Back-end:", output, StringComparison.Ordinal);

        var watch = Stopwatch.StartNew();
        game.Signal(signal);
        // Ten seconds is the limit for exiting at all, and ExitCode can be read only after that.
        // The stricter limit of five seconds is checked separately, so a slow close and a hang
        // give different messages.
        Assert.True(game.Process.WaitForExit(10_000), "the game did not close on SIG" + signal);
        watch.Stop();
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Contains("Closing on request.", game.Output, StringComparison.Ordinal);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"closing took {watch.Elapsed.TotalSeconds:0.0} s");
        string wal = Path.Combine(Data, "backend.sqlite-wal");
        Assert.False(File.Exists(wal) && new FileInfo(wal).Length > 0, "the database was not closed cleanly");

        // The folder is free again.
        using var again = AppProcess.Start("--data", Data);
        // The menu is expected here, not the tutorial, because the first game already made this
        // folder's player a returning one.
        Assert.True(await again.WaitForOutput("The main menu is ready."), "the folder stayed locked:\n" + again.Output);
        again.Signal("TERM");
        Assert.True(again.Process.WaitForExit(10_000));
    }
}
