namespace Cellwright.Platform.Storage;

/// <summary>Takes a backup after every <see cref="Interval"/> of play and one at quit, while the save can be written.</summary>
public sealed class BackupSchedule(BackupRing ring, PreferenceStore store, TimeSpan interval)
{
    private TimeSpan played;

    public TimeSpan Interval { get; } = interval;

    /// <summary>Counts play time (the host doesn't call it while minimised); takes a backup when the interval is full.</summary>
    public BackupSlot? Played(TimeSpan frame, DateTime nowUtc)
    {
        played += frame;
        if (played < Interval) return null;
        played = TimeSpan.Zero;
        return store.CannotWrite ? null : ring.Take(store, nowUtc);
    }

    public BackupSlot? AtQuit(DateTime nowUtc) => store.CannotWrite ? null : ring.Take(store, nowUtc);
}
