using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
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

    private static readonly BlockingCollection<Action> work = new();
    private static readonly Lazy<Thread> windowThread = new(StartWindowThread);

    /// <summary>
    /// Runs the body on the one thread that owns this process's hidden window (the GL context belongs
    /// to the thread that made it). The window opens on first use and stays open: opening and closing
    /// GL windows over and over in one process crashed the test host now and then under Xvfb.
    /// </summary>
    public static void WithWindow(Action body)
    {
        GameProcess.RequireDisplay();
        _ = windowThread.Value;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                Assert.True(Raylib.IsWindowReady(), "raylib could not open a window");
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    private static Thread StartWindowThread()
    {
        var thread = new Thread(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 240, "Cellwright test");
            foreach (var action in work.GetConsumingEnumerable()) action();
        })
        { IsBackground = true, Name = "raylib test window" };
        thread.Start();
        return thread;
    }
}
