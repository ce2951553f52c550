/*
 * Runs iterator routines and delayed calls by name, both driven by a world's frame passes rather
 * than by threads. A started routine is stepped at once to its first real wait, which is recorded
 * on the Coroutine; later passes test that wait and step the routine again when it is over.
 * Routines sit in one of two lists, running or endOfFrame, and move between them as they yield.
 * Stopping or cancelling sets a flag that the passes check before doing any work, so user code may
 * stop, start or cancel things from inside a step. Delayed calls keep their own list but share the
 * time tolerance.
 */
using System.Collections;

namespace Cellwright.Platform.Engine;

/// <summary>Yield to wait this many scaled seconds (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// Only the duration is kept here; the deadline goes into the routine that yields it, so one
    /// instance can be yielded many times or by several routines.
    /// </summary>
    public readonly float seconds = seconds;
}

/// <summary>Yield to wait this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Yield to resume after the frame's after-the-frame step, before drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A yield that keeps waiting while <see cref="keepWaiting"/> is true.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>A running routine. Yielding it from another routine waits for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// Innermost iterator on top: a yielded IEnumerator is pushed and runs until it ends, then the
    /// one below carries on.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly string? name;
    internal readonly IEnumerator root;
    internal object? waitingOn;
    /// <summary>
    /// A point on the scaled or the real clock, depending on the kind of wait; only the two timed
    /// waits read it.
    /// </summary>
    internal double resumeAt;
    internal bool realTime;
    internal long resumeFrame;

    public bool isDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine, string? name)
    {
        this.owner = owner;
        root = routine;
        stack.Push(routine);
        this.name = name ?? NameOf(routine);
    }

    /// <summary>The iterator method's name, from the compiler's class name "&lt;Name&gt;d__N".</summary>
    private static string? NameOf(IEnumerator routine)
    {
        // For a type named "<Blink>d__3", open is 0 and close is 6, so the name is "Blink". A
        // hand-written enumerator class has no such brackets and gives null, so stopping by name
        // doesn't find it unless a name was passed in.
        string n = routine.GetType().Name;
        int open = n.IndexOf('<'), close = n.IndexOf('>');
        return open == 0 && close > 1 ? n.Substring(1, close - 1) : null;
    }
}

/// <summary>Runs every routine of a world: after the frame's updates, and again after the after-frame step.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Coroutine> running = new();
    private readonly List<Coroutine> endOfFrame = new();
    private readonly List<Coroutine> buffer = new();

    // Waits are set in float seconds and time adds float frames: a wait within 10 µs of its end is over.
    internal const double TimeEpsilon = 1e-5;

    internal RoutineScheduler(World world) => this.world = world;

    /// <summary>
    /// Includes routines already flagged done that the next pass has yet to sweep out.
    /// </summary>
    public int Count => running.Count + endOfFrame.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var co = new Coroutine(owner, routine, name);
        if (!owner.IsAttached || owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            world.Log.Error($"Coroutine couldn't be started because the object '{owner.name}' is inactive");
            co.isDone = true;
            return co;
        }
        // Listed before the first step because that step may yield WaitForEndOfFrame, and Wait
        // then moves the routine from this list to the other. Added afterwards, it would end up in
        // both.
        running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>
    /// Like the other stops, this only sets the flag and leaves the lists alone: it may be called
    /// from a routine's own step, and the passes drop flagged routines later. A step already under
    /// way still runs to its next yield.
    /// </summary>
    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var co in running) if (co.owner == owner && co.name == name) co.isDone = true;
        foreach (var co in endOfFrame) if (co.owner == owner && co.name == name) co.isDone = true;
    }

    internal void Stop(Coroutine co) => co.isDone = true;

    /// <summary>
    /// Matches the iterator the routine was started with, by reference; one nested inside it isn't
    /// found.
    /// </summary>
    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        foreach (var co in running) if (co.owner == owner && co.root == routine) co.isDone = true;
        foreach (var co in endOfFrame) if (co.owner == owner && co.root == routine) co.isDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var co in running) if (co.owner == owner) co.isDone = true;
        foreach (var co in endOfFrame) if (co.owner == owner) co.isDone = true;
    }

    internal void StopAllOn(GameObject go)
    {
        // Hiding a big panel asks this for each of its objects, mostly with no routine running anywhere.
        if (running.Count == 0 && endOfFrame.Count == 0) return;
        foreach (var co in running) if (co.owner.IsAttached && co.owner.gameObject == go) co.isDone = true;
        foreach (var co in endOfFrame) if (co.owner.IsAttached && co.owner.gameObject == go) co.isDone = true;
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void RunFrame()
    {
        // Walks a copy, since a step can start routines or move its own to endOfFrame, and
        // changing a list during foreach throws. Routines started during the pass have had their
        // first step in Start and are next looked at in the following pass.
        buffer.Clear();
        buffer.AddRange(running);
        foreach (var co in buffer)
        {
            if (co.isDone || co.waitingOn is WaitForEndOfFrame) continue;
            if (Ready(co)) Advance(co);
        }
        running.RemoveAll(c => c.isDone);
    }

    internal void RunEndOfFrame()
    {
        buffer.Clear();
        buffer.AddRange(endOfFrame);
        // Emptied before stepping, so a routine that yields WaitForEndOfFrame again waits for the
        // next such pass. Each live one rejoins running first, where Wait expects to find it.
        endOfFrame.Clear();
        foreach (var co in buffer)
        {
            if (co.isDone) continue;
            running.Add(co);
            Advance(co);
        }
        running.RemoveAll(c => c.isDone);
    }

    private bool Ready(Coroutine co)
    {
        var t = world.Time;
        // Holds a plain or timed wait until a later frame even when its time is already up:
        // WaitForSeconds(0) yielded in frame 10 resumes in frame 11 at the earliest.
        if (t.frameCount < co.resumeFrame) return false;
        // A yielded value of an unlisted type acts like null, a one-frame wait. A failed or
        // cancelled Task also counts as completed, and its exception isn't rethrown here.
        return co.waitingOn switch
        {
            null => true,
            WaitForSeconds => (co.realTime ? t.realtimeSinceStartupAsDouble : t.timeAsDouble) >= co.resumeAt - TimeEpsilon,
            WaitForSecondsRealtime => t.realtimeSinceStartupAsDouble >= co.resumeAt - TimeEpsilon,
            Coroutine other => other.isDone,
            CustomYieldInstruction custom => !custom.keepWaiting,
            AsyncOperation op => op.isDone,
            Task task => task.IsCompleted,
            _ => true,
        };
    }

    /// <summary>
    /// Steps the routine until it waits, ends or fails. Entering and leaving a nested iterator
    /// costs no frame, because the loop goes straight on. An exception at any depth ends the whole
    /// routine, outer iterators included, but is caught here so that the other routines still run.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (!co.isDone)
        {
            if (co.owner.destroyed) { co.isDone = true; return; }
            var top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Error($"Exception in routine {co.name} of {co.owner.name}: {e}");
                world.ReportException(e);
                co.isDone = true;
                return;
            }
            if (!more)
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.isDone = true; return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            Wait(co, y);
            return;
        }
    }

    private void Wait(Coroutine co, object? y)
    {
        var t = world.Time;
        co.waitingOn = y;
        co.resumeFrame = t.frameCount + 1;
        switch (y)
        {
            case WaitForSeconds w:
                co.realTime = false;
                co.resumeAt = t.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime r:
                co.resumeAt = t.realtimeSinceStartupAsDouble + r.seconds;
                break;
            case WaitForEndOfFrame:
                co.resumeFrame = 0;
                running.Remove(co);
                endOfFrame.Add(co);
                break;
            case Coroutine or CustomYieldInstruction or AsyncOperation or Task:
                co.resumeFrame = t.frameCount; // may be ready in this very frame's pass
                break;
        }
    }
}

