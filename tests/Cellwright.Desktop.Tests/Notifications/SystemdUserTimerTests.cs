/*
 * Checks how SystemdUserTimer calls systemctl and systemd-run, without touching the real ones.
 * Program writes small scripts that append their arguments to a file, Args reads that file back,
 * and the findProgram function given to the timer decides which programs it can find. The tests
 * compare whole argument lists, and count log entries for the cases where the hand-over fails.
 */
using Cellwright.Desktop.Notifications;
using Cellwright.Platform.Engine;

namespace Cellwright.Desktop.Tests.Notifications;

/// <summary>
/// The hand-over to the user's service manager, with stand-in programs that write down the arguments
/// they were given, one per line: what would run, exactly, and that no shell ever sees the texts.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SystemdUserTimerTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cellwright-systemd-").FullName;
    private readonly EngineLog log = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A stand-in program that records its arguments under its name and exits with this code.</summary>
    private string Program(string name, int exitCode = 0, string stderr = "")
    {
        string path = Path.Combine(dir, name);
        // Appends, so the arguments of repeated runs add up in one file and a second run can be
        // noticed. An argument that contains a line break would be read back as two.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done >> '{Path.Combine(dir, name + ".args")}'\necho '{stderr}' >&2\nexit {exitCode}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// No file means that the program was never run, which gives an empty list.
    /// </summary>
    private string[] Args(string name) =>
        File.Exists(Path.Combine(dir, name + ".args")) ? File.ReadAllLines(Path.Combine(dir, name + ".args")) : [];

    [Fact]
    public void AReminderBecomesATransientUserTimerRunningNotifySendWithFixedArguments()
    {
        var programs = new Dictionary<string, string>
        {
            ["systemd-run"] = Program("systemd-run"),
            ["systemctl"] = Program("systemctl"),
            ["notify-send"] = Path.Combine(dir, "notify-send"),
        };
        // An empty file without the right to execute is enough, since only its path is handed on
        // and nothing starts it here.
        File.WriteAllText(programs["notify-send"], "");
        var timer = new SystemdUserTimer("Cellwright", log, findProgram: n => programs.GetValueOrDefault(n));
        // Full of characters a shell would act on; the text must arrive unchanged as one argument.
        const string body = "Come back; $(touch pwned) `id` 'quoted' \"double\"";

        timer.Schedule(1000001, TimeSpan.FromMinutes(360), "Cellwright", body);

        Assert.Equal(["--user", "--quiet", "stop", "cellwright-reminder-1000001.timer"], Args("systemctl"));
        // 360 minutes are 21,600 seconds. The first "--" ends the options of systemd-run and the
        // second those of notify-send, so a title or body that begins with a dash is not taken for
        // an option.
        Assert.Equal(["--user", "--collect", "--quiet", "--unit=cellwright-reminder-1000001", "--on-active=21600s",
            "--timer-property=AccuracySec=1s", "--", programs["notify-send"], "--app-name=Cellwright", "--icon=cellwright", "--",
            "Cellwright", body], Args("systemd-run"));
        Assert.False(File.Exists(Path.Combine(dir, "pwned")));
        Assert.True(log.Contains("handed to the service manager"));
    }

    [Fact]
    public void WhereNoServiceManagerAnswersThatIsLoggedOnceAndTheReminderDropped()
    {
        var programs = new Dictionary<string, string>
        {
            ["systemd-run"] = Program("systemd-run", 1, "Failed to connect to bus: No medium found"),
            ["notify-send"] = Program("notify-send"),
        };
        var timer = new SystemdUserTimer("Cellwright", log, findProgram: n => programs.GetValueOrDefault(n));
        timer.Schedule(1000001, TimeSpan.FromHours(6), "Cellwright", "x");
        timer.Schedule(1000001, TimeSpan.FromHours(7), "Cellwright", "x");
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Failed to connect to bus", warning.Message);
        // Each run of systemd-run adds one "--user", so a single one shows that the second
        // Schedule did not try again.
        Assert.Single(Args("systemd-run"), a => a == "--user");

        var quiet = new EngineLog();
        var missing = new SystemdUserTimer("Cellwright", quiet, findProgram: _ => null);
        missing.Schedule(1000001, TimeSpan.FromHours(6), "Cellwright", "x");
        missing.Schedule(1000001, TimeSpan.FromHours(6), "Cellwright", "x");
        missing.Cancel(1000001);
        // Two Schedule calls and a Cancel leave just this one entry.
        Assert.Contains("systemd-run is not installed", Assert.Single(quiet.Entries).Message);
    }
}
