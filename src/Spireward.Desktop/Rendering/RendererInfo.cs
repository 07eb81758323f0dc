using System.Runtime.InteropServices;

namespace Spireward.Desktop.Rendering;

/// <summary>Which OpenGL renderer the window's context runs on, read from the context itself.</summary>
internal static class RendererInfo
{
    private const uint GlRenderer = 0x1F01;

    // Names Mesa and the common software stacks give their rasterisers.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe"];

    /// <summary>The renderer's name, or null when it cannot be asked for (no context, or no OpenGL library to ask).</summary>
    public static unsafe string? Name()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out nint handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out nint export))
        {
            return null;
        }

        var getString = (delegate* unmanaged<uint, nint>)export;
        nint text = getString(GlRenderer);
        return text == 0 ? null : Marshal.PtrToStringUTF8(text);
    }

    public static bool IsSoftware(string? name) =>
        name is not null && SoftwareNames.Any(n => name.Contains(n, StringComparison.OrdinalIgnoreCase));
}
