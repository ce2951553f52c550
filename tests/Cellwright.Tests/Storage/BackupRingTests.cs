/*
 * Checks the ring of backup slots: when copies are taken, which copy gives way to a new one, which
 * are listed, and how one is put back. The usual pattern is to write a numbered value to a
 * PreferenceStore, call BackupRing.Take with a chosen time, and read the numbers back through List
 * to see which copies survived. Times are passed in and never read from the clock, so days go by
 * in a loop. Each test has its own StoreFolder, so slots start out empty.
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
        // Forty minutes in steps of one second make 2400 s, and one copy each 300 s gives 8. The
        // value is set before its minute is played, so the copy at the end of minute 5 holds 5.
        for (int minute = 1; minute <= 40; minute++)
        {
            store.SetInt("minute", minute);
            now = Start.AddMinutes(minute);
            for (int s = 0; s < 60; s++)
                if (schedule.Played(TimeSpan.FromSeconds(1), now) != null) taken++;
        }
        Assert.Equal(8, taken);
        store.SetInt("minute", 41);
        // Only 30 s have passed since the copy at minute 40, so the interval alone would not have
        // given one.
        Assert.NotNull(schedule.AtQuit(now.AddSeconds(30)));

        var slots = ring.List();
        Assert.Equal(BackupRing.Slots, slots.Count);
        // Nine copies were taken, yet there are no more files than slots: a full ring overwrites
        // instead of adding.
        Assert.Equal(BackupRing.Slots, Directory.GetFiles(ring.Folder, "prefs-*.db").Length);
        // Newest first: the quit backup, over the copies of the same hour in one slot, then the first four copies.
        Assert.Equal([41, 20, 15, 10, 5], slots.Select(s => s.Entries.Single(e => e.Key == "minute").Int));
        Assert.Equal(now.AddSeconds(30), slots[0].TakenUtc);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    // Copies written at these hours from the start (the clock as the game saw it), numbered 1, 2, ... in
    // the order written; the numbers the ring then holds, newest first.
    [Theory]
    [InlineData("five daily copies, then five quick restarts", "-120 -96 -72 -48 -24 0 0.02 0.04 0.06 0.08", "10 5 4 3 2")]
    [InlineData("an hour of copies shares a slot", "0 1 2 3 4 4.1 4.5 4.9 5.2", "9 8 4 3 2")]
    [InlineData("the clock moved back three days", "0 2 4 6 8 -72 -70 -68", "8 7 6 5 4")]
    [InlineData("the clock moved back an hour, again and again", "0 2 4 6 8 7 6 5 4 3", "10 9 8 7 6")]
    [InlineData("the only copy older than a day stays", "-72 -10 -8 -6 -4 0 2", "7 6 5 4 1")]
    [InlineData("of several older than a day the oldest goes", "-72 -50 -30 -6 -4 0", "6 5 4 3 2")]
    public void The_ring_keeps_its_copies_spread_over_time_in_the_order_they_were_written(string _, string hours, string held)
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        // Each word is an offset in hours from Start, so 0.02 is 72 s after it. The invariant
        // culture keeps the dot a decimal point on any machine.
        var times = hours.Split(' ').Select(h => Start.AddHours(double.Parse(h, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        for (int n = 1; n <= times.Count; n++)
        {
            store.SetInt("n", n);
            Assert.NotNull(ring.Take(store, times[n - 1]));
        }
        // In the row "0 1 2 3 4 4.1 4.5 4.9 5.2", copies 5 to 8 fall between 14:00 and 14:54 and
        // only the last of them, 8, stays. Copy 9 at 15:12 comes less than an hour after 8, yet
        // both are held, and the oldest, 1, is gone.
        Assert.Equal(held, string.Join(" ", ring.List().Select(slot => slot.Entries.Single(e => e.Key == "n").Int)));
    }

    [Fact]
    public void Copies_from_before_the_ring_counted_its_writes_list_by_time_and_come_before_new_ones_in_age()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        for (int n = 1; n <= 5; n++)
        {
            store.SetInt("n", n);
            ring.Take(store, Start.AddDays(n - 5));
        }
        // As the game wrote them before: a time stamp only.
        for (int n = 1; n <= 5; n++) StoreFolder.Execute(ring.SlotPath(n), "DELETE FROM meta WHERE key <> 'backup_taken'");
        // With the other meta rows deleted, Sequence reads as 0 in every slot, so only the time
        // stamps are left to order them.
        Assert.Equal([5, 4, 3, 2, 1], ring.List().Select(slot => slot.Entries.Single().Int));
        Assert.All(ring.List(), slot => Assert.Equal(0, slot.Sequence));

        // A new copy dated before them all (the clock was moved back) is still the newest.
        store.SetInt("n", 6);
        var next = ring.Take(store, Start.AddDays(-30));
        // Copy 1, the oldest by time stamp, gave way. Order by time alone would have put 6 last.
        Assert.Equal([6, 5, 4, 3, 2], ring.List().Select(slot => slot.Entries.Single().Int));
        Assert.Equal(next!.Number, ring.List()[0].Number);
        Assert.Equal(6, ring.Read(next.Number)!.Entries.Single().Int);
    }

    [Fact]
    public void A_half_written_or_damaged_slot_is_never_offered_and_is_the_next_to_be_replaced()
    {
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        using var store = PreferenceStore.Open(folder.File(), log);
        var ring = new BackupRing(folder.Dir, log);
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("n", i);
            ring.Take(store, Start.AddMinutes(i));
        }
        // A kill during a copy leaves a temporary file; a disk fault, a slot cut in half.
        File.WriteAllBytes(ring.SlotPath(4) + ".tmp", new byte[5000]);
        byte[] whole = File.ReadAllBytes(ring.SlotPath(2));
        File.WriteAllBytes(ring.SlotPath(2), whole[..(whole.Length / 2)]);

        // These are slot numbers, newest first. Slot 2 is cut in half and slot 4 has only its
        // temporary file, so neither is listed.
        Assert.Equal([3, 1], ring.List().Select(s => s.Number));

        store.SetInt("n", 4);
        var next = ring.Take(store, Start.AddMinutes(4));
        // The damaged slot is used before the empty slots 4 and 5, so the sound copies in 1 and 3
        // are kept.
        Assert.Equal(2, next!.Number);
        Assert.Equal(4, next.Entries.Single().Int);
    }

    [Fact]
    public void A_double_beyond_the_float_range_comes_back_whole_from_a_backup()
    {
        // Far above float.MaxValue (about 3.4e38), so a trip through a float would turn it into
        // infinity. Its 17 significant digits also show up rounding when it is stored as text.
        const double cells = 1.2345678901234567e150;
        using var folder = new StoreFolder();
        using var log = new EngineLog();
        var ring = new BackupRing(folder.Dir, log);
        using var store = PreferenceStore.Open(folder.File(), log);
        store.SetDouble("Money", cells);
        ring.Take(store, Start);
        // Overwritten so that the value checked at the end can only have come from the backup.
        store.SetDouble("Money", 5);

        var slot = ring.Read(1)!;
        Assert.Equal(cells, slot.Entries.Single(e => e.Key == "Money").Float);
        ring.Replace(store, slot.Entries, "restore", Start.AddHours(1));
        // Comparing the bits demands the very same double, down to the last digit.
        Assert.Equal(BitConverter.DoubleToInt64Bits(cells), BitConverter.DoubleToInt64Bits(store.GetDouble("Money")));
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
            // The save now differs from the backup in all three ways: a key deleted, a value
            // changed and a key added.
            store.DeleteKey("only-in-backup");
            store.SetInt("Crystals", 99);
            store.SetInt("only-now", 1);
            store.Flush();

            string kept = ring.Replace(store, ring.Read(1)!.Entries, "restore", Start.AddHours(1));

            Assert.StartsWith(Path.Combine(ring.Folder, "before-restore-"), kept);
            Assert.Equal(["Crystals|99", "only-now|1"], StoreFolder.Query(kept, "SELECT key, value FROM prefs ORDER BY key"));
            Assert.Single(ring.List()); // kept copies are not slots
        }
        // Read after the using block has closed the store, so this is what reached the file.
        // "only-now" is gone, which shows that Replace swaps the whole set of keys and does not
        // merge.
        Assert.Equal(["Crystals|1", "only-in-backup|x"], StoreFolder.Query(path, "SELECT key, value FROM prefs ORDER BY key"));
    }
}
