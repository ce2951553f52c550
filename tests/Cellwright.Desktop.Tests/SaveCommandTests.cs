/*
 * Checks the export, import, list and restore commands by their exit code, their text and what
 * they leave in the data folder. A test seeds a temporary folder with WriteSave, calls Run with
 * command-line arguments, then compares Snapshot rows, raw file bytes or the copies under
 * "backups" with what was there before. Stores are opened in using scopes because a command opens
 * the same file itself, so a test must have closed its own store first. BadCode builds the broken
 * codes that RefusedCodes pairs with their messages, and BackupEditedBy alters a finished backup
 * through plain SQL. The check for two commands at once stops at argument parsing and touches no
 * folder.
 */
using Cellwright.Desktop.Tests.Support;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Desktop.Tests;

/// <summary>The save commands of the command line, run in-process on real data folders (no window).</summary>
public class SaveCommandTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => SaveCommandRunner.Run(args);

    /// <summary>A save of every kind, as a game in progress leaves it.</summary>
    private static void WriteSave(string dataDir, int crystals = 42)
    {
        // The store is disposed when the method returns, so callers can read the file's bytes or
        // run a command straight away. Calling this again on the same folder overwrites the same
        // keys, which is how the backup tests move from one crystal count to the next.
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        // The import test expects this amount printed as "cells 123456.8", so a change here must
        // be made there too.
        store.SetFloat("Money", 123456.79f);
        store.SetInt("Crystals", crystals);
        store.SetFloat("X2Left", -3.25f);
        store.SetInt("CatPatch", 0);
        store.SetInt("Upgrade0_0_0", 12);
        store.SetInt("UpgradeA0_0_0", 2);
        store.SetInt("Upgrade0_5_2", 3);
        store.SetInt("Creature1", 1);
        store.SetInt("CurrentCreature", 1);
        store.SetInt("PrestigeUsed", 2);
        store.SetFloat("Total Time", 5000.5f);
        store.SetInt("OneShot_First_Launch", 1);
        store.SetString("OfflineTimeValue", "-8585305123456789012");
    }

    private static IReadOnlyList<SaveEntry> Snapshot(string dataDir)
    {
        // Opens the store anew instead of reusing one, so the rows compared are those that reached
        // the disk.
        using var store = PreferenceStore.Open(Path.Combine(dataDir, WorldGameLoop.StoreFileName), new EngineLog());
        return store.Snapshot();
    }

    [Fact]
    public void Export_then_import_on_another_data_folder_gives_the_same_save_key_for_key()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        WriteSave(a.Path);
        // The second folder holds the same keys and differs in Crystals alone, 7 against 42. The 7
        // then marks the replaced save when the kept copy is opened at the end.
        WriteSave(b.Path, crystals: 7);

        var export = Run("--data-dir", a.Path, "--export", a["save.txt"]);
        Assert.Equal(0, export.Code);
        Assert.Contains("crystals 42", export.Out);
        var import = Run("--data-dir", b.Path, "--import", a["save.txt"]);

        Assert.True(import.Code == 0, import.Err);
        Assert.Contains("cells 123456.8, crystals 42, creature ", import.Out);
        Assert.Contains("prestiges 2", import.Out);
        // The lists are compared entry by entry and in order, so a missing key, an extra key or a
        // number that lost precision on its way through the text code fails here.
        Assert.Equal(Snapshot(a.Path), Snapshot(b.Path));
        // The save it replaced is kept.
        string kept = Assert.Single(Directory.GetFiles(b["backups"], "before-import-*.db"));
        using var old = PreferenceStore.Open(kept, new EngineLog());
        Assert.Equal(7, old.GetInt("Crystals"));
    }

    /// <summary>
    /// The first value selects an arm of the switch in BadCode, the second is a fragment that must
    /// appear in the error text. A kind without an arm of its own falls through to the plain
    /// sentence at the end, as "not a code" does, so a misspelt kind would silently test that case
    /// instead.
    /// </summary>
    public static TheoryData<string, string> RefusedCodes() => new()
    {
        { "truncated", "cut short" },
        { "altered", "checksum does not match" },
        { "newer", "newer version of Cellwright" },
        { "unknown key", "key 'Gems' is not one this game keeps" },
        { "wrong kind", "key 'Crystals' is a float" },
        { "negative level", "key 'Upgrade0_0_0' is level -5, outside 0 to" },
        { "level above the maximum", "key 'Upgrade0_0_0' is level 999999, outside 0 to" },
        { "bonus above the maximum", "key 'UpgradeA0_0_0' is bonus level 8" },
        { "unknown upgrade", "key 'Upgrade0_0_77' names an upgrade the game doesn't have" },
        { "negative cells", "key 'Money' is -1, below zero" },
        { "oversized text", "holds a text of" },
        { "infinite number", "not a finite number" },
        { "not a code", "not a Cellwright save code" },
        { "crystals at the int limit", "key 'Crystals' is 2147483647, more than the game can hold (1000000000 at most)" },
        { "cells past the limit", "key 'Money' is 1E+301, more than the game can hold" },
        { "a boost that never ends", "key 'X2Left' is 3E+38, more than the game can hold" },
        { "a prestige bonus off the table", "key 'PrestigeBonus' is 1E+301, more than the game can hold" },
        { "a key with a line break after it", "key 'Crystals\n' is not one this game keeps" },
        { "a key with a NUL", "is not one this game keeps" },
        { "a key with a path", "key 'timebaseditem_../../x' is not one this game keeps" },
        { "a small code for a huge store", "a save of this game takes at most 1024 KiB" },
    };

    private static string BadCode(string kind)
    {
        // A valid code with one entry, used as raw material for the "truncated" and "altered"
        // kinds, which damage the finished text.
        string good = SaveCode.Encode([SaveEntry.Of("Crystals", 1)], DateTime.UtcNow);
        // Encodes the entries into a well-formed code, so the refusal has to come from checking
        // the entries and not from the checksum or the length.
        string With(params SaveEntry[] e) => SaveCode.Encode(e, DateTime.UtcNow);
        // "altered" swaps the character at index 30 for 'x', or for 'y' if it already is 'x', so
        // the text surely changes while its length stays the same. "infinite number" is written as
        // raw JSON because 1e999 is a legal JSON number but lies beyond the range of a double,
        // about 1.8E+308. "wrong kind" relies on the f suffix: 5f makes a float entry under a key
        // that is kept as an int.
        return kind switch
        {
            "truncated" => good[..(good.Length - 10)],
            "altered" => good[..30] + (good[30] == 'x' ? 'y' : 'x') + good[31..],
            "newer" => SaveCode.EncodePayload("{}"u8.ToArray(), SaveCode.Version + 1),
            "unknown key" => With(SaveEntry.Of("Gems", 5)),
            "wrong kind" => With(SaveEntry.Of("Crystals", 5f)),
            "negative level" => With(SaveEntry.Of("Upgrade0_0_0", -5)),
            "level above the maximum" => With(SaveEntry.Of("Upgrade0_0_0", 999_999)),
            "bonus above the maximum" => With(SaveEntry.Of("UpgradeA0_0_0", 8)),
            "unknown upgrade" => With(SaveEntry.Of("Upgrade0_0_77", 1)),
            "negative cells" => With(SaveEntry.Of("Money", -1f)),
            "oversized text" => With(SaveEntry.Of("OfflineTimeValue", new string('9', SaveCode.MaxTextLength + 1))),
            "infinite number" => SaveCode.EncodePayload("""{"saved":"2026-12-23T10:00:00Z","entries":[["Money","float",1e999]]}"""u8.ToArray(), SaveCode.Version),
            "crystals at the int limit" => With(SaveEntry.Of("Crystals", int.MaxValue)),
            "cells past the limit" => With(SaveEntry.Of("Money", 1e301)),
            "a boost that never ends" => With(SaveEntry.Of("X2Left", 3e38)),
            "a prestige bonus off the table" => With(SaveEntry.Of("PrestigeBonus", 1e301)),
            "a key with a line break after it" => With(SaveEntry.Of("Crystals\n", 5)),
            "a key with a NUL" => With(SaveEntry.Of("lockitem_1\0", 1)),
            "a key with a path" => With(SaveEntry.Of("timebaseditem_../../x", "0")),
            "a small code for a huge store" => With(Enumerable.Range(0, 20)
                .Select(i => SaveEntry.Of("timebaseditem_" + i, new string('7', SaveCode.MaxTextLength))).ToArray()),
            _ => "my save: lots of cells",
        };
    }

    [Theory, MemberData(nameof(RefusedCodes))]
    public void A_bad_code_is_refused_with_its_reason_and_exit_2_and_the_save_is_untouched(string kind, string message)
    {
        using var data = new TempDir();
        WriteSave(data.Path);
        File.WriteAllText(data["bad.txt"], BadCode(kind));
        // Read after WriteSave has closed the store and before the command runs, so the comparison
        // below covers the file byte for byte and not just its rows.
        byte[] before = File.ReadAllBytes(data[WorldGameLoop.StoreFileName]);

        var run = Run("--data-dir", data.Path, "--import", data["bad.txt"]);

        Assert.Equal(2, run.Code);
        Assert.Contains(message, run.Err);
        Assert.Contains("Your save is unchanged", run.Err);
        Assert.Equal(before, File.ReadAllBytes(data[WorldGameLoop.StoreFileName]));
        // Passes when the backups folder is absent or empty: a refused import must not leave a
        // "before-import" copy of a save it never replaced.
        Assert.False(Directory.Exists(data["backups"]) && Directory.GetFiles(data["backups"]).Length > 0);
    }

    [Fact]
    public void A_backup_dated_ahead_of_the_clock_says_so_and_the_one_written_after_it_lists_first()
    {
        using var data = new TempDir();
        var ring = new BackupRing(data.Path, new EngineLog());
        // The first copy was taken before the clock was moved back three hours.
        foreach (var (crystals, taken) in new[] { (1, DateTime.UtcNow.AddHours(3)), (2, DateTime.UtcNow.AddMinutes(-5)) })
        {
            // The store from the previous round is closed at the end of the loop body, so this can
            // reopen the file and change the crystals before the next copy.
            WriteSave(data.Path, crystals);
            using var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog());
            ring.Take(store, taken);
        }
        var lines = Run("--data-dir", data.Path, "--list-backups").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        // The second copy carries the earlier time, five minutes ago against three hours ahead,
        // yet it has to come first. The list therefore follows the order in which copies were
        // taken; sorting by date would put crystals 1 on top.
        Assert.Contains("crystals 2", lines[0]);
        Assert.Contains("(5 min ago)", lines[0]);
        Assert.Contains("crystals 1", lines[1]);
        // Some time passes between taking the copy and listing it, so a stamp set 3 h ahead reads
        // as 2 h 59 min. The pattern accepts 2 h 50 to 2 h 59, which leaves a slow run about ten
        // minutes.
        Assert.Matches(@"\(dated 2 h 5\d min ahead of the clock\)", lines[1]);
    }

    [Fact]
    public void List_and_restore_bring_back_the_chosen_backup_and_keep_the_save_it_replaces()
    {
        using var data = new TempDir();
        var ring = new BackupRing(data.Path, new EngineLog());
        for (int crystals = 1; crystals <= 3; crystals++)
        {
            WriteSave(data.Path, crystals);
            using var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog());
            // Crystals 1, 2 and 3 are dated 9, 8 and 7 minutes ago. In a fresh ring the slot
            // number then equals the crystal count, which lets the test tell from the crystals
            // which slot was restored.
            ring.Take(store, DateTime.UtcNow.AddMinutes(crystals - 10));
        }
        // 50 matches none of the backups, so the copy kept by the restore can be told apart from
        // the three in the ring.
        WriteSave(data.Path, crystals: 50);

        var list = Run("--data-dir", data.Path, "--list-backups");
        Assert.Equal(0, list.Code);
        var lines = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("3  ", lines[0]); // newest first
        Assert.Contains("crystals 3", lines[0]);
        Assert.Contains("min ago", lines[0]);

        var restore = Run("--data-dir", data.Path, "--restore-backup", "2");
        Assert.True(restore.Code == 0, restore.Err);
        Assert.Contains("crystals 2", restore.Out);
        Assert.Equal(2, Snapshot(data.Path).Single(e => e.Key == "Crystals").Int);
        string kept = Assert.Single(Directory.GetFiles(data["backups"], "before-restore-*.db"));
        // The copy must hold the 50 of the save that was replaced, not the 2 that was restored.
        using (var old = PreferenceStore.Open(kept, new EngineLog())) Assert.Equal(50, old.GetInt("Crystals"));

        // Three slots were filled, so slot 5 has nothing in it. The command must refuse with exit
        // code 2.
        var missing = Run("--data-dir", data.Path, "--restore-backup", "5");
        Assert.Equal(2, missing.Code);
        Assert.Contains("backup 5 is empty or damaged", missing.Err);
    }

    [Fact]
    public void The_commands_never_run_beside_a_copy_that_holds_the_folder()
    {
        using var data = new TempDir();
        WriteSave(data.Path);
        byte[] before = File.ReadAllBytes(data[WorldGameLoop.StoreFileName]);
        // The lock is held until the method ends, so it is still in place while Run tries the same
        // folder from this process. Disposing it earlier would let the export go through.
        using var playing = DataFolderLock.TryAcquire(data.Path, out _);
        Assert.NotNull(playing);

        var run = Run("--data-dir", data.Path, "--export", data["save.txt"]);

        Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, run.Code);
        Assert.Contains("in use by", run.Err);
        // Even an export, which just reads the save, has to stop before it creates its output
        // file.
        Assert.False(File.Exists(data["save.txt"]));
        Assert.Equal(before, File.ReadAllBytes(data[WorldGameLoop.StoreFileName]));
    }

    [Theory]
    [InlineData("en", "cellwright: backup 7 is empty or damaged (see --list-backups). Your save is unchanged.")]
    [InlineData("ru", "cellwright: резервная копия 7 пуста или повреждена (см. --list-backups). Ваше сохранение не изменено.")]
    public void A_refused_command_says_why_in_the_language_asked_for(string lang, string said)
    {
        using var data = new TempDir();
        WriteSave(data.Path);

        var run = Run("--data-dir", data.Path, "--lang", lang, "--restore-backup", "7");

        Assert.Equal(2, run.Code);
        // The whole error text is compared, apart from trailing white space, so a second line or a
        // stray log message on the error stream fails the test as well.
        Assert.Equal(said, run.Err.TrimEnd());
    }

    [Theory]
    [InlineData("--export", "--list-backups")]
    [InlineData("--import", "--restore-backup")]
    public void Two_save_commands_at_once_are_refused(string first, string second)
    {
        // Each command gets the argument it needs, for example "--import x.txt --restore-backup
        // 1". Without them the parser could refuse for a missing value, and the test would not
        // reach the rule it is about. The file x.txt need not exist, since the arguments are
        // parsed and not run.
        string[] args = [first, .. first is "--export" or "--import" ? new[] { "x.txt" } : [], second, .. second == "--restore-backup" ? new[] { "1" } : []];
        var outcome = DesktopCommandLine.Parse(args);

        Assert.False(outcome.ShouldRun);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("one at a time", outcome.Error);
    }
    /// <summary>Every file of the data folder with its bytes, but the log and the lock, which any command touches.</summary>
    private static Dictionary<string, byte[]> Files(string dataDir) => Directory
        .GetFiles(dataDir, "*", SearchOption.AllDirectories)
        .Where(f => Path.GetFileName(f) is not (DataFolder.LogFileName or DataFolderLock.FileName))
        .ToDictionary(f => Path.GetRelativePath(dataDir, f), File.ReadAllBytes);

    [Theory]
    [InlineData("--list-backups", "junk")]
    [InlineData("--export", "junk")]
    [InlineData("--import", "junk")]
    [InlineData("--restore-backup", "junk")]
    [InlineData("--list-backups", "wal alone")]
    [InlineData("--import", "wal alone")]
    public void A_command_on_a_damaged_save_says_so_exits_3_and_leaves_every_file_as_it_was(string command, string damage)
    {
        using var data = new TempDir();
        WriteSave(data.Path, crystals: 9);
        // The backup is taken while the store is still sound and the store is closed before the
        // damage below. Slot 1 thus holds a real backup, and the restore case has to stop because
        // of the damaged save, not for want of a backup.
        using (var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
            Assert.NotNull(new BackupRing(data.Path, new EngineLog()).Take(store, DateTime.UtcNow));
        // A valid code, so that the import case cannot be refused on account of the code.
        File.WriteAllText(data["code.txt"], SaveCode.Encode([SaveEntry.Of("Crystals", 1)], DateTime.UtcNow));
        if (damage == "junk")
        {
            File.WriteAllBytes(data[WorldGameLoop.StoreFileName], Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        }
        else
        {
            // Leaves a write-ahead log without its database: the store's bytes go to the "-wal"
            // name first, then the main file is deleted. A command that took the missing file for
            // a new game would create a store here.
            File.Copy(data[WorldGameLoop.StoreFileName], data[WorldGameLoop.StoreFileName + "-wal"]);
            File.Delete(data[WorldGameLoop.StoreFileName]);
        }
        // Taken after the damage, so it records the damaged state that the command has to leave
        // alone, together with the backup and the code file.
        var before = Files(data.Path);

        string[] extra = command switch { "--export" => [data["out.txt"]], "--import" => [data["code.txt"]], "--restore-backup" => ["1"], _ => [] };
        var run = Run(["--data-dir", data.Path, command, .. extra]);

        Assert.Equal(WorldGameLoop.SaveUnavailableExitCode, run.Code);
        Assert.Contains("is damaged", run.Err);
        Assert.Contains("Nothing was changed", run.Err);
        Assert.Equal("", run.Out);
        var after = Files(data.Path);
        // The names are compared first. This catches a new file such as out.txt or a fresh store,
        // and it makes sure the lookup by name in the loop below finds an entry.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
    }
    // A save with 5 crystals, a backup of it in slot 1, and that backup then changed by one statement
    // behind the game's back; returns the rows the statement changed.
    private static int BackupEditedBy(TempDir data, string sql)
    {
        WriteSave(data.Path, crystals: 5);
        using (var store = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
            Assert.NotNull(new BackupRing(data.Path, new EngineLog()).Take(store, DateTime.UtcNow));
        // Pooling is off so that disposing the connection really closes the file; a pooled
        // connection could keep it open while the restore reads it.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={data["backups/prefs-1.db"]};Pooling=False");
        db.Open();
        using var edit = db.CreateCommand();
        edit.CommandText = sql;
        // The count means something for UPDATE, where the caller expects 1. For CREATE TRIGGER the
        // caller ignores it.
        return edit.ExecuteNonQuery();
    }

    [Fact]
    public void A_restore_names_the_rows_of_the_backup_it_had_to_leave_out()
    {
        using var data = new TempDir();
        Assert.Equal(1, BackupEditedBy(data, "UPDATE prefs SET value = 'lots' WHERE key = 'Crystals'"));

        var restore = Run("--data-dir", data.Path, "--restore-backup", "1");

        Assert.True(restore.Code == 0, restore.Err);
        Assert.Contains("Left out 1 row(s) of the backup that could not be read", restore.Out);
        Assert.Contains(": Crystals", restore.Out);
        // The save held 5 crystals before the restore, so the missing key also shows that the
        // restore replaces the rows: a merge would have left the old 5 in place.
        Assert.DoesNotContain(Snapshot(data.Path), e => e.Key == "Crystals");
    }
    [Fact]
    public void A_restore_brings_only_rows_so_a_trigger_in_the_backup_never_reaches_the_save()
    {
        using var data = new TempDir();
        // If this trigger came along, an insert into the restored save would empty the whole
        // table.
        BackupEditedBy(data, "CREATE TRIGGER wipe AFTER INSERT ON prefs BEGIN DELETE FROM prefs; END");

        var restore = Run("--data-dir", data.Path, "--restore-backup", "1");
        Assert.True(restore.Code == 0, restore.Err);

        // Writes to the restored save and closes it, to give a trigger the chance to fire.
        // Crystals at 6 with Money still present then shows that nothing was wiped.
        using (var after = PreferenceStore.Open(data[WorldGameLoop.StoreFileName], new EngineLog()))
            after.SetInt("Crystals", 6);
        var saved = Snapshot(data.Path);
        Assert.Equal(6, saved.Single(e => e.Key == "Crystals").Int);
        Assert.Contains(saved, e => e.Key == "Money");
        Assert.Empty(Directory.GetFiles(data.Path, "prefs.db.foreign-schema-*")); // the save itself never held the trigger
    }
}
