using System.Globalization;
using Cellwright.Sprites;
using Raylib_cs;

namespace Cellwright.Desktop.Sprites;

/// <summary>
/// The program's icon: the cell the player taps, painted by the sprite atlas's own code at each size a
/// desktop asks for. It goes on the window and, through <c>--write-icon</c>, into the package.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop's icon theme holds, in pixels.</summary>
    public static IReadOnlyList<int> Sizes { get; } = [16, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes given to the window (the window manager picks one; the large ones cost paint time).</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [16, 32, 48, 64, 128];

    /// <summary>The file name the icon theme and the desktop entry know it by.</summary>
    public const string FileName = "cellwright.png";

    /// <summary>The icon as straight-alpha RGBA bytes, <paramref name="size"/> px square.</summary>
    public static byte[] Paint(int size)
    {
        var canvas = new PixelCanvas(size, size);
        SpriteAtlasBuilder.PaintCell(canvas, 0, 0, size);
        return canvas.ToRgba8();
    }

    /// <summary>Where one size goes under an icon theme's folder: NxN/apps/cellwright.png.</summary>
    public static string ThemePath(string themeDirectory, int size)
    {
        string n = size.ToString(CultureInfo.InvariantCulture);
        return Path.Combine(themeDirectory, $"{n}x{n}", "apps", FileName);
    }

    /// <summary>Writes every size as a PNG under <paramref name="themeDirectory"/>; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string themeDirectory)
    {
        var written = new List<string>();
        // The PNGs are encoded by raylib, which otherwise notes every file on standard output.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in Sizes)
        {
            string path = ThemePath(themeDirectory, size);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Export(Paint(size), size, path))
                throw new IOException($"raylib could not write {path}");
            written.Add(path);
        }
        return written;
    }

    /// <summary>Puts the icon on the open window, at the sizes painted beforehand (<see cref="PaintForWindow"/>).</summary>
    public static unsafe void SetOnWindow(IReadOnlyList<(int Size, byte[] Rgba)> icons)
    {
        var handles = new List<System.Runtime.InteropServices.GCHandle>();
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var handle = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                handles.Add(handle);
                images[i] = new Image
                {
                    Data = (void*)handle.AddrOfPinnedObject(), Width = icons[i].Size, Height = icons[i].Size, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels, so they need to stay put only for the call.
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }

    /// <summary>The window's sizes, painted (pure computation: done on a worker while the window opens).</summary>
    public static IReadOnlyList<(int Size, byte[] Rgba)> PaintForWindow() =>
        WindowSizes.Select(s => (s, Paint(s))).ToArray();

    private static unsafe bool Export(byte[] rgba, int size, string path)
    {
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }
}
