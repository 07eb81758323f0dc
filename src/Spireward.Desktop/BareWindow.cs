using Raylib_cs;

namespace Spireward.Desktop;

/// <summary>
/// A window with nothing of the game in it: opened as the game opens its own (synchronised with the
/// display, 60 frames a second), one cleared frame shown, closed. What starting the game is held against.
/// </summary>
public static class BareWindow
{
    /// <summary>Shows one frame at <paramref name="width"/> × <paramref name="height"/>, calls <paramref name="shown"/> once it is on the screen, and closes; false when no window could be opened.</summary>
    public static bool ShowOneFrame(int width, int height, Action shown)
    {
        ArgumentNullException.ThrowIfNull(shown);
        using var display = DisplayProbe.Hold(out _);
        if (display is null)
        {
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Spireward");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
        shown();
        Raylib.CloseWindow();
        return true;
    }

    /// <summary>
    /// Keeps a small window open in front of the others while <paramref name="whileOpen"/> runs (it takes the focus
    /// from the window that had it), and answers whether the window had the focus; false when none could be opened.
    /// </summary>
    public static bool ShowInFront(Action whileOpen, out bool hadFocus)
    {
        ArgumentNullException.ThrowIfNull(whileOpen);
        hadFocus = false;
        using var display = DisplayProbe.Hold(out _);
        if (display is null)
        {
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "In front");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        try
        {
            // A few frames, so the display has handed the focus over before the caller looks.
            Raylib.SetTargetFPS(30);
            for (int i = 0; i < 30; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.DarkGray);
                Raylib.EndDrawing();
            }

            hadFocus = Raylib.IsWindowFocused();
            whileOpen();
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return true;
    }
}
