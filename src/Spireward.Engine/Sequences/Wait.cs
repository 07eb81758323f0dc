namespace Spireward.Engine;

/// <summary>
/// What a timed sequence yields. Besides these, a sequence may yield <c>null</c> (resume next
/// frame), an <see cref="IWaitable"/> such as a load handle, a scene operation or another
/// <see cref="Sequence"/> (resume when it is done), or a nested enumerator (run it to its end first).
/// </summary>
public static class Wait
{
    /// <summary>Resumes after the end-of-frame phase of the current frame (after drawing).</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();

    /// <summary>Game seconds: they do not pass while the time scale is 0. The object may be kept and yielded again.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Real seconds: they pass while the world is paused.</summary>
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);

    /// <summary>Resumes on the first frame the condition is true.</summary>
    public static WaitUntil Until(Func<bool> condition) => new(condition, true);

    /// <summary>Resumes on the first frame the condition is false.</summary>
    public static WaitUntil While(Func<bool> condition) => new(condition, false);
}

/// <summary>A wait of game time; reusable.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait of real time; reusable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A wait on a condition checked once per frame; reusable.</summary>
public sealed class WaitUntil(Func<bool> condition, bool resumeWhen)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));

    /// <summary>The value of <see cref="Condition"/> that resumes the sequence.</summary>
    public bool ResumeWhen { get; } = resumeWhen;
}

/// <summary>The end-of-frame wait; use <see cref="Wait.EndOfFrame"/>.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame()
    {
    }
}
