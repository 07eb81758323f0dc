using System.Runtime.InteropServices;

namespace Spireward.Desktop;

/// <summary>
/// Answers whether a window can be opened here. Raylib crashes inside InitWindow when its window
/// library fails to start, so on X11 the display is opened once beforehand. The probe's connection
/// stays open until the window is up: an X server that resets when its last client leaves (a virtual
/// display, typically) would otherwise refuse the window library's own connection during that reset.
/// </summary>
internal static partial class DisplayProbe
{
    private static nint held;

    /// <summary>Closes the probe's connection, once the window has its own.</summary>
    public static void Release()
    {
        nint connection = Interlocked.Exchange(ref held, 0);
        if (connection != 0)
        {
            _ = XCloseDisplay(connection);
        }
    }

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

            Release();
            held = connection;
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
