using System.Runtime.InteropServices;

namespace Spireward.Desktop;

/// <summary>
/// Answers whether a window can be opened here. Raylib crashes inside InitWindow when its window
/// library fails to start, so on X11 the display is opened and closed once beforehand.
/// </summary>
internal static partial class DisplayProbe
{
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "There is no display to open the window on (DISPLAY is not set).";
        }

        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return $"The display {display} cannot be opened.";
            }

            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            // Without the X11 library there is nothing to probe with; let the window library try.
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
