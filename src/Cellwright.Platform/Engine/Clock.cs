namespace Cellwright.Platform.Engine;

/// <summary>Local wall-clock time. The desktop uses the system clock; tests set it by hand.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime Now { get; set; } = DateTime.SpecifyKind(start, DateTimeKind.Local);
    public void Advance(TimeSpan by) => Now += by;
}
