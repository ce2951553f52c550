using System.Diagnostics;
using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

/// <summary>scripts/play.sh, run with a stand-in dotnet on the PATH so no real publish happens.</summary>
public class PlayScriptTests
{
    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a folder holds Cellwright.slnx; past the
        // drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cellwright.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public async Task The_script_says_it_is_building_before_the_quiet_publish_and_says_when_it_is_done()
    {
        using var bin = new TempDir();
        // The stand-in notes its call and prints nothing, as a quiet publish does.
        File.WriteAllText(bin["dotnet"], "#!/bin/sh\necho \"$@\" >> \"$(dirname \"$0\")/calls\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(bin["dotnet"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var psi = new ProcessStartInfo(Path.Combine(RepositoryRoot(), "scripts", "play.sh"), "--build-only")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["PATH"] = bin.Path + ":" + Environment.GetEnvironmentVariable("PATH");
        using var p = Process.Start(psi)!;
        // Reading stdout starts before stderr is awaited, so neither pipe can fill up and block
        // the script.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();

        Assert.True(p.ExitCode == 0, stderr);
        Assert.Contains("publish", File.ReadAllText(bin["calls"]), StringComparison.Ordinal);
        Assert.Contains("building the game into build/play/", stderr, StringComparison.Ordinal);
        Assert.Contains("built build/play/cellwright", stderr, StringComparison.Ordinal);
        Assert.Equal("", await stdout);
    }
}
