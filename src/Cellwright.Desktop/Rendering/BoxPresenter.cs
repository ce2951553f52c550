using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellwright.Desktop.Rendering;

/// <summary>
/// Shows only boxes of the back buffer in the window (GLX_MESA_copy_sub_buffer) while the rest of the
/// window keeps what it shows: when only part of the canvas was drawn, only that part is copied into the
/// back buffer and sent to the window, instead of the whole canvas and a whole swap. Where the context
/// is not GLX with that extension, <see cref="Open"/> gives null and the window is swapped whole.
/// </summary>
internal sealed unsafe partial class BoxPresenter
{
    private const string Gl = "libGL.so.1", X11 = "libX11.so.6";
    public const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly nint display;
    private readonly nuint drawable;
    private readonly delegate* unmanaged<nint, nuint, int, int, int, int, void> copySubBuffer;

    private BoxPresenter(nint display, nuint drawable, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
    {
        this.display = display;
        this.drawable = drawable;
        copySubBuffer = copy;
    }

    /// <summary>For the window whose context is current; null when it can't show boxes on their own.</summary>
    public static BoxPresenter? Open()
    {
        try
        {
            nint d = glXGetCurrentDisplay();
            nuint w = glXGetCurrentDrawable();
            if (d == 0 || w == 0) return null;
            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(d, XDefaultScreen(d))) ?? "";
            if (!extensions.Split(' ').Contains(Extension)) return null;
            nint f = glXGetProcAddressARB("glXCopySubBufferMESA"u8);
            return f == 0 ? null : new BoxPresenter(d, w, (delegate* unmanaged<nint, nuint, int, int, int, int, void>)f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sends the box (window pixels, from the top left) of what has been drawn into the back buffer to the
    /// window; the back buffer is not swapped. Call once drawing into the window is done, instead of EndDrawing.
    /// </summary>
    public void Show(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int windowHeight = Raylib.GetRenderHeight();
        // GL's window coordinates start at the bottom left.
        copySubBuffer(display, drawable, x, windowHeight - (y + height), width, height);
    }

    /// <summary>
    /// The screen's pixels in this box (top row first, RGBA), or null when they can't be read: the window as
    /// the display shows it, to check that boxes shown on their own add up to the whole picture.
    /// </summary>
    public byte[]? ReadScreen(int x, int y, int width, int height)
    {
        XSync(display, 0);
        nint image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        if (image == 0) return null;
        try
        {
            var header = (XImageHeader*)image;
            if (header->BitsPerPixel != 32) return null;
            var pixels = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
            {
                var line = (uint*)(header->Data + row * header->BytesPerLine);
                for (int col = 0; col < width; col++)
                {
                    uint p = line[col];
                    int i = (row * width + col) * 4;
                    pixels[i] = (byte)(p >> 16);
                    pixels[i + 1] = (byte)(p >> 8);
                    pixels[i + 2] = (byte)p;
                    pixels[i + 3] = 255;
                }
            }
            return pixels;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    // Xlib's XImage, up to the second function of its table (XDestroyImage is a macro that calls it).
    [StructLayout(LayoutKind.Sequential)]
    private struct XImageHeader
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
        public nint ObjData;
        public nint CreateImage;
        public delegate* unmanaged<nint, int> DestroyImage;
    }

    private static void XDestroyImage(nint image) => ((XImageHeader*)image)->DestroyImage(image);

    [LibraryImport(Gl)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(Gl)] private static partial nuint glXGetCurrentDrawable();
    [LibraryImport(Gl)] private static partial nint glXQueryExtensionsString(nint display, int screen);
    [LibraryImport(Gl)] private static partial nint glXGetProcAddressARB(ReadOnlySpan<byte> name);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);
}
