/*
 * Tests the release archive from unpacking to removal. PackageFixture gets the archive and unpacks
 * it once, and the tests in PackageTests share that folder, so they must leave it unchanged.
 * Programs are started through Shell.Run, while the game itself goes through RunGame, which swaps
 * in the reduced environment from WithoutSdk. AssertRanAndDrew then judges the run by exit code,
 * picture and log. The install test is one long sequence in which each step builds on the state
 * left by the one before.
 */
using System.Diagnostics;
using Cellwright.Desktop.Sprites;
using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The release package as a player gets it: built once by scripts/package.sh (or taken from
/// CELLWRIGHT_PACKAGE), unpacked into a fresh folder, run without the .NET SDK, installed, run from the
/// installed command and removed again.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    /// <summary>A package built beforehand, to test instead of building one.</summary>
    public const string PackageVariable = "CELLWRIGHT_PACKAGE";

    public string Archive { get; }
    private readonly TempDir unpacked = new(), built = new();

    /// <summary>The unpacked cellwright/ folder.</summary>
    public string Game => Path.Combine(unpacked.Path, "cellwright");

    public PackageFixture()
    {
        // An empty variable counts as not set, and a package is then built.
        string? given = Environment.GetEnvironmentVariable(PackageVariable);
        if (!string.IsNullOrEmpty(given))
            Archive = Path.GetFullPath(given);
        else
        {
            // Into a folder of its own, so test runs leave no archives in dist/.
            var build = Shell.Run(Path.Combine(GameProcess.RepositoryRoot, "scripts", "package.sh"), ["--out", built.Path], TimeSpan.FromMinutes(15));
            if (build.ExitCode != 0)
                throw new InvalidOperationException($"scripts/package.sh failed ({build.ExitCode}):\n{build.Output}{build.Error}");
            // The script's last line of output has to be the archive's path. Trim removes the
            // final line break first, as otherwise the last piece of the split would be empty.
            Archive = build.Output.Trim().Split('\n')[^1];
        }
        // Runs for a package built beforehand as well, so both ways end in the same unpacked
        // folder.
        var tar = Shell.Run("tar", ["-xzf", Archive, "-C", unpacked.Path], TimeSpan.FromMinutes(2));
        if (tar.ExitCode != 0) throw new InvalidOperationException($"tar could not unpack {Archive}: {tar.Error}");
    }

    public void Dispose()
    {
        unpacked.Dispose();
        built.Dispose();
    }
}

