using Spireward.Engine;
using Spireward.Game.Run;

namespace Spireward.Game.Settings;

/// <summary>The screen shake that a hurt hero and a boss's slam give, and the setting that turns it off ("ScreenShake", 1 on, 0 off).</summary>
public static class Feedback
{
    public const string ScreenShake = "ScreenShake";

    /// <summary>True unless the player has turned the shake off.</summary>
    public static bool ShakeOn(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.GetInt(ScreenShake, 1) != 0;
    }

    /// <summary>Shakes the run camera by up to <paramref name="strength"/> world units for <paramref name="seconds"/>, unless turned off.</summary>
    public static void Shake(World world, float strength, float seconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (ShakeOn(world.Prefs) && world.MainCamera?.GetComponent<CameraScript>() is { Enabled: true } camera)
        {
            camera.Shake(strength, seconds);
        }
    }
}
