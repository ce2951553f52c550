using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;

// Writes and flushes generation after generation into the store at args[0] until it is killed,
// reporting "flushed n" after each flush has returned. With "prestige" first, runs the game scene on
// the store and prestiges again and again instead.
if (args.Length == 2 && args[0] == "prestige") return PrestigeLoop.Run(args[1], Console.Out);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Cellwright.StoreCrashChild [prestige] <store file>");
    return 2;
}

using var log = new EngineLog { EchoToConsole = true };
var store = PreferenceStore.Open(args[0], log);
if (log.Entries.Any(e => e.Level == LogLevel.Error)) return 3;
int n = store.GetInt("gen", 0) + 1;
TextWriter stdout = Console.Out;
stdout.WriteLine($"opened {n}");
stdout.Flush();
while (true)
{
    Generation.Write(store, n);
    store.Flush();
    if (store.IsDirty) return 4; // the flush failed; its error is on stderr
    stdout.WriteLine($"flushed {n}");
    stdout.Flush();
    n++;
}
