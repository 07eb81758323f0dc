using Spireward.Engine;

namespace Spireward.EndToEnd.Tests;

/// <summary>Steps a headless world at 60 frames a second while a real back-end answers on other threads.</summary>
internal static class WorldSteps
{
    public const float Frame = 1f / 60f;

    /// <summary>Ticks until <paramref name="condition"/> holds or <paramref name="seconds"/> of wall time pass; yields now and then so answers can arrive.</summary>
    public static async Task<bool> Until(World world, Func<bool> condition, double seconds, Action? everyFrame = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            everyFrame?.Invoke();
            world.Tick(Frame);
            if (++frames % 20 == 0)
            {
                await Task.Delay(1);
            }
        }

        return condition();
    }

    /// <summary>
    /// Ticks until <paramref name="condition"/> holds or <paramref name="gameSeconds"/> of game time pass. For waits as
    /// long as a whole run: a loaded machine only makes them take longer, it cannot fail them.
    /// </summary>
    public static async Task<bool> UntilPlayed(World world, Func<bool> condition, double gameSeconds, Action? everyFrame = null)
    {
        int frames = (int)(gameSeconds / Frame);
        for (int frame = 1; frame <= frames; frame++)
        {
            if (condition())
            {
                return true;
            }

            everyFrame?.Invoke();
            world.Tick(Frame);
            if (frame % 20 == 0)
            {
                await Task.Delay(1);
            }
        }

        return condition();
    }
}
