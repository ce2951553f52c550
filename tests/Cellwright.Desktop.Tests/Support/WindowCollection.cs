using Raylib_cs;

namespace Cellwright.Desktop.Tests.Support;

/// <summary>
/// Tests that open a window: raylib has one global window in this process, and the program's windows
/// share one X display and its pointer and keyboard, so these run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";

    /// <summary>
    /// Opens a hidden window, runs the body and closes the window, all on the calling thread (the GL
    /// context belongs to the thread that made it).
    /// </summary>
    public static void WithWindow(Action body)
    {
        GameProcess.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "Cellwright test");
        Assert.True(Raylib.IsWindowReady(), "raylib could not open a window");
        try
        {
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
