using System.Runtime.InteropServices;

namespace Cellwright.Desktop;

/// <summary>
/// Whether a window can be opened at all, asked before raylib is (it crashes on a display it can't reach):
/// on Linux the X display named by DISPLAY must open, as the window library's first step does.
/// </summary>
internal sealed partial class DisplayCheck : IDisposable
{
    private IntPtr connection;

    private DisplayCheck(IntPtr connection) => this.connection = connection;

    /// <summary>
    /// Null with an open check when a display is there, else what is missing. Keep the check open until the
    /// window exists: an X server with no client left resets, and a window opened during that reset fails.
    /// </summary>
    public static string? Problem(out DisplayCheck? open)
    {
        open = null;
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
            // The window library turns on Xlib's thread support, which must come before any other Xlib call.
            _ = XInitThreads();
            IntPtr x = XOpenDisplay(IntPtr.Zero);
            if (x == IntPtr.Zero) return $"the X display DISPLAY={display} can't be opened (no X server there, or no permission)";
            open = new DisplayCheck(x);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing";
        }
    }

    public void Dispose()
    {
        if (connection == IntPtr.Zero) return;
        _ = XCloseDisplay(connection);
        connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int XCloseDisplay(IntPtr display);
}
