/*
 * Runs the save commands in this process, and the whole game once, with FIFOs, devices, folders,
 * links or oversized files where plain files belong. A case writes a real save unless the store
 * itself is replaced, puts the hostile file in place, runs the command, releases the file and only
 * then checks exit code, message and files. Two further tests use ordinary files: a log past its
 * size bound, and an export over an older one.
 */
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.Tests.Storage;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// Paths the save commands read or write holding something that is not a plain file: each command must
/// come back (a hang fails the run), say what it found, exit with the right code and leave the file as it was.
/// </summary>
public class HostileFileTests
{
    // Where the hostile file goes, relative to the data folder; "import" and "export" are the commands' own
    // paths, "restore" is backup slot 1 restored with --restore-backup (the other rows list the backups).
    public static TheoryData<string, Hostile, int, string> Cases() => new()
    {
        { "prefs.db", Hostile.Fifo, 3, "prefs.db is a FIFO (named pipe), not a plain file" },
        { "prefs.db", Hostile.Device, 3, "prefs.db is a device, not a plain file" },
        { "prefs.db", Hostile.Folder, 3, "prefs.db is a folder, not a plain file" },
        { "prefs.db-wal", Hostile.Fifo, 3, "prefs.db-wal is a FIFO (named pipe), not a plain file" },
        { "prefs.db-wal", Hostile.Device, 3, "prefs.db-wal is a device, not a plain file" },
        { "prefs.db-wal", Hostile.Folder, 3, "prefs.db-wal is a folder, not a plain file" },
        { "cellwright.lock", Hostile.Fifo, 3, "cellwright.lock is a FIFO (named pipe), not a plain file" },
        { "cellwright.lock", Hostile.Device, 3, "cellwright.lock is a device, not a plain file" },
        { "cellwright.lock", Hostile.Folder, 3, "cellwright.lock is a folder, not a plain file" },
        { "cellwright.lock", Hostile.Link, 3, "cellwright.lock is a symbolic link, not a plain file" },
        { "cellwright.log", Hostile.Fifo, 0, "cellwright.log is a FIFO (named pipe), not a plain file" },
        { "cellwright.log", Hostile.Device, 0, "cellwright.log is a device, not a plain file" },
        { "cellwright.log", Hostile.Folder, 0, "cellwright.log is a folder, not a plain file" },
        { "cellwright.log", Hostile.Link, 0, "cellwright.log is a symbolic link, not a plain file" },
        { "backups/prefs-1.db", Hostile.Fifo, 0, "No backups yet" },
        { "backups/prefs-1.db", Hostile.Device, 0, "No backups yet" },
        { "backups/prefs-1.db", Hostile.Folder, 0, "No backups yet" },
        { "backups/prefs-1.db", Hostile.Link, 0, "No backups yet" },
        { "backups/prefs-1.db", Hostile.Huge, 0, "No backups yet" },
        { "restore", Hostile.Fifo, 2, "backup 1 is empty or damaged" },
        { "restore", Hostile.Device, 2, "backup 1 is empty or damaged" },
        { "restore", Hostile.Link, 2, "backup 1 is empty or damaged" },
        { "import", Hostile.Fifo, 2, "is a FIFO (named pipe), not a plain file" },
        { "import", Hostile.Device, 2, "is a device, not a plain file" },
        { "import", Hostile.Folder, 2, "is a folder, not a plain file" },
        { "import", Hostile.Link, 2, "not a Cellwright save code" },
        { "import", Hostile.Huge, 2, "too large to be a save code" },
        { "export", Hostile.Fifo, 2, "is a FIFO (named pipe), not a plain file" },
        { "export", Hostile.Device, 2, "is a device, not a plain file" },
        { "export", Hostile.Folder, 2, "is a folder, not a plain file" },
        { "export", Hostile.Link, 2, "is a symbolic link, not a plain file" },
    };

