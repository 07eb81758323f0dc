using System.Runtime.InteropServices;

namespace Spireward.Desktop.Sound;

/// <summary>
/// Keeps the Linux sound library's own diagnostics off the console: on a machine without a sound card it prints
/// a few dozen lines while the device is looked for, and the game already says once in its log that it runs silent.
/// </summary>
internal static unsafe class AlsaMessages
{
    public static void Silence()
    {
        // The sound device code opens the same library later and shares its one error handler with us.
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; the arguments after the format are left unread, which the calling convention allows.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
