/*
 * Runs the real program against saves that are locked, in use or left by a killed process, and on
 * systems with no display or a comma locale. Tests seed a store, start one or two game processes,
 * and steer them by log lines, clicks and signals. Afterwards they compare the store file byte for
 * byte or read single values with Stored, which queries SQLite directly. Locks and earlier
 * processes must be gone before the file is read back. The shared xUnit collection keeps these
 * tests from running beside other window tests.
 */
using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The real program never loses a save: one it can't read it leaves alone and says so, a second copy on
/// the same folder is kept out, a missing display is reported before anything is touched.
/// </summary>
[Collection(WindowCollection.Name)]
public class SaveSafetyTests
{
    private static string Store(TempDir data) => data[WorldGameLoop.StoreFileName];

    /// <summary>A closed save with cells and crystals, as a player's would be.</summary>
    private static void WriteSave(TempDir data)
    {
        using var store = PreferenceStore.Open(Store(data), new EngineLog());
        store.SetFloat("Money", 123456f);
        store.SetInt("Crystals", 42);
        store.SetInt("CatPatch", 0);
        store.SetInt("Upgrade0_0_0", 3);
    }

    /// <summary>
    /// Reads one value with plain SQL, so the check doesn't depend on the store class the game
    /// itself uses. SQLite returns whole numbers as long and fractions as double, hence the 42L in
    /// the assertions; a missing key gives null.
    /// </summary>
    private static object? Stored(TempDir data, string key)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Store(data), Pooling = false }.ToString());
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT value FROM prefs WHERE key = $key";
        query.Parameters.AddWithValue("$key", key);
        return query.ExecuteScalar();
    }

    /// <summary>Another program holding the whole store file.</summary>
    private static SqliteConnection HoldExclusively(TempDir data)
    {
        // The caller owns the connection, and disposing it is what frees the file. With pooling
        // on, dispose could hand the open connection to the pool and leave the lock in place.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Store(data), Pooling = false }.ToString());
        db.Open();
        using var c = db.CreateCommand();
        // The exclusive transaction is left open on purpose: the lock lasts as long as it does,
        // and closing the connection ends it.
        c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM prefs;";
        c.ExecuteScalar();
        return db;
    }

    private static void Signal(System.Diagnostics.Process p, string signal) => GameProcess.Signal(p, signal);

    private static void Click(string window, System.Numerics.Vector2 at) => XDo.ClickAt(window, at, settleMs: 0);

    [Fact]
    public void A_store_locked_by_another_process_shows_the_problem_writes_nothing_and_leaves_the_save_byte_for_byte()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        WriteSave(data);
        // Read before the lock is taken, because the exclusive hold could get in the way of
        // reading the file.
        byte[] before = File.ReadAllBytes(Store(data));

        GameRun run;
        // The hold spans the whole run, from start to exit, and comes from the test process, so to
        // the game it is a foreign one. It is released before the bytes are compared.
        using (HoldExclusively(data))
            run = GameProcess.Run(["--data-dir", data.Path, "--frames", "90", "--screenshot", data["shot.png"]]);

        Assert.True(run.ExitCode == WorldGameLoop.SaveUnavailableExitCode, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Equal(before, File.ReadAllBytes(Store(data)));
        // No file named after the store with a further dot may appear: a locked save must not be
        // treated as damaged and set aside like a corrupt one.
        Assert.DoesNotContain(Directory.GetFiles(data.Path), f => Path.GetFileName(f).StartsWith("prefs.db.", StringComparison.Ordinal));
        string log = GameLog.Read(data["cellwright.log"]);
        Assert.Contains("Save problem shown: The save can't be opened", log);
        Assert.Contains(Store(data), log);
        Assert.Contains("Save not read, so not written", log);
        // A flush line would mean the game had opened a store and written to it, and a drawn game
        // scene that it had let the player start.
        Assert.DoesNotContain("Store flushed", log);
        Assert.DoesNotContain($"Scene '{GameSceneBuilder.SceneName}' first drawn", log);
        // The message is on screen: light text in the title's row, and the two buttons.
        var png = PngImage.Load(data["shot.png"]);
        Assert.True(png.Count(240, 230, 800, 40, p => p.R > 200 && p.G > 180) > 300, "no title on the problem screen");
        // Looks at a box of 180 by 40 pixels around each centre, 7200 in all, and asks for more
        // than 1500 that are not near black.
        foreach (var b in new[] { SaveProblemSceneBuilder.RetryCentre, SaveProblemSceneBuilder.QuitCentre })
            Assert.True(png.Count((int)b.X - 90, (int)b.Y - 20, 180, 40, p => p.R + p.G + p.B > 250) > 1500, $"no button at {b}");
    }

    [Fact]
    public void Try_again_once_the_store_is_free_plays_on_the_real_save()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        WriteSave(data);
        string logPath = data["cellwright.log"];

        var run = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            string window;
            // The lock ends with this block, after the problem screen is up and before the click,
            // so the retry finds the store free.
            using (HoldExclusively(data))
            {
                window = XDo.WaitForWindow(DesktopHost.Title, TimeSpan.FromSeconds(30));
                GameLog.WaitFor(logPath, "Save problem shown", TimeSpan.FromSeconds(30));
                Thread.Sleep(300);
            }
            Click(window, SaveProblemSceneBuilder.RetryCentre);
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(300);
            Signal(p, "-TERM");
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Equal(42L, Stored(data, "Crystals"));
        Assert.Equal(3L, Stored(data, "Upgrade0_0_0"));
        // Accepts more than the seeded 123456, since income may have been added while the game
        // ran.
        Assert.True(Assert.IsType<double>(Stored(data, "Money")) >= 123456, "the fresh game's cells replaced the save");
        Assert.Contains("Store flushed", GameLog.Read(logPath));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_never_writes_over_the_first()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        WriteSave(data);
        string logPath = data["cellwright.log"];
        byte[]? afterFirst = null;
        GameRun? second = null;

        // The second game runs inside the first one's callback, so both are alive at once on the
        // same folder.
        var first = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: a =>
        {
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            Thread.Sleep(2000); // a few income ticks of progress for the first copy to keep
            second = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: b =>
            {
                // Both copies log to the same file. The message has to carry the first copy's
                // process id, which ties the refusal to that process.
                GameLog.WaitFor(logPath, $"is in use by process {a.Id}", TimeSpan.FromSeconds(30));
                GameLog.WaitFor(logPath, "Save problem shown: Cellwright is already running", TimeSpan.FromSeconds(30));
                // The first quits and saves; the second stays up on its message, then quits after it.
                Signal(a, "-TERM");
                // Waiting for the exit makes sure the first copy's last write is done before its
                // bytes are taken as the reference. The second copy is still up then, so anything
                // it writes on quitting would show as a difference.
                a.WaitForExit();
                afterFirst = File.ReadAllBytes(Store(data));
                Thread.Sleep(300);
                Signal(b, "-TERM");
            });
        });

        Assert.True(first.ExitCode == 0, $"first copy: exit code {first.ExitCode}\n{first.Error}");
        Assert.NotNull(second);
        Assert.True(second.ExitCode == WorldGameLoop.SaveUnavailableExitCode, $"second copy: exit code {second.ExitCode}\n{second.Error}");
        Assert.Equal(afterFirst, File.ReadAllBytes(Store(data)));
        Assert.Equal(42L, Stored(data, "Crystals"));
        // Strictly more than the seeded amount: the seconds of play before the quit must have
        // earned something and been saved.
        Assert.True(Assert.IsType<double>(Stored(data, "Money")) > 123456, "the first copy's progress is lost");
    }

    [Fact]
    public void A_killed_copy_does_not_block_the_next_start()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        string logPath = data["cellwright.log"];

        var killed = GameProcess.Run(["--data-dir", data.Path, "--frames", "100000"], whileRunning: p =>
        {
            GameLog.WaitFor(logPath, $"Scene '{GameSceneBuilder.SceneName}' first drawn", TimeSpan.FromSeconds(30));
            // KILL can't be caught, so the game gets no chance to clean up or release anything
            // itself.
            Signal(p, "-KILL");
        });
        // Follows the shell convention of 128 plus the signal number, 137 for KILL.
        Assert.Equal(128 + 9, killed.ExitCode);
        // The lock file is still there after the kill, so its mere presence must not count as a
        // running copy.
        Assert.True(File.Exists(data[DataFolderLock.FileName]));

        var next = GameProcess.Run(["--data-dir", data.Path, "--frames", "60"]);

        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}\n{next.Error}");
        string log = GameLog.Read(logPath);
        Assert.DoesNotContain("is in use by", log);
        // The log continues across runs, so the last closing line belongs to the second start and
        // shows that it flushed its store normally.
        Assert.EndsWith("Store flushed; world closed", log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last(l => l.Contains("world closed", StringComparison.Ordinal)).Trim());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":977")]
    public void Without_a_display_the_game_says_what_is_missing_and_exits_without_touching_the_save(string? display)
    {
        // Unlike its neighbours, this test doesn't require a display, as the runs take it away.
        using var data = new TempDir();
        WriteSave(data);
        byte[] before = File.ReadAllBytes(Store(data));

        // Null removes both display variables; the other case names a display that is expected not
        // to answer. The Wayland variable is unset in both, so a Wayland session can't step in.
        var run = display == null
            ? GameProcess.Run(["--data-dir", data.Path, "--frames", "10"], unsetEnvironment: ["DISPLAY", "WAYLAND_DISPLAY"])
            : GameProcess.Run(["--data-dir", data.Path, "--frames", "10"], environment: new() { ["DISPLAY"] = display }, unsetEnvironment: ["WAYLAND_DISPLAY"]);

        Assert.True(run.ExitCode == DesktopHost.NoDisplayExitCode, $"exit code {run.ExitCode}\n{run.Error}");
        Assert.Contains("needs a graphical display", run.Error);
        Assert.Contains("DISPLAY", run.Error);
        Assert.Equal(before, File.ReadAllBytes(Store(data)));
        // SQLite can keep recent writes in a side file ending in -wal, which comparing the main
        // file alone would miss.
        Assert.False(File.Exists(Store(data) + "-wal"));
    }

    [Theory]
    [InlineData("ru_RU.UTF-8")]
    [InlineData("de_DE.UTF-8")]
    public void Under_a_comma_locale_the_frame_time_reads_with_a_point_and_a_comma_is_refused(string lang)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        // LC_ALL overrides the other locale variables, so the chosen language holds whatever the
        // test machine has set.
        var environment = new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = lang };

        // In these locales 0,1 is an ordinary way to write a tenth, so a parser that followed the
        // locale would accept it.
        var comma = GameProcess.Run(["--data-dir", data.Path, "--frame-time", "0,1"], environment: environment);
        var point = GameProcess.Run(["--scene", "Showcase", "--data-dir", data.Path, "--frame-time", "0.1", "--frames", "5"], environment: environment);

        Assert.Equal(2, comma.ExitCode);
        Assert.Contains("--frame-time", comma.Error);
        Assert.True(point.ExitCode == 0, $"exit code {point.ExitCode}\n{point.Error}");
        // Checks output as well as input: formatted by the locale, the same number would be logged
        // as 0,1.
        Assert.Contains("Frame time fixed at 0.1 s", GameLog.Read(data["cellwright.log"]));
    }
}
