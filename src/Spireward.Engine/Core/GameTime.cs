namespace Spireward.Engine;

/// <summary>
/// The world's clocks. Game time is scaled by <see cref="TimeScale"/>; real time is not.
/// Both advance only through <see cref="World.Tick"/>, so a test steps them exactly.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Multiplies game time; 0 pauses the world (fixed steps, game-time waits, scaled motion).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            timeScale = value;
        }
    }

    /// <summary>Length of one fixed physics step in game seconds (0.02 by default).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled duration of the current frame; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the world started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the world started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Game time at the start of the current fixed step (equals <see cref="Time"/> outside fixed steps).</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The clocks as they stand, to start another world's run on the very same ones.</summary>
    public ClockState Capture(double fixedAccumulator) =>
        new(FrameCount, Time, RealTime, FixedTime, fixedAccumulator, TimeScale, FixedDeltaTime);

    internal void Restore(ClockState clock)
    {
        FrameCount = clock.FrameCount;
        Time = clock.Time;
        RealTime = clock.RealTime;
        FixedTime = clock.FixedTime;
        TimeScale = clock.TimeScale;
        FixedDeltaTime = clock.FixedDeltaTime;
    }

    /// <summary>Longest game time one frame may add, so a stalled frame does not run a flood of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333f;
}

/// <summary>
/// A world's clocks at the start of a step: frame count, game, real and fixed time, how far the fixed steps have got
/// into the next one, time scale and fixed step. Game code reads these absolute clocks (a trap swings by game time), so
/// a replay starts its run on the clocks the run started on, not on a fresh world's zeros.
/// </summary>
public readonly record struct ClockState(long FrameCount, double Time, double RealTime, double FixedTime, double FixedAccumulator, float TimeScale, float FixedDeltaTime);
