/*
 * Puts the save commands and the real game in front of data folders they can't use, and checks the
 * exit code and the reason given. SmallDisk supplies real full or read-only file systems by
 * mounting a tmpfs; where that isn't allowed, the test returns early after writing a note. Other
 * conditions are made with ordinary files and folders, or with the static PlainFiles.WriteFault
 * hook, which must be cleared afterwards. Commands go through Run, while GameProcess starts the
 * game and needs a display.
 */
using System.Diagnostics;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Xunit.Abstractions;

namespace Cellwright.Desktop.Tests;

/// <summary>A tmpfs of a few KiB mounted for the test (as root); null where mounting isn't allowed.</summary>
internal sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// The mount point. Inside this class the name hides System.IO.Path, which is why Fill spells
    /// that out in full.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Private, so an instance exists only after a successful mount and Dispose has something to
    /// undo.
    /// </summary>
    private SmallDisk(string path) => Path = path;

    /// <summary>
    /// The options go straight to mount, so a caller can add "ro" for a read-only disk. Callers
    /// must check for null and leave the test.
    /// </summary>
    public static SmallDisk? Mount(ITestOutputHelper output, string options = "size=64k")
    {
        string dir = Directory.CreateTempSubdirectory("cellwright-disk-").FullName;
        var (code, error) = Tool("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);
        if (code == 0) return new SmallDisk(dir);
        output.WriteLine($"SKIPPED: a small file system can't be mounted here ({error.Trim()})");
        // Nothing was mounted and the folder is still empty, so a plain delete is enough.
        Directory.Delete(dir);
        return null;
    }

    /// <summary>Fills what is left, so the next write that needs a block fails with ENOSPC.</summary>
    public void Fill()
    {
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        // The loop ends only through the IOException of a full disk. With 64 KiB and 4 KiB blocks
        // that takes at most 16 writes.
        try { while (true) f.Write(block); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        // The lazy unmount detaches the folder even if a file on it is still open. It has to come
        // before the delete, which is meant for the mount point and fails while that is still
        // mounted.
        Tool("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    public static (int Code, string Error) Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Stderr is read to its end before waiting, because a child that fills the pipe would
        // block and never exit.
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, error);
    }
}

/// <summary>A full disk and a data folder that can't be used: the game and the commands say which, and exit with its code.</summary>
public class DiskAndFolderMessageTests(ITestOutputHelper output)
{
    private static (int Code, string Out, string Err) Run(params string[] args) => SaveCommandRunner.Run(args);

    /// <summary>
    /// The store is disposed on return, so the test finds the save closed and can lock, damage or
    /// read it.
    /// </summary>
    private static void WriteSave(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        store.SetInt("Crystals", 42);
    }

    [Fact]
    public void A_write_failing_for_a_full_disk_at_the_lock_and_the_log_is_said_and_nothing_throws()
    {
        using var data = new TempDir();
        WriteSave(data.Path);
        // The hook gets the path about to be written and returns the exception to raise, or null
        // to let the write go on. Matching this test's own folder keeps other writes in the
        // process working.
        PlainFiles.WriteFault = path => path.StartsWith(data.Path, StringComparison.Ordinal)
            ? new IOException("No space left on device", 28) : null;
        try
        {
            var run = Run("--data-dir", data.Path, "--list-backups");

            Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, run.Code);
            Assert.Contains("the disk is full", run.Err);
            Assert.DoesNotContain("in use by", run.Err);
        }
        finally
        {
            // The hook is static, so leaving it set would carry the fault past this test; the run
            // below also needs it gone.
            PlainFiles.WriteFault = null;
        }
        // The lock was let go: with room again the command runs.
        Assert.Equal(0, Run("--data-dir", data.Path, "--list-backups").Code);
    }

    [Fact]
    public void On_a_full_disk_the_commands_and_the_game_say_so_and_exit_3_and_a_failed_export_leaves_no_temporary_file()
    {
        using var disk = SmallDisk.Mount(output);
        // Returning here counts as a pass; Mount has already written the reason to the test
        // output.
        if (disk == null) return;
        string full = Path.Combine(disk.Path, "data");
        using var elsewhere = new TempDir();
        WriteSave(elsewhere.Path);
        // The good save is written elsewhere, and the data folder on this disk hasn't been made
        // yet, so the commands below meet a disk with no room from the start.
        disk.Fill();
        // What tells SQLite's bare "disk I/O error" on a full disk apart.
        Assert.True(PlainFiles.NoSpaceLeft(Path.Combine(full, "prefs.db")));
        Assert.False(PlainFiles.NoSpaceLeft(Path.Combine(elsewhere.Path, "prefs.db")));

        var list = Run("--data-dir", full, "--list-backups");
        Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, list.Code);
        Assert.Contains("the disk is full", list.Err);

        // Here the save can be read and only the target is on the full disk, so the code is 1, not
        // the one for an unavailable save.
        var export = Run("--data-dir", elsewhere.Path, "--export", Path.Combine(disk.Path, "save.txt"));
        Assert.Equal(1, export.Code);
        Assert.Contains("the disk is full", export.Err);
        // A leftover temporary file would show up beside the filler. The data folder is left out
        // because the earlier command may have created it.
        Assert.Equal(["filler"], Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName).Where(n => n != "data"));

        GameProcess.RequireDisplay();
        var game = GameProcess.Run(["--data-dir", full, "--frames", "10"]);
        Assert.True(game.ExitCode == WorldGameLoop.SaveUnavailableExitCode, $"exit {game.ExitCode}: {game.Error}");
        Assert.Contains("the disk is full", game.Error);
        Assert.DoesNotContain("disk I/O error", game.Error);
    }

    /// <summary>
    /// The first value picks the branch of the switch that prepares the folder; the second is the
    /// text the error must contain.
    /// </summary>
    public static TheoryData<string, string> Folders() => new()
    {
        { "read-only folder", "the data folder may be read-only" },
        { "lock is a folder", "cellwright.lock is a folder, not a plain file" },
        { "junk journal", "a leftover journal" },
        { "path too long", "longer than SQLite can open (at most 504)" },
    };

    [Theory, MemberData(nameof(Folders))]
    public void A_folder_that_cant_be_used_is_not_called_in_use_and_says_why(string setup, string message)
    {
        using var data = new TempDir();
        string dataDir = data["data"];
        // Declared outside the try so that the finally block can unmount it even when an assertion
        // fails.
        SmallDisk? readOnly = null;
        try
        {
            switch (setup)
            {
                case "read-only folder":
                    readOnly = SmallDisk.Mount(output, "ro,size=64k");
                    if (readOnly == null) return;
                    dataDir = readOnly.Path;
                    break;
                case "lock is a folder":
                    // Creates the data folder too, with a folder sitting where the lock file
                    // belongs.
                    Directory.CreateDirectory(Path.Combine(dataDir, DataFolderLock.FileName));
                    break;
                case "junk journal":
                    WriteSave(dataDir);
                    // The bytes run 1, 8, 15 and so on, which is not the header a real SQLite
                    // journal starts with.
                    File.WriteAllBytes(Path.Combine(dataDir, "prefs.db-journal"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 1))]);
                    break;
                case "path too long":
                    // Its store's path is 505 bytes: one past what SQLite opens.
                    string deep = data.Path;
                    while (deep.Length + 101 <= 505 - "/prefs.db".Length - 20) deep = Path.Combine(deep, new string('d', 100));
                    // The last name fills up the exact length. From a 30-character temporary path
                    // the loop stops at 434, so this name gets 505 - 9 - 434 - 1 = 61 characters:
                    // the folder is 496 long and "/prefs.db" makes 505. The loop's margin of 20
                    // keeps this name from shrinking to nothing.
                    dataDir = Path.Combine(deep, new string('e', 505 - "/prefs.db".Length - deep.Length - 1));
                    Assert.Equal(505, Path.Combine(dataDir, "prefs.db").Length);
                    break;
            }
            string journal = Path.Combine(dataDir, "prefs.db-journal");
            // Journal and database are captured together, since opening the store could make
            // SQLite act on the journal and change either one.
            byte[]? before = setup == "junk journal" ? [.. File.ReadAllBytes(journal), .. File.ReadAllBytes(Path.Combine(dataDir, "prefs.db"))] : null;

            var run = Run("--data-dir", dataDir, "--list-backups");

            Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, run.Code);
            Assert.Contains(message, run.Err);
            // These three phrases are explanations that would send the player after the wrong
            // cause.
            Assert.DoesNotContain("in use by", run.Err);
            Assert.DoesNotContain("check the permissions", run.Err);
            Assert.DoesNotContain("it is read-only", run.Err);
            if (setup is "read-only folder" or "lock is a folder")
            {
                // The game's own screen says the same, not that another copy is running.
                GameProcess.RequireDisplay();
                var game = GameProcess.Run(["--data-dir", dataDir, "--frames", "10"]);
                Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, game.ExitCode);
                Assert.Contains("Save problem shown: The data folder can't be used", game.Error);
                Assert.Contains(message, game.Error);
                Assert.DoesNotContain("already running", game.Error);
            }
            // Being refused must leave both files byte for byte as they were.
            if (before != null) Assert.Equal(before, (byte[])[.. File.ReadAllBytes(journal), .. File.ReadAllBytes(Path.Combine(dataDir, "prefs.db"))]);
        }
        finally
        {
            readOnly?.Dispose();
        }
    }

    [Fact]
    public void The_game_says_in_Russian_why_a_folder_cant_be_used()
    {
        using var data = new TempDir();
        // A folder in the lock file's place makes the lock fail without needing a mount.
        Directory.CreateDirectory(data[DataFolderLock.FileName]);
        GameProcess.RequireDisplay();

        var game = GameProcess.Run(["--data-dir", data.Path, "--lang", "ru", "--frames", "10"]);

        Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, game.ExitCode);
        Assert.Contains($"Save problem shown: Папку данных нельзя использовать. Папку данных {data.Path} не удаётся заблокировать: "
            + $"{data[DataFolderLock.FileName]} — папка, а не обычный файл; там ничего не тронуто. Уберите это и запустите игру снова. Исправьте это", game.Error);
    }

    [Theory]
    [InlineData(false, "is held by this process ({0}).")]
    [InlineData(true, "держит процесс {0}.")]
    public void The_copy_holding_the_folder_is_named_in_the_language_on_show(bool russian, string named)
    {
        using var data = new TempDir();
        using var held = DataFolderLock.TryAcquire(data.Path, out _);
        Assert.NotNull(held);
        // The lock can't be taken twice, even by the process that holds it, so one process is
        // enough to play both copies.
        Assert.Null(DataFolderLock.TryAcquire(data.Path, out SaveProblem? holder, out bool inUse, out int holderId));
        Assert.True(inUse);
        Assert.Equal(Environment.ProcessId, holderId);

        string detail = SaveGate.FolderInUseDetail(russian, data.Path, holder);
        // The {0} in the expected text becomes this process's id, formatted without regard to
        // locale.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, named, Environment.ProcessId), detail);
        if (russian)
        {
            Assert.DoesNotContain("process", detail);
            // When the holder can't be identified, the text speaks of another process and gives no
            // id.
            Assert.Contains("держит другой процесс.", SaveGate.FolderInUseDetail(true, data.Path, new SaveProblem(SaveProblemCode.LockHeldByUnknown)));
        }
    }
}
