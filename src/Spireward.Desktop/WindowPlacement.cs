using Raylib_cs;
using Spireward.Engine;

namespace Spireward.Desktop;

/// <summary>
/// The window's size, position and fullscreen state, kept in the preferences ("Window.Width", "Window.Height",
/// "Window.X", "Window.Y", "Window.Fullscreen") so the next start opens the window as the player left it. A place
/// that no monitor shows any more (a monitor unplugged) is not used; the window then opens where the system puts it.
/// </summary>
internal sealed class WindowPlacement(Prefs prefs)
{
    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const string FullscreenKey = "Window.Fullscreen";

    // A change is written once it has held this long, not at every pixel of a drag.
    private const double SettleSeconds = 0.5;

    private (int Width, int Height, int X, int Y, bool Fullscreen) kept;
    private (int Width, int Height, int X, int Y, bool Fullscreen) seen;
    private double seenFor;

    /// <summary>The size to open the window at: the kept one, else <paramref name="width"/> × <paramref name="height"/>.</summary>
    public (int Width, int Height) Size(int width, int height) =>
        prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey)
            ? (Math.Clamp(prefs.GetInt(WidthKey), 270, 8192), Math.Clamp(prefs.GetInt(HeightKey), 480, 8192))
            : (width, height);

    /// <summary>Puts the opened window where it was kept and back into fullscreen if it was.</summary>
    public void Apply()
    {
        if (prefs.HasKey(XKey) && prefs.HasKey(YKey))
        {
            int x = prefs.GetInt(XKey);
            int y = prefs.GetInt(YKey);
            if (OnAMonitor(x, y))
            {
                Raylib.SetWindowPosition(x, y);
            }
        }

        if (prefs.GetInt(FullscreenKey) == 1 && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        kept = seen = Current();
    }

    /// <summary>Called once a frame: keeps the window's state once a change has settled.</summary>
    public void Track(float frameSeconds)
    {
        var now = Current();
        if (now != seen)
        {
            seen = now;
            seenFor = 0;
            return;
        }

        seenFor += frameSeconds;
        if (now != kept && seenFor >= SettleSeconds)
        {
            Keep(now);
        }
    }

    /// <summary>Keeps the state the window has now (at close).</summary>
    public void KeepNow()
    {
        var now = Current();
        if (now != kept)
        {
            Keep(now);
        }
    }

    private void Keep((int Width, int Height, int X, int Y, bool Fullscreen) state)
    {
        kept = state;
        prefs.SetInt(FullscreenKey, state.Fullscreen ? 1 : 0);

        // In fullscreen the window covers the monitor; what is kept is the window it goes back to.
        if (!state.Fullscreen && state.Width > 0 && state.Height > 0)
        {
            prefs.SetInt(WidthKey, state.Width);
            prefs.SetInt(HeightKey, state.Height);
            prefs.SetInt(XKey, state.X);
            prefs.SetInt(YKey, state.Y);
        }
    }

    private static (int, int, int, int, bool) Current()
    {
        var position = Raylib.GetWindowPosition();
        return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)position.X, (int)position.Y, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
    }

    private static bool OnAMonitor(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            if (x >= origin.X - 50 && y >= origin.Y - 50 && x < origin.X + Raylib.GetMonitorWidth(m) - 50 && y < origin.Y + Raylib.GetMonitorHeight(m) - 50)
            {
                return true;
            }
        }

        return false;
    }
}
