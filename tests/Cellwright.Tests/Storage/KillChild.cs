using System.Collections.Concurrent;
using System.Diagnostics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Xunit.Abstractions;

namespace Cellwright.Tests.Storage;

/// <summary>
/// The kill tests' harness: the store crash child started with its arguments, its output read as it
/// comes ("word n" lines keep their last n), killed with SIGKILL at the moment a test picks; then the store
/// it left is reopened from a copy and checked.
/// </summary>
internal sealed class KillChild : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();
    private readonly ConcurrentDictionary<string, int> last = new();
    private readonly System.Text.StringBuilder stderr = new();

    private KillChild(Process process) => this.process = process;

    /// <summary>The seed of a kill test's random moments: CELLWRIGHT_CRASH_SEED when set, so a failure can be repeated.</summary>
    public static int Seed(ITestOutputHelper output, string test)
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("CELLWRIGHT_CRASH_SEED"), out int s) ? s : Environment.TickCount;
        output.WriteLine($"{test} seed {seed} (set CELLWRIGHT_CRASH_SEED to repeat)");
        return seed;
    }

    public static KillChild Start(params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "store-crash-child", "Cellwright.StoreCrashChild.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: the test project copies it at build");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        var child = new KillChild(new Process { StartInfo = start });
        child.process.OutputDataReceived += (_, e) => { if (e.Data is not null) child.Heard(e.Data); };
        child.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (child.stderr) child.stderr.AppendLine(e.Data); };
        child.process.Start();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    private void Heard(string line)
    {
        int space = line.IndexOf(' ');
        if (space > 0 && int.TryParse(line.AsSpan(space + 1), out int n)) last[line[..space]] = n;
        lines.Enqueue(line);
    }

    public int Id => process.Id;

    /// <summary>Every line the child wrote so far.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>The number of the last "<paramref name="word"/> n" line, 0 before the first.</summary>
    public int Last(string word) => last.TryGetValue(word, out int n) ? n : 0;

    public bool Saw(string prefix) => lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Waits (a minute at most) for the first line starting with <paramref name="prefix"/> and returns it.</summary>
    public string WaitFor(string prefix, string context)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            string? line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line != null) return line;
            if (process.HasExited) break;
            Thread.Sleep(2);
        }
        Assert.Fail($"{context}: the child never said '{prefix}'; it said [{string.Join(" | ", lines)}], stderr: {Stderr()}");
        return "";
    }

    /// <summary>
    /// Waits for the child to open the store, lets it run <paramref name="delayMs"/> more and kills it; it
    /// must still have been running, and on Linux be ended by the signal.
    /// </summary>
    public void KillAfter(int delayMs, string context)
    {
        WaitFor("opened ", context);
        Thread.Sleep(delayMs);
        Assert.False(process.HasExited, $"{context}: the child stopped by itself: {Stderr()}");
        Kill();
        if (OperatingSystem.IsLinux()) Assert.Equal(128 + 9, process.ExitCode);
    }

    /// <summary>SIGKILL: no finalizers, no Dispose, no flush; returns once every line it wrote has been read.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    // The child's log goes on arriving on stderr: read it under its lock, and only to report a failure.
    private string Stderr()
    {
        lock (stderr) return stderr.ToString();
    }

    /// <summary>
    /// Copies the store at <paramref name="path"/> (with its journal files) as a kill left it to
    /// <paramref name="copy"/>, so the next child still opens the originals, opens the copy and checks it;
    /// opening it must log no error.
    /// </summary>
    public static void Reopen(string path, string copy, Action<PreferenceStore> check)
    {
        foreach (string suffix in (string[])["", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix, overwrite: true);
            else File.Delete(copy + suffix);
        }
        using var log = new EngineLog();
        using (var store = PreferenceStore.Open(copy, log))
            check(store);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
