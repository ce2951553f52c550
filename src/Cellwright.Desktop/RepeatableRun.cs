using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Sim;
using Cellwright.Desktop.Input;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Web;
using Cellwright.Retention;

namespace Cellwright.Desktop;

/// <summary>
/// What makes two runs of the same replay draw the same frames. With <c>--clock</c> the game's clock
/// starts at the given instant and moves only with the game's steps, and the time server is a loopback
/// one telling that clock. With <c>--replay</c> the loading waits for its workers and builds one slice a
/// frame, and every web reply is awaited before the next step, so each lands in the same frame.
/// Without either option nothing here changes the game.
/// </summary>
internal static class RepeatableRun
{
    private static PinnedClock? pinned;
    private static SimTimeServer? timeServer;

    /// <summary>The present in UTC: the pinned clock's during a run with <c>--clock</c>, else the system's.</summary>
    public static DateTime UtcNow => pinned?.Now.ToUniversalTime() ?? DateTime.UtcNow;

    /// <summary>Before the window: a save moved aside as unreadable (read before the world starts) is stamped with the pinned instant.</summary>
    public static void PinBeforeStart(DesktopOptions options)
    {
        if (options.Clock is DateTimeOffset start)
            Cellwright.Platform.Storage.PreferenceStore.AsideClock = () => start.UtcDateTime.ToLocalTime();
    }

    /// <summary>Sets up the world just made (after the desktop services, whose time server this replaces).</summary>
    public static void Install(World world, DesktopOptions options, EngineLog log)
    {
        if (options.Clock is DateTimeOffset start)
        {
            pinned = new PinnedClock(start.UtcDateTime.ToLocalTime());
            world.Clock = pinned;
            timeServer?.Dispose();
            timeServer = new SimTimeServer(() => pinned.Now);
            InternetTime.Settings(world).AddressOverride = timeServer.Url;
            log.Info($"Clock pinned: starts at {start.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)} and moves with the game's steps; "
                + $"time server {timeServer.Url}");
        }
        bool lockstep = DesktopInput.Replaying;
        if (lockstep)
        {
            LoadStep.Lockstep = true;
            // One slice of building a frame, never as many as fit in a time budget.
            world.Scenes.StepBudget = TimeSpan.Zero;
            log.Info("Replay: the loading and the web replies keep step with the frames");
        }
        if (pinned != null || lockstep) world.AddHook(new StepHook(pinned, lockstep));
    }

    /// <summary>Before each step: replies to the last step's requests are in, and then the pinned clock moves on.</summary>
    private sealed class StepHook(PinnedClock? clock, bool awaitReplies) : IFrameHook
    {
        public void BeforeUpdate(World world)
        {
            // A reply tells the clock of the step that asked, so it is awaited before the clock moves.
            if (awaitReplies) WebRequest.WaitForTransfers(world.Services.GetOrAdd<WebRequestOptions>().Timeout);
            clock?.MoveTo(world.Time.unscaledTimeAsDouble);
        }
    }

    /// <summary>A local clock that starts at an instant and moves only when the game steps.</summary>
    internal sealed class PinnedClock(DateTime start) : IClock
    {
        private readonly DateTime start = DateTime.SpecifyKind(start, DateTimeKind.Local);
        private long ticks;

        public DateTime Now => start.AddTicks(Interlocked.Read(ref ticks));

        /// <summary>The game has run this many seconds since the clock started.</summary>
        public void MoveTo(double seconds) => Interlocked.Exchange(ref ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}