[Collection(WindowCollection.Name)]
public sealed class PackageTests(PackageFixture package) : IClassFixture<PackageFixture>
{
    /// <summary>
    /// An environment without the SDK: PATH holds only fontconfig's fc-match (which finds the game's font),
    /// no DOTNET_* variable is left, and home is a fresh folder. Both are made under <paramref name="root"/>.
    /// </summary>
    private static (Dictionary<string, string> Set, List<string> Unset) WithoutSdk(TempDir root)
    {
        // The home is the same folder that the install test uses under its root, so a game started
        // through RunGame finds what was installed there.
        string home = root["home"], bin = root["path"];
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(bin);
        // Looked up on the test's own PATH, before the child gets its reduced one. Without
        // fc-match no link is made and the folder stays empty.
        string? fcMatch = Shell.Which("fc-match");
        // Throws if the link is already there, so this method can be called only once for each
        // root.
        if (fcMatch != null) File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), fcMatch);
        // XDG_DATA_HOME goes too, because it would send the saves to a place outside the fresh
        // home.
        var unset = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k == "XDG_DATA_HOME").ToList();
        return (new Dictionary<string, string> { ["PATH"] = bin, ["HOME"] = home }, unset);
    }

    /// <summary>
    /// The executable needs a full path, since the reduced PATH holds no game.
    /// </summary>
    private static GameRun RunGame(string executable, TempDir root, IEnumerable<string> args)
    {
        var (set, unset) = WithoutSdk(root);
        return GameProcess.Run(args, TimeSpan.FromSeconds(90), environment: set, unsetEnvironment: unset, executable: executable);
    }

    private static void AssertRanAndDrew(GameRun run, string dataFolder, string shot)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        // A blank or one-coloured window has few distinct colours, so more than 500 over the whole
        // 1280 x 720 picture shows that a scene was drawn.
        Assert.True(PngImage.Load(shot).DistinctColours(0, 0, 1280, 720) > 500, "the capture is nearly blank");
        string log = File.ReadAllText(Path.Combine(dataFolder, "cellwright.log"));
        Assert.Contains("Scene 'Game' first drawn", log);
        Assert.DoesNotContain("[Error]", log); // the content, the store and the sprites all loaded
        // Sound library messages go to the error output and not into the game's log, so they are
        // looked for there.
        Assert.DoesNotContain("ALSA lib", run.Error);
    }

    [Fact]
    public void The_archive_is_named_after_the_version_and_holds_the_game_and_its_desktop_files()
    {
        var version = Shell.Run(Path.Combine(package.Game, "cellwright"), ["--version"], TimeSpan.FromSeconds(30));
        Assert.Equal(0, version.ExitCode);
        // The version the program prints is the measure for the rest: if it prints 1.2.0, the
        // archive must be called cellwright-1.2.0-linux-x64.tar.gz, and the metainfo has to
        // contain the same text.
        Assert.Equal($"cellwright-{version.Output.Trim()}-linux-x64.tar.gz", Path.GetFileName(package.Archive));

        foreach (string file in new[] { "cellwright", "install.sh", "README", "share/applications/cellwright.desktop", "share/metainfo/cellwright.metainfo.xml" })
            Assert.True(File.Exists(Path.Combine(package.Game, file)), $"{file} is missing from the package");
        Assert.Empty(Directory.GetFiles(package.Game, "*.dbg", SearchOption.AllDirectories));
        Assert.Contains(version.Output.Trim(), File.ReadAllText(Path.Combine(package.Game, "share/metainfo/cellwright.metainfo.xml")));
        foreach (int size in GameIcon.Sizes)
        {
            // The picture is loaded and measured, so an icon stored under the wrong size is
            // noticed as well as a missing one.
            var icon = PngImage.Load(GameIcon.ThemePath(Path.Combine(package.Game, "share/icons/hicolor"), size));
            Assert.Equal((size, size), (icon.Width, icon.Height));
        }
    }

    [Fact]
    public void The_desktop_entry_and_the_metainfo_pass_their_validators()
    {
        var entry = Shell.Run("desktop-file-validate", [Path.Combine(package.Game, "share/applications/cellwright.desktop")], TimeSpan.FromSeconds(30));
        // The output must be empty too, because this validator can print hints and warnings and
        // still exit with 0.
        Assert.True(entry.ExitCode == 0 && entry.Output.Trim().Length == 0, $"desktop-file-validate: {entry.Output}{entry.Error}");
        // With --no-net the result does not depend on a connection or on web pages being
        // reachable.
        var metainfo = Shell.Run("appstreamcli", ["validate", "--no-net", Path.Combine(package.Game, "share/metainfo/cellwright.metainfo.xml")], TimeSpan.FromSeconds(60));
        Assert.True(metainfo.ExitCode == 0, $"appstreamcli validate: {metainfo.Output}{metainfo.Error}");
    }

    [Fact]
    public void The_unpacked_game_runs_without_the_sdk()
    {
        GameProcess.RequireDisplay();
        using var root = new TempDir();
        string data = root["data"];

        // The data folder is given outright, so the log can be read from a known place; the
        // install test leaves the option out.
        var run = RunGame(Path.Combine(package.Game, "cellwright"), root,
            ["--data-dir", data, "--frames", "120", "--screenshot", root["shot.png"], "--seed", "3"]);

        AssertRanAndDrew(run, data, root["shot.png"]);
    }

    [Fact]
    public void Installed_it_runs_from_its_command_upgrades_in_place_and_uninstalls_to_nothing_but_the_saves()
    {
        GameProcess.RequireDisplay();
        using var root = new TempDir();
        string home = root["home"];
        Directory.CreateDirectory(home);
        // The default prefix, ~/.local, under a fresh home: the saves' folder is inside it, and must stay.
        var env = new Dictionary<string, string> { ["HOME"] = home };
        string prefix = Path.Combine(home, ".local");
        string install = Path.Combine(package.Game, "install.sh");

        // Run without arguments, so the script has to work out the default prefix from HOME alone.
        var first = Shell.Run(install, [], TimeSpan.FromMinutes(2), env, unset: ["XDG_DATA_HOME"]);
        Assert.True(first.ExitCode == 0, $"install.sh: {first.Output}{first.Error}");
        Assert.Contains(Path.Combine(prefix, "share", "Cellwright"), first.Output); // it says where the saves go
        string entry = Path.Combine(prefix, "share/applications/cellwright.desktop");
        var valid = Shell.Run("desktop-file-validate", [entry], TimeSpan.FromSeconds(30));
        Assert.True(valid.ExitCode == 0 && valid.Output.Trim().Length == 0, $"desktop-file-validate: {valid.Output}{valid.Error}");
        string command = Path.Combine(prefix, "bin", "cellwright");
        // Compared as a whole line: the command must be the full path in quotes, which works even
        // where ~/.local/bin is not on PATH.
        Assert.Contains($"Exec=\"{command}\"", File.ReadAllLines(entry));
        foreach (int size in GameIcon.Sizes)
            Assert.True(File.Exists(GameIcon.ThemePath(Path.Combine(prefix, "share/icons/hicolor"), size)), $"no {size} px icon installed");
        Assert.True(File.Exists(Path.Combine(prefix, "share/metainfo/cellwright.metainfo.xml")));

        // No data folder is given, so the game must choose the default one under the home. The
        // check that follows reads the log from there, which also proves the place.
        var run = RunGame(command, root, ["--frames", "120", "--screenshot", root["shot.png"], "--seed", "3"]);
        string saves = Path.Combine(prefix, "share", "Cellwright");
        AssertRanAndDrew(run, saves, root["shot.png"]);

        // The same script over the existing installation; the word "Upgrading" shows that it
        // noticed the earlier one.
        var second = Shell.Run(install, [], TimeSpan.FromMinutes(2), env, unset: ["XDG_DATA_HOME"]);
        Assert.True(second.ExitCode == 0, $"install.sh again: {second.Output}{second.Error}");
        Assert.Contains("Upgrading", second.Output);

        // The installed copy removes itself, and finds its prefix on its own.
        var removed = Shell.Run(Path.Combine(prefix, "lib/cellwright/install.sh"), ["--uninstall"], TimeSpan.FromMinutes(2), env, unset: ["XDG_DATA_HOME"]);
        Assert.True(removed.ExitCode == 0, $"install.sh --uninstall: {removed.Output}{removed.Error}");
        // The saves' folder must be named to the player, since it is what stays behind.
        Assert.Contains(saves, removed.Output); // it says where the saves are kept
        // Left in the home: the saves' folder, and the caches that the game's libraries keep (fontconfig, Mesa).
        var left = Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(home, p))
            .Where(p => !p.StartsWith(".local/share/Cellwright/", StringComparison.Ordinal) && !p.StartsWith(".cache", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        // The filter drops what is inside the saves' folder but keeps the folder itself, so
        // exactly these three levels remain. A leftover bin, lib or share/applications would
        // appear as an extra entry.
        Assert.Equal([".local", ".local/share", ".local/share/Cellwright"], left);
        // Checked separately, because the filter above hides the contents of the saves' folder: a
        // folder emptied by the uninstaller would pass the list.
        Assert.True(File.Exists(Path.Combine(saves, "prefs.db")), "the save went with the game");
    }
}

/// <summary>Runs a program with fixed arguments (never through a shell) and collects what it prints.</summary>
internal static class Shell
{
    /// <summary>
    /// The child inherits the test's environment, with the given values set and the unset names
    /// removed afterwards; a name in both ends up removed. A non-zero exit code is returned for the
    /// caller to judge, while a timeout throws.
    /// </summary>
    public static GameRun Run(string program, IEnumerable<string> args, TimeSpan timeout,
        Dictionary<string, string>? environment = null, IEnumerable<string>? unset = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? []) psi.Environment[name] = value;
        foreach (string name in unset ?? []) psi.Environment.Remove(name);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        // Both streams are read from the start, side by side. If reading waited for the exit, a
        // child that filled one pipe would block on writing and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Takes the children along, since a script such as package.sh starts programs of its
            // own that would otherwise run on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish in {timeout}");
        }
        p.WaitForExit();
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);
}
