using BenchmarkDotNet.Attributes;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Benchmarks;

/// <summary>
/// The preference store: the game reads and writes keys every frame, so those must not allocate; a flush
/// (on pause, on quit, every few seconds) writes the changed keys to the SQLite file with a full sync.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    private const int FlushKeys = 300;

    private PreferenceStore memory = null!;
    private PreferenceStore file = null!;
    private string folder = null!;
    private readonly string[] flushKeyNames = Enumerable.Range(0, FlushKeys).Select(i => $"upgrade_{i}_level").ToArray();
    private readonly string[] texts = ["Клетка", "Cell"];
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        memory = PreferenceStore.InMemory();
        memory.SetInt("coins", 5);
        memory.SetFloat("multiplier", 1.5f);
        memory.SetString("name", "Клетка");
        for (int i = 0; i < 100; i++) memory.SetInt($"filler_{i}", i);

        folder = Directory.CreateTempSubdirectory("cellwright-store-bench-").FullName;
        file = PreferenceStore.Open(Path.Combine(folder, "prefs.db"), new EngineLog());
        foreach (string key in flushKeyNames) file.SetInt(key, 0);
        file.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int GetInt() => memory.GetInt("coins");

    [Benchmark]
    public float GetFloat() => memory.GetFloat("multiplier");

    [Benchmark]
    public string GetString() => memory.GetString("name");

    [Benchmark]
    public void SetInt() => memory.SetInt("coins", ++counter);

    [Benchmark]
    public void SetFloat() => memory.SetFloat("multiplier", ++counter);

    [Benchmark]
    public void SetString() => memory.SetString("name", texts[++counter & 1]);

    /// <summary>Changes 300 existing keys (a few microseconds) and flushes them in one transaction to the file.</summary>
    [Benchmark]
    public void Flush300ChangedKeys()
    {
        int n = ++counter;
        foreach (string key in flushKeyNames) file.SetInt(key, n);
        file.Flush();
    }
}

/// <summary>
/// The game thread's share of the periodic flush: 300 changed keys handed to the worker that writes them
/// (one call per iteration; the write is waited for between iterations, outside the measurement).
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class StoreBackgroundFlushBenchmarks
{
    private PreferenceStore file = null!;
    private string folder = null!;
    private readonly string[] keys = Enumerable.Range(0, 300).Select(i => $"upgrade_{i}_level").ToArray();
    private int counter;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("cellwright-store-bench-").FullName;
        file = PreferenceStore.Open(Path.Combine(folder, "prefs.db"), new EngineLog());
        foreach (string key in keys) file.SetInt(key, 0);
        file.Flush();
    }

    [IterationSetup]
    public void Change()
    {
        file.Flush(); // the last iteration's write, finished
        int n = ++counter;
        foreach (string key in keys) file.SetInt(key, n);
    }

    [Benchmark]
    public bool FlushInBackground300Keys() => file.FlushInBackground();

    [GlobalCleanup]
    public void Cleanup()
    {
        file.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
