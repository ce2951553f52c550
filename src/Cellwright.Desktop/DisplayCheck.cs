using System.Runtime.InteropServices;

namespace Cellwright.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is (it crashes on a display it can't reach):
/// on Linux the X display named by DISPLAY must open, as the window library's first step does.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when a display is there, else what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set (no X11 display: started over SSH without X forwarding, or from a service?)"
                : "DISPLAY is not set (this Wayland session has no XWayland)";
        }
        try
        {
            IntPtr x = XOpenDisplay(IntPtr.Zero);
            if (x == IntPtr.Zero) return $"the X display DISPLAY={display} can't be opened (no X server there, or no permission)";
            _ = XCloseDisplay(x);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing";
        }
    }

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(IntPtr display);
}
