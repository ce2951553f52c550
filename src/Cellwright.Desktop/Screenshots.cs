using System.Globalization;
using Raylib_cs;

namespace Cellwright.Desktop;

/// <summary>PNG captures of the window's back buffer (call between drawing and EndDrawing).</summary>
public static class Screenshots
{
    /// <summary>screenshots/cellwright-20250131-142501-123.png under the data folder.</summary>
    public static string NextPath(string dataDirectory, DateTime now) =>
        Path.Combine(dataDirectory, DataFolder.ScreenshotsFolder,
            $"cellwright-{now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");

    /// <summary>screenshots/frame-00042.png under the data folder: a capture asked for by frame number.</summary>
    public static string FramePath(string dataDirectory, int frame) =>
        Path.Combine(dataDirectory, DataFolder.ScreenshotsFolder, $"frame-{frame.ToString("00000", CultureInfo.InvariantCulture)}.png");

    /// <summary>screenshots/frame-00042-whole.png: the same frame drawn whole afresh, to hold against the capture drawn in parts.</summary>
    public static string WholeFramePath(string dataDirectory, int frame) =>
        Path.ChangeExtension(FramePath(dataDirectory, frame), null) + "-whole.png";

    /// <summary>
    /// Saves what has been drawn so far this frame. LoadImageFromScreen + ExportImage keep the path as
    /// given (TakeScreenshot would move it into the working directory).
    /// </summary>
    public static bool Capture(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Rlgl.DrawRenderBatchActive(); // draw calls are batched: flush them before reading pixels back
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
