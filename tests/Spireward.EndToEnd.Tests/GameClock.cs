using Spireward.Engine;

namespace Spireward.EndToEnd.Tests;

/// <summary>
/// The machine's time at the start, moved on by the game's own unscaled time since: headless, the game plays faster
/// than real time, and the server's clock follows it. A game started again carries on from where the last one stopped.
/// </summary>
internal sealed class GameClock : TimeProvider
{
    private readonly DateTimeOffset start = System.GetUtcNow();
    private double before;
    private World? world;

    public GameClock(World? world = null)
    {
        this.world = world;
    }

    /// <summary>Time the test moves the clock on by, beyond what the game has played.</summary>
    public TimeSpan Offset { get; set; }

    /// <summary>From now on the clock follows <paramref name="next"/>, after all the time the last world played.</summary>
    public void Follow(World next)
    {
        before += world?.Time.RealTime ?? 0;
        world = next;
    }

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(before + (world?.Time.RealTime ?? 0)) + Offset;
}
