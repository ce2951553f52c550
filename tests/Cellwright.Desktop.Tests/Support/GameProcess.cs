using System.Diagnostics;
using System.Reflection;

namespace Cellwright.Desktop.Tests.Support;

public sealed record GameRun(int ExitCode, string Output, string Error);

/// <summary>
/// Runs the real program (cellwright.dll from the desktop project's own build output, the same
/// configuration as these tests) and collects what it prints. Window runs need an X display: the
/// test script provides one with xvfb-run.
/// </summary>
public static class GameProcess
{
    /// <summary>Overrides the program to run, e.g. a Release build.</summary>
    public const string ProgramVariable = "CELLWRIGHT_DESKTOP_DLL";

    public static string ProgramPath { get; } = FindProgram();

    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("DISPLAY is not set: run the desktop tests through ./scripts/test.sh, which starts them under xvfb-run.");
    }

    /// <summary>Sends a signal to a running game (SIGTERM by default) and waits for kill itself to finish.</summary>
    public static void Signal(Process p, string signal = "-TERM")
    {
        using var kill = Process.Start("kill", [signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Runs the program; <paramref name="executable"/> runs a native build of it instead of cellwright.dll.</summary>
    public static GameRun Run(IEnumerable<string> args, TimeSpan? timeout = null, Action<Process>? whileRunning = null,
        Dictionary<string, string>? environment = null, IEnumerable<string>? unsetEnvironment = null, string? executable = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(executable ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No outside time server, session bus or service manager for a game under test, unless a test asks.
        psi.Environment["CELLWRIGHT_TIME_SERVER"] = "off";
        psi.Environment["CELLWRIGHT_NOTIFICATIONS"] = "off";
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        foreach (var (name, value) in environment ?? []) psi.Environment[name] = value;
        foreach (string name in unsetEnvironment ?? []) psi.Environment.Remove(name);
        if (executable == null) psi.ArgumentList.Add(ProgramPath);
        foreach (string a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            whileRunning?.Invoke(p);
            if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail($"the game did not quit in time; stderr so far:\n{Tail(stderr)}");
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            bool exited = p.HasExited;
            if (!exited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // Say what the game was doing: a window that never came is otherwise a bare timeout.
            string state = exited ? $"the game had exited with {p.ExitCode}" : "the game was still running";
            throw new Xunit.Sdk.XunitException($"{e.Message}\n{state}; stderr:\n{Tail(stderr)}\nits log ends:\n{LogTail(args)}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string Tail(Task<string> text) => text.IsCompleted ? text.Result : "(still reading)";

    // The last lines of the log in the run's --data-dir, if it has one.
    private static string LogTail(IEnumerable<string> args)
    {
        var list = args.ToList();
        int at = list.IndexOf("--data-dir");
        string? log = at >= 0 && at + 1 < list.Count ? Path.Combine(list[at + 1], "cellwright.log") : null;
        if (log == null || !File.Exists(log)) return "(no log)";
        try { return string.Join("\n", File.ReadLines(log).TakeLast(15)); }
        catch (IOException ex) { return $"(unreadable: {ex.Message})"; }
    }

    /// <summary>The repository's root folder (the one with Cellwright.slnx).</summary>
    public static string RepositoryRoot => FindRoot();

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cellwright.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root (Cellwright.slnx) not found above " + AppContext.BaseDirectory);
    }

    private static string FindProgram()
    {
        string? overridden = Environment.GetEnvironmentVariable(ProgramVariable);
        if (!string.IsNullOrEmpty(overridden)) return overridden;

        string configuration = typeof(GameProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        string path = Path.Combine(RepositoryRoot, "src", "Cellwright.Desktop", "bin", configuration, "net10.0", "cellwright.dll");
        if (!File.Exists(path))
            throw new InvalidOperationException($"{path} is missing: build the solution first (./scripts/test.sh does)");
        return path;
    }
}

/// <summary>A temporary data folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("cellwright-test-").FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>xdotool for sending real input to the game's window under Xvfb.</summary>
public static class XDo
{
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>Waits until a window with this exact title exists; returns its id.</summary>
    public static string WaitForWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            string ids = Run("search", "--name", $"^{title}$");
            if (ids.Length > 0) return ids.Split('\n')[^1];
            Thread.Sleep(100);
        }
        Assert.Fail($"no window titled {title} appeared");
        return "";
    }

    /// <summary>Window coordinates of a canvas point, through the letterbox of the window's current size.</summary>
    public static (string X, string Y) CanvasToWindow(string window, System.Numerics.Vector2 canvas)
    {
        var size = Run("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1]);
        var box = Letterbox.Fit(float.Parse(size["WIDTH"], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(size["HEIGHT"], System.Globalization.CultureInfo.InvariantCulture));
        var p = box.CanvasToWindow(canvas);
        return (((int)MathF.Round(p.X)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)MathF.Round(p.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Presses and releases the left button where the pointer is, apart long enough that a frame
    /// sees both (a press and release inside one frame is lost), then waits settleMs.</summary>
    public static void Press(int settleMs = 80)
    {
        Run("mousedown", "1");
        Thread.Sleep(80);
        Run("mouseup", "1");
        if (settleMs > 0) Thread.Sleep(settleMs);
    }

    /// <summary>Moves the pointer to a canvas point, lets the game see it hover, and clicks there.</summary>
    public static void ClickAt(string window, System.Numerics.Vector2 canvas, int settleMs = 150)
    {
        var (x, y) = CanvasToWindow(window, canvas);
        Run("mousemove", "--window", window, x, y);
        Thread.Sleep(150);
        Press(settleMs);
    }

    /// <summary>Presses and releases a key with a pause between, so both don't land in one frame.</summary>
    public static void Key(string window, string key, bool moveMouse = true)
    {
        Run("windowfocus", window);
        if (moveMouse) Run("mousemove", "--window", window, "640", "360");
        Run("keydown", key);
        Thread.Sleep(80);
        Run("keyup", key);
    }
}
