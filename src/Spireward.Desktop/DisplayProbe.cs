using System.Runtime.InteropServices;

namespace Spireward.Desktop;

/// <summary>
/// Answers whether a window can be opened here, and keeps the X display steady while the window
/// library connects. Raylib crashes inside InitWindow when its window library fails to start, and
/// an X server resets itself when its last client leaves, closing every connection that arrives
/// during the reset: so a check that connected and hung up just before the window library connects
/// sets up the very failure it checks for. The check therefore holds its connection open until the
/// window is open (and around a window opened anew), so the server never runs out of clients then.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    // A connection made while the server is resetting is dropped; a fresh one is accepted moments later.
    private const int Attempts = 20;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(25);

    private nint connection;

    private DisplayProbe(nint connection)
    {
        this.connection = connection;
    }

    /// <summary>
    /// Connects to the display and keeps the connection until disposed; null with
    /// <paramref name="problem"/> set when no window can be opened. Off X11 (or without its
    /// library) there is nothing to hold and nothing to check: the result holds nothing.
    /// </summary>
    public static DisplayProbe? Hold(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return new DisplayProbe(0);
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "There is no display to open the window on (DISPLAY is not set).";
            return null;
        }

        try
        {
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                nint opened = XOpenDisplay(display);
                if (opened != 0)
                {
                    return new DisplayProbe(opened);
                }

                Thread.Sleep(Pause);
            }

            problem = $"The display {display} cannot be opened.";
            return null;
        }
        catch (DllNotFoundException)
        {
            // Without the X11 library there is nothing to probe with; let the window library try.
            return new DisplayProbe(0);
        }
    }

    public void Dispose()
    {
        if (connection != 0)
        {
            _ = XCloseDisplay(connection);
            connection = 0;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
