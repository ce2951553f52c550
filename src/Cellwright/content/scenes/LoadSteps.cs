using System.Diagnostics;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;

namespace Cellwright.Content.Scenes;

/// <summary>
/// One measured piece of loading work: a name for the log, its share of the loading bar, and the work
/// itself as an iterator that yields its own progress (0..1) wherever it can hand the frame back. A
/// step runs once; running it again yields nothing.
/// </summary>
public sealed class LoadStep
{
    private readonly Func<IEnumerable<float>> work;

    public LoadStep(string name, float weight, Func<IEnumerable<float>> work)
    {
        Name = name;
        Weight = weight > 0f ? weight : 0f;
        this.work = work;
    }

    public string Name { get; }
    public float Weight { get; }
    public bool IsDone { get; private set; }

    public IEnumerable<float> Run()
    {
        if (IsDone) yield break;
        foreach (float p in work()) yield return float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;
        IsDone = true;
    }

    /// <summary>
    /// Set for a repeatable run (a replay): a wait for worker threads blocks until they are done, so the
    /// loading takes the same frames on every run however fast the workers are.
    /// </summary>
    public static bool Lockstep { get; set; }

    /// <summary>Waits a couple of milliseconds for the task (or, in <see cref="Lockstep"/>, until it ends); true once it has.</summary>
    public static bool Finished(Task task) => Lockstep ? task.Wait(Timeout.Infinite) : task.Wait(TimeSpan.FromMilliseconds(2));

    /// <summary>
    /// A step whose work runs on a worker thread (pure computation, no engine objects). While it runs
    /// the step yields the progress the work reports, blocking a couple of milliseconds each time so
    /// the frame's build budget is not spent spinning; the result is then handed to <paramref name="done"/>
    /// on the thread that runs the step. A failure in the work is thrown there too.
    /// </summary>
    public static LoadStep OnWorker<T>(string name, float weight, Func<Action<float>, T> work, Action<T> done) =>
        new(name, weight, () => RunOnWorker(work, done));

    private static IEnumerable<float> RunOnWorker<T>(Func<Action<float>, T> work, Action<T> done)
    {
        var progress = new WorkerProgress();
        var task = Task.Run(() => work(progress.Report));
        while (!Finished(task))
            yield return progress.Value;
        done(task.GetAwaiter().GetResult());
        yield return 1f;
    }

    private sealed class WorkerProgress
    {
        private float value;
        public float Value => Volatile.Read(ref value);
        public void Report(float p) => Volatile.Write(ref value, p);
    }
}

/// <summary>
/// The loading work a host does for the scenes it runs (baking and uploading the sprite atlas, font
/// sizes, shaders, meshes, synthesised sounds), handed to scene builders so they can report it on the
/// loading bar. Steps already done are skipped when run again.
/// </summary>
public interface ILoadSteps
{
    IReadOnlyList<LoadStep> Steps { get; }

    /// <summary>Sound clips by name (effects and music) once the sound step has run; empty before.</summary>
    IReadOnlyDictionary<string, AudioClip> Clips { get; }
}

/// <summary>A host with nothing to load (the headless host): no steps, no clips.</summary>
public sealed class NoLoadSteps : ILoadSteps
{
    public static readonly NoLoadSteps Instance = new();
    public IReadOnlyList<LoadStep> Steps => [];
    public IReadOnlyDictionary<string, AudioClip> Clips { get; } = new Dictionary<string, AudioClip>();
}

/// <summary>Runs load steps in order inside a scene builder and turns their progress into the scene's.</summary>
public static class LoadPlan
{
    /// <summary>
    /// Runs every step, yielding overall progress from <paramref name="from"/> to <paramref name="to"/>
    /// shared out by the steps' weights, and logs how long each step took and over how many yields.
    /// </summary>
    public static IEnumerable<float> Run(EngineLog log, IReadOnlyList<LoadStep> steps, float from = 0f, float to = 1f)
    {
        float total = 0f;
        foreach (var s in steps)
            if (!s.IsDone) total += s.Weight;
        if (total <= 0f)
        {
            foreach (var s in steps)
                foreach (var _ in s.Run()) { }
            yield break;
        }
        float done = 0f;
        var work = new Stopwatch();
        foreach (var step in steps)
        {
            if (step.IsDone) continue;
            var wall = Stopwatch.StartNew();
            work.Reset();
            int slices = 0;
            float share = step.Weight / total;
            using var run = step.Run().GetEnumerator();
            while (true)
            {
                // Only the time inside the step counts as its work; the frames between slices do not.
                work.Start();
                bool more = run.MoveNext();
                work.Stop();
                if (!more) break;
                slices++;
                yield return from + (to - from) * (done + share * run.Current);
            }
            done += share;
            log.Info($"Load step '{step.Name}': {work.Elapsed.TotalMilliseconds:F0} ms in the builder over {slices} slices, "
                + $"{wall.Elapsed.TotalMilliseconds:F0} ms from start to end");
            yield return from + (to - from) * done;
        }
    }
}
