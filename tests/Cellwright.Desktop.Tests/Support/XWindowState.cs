using System.Globalization;
using System.Runtime.InteropServices;

namespace Cellwright.Desktop.Tests.Support;

/// <summary>
/// What a window manager would do to the game's window, done straight through Xlib (there is no window
/// manager under Xvfb): take the keyboard focus away, and mark the window minimised or normal the way
/// the window manager's WM_STATE property does.
/// </summary>
public static partial class XWindowState
{
    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XSetInputFocus(nint display, nuint window, int revertTo, nuint time);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nint data, int elements);

    /// <summary>Gives the keyboard focus to no window.</summary>
    public static void Unfocus() => With(d => XSetInputFocus(d, 0, 0, 0));

    /// <summary>Sets WM_STATE to iconic (minimised) or normal.</summary>
    public static void SetMinimised(string window, bool minimised) => With(d =>
    {
        nuint id = nuint.Parse(window, CultureInfo.InvariantCulture);
        nuint atom = XInternAtom(d, "WM_STATE", 0);
        // Two longs: the state (1 normal, 3 iconic) and the icon window (none).
        nint data = Marshal.AllocHGlobal(2 * nint.Size);
        try
        {
            Marshal.WriteIntPtr(data, 0, minimised ? 3 : 1);
            Marshal.WriteIntPtr(data, nint.Size, 0);
            XChangeProperty(d, id, atom, atom, 32, 0, data, 2);
        }
        finally
        {
            Marshal.FreeHGlobal(data);
        }
    });

    private static void With(Action<nint> act)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) Assert.Fail("could not open the X display");
        try
        {
            act(display);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
