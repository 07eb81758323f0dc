using Spireward.Game.Run;
using Spireward.Play;

namespace Spireward.EndToEnd.Tests.Run;

/// <summary><c>--replay FILE</c> plays a recorded run in the game's window to the panel of its figures.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "spireward-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task ARecordedRunPlaysBackInTheWindowToItsFiguresAndADamagedFileIsRefused()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: this test opens the game window. Run it through ./test.sh.");

        // Six seconds of a run, recorded as it stands: the window plays them at the game's pace, so a loaded machine
        // still shows them well within the wait.
        var (recording, world, _) = BotRuns.Record(chapter: 1, "hero_archer", seed: 41, dodge: true, maxSteps: 6 * 60);
        world.Dispose();
        string file = Path.Combine(work, "short" + RunRecordings.Extension);
        File.WriteAllBytes(file, recording.ToBytes());
        int frames = InputLog.Decode(recording.InputLog).Steps + 30;

        var (code, output) = await AppProcess.Run("--replay", file, "--screenshot", Path.Combine(work, "end.png"), "--frames", $"{frames}");
        Assert.True(code == 0, $"the replay exited with {code}:\n{output}");
        Assert.Contains("REPLAY AGREES", output, StringComparison.Ordinal);
        Assert.Contains($"Gold  {recording.Claimed.Gold}\n", output, StringComparison.Ordinal);
        Assert.Contains("Every checkpoint agreed", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(work, "end.png")));

        string damaged = Path.Combine(work, "damaged" + RunRecordings.Extension);
        File.WriteAllBytes(damaged, recording.ToBytes()[..20]);
        (code, output) = await AppProcess.Run("--replay", damaged);
        Assert.Equal(2, code);
        Assert.Contains("cannot be replayed", output, StringComparison.Ordinal);
    }
}
