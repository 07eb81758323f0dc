using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Spireward.Game.Platform;

/// <summary>Opens web pages in the player's browser.</summary>
public static class SystemBrowser
{
    /// <summary>Opens an absolute http or https address; anything else is refused, so no other program or file can be started.</summary>
    public static bool Open(string url, [NotNullWhen(false)] out string? problem)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"Only web addresses can be opened, not '{url}'.";
            return false;
        }

        try
        {
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            problem = null;
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            problem = $"The browser could not be opened for {uri.AbsoluteUri}: {ex.Message}";
            return false;
        }
    }
}