/// <summary>Delayed and repeating calls of operations by name, on scaled time.</summary>
public sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public required Behaviour owner;
        public required string method;
        public double at;
        public float repeat;
        public bool cancelled;
    }

    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> buffer = new();

    internal InvokeScheduler(World world) => this.world = world;

    /// <summary>
    /// The name is looked up now, so a wrong one is reported at the call and RunFrame can rely on
    /// finding the method. A negative delay counts as 0, and even then the call waits for the next
    /// RunFrame.
    /// </summary>
    internal void Add(Behaviour owner, string method, float delay, float repeat)
    {
        if (MethodCache.Find(owner.GetType(), method) == null)
        {
            world.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        entries.Add(new Entry { owner = owner, method = method, at = world.Time.timeAsDouble + Math.Max(0f, delay), repeat = repeat });
    }

    internal void Cancel(Behaviour owner, string? method)
    {
        // Flagged as well as removed, because RunFrame may be part way through its own copy of the
        // due entries and has to skip these.
        foreach (var e in entries)
            if (e.owner == owner && (method == null || e.method == method)) e.cancelled = true;
        entries.RemoveAll(e => e.cancelled);
    }

    internal bool IsInvoking(Behaviour owner, string? method) =>
        entries.Exists(e => !e.cancelled && e.owner == owner && (method == null || e.method == method));

    internal void RunFrame()
    {
        if (entries.Count == 0) return;
        double now = world.Time.timeAsDouble;
        buffer.Clear();
        foreach (var e in entries) if (e.at <= now + RoutineScheduler.TimeEpsilon) buffer.Add(e);
        if (buffer.Count == 0) return;
        // Earliest due first; List.Sort isn't stable, so calls due at the same moment have no
        // fixed order.
        buffer.Sort((a, b) => a.at.CompareTo(b.at));
        foreach (var e in buffer)
        {
            if (e.cancelled) continue;
            if (e.owner.destroyed) { e.cancelled = true; continue; }
            // Rescheduled or retired before the call, so the method can cancel or invoke itself
            // again and IsInvoking is already right. Stepping from the due time keeps the beat:
            // with a repeat of 1 due at 10, a pass at 10.2 sets 11, while a pass at 13.5 finds 11
            // already past and sets 14.5 below.
            if (e.repeat > 0) e.at += e.repeat;
            else e.cancelled = true;
            try
            {
                MethodCache.Find(e.owner.GetType(), e.method)!.Invoke(e.owner, null);
            }
            catch (System.Reflection.TargetInvocationException ex)
            {
                world.Log.Error($"Exception in {e.owner.GetType().Name}.{e.method}: {ex.InnerException}");
                // Reflection wraps what the method threw, so the inner exception is the one
                // reported. A repeating call stays scheduled after a failure.
                world.ReportException(ex.InnerException ?? ex);
            }
            // A repeating invoke that fell behind (large frame) catches up at most once per frame.
            if (e.repeat > 0 && e.at <= now) e.at = now + e.repeat;
        }
        entries.RemoveAll(e => e.cancelled);
    }
}
