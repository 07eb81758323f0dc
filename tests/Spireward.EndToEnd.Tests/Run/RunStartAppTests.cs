using Spireward.EndToEnd.Tests.Drawing;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary>The game started with <c>--run 1</c> signs a new player in, starts the run from the menu on its own back-end and draws floor 1 with its ability draft.</summary>
public sealed class RunStartAppTests
{
    [Fact]
    public async Task RunOneStartsTheFirstFloorOfChapterOneOnANewProfile()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");
        string work = Directory.CreateTempSubdirectory("spireward-runstart-").FullName;
        string picture = Path.Combine(work, "floor1.png");
        string sound = Path.Combine(work, "sound.wav");
        var (exitCode, output) = await AppProcess.Run("--run", "1", "--screenshot", picture, "--frames", "600", "--seed", "2", "--data", Path.Combine(work, "data"), "--audio-out", sound);
        Assert.True(exitCode == 0, $"The app exited with {exitCode}:\n{output}");
        string log = await File.ReadAllTextAsync(Path.Combine(work, "data", "spireward.log"));
        Assert.Contains("setNewUserData answered 200", log, StringComparison.Ordinal);
        Assert.Contains("StartNewSession answered 200", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);

        // Floor 1 is a rest floor: cleared at load, so the run file is already written.
        Assert.True(File.Exists(Path.Combine(work, "data", "f")), output);
        // A second after the reveal the ability draft opens over the floor and waits for a choice.
        var image = PngImage.Load(picture);
        int title = image.Count(60, 260, 420, 70, c => c.R > 200 && c.G > 150 && c.B < 120);

        Assert.True(title > 400, $"the ability draft is not drawn over floor 1 ({title} pixels of its title; picture: {picture})");

        // The sound of those 600 frames went to the file, ten seconds of it, with music playing through the last of them.
        byte[] wav = await File.ReadAllBytesAsync(sound);
        Assert.InRange((wav.Length - 44) / 2, 600 * 22050 / 60 - 1, 600 * 22050 / 60 + 1);
        double lastSecond = 0;
        for (int at = wav.Length - (2 * 22050); at < wav.Length; at += 2)
        {
            lastSecond += Math.Pow(BitConverter.ToInt16(wav, at) / 32768.0, 2);
        }

        Assert.True(Math.Sqrt(lastSecond / 22050) > 0.01, $"the run's music is not heard (RMS {Math.Sqrt(lastSecond / 22050):0.0000})");
        Directory.Delete(work, recursive: true);
    }
}
