namespace Spireward.Desktop;

/// <summary>How the desktop host opens its window.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Spireward";

    /// <summary>When set, draw <see cref="ScreenshotFrames"/> frames of exactly 1/60 s, save the picture here as PNG and close.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 1;

    /// <summary>Cancelled when the window should close as if its close button had been pressed (Ctrl+C, SIGTERM).</summary>
    public CancellationToken CloseRequested { get; init; }

    /// <summary>Key and pointer events from a script, joined to the devices' (a test driving the window).</summary>
    public Input.SyntheticInput? SyntheticInput { get; init; }

    /// <summary>Open the window at the size, place and fullscreen state it was left in, and keep them as they change.</summary>
    public bool RememberWindow { get; init; }

    /// <summary>When set, the mixed sound is written to this WAV file (16-bit mono) instead of a sound device.</summary>
    public string? AudioOutPath { get; init; }

    /// <summary>Drives the world's steps instead of the frame's real time (a recorded run played back), or null.</summary>
    public IStepDriver? Steps { get; init; }

    /// <summary>Draw as fast as frames come, each advancing the world by exactly 1/60 s, without waiting for the display (benchmarks).</summary>
    public bool Uncapped { get; init; }
}
