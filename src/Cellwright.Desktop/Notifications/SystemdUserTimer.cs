using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop.Notifications;

/// <summary>Someone who shows a reminder at its time after the game has quit.</summary>
public interface IReminderHandOver
{
    void Schedule(int id, TimeSpan after, string title, string body);
    void Cancel(int id);
}

/// <summary>
/// Hands a reminder to the user's service manager: a transient systemd user timer that runs
/// notify-send. Every program runs with a fixed argument list, never through a shell. Where there is no
/// user manager or no notify-send, that is logged once and the reminder is dropped.
/// </summary>
public sealed class SystemdUserTimer : IReminderHandOver
{
    private readonly EngineLog log;
    private readonly string appName;
    private readonly string unitPrefix;
    private readonly Func<string, string?> findProgram;
    private bool failed;

    public SystemdUserTimer(string appName, EngineLog log, string unitPrefix = "cellwright-reminder-", Func<string, string?>? findProgram = null)
    {
        this.appName = appName;
        this.log = log;
        this.unitPrefix = unitPrefix;
        this.findProgram = findProgram ?? FindOnPath;
    }

    public string UnitName(int id) => unitPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Runs at quit: waits for systemd-run, a second or two at most.</summary>
    public void Schedule(int id, TimeSpan after, string title, string body)
    {
        if (failed) return;
        string? systemdRun = findProgram("systemd-run");
        string? notifySend = findProgram("notify-send");
        if (systemdRun == null || notifySend == null)
        {
            Fail(systemdRun == null ? "systemd-run is not installed" : "notify-send is not installed");
            return;
        }
        // A timer of the same name from an earlier run would block the new one. Both calls share one
        // short bound: a service manager that doesn't answer must not hold the game's exit.
        var deadline = DateTime.UtcNow + QuitWait;
        Stop(id, wait: true, QuitWait);
        long seconds = Math.Max(1, (long)Math.Ceiling(after.TotalSeconds));
        var args = new List<string>
        {
            "--user", "--collect", "--quiet",
            "--unit=" + UnitName(id),
            "--on-active=" + seconds.ToString(CultureInfo.InvariantCulture) + "s",
            "--timer-property=AccuracySec=1s",
            "--", notifySend, "--app-name=" + appName, "--icon=" + appName.ToLowerInvariant(), "--", title, body,
        };
        var left = deadline - DateTime.UtcNow;
        var (code, error) = RunProgram(systemdRun, args, left > TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
        if (code == 0) log.Info($"Reminder handed to the service manager: {UnitName(id)} in {seconds} s");
        else Fail($"systemd-run failed ({(code == null ? "did not finish" : "exit " + code.Value.ToString(CultureInfo.InvariantCulture))}: {error.Trim()})");
    }

    /// <summary>Runs at start, off the main thread: the game is back and takes its reminder again.</summary>
    public void Cancel(int id) => Stop(id, wait: false, TimeSpan.FromSeconds(5));

    /// <summary>At quit, how long handing a reminder over may take in all.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1);

    private void Stop(int id, bool wait, TimeSpan timeout)
    {
        string? systemctl = findProgram("systemctl");
        if (systemctl == null) return;
        var args = new List<string> { "--user", "--quiet", "stop", UnitName(id) + ".timer" };
        if (wait) RunProgram(systemctl, args, timeout);
        else _ = Task.Run(() => RunProgram(systemctl, args, timeout));
    }

    private void Fail(string why)
    {
        if (failed) return;
        failed = true;
        log.Warning($"Reminders: {why}; no reminder is shown after the game quits");
    }

    private static (int? Code, string Error) RunProgram(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return (null, "could not start " + program);
            p.StandardInput.Close();
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return (null, "timed out");
            }
            return (p.ExitCode, err.Wait(200) ? err.Result : "");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>The program's full path on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