    /// <summary>
    /// The exit code depends on the role of the path. The store, its -wal file and the lock stop
    /// the command with 3; a path given to import or export, or the backup to restore, ends it with
    /// 2; a bad log or a bad slot in a listing still gives 0. For example, a FIFO as cellwright.log
    /// is reported, yet the backups are listed.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void A_command_meeting_a_file_that_is_not_a_file_answers_and_leaves_it_alone(string where, Hostile kind, int exitCode, string message)
    {
        using var data = new TempDir();
        string dataDir = data["data"];
        // For prefs.db the hostile file takes the place of the store, so no save may be there
        // first.
        if (where != "prefs.db") WriteSave(dataDir);
        // The import and export paths lie beside the data folder, not in it. The restore path is
        // asked of BackupRing, so the test does not repeat how slots are named.
        string path = where switch
        {
            "import" => data["code.txt"],
            "export" => data["out.txt"],
            "restore" => new BackupRing(dataDir, new EngineLog()).SlotPath(1),
            _ => Path.Combine(dataDir, where),
        };
        var hostile = HostileFile.Make(path, kind, data["victim.txt"]);
        // Read before the command runs, to compare afterwards. It is null when the store is itself
        // the hostile file, as reading a FIFO here could block the test.
        byte[]? storeBefore = where == "prefs.db" ? null : File.ReadAllBytes(Path.Combine(dataDir, WorldGameLoop.StoreFileName));
        string[] args = where switch
        {
            "import" => ["--data-dir", dataDir, "--import", path],
            "export" => ["--data-dir", dataDir, "--export", path],
            "restore" => ["--data-dir", dataDir, "--restore-backup", "1"],
            _ => ["--data-dir", dataDir, "--list-backups"],
        };

        // On a thread of its own, so a command stuck on the file fails the test instead of hanging the run.
        (int Code, string Out, string Err) result = default;
        // An exception leaving a thread of its own would end the whole test process, so it is kept
        // here and checked after the join.
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { result = Run(args); }
            catch (Exception e) { thrown = e; }
        }) { IsBackground = true };
        thread.Start();
        try
        {
            // Join returns false after 60 seconds. As a background thread, a stuck command does
            // not keep the process alive after the test has failed.
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), $"the command is stuck on {PlainFiles.Describe(hostile.KindNow)} at {where}");
        }
        finally
        {
            // Done in a finally block so that the hostile file is released after a timeout too,
            // and before AssertUnchanged looks at it.
            hostile.Release();
        }

        // Reached only when the thread has ended, so what it wrote to result and thrown can be
        // read without a lock.
        Assert.Null(thrown);
        var (code, output, error) = result;
        Assert.True(exitCode == code, $"exit {code}: {output} {error}");
        // Both streams are searched together, as the rows do not say which one carries the
        // message.
        Assert.Contains(message, output + error);
        hostile.AssertUnchanged();
        // Besides the hostile file, the real save must be the same byte for byte, even after a
        // refused restore or import.
        if (storeBefore != null)
            Assert.Equal(storeBefore, File.ReadAllBytes(Path.Combine(dataDir, WorldGameLoop.StoreFileName)));
        // No temporary file is left beside a refused export.
        Assert.DoesNotContain(Directory.GetFiles(data.Path), f => Path.GetFileName(f).Contains("tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_past_its_bound_is_set_aside_as_one_older_file_and_begun_afresh()
    {
        using var data = new TempDir();
        string dataDir = data["data"];
        WriteSave(dataDir);
        string log = Path.Combine(dataDir, "cellwright.log");
        // SetLength gives the file its size without writing any log text; ten bytes over the bound
        // are enough to have it set aside.
        using (var f = File.Create(log)) f.SetLength(EngineLog.MaxFileBytes + 10);

        Assert.Equal(0, Run("--data-dir", dataDir, "--list-backups").Code);

        // The exact old length shows that the file was moved whole, not cut or added to. The log
        // now in its place must be below the bound.
        Assert.Equal(EngineLog.MaxFileBytes + 10, new FileInfo(log + ".1").Length);
        Assert.True(new FileInfo(log).Length < EngineLog.MaxFileBytes);
    }

    [Fact]
    public void An_export_replaces_a_plain_file_and_removes_what_a_killed_export_left()
    {
        using var data = new TempDir();
        string dataDir = data["data"];
        WriteSave(dataDir);
        File.WriteAllText(data["out.txt"], "an older export");
        // Follows the temporary name of an export: a dot, the target's name, 32 hex digits and the
        // ending .export-tmp. A name of another form would not show that leftovers are recognised.
        string stale = data[$".out.txt.{Guid.NewGuid():N}.export-tmp"];
        File.WriteAllText(stale, "half a code");

        var run = Run("--data-dir", dataDir, "--export", data["out.txt"]);

        Assert.True(run.Code == 0, run.Err);
        Assert.StartsWith($"cellwright-save.{SaveCode.Version}.", File.ReadAllText(data["out.txt"]));
        // GetFiles leaves out folders, so the data folder does not appear. The exact list proves
        // that the stale file is gone and that this export left none of its own.
        Assert.Equal([data["out.txt"]], Directory.GetFiles(data.Path));
    }

    [Fact]
    public void The_game_with_a_FIFO_in_every_backup_slot_plays_answers_SIGTERM_and_quits_with_its_save_written()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        WriteSave(data.Path);
        string logPath = data["cellwright.log"];
        // ToList makes the FIFOs now. The query is lazy, so without it they would not exist when
        // the game starts.
        var fifos = Enumerable.Range(1, BackupRing.Slots)
            .Select(n => HostileFile.Make(new BackupRing(data.Path, new EngineLog()).SlotPath(n), Hostile.Fifo, data["victim.txt"]))
            .ToList();
        try
        {
            // The frame count is set so high that the signal, not the count, is meant to end the
            // run. The 60-second wait for the scene fits within the 90 seconds for the process.
            var run = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], timeout: TimeSpan.FromSeconds(90), whileRunning: p =>
            {
                // Waiting for the first drawn scene makes the signal reach a game that is playing,
                // not one still starting up.
                GameLog.WaitFor(logPath, "Scene 'Game' first drawn", TimeSpan.FromSeconds(60));
                GameProcess.Signal(p, "-TERM");
            });

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
            string log = GameLog.Read(logPath);
            // Exit code 0 alone would not show that the save was written on the way out, so the
            // log must say it.
            Assert.Contains("Store flushed", log);
            Assert.Contains("is a FIFO (named pipe), not a plain file; not offered", log);
        }
        finally
        {
            fifos.ForEach(f => f.Release());
        }
        // Checked after the release, as in the command test, and for the FIFO in every slot.
        fifos.ForEach(f => f.AssertUnchanged());
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => SaveCommandRunner.Run(args);

    /// <summary>
    /// Creates the folder if needed and writes two values. The store is closed when the method
    /// returns, before a test reads its bytes or puts something at its -wal path.
    /// </summary>
    private static void WriteSave(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        store.SetFloat("Money", 1234f);
        store.SetInt("Crystals", 42);
    }
}
