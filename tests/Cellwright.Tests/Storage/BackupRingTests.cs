/*
 * Drives a BackupRing with a real preference store in a test folder and with times passed in by
 * hand, so no test waits for a clock. BackupSchedule counts play time and takes a copy into the
 * ring when one is due. List then gives the whole copies, newest first, and Replace puts the
 * entries of one back into the store. The store and log are opened after the folder, so they are
 * disposed before it.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

/// <summary>Backups on a schedule in a ring of fixed size; only whole copies are offered; restore brings back the chosen one.</summary>
public sealed class BackupRingTests
{
    private static readonly DateTime Start = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Backups_are_taken_after_each_interval_of_play_and_at_quit_and_the_ring_keeps_its_size()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        var schedule = new BackupSchedule(ring, store, TimeSpan.FromMinutes(5));

        var now = Start;
        int taken = 0;
        for (int minute = 1; minute <= 40; minute++)
        {
            store.SetInt("minute", minute);
            now = Start.AddMinutes(minute);
            for (int s = 0; s < 60; s++)
                if (schedule.Played(TimeSpan.FromSeconds(1), now) != null) taken++;
        }
        Assert.Equal(8, taken);
        store.SetInt("minute", 41);
        Assert.NotNull(schedule.AtQuit(now.AddSeconds(30)));

        var slots = ring.List();
        Assert.Equal(BackupRing.Slots, slots.Count);
        // Nine copies were taken in all, so the files on disk must have been reused, not added to.
        Assert.Equal(BackupRing.Slots, Directory.GetFiles(ring.Folder, "prefs-*.db").Length);
        // Newest first: the quit backup, then every five minutes back.
        Assert.Equal([41, 40, 35, 30, 25], slots.Select(s => s.Entries.Single(e => e.Key == "minute").Int));
        Assert.Equal(now.AddSeconds(30), slots[0].TakenUtc);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_half_written_or_damaged_slot_is_never_offered_and_is_the_next_to_be_replaced()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        // Fills slots 1 to 3 in turn, with n equal to the slot number.
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("n", i);
            ring.Take(store, Start.AddMinutes(i));
        }
        // A kill during a copy leaves a temporary file; a disk fault, a slot cut in half.
        File.WriteAllBytes(ring.SlotPath(4) + ".tmp", new byte[5000]);
        byte[] whole = File.ReadAllBytes(ring.SlotPath(2));
        // Half a database must fail the ring's check when it is read, so slot 2 drops out of the
        // list and its neighbours stay.
        File.WriteAllBytes(ring.SlotPath(2), whole[..(whole.Length / 2)]);

        Assert.Equal([3, 1], ring.List().Select(s => s.Number));

        store.SetInt("n", 4);
        var next = ring.Take(store, Start.AddMinutes(4));
        // The damaged slot is taken before slot 4, which has only the temporary file, and before
        // the older whole copy in slot 1.
        Assert.Equal(2, next!.Number);
        Assert.Equal(4, next.Entries.Single().Int);
    }

    [Fact]
    public void Replace_keeps_the_current_save_beside_the_ring_then_writes_the_chosen_one_whole()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        string path = folder.File();
        var ring = new BackupRing(folder.Dir, log);
        using (var store = PreferenceStore.Open(path, log))
        {
            store.SetInt("Crystals", 1);
            store.SetString("only-in-backup", "x");
            ring.Take(store, Start);
            // From here the store and the backup differ in each way that counts: a key deleted, a
            // value changed and a key added.
            store.DeleteKey("only-in-backup");
            store.SetInt("Crystals", 99);
            store.SetInt("only-now", 1);
            store.Flush();

            string kept = ring.Replace(store, ring.Read(1)!.Entries, "restore", Start.AddHours(1));

            Assert.StartsWith(Path.Combine(ring.Folder, "before-restore-"), kept);
            // The kept file holds the state just before the replacement.
            Assert.Equal(["Crystals|99", "only-now|1"], StoreFolder.Query(kept, "SELECT key, value FROM prefs ORDER BY key"));
            Assert.Single(ring.List()); // kept copies are not slots
        }
        // only-now is gone, so the entries replace the save and are not merged into it. The file
        // is read after the store was disposed.
        Assert.Equal(["Crystals|1", "only-in-backup|x"], StoreFolder.Query(path, "SELECT key, value FROM prefs ORDER BY key"));
    }
}
