using Spireward.Desktop;
using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.App;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded run back in the window, drawn as the game draws it, in a world of its own
/// (a temporary data folder, no server, no advertisement), so nothing the replay does reaches the player's files or
/// profile. Space or P pauses, 1 and 4 (or Tab) set the speed; the run ends on a panel with the replay's figures.
/// </summary>
internal static class ReplayWindow
{
    public static int Run(AppOptions options, string path, CancellationToken closing)
    {
        RunRecording recording;
        try
        {
            recording = RunRecording.FromBytes(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"{path} cannot be replayed: {ex.Message}");
            return 2;
        }

        using var world = new World(new WorldOptions { InMemoryPrefs = true });
        world.Log.Sink = entry => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
        if (recording.BuildVersion != GameBuild.Version)
        {
            world.Log.Warning($"{path} was recorded by build {recording.BuildVersion}; this is {GameBuild.Version}, so the replay may part from it.");
        }

        var driver = new Driver(world);
        var host = new DesktopHost(world, new DesktopOptions
        {
            Title = "Spireward replay",
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrames = options.Frames,
            AudioOutPath = options.AudioOutPath,
            CloseRequested = closing,
            Steps = driver,
            SyntheticInput = Program.ScriptedInput(world.Log),
        });
        int exit = host.Run(() =>
        {
            SceneCatalog.RegisterAll(world);
            driver.Start(recording);
        });
        if (driver.Playback is { } playback && (playback.Finished || playback.ResumeDue))
        {
            Console.Out.WriteLine(ReplayOverlay.Describe(playback.Result(), recording, rich: false));
        }

        return exit;
    }

    // The viewer's keys: pause and speed. The world itself hears none of the devices, only the recording.
    private sealed class Driver(World world) : IStepDriver
    {
        private static readonly Key[] Controls = [Key.Space, Key.P, Key.Digit1, Key.Digit4, Key.Tab];
        private readonly bool[] held = new bool[Controls.Length];
        private ReplayOverlay? overlay;

        public RunPlayback? Playback { get; private set; }

        public void Start(RunRecording recording)
        {
            Playback = RunPlayback.Start(world, recording);
            overlay = ReplayOverlay.Show(world, Playback);
        }

        public float Pace(float frameSeconds)
        {
            if (Playback is null || overlay is null)
            {
                return frameSeconds;
            }

            for (int i = 0; i < Controls.Length; i++)
            {
                bool down = world.Input.IsKeyDownNow(Controls[i]);
                if (down && !held[i])
                {
                    Press(Controls[i]);
                }

                held[i] = down;
            }

            world.Input.ReleaseAll();
            overlay.Refresh();
            return Playback.Finished || Playback.ResumeDue ? frameSeconds : overlay.Paused ? 0f : frameSeconds * overlay.Speed;
        }

        public void BeforeStep()
        {
            if (Playback is { Finished: false, ResumeDue: false } playback)
            {
                playback.BeforeStep();
            }
        }

        private void Press(Key key)
        {
            switch (key)
            {
                case Key.Space or Key.P:
                    overlay!.Paused = !overlay.Paused;
                    break;
                case Key.Digit1:
                    overlay!.Speed = 1;
                    break;
                case Key.Digit4:
                    overlay!.Speed = 4;
                    break;
                case Key.Tab:
                    overlay!.Speed = overlay.Speed == 1 ? 4 : 1;
                    break;
            }
        }
    }
}
