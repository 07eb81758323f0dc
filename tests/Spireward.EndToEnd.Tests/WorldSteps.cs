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
}
