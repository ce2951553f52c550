using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;

// Writes and flushes generation after generation into the store at args[0] until it is killed,
// reporting "flushed n" after each flush has returned. With --lock it first takes the folder's lock as
// the game does (refused: "refused <holder>", exit 5); with --wait it keeps trying, as a player pressing
// Try again would, and says "waiting <holder>" once.
if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] is not ("--lock" or "--wait")))
{
    Console.Error.WriteLine("usage: Cellwright.StoreCrashChild <store file> [--lock|--wait]");
    return 2;
}

TextWriter stdout = Console.Out;
DataFolderLock? folderLock = null;
if (args.Length == 2)
{
    string folder = Path.GetDirectoryName(Path.GetFullPath(args[0]))!;
    bool told = false;
    while ((folderLock = DataFolderLock.TryAcquire(folder, out string holder)) == null)
    {
        if (args[1] == "--lock")
        {
            stdout.WriteLine($"refused {holder}");
            stdout.Flush();
            return 5;
        }
        if (!told)
        {
            told = true;
            stdout.WriteLine($"waiting {holder}");
            stdout.Flush();
        }
        Thread.Sleep(5);
    }
}

using var log = new EngineLog { EchoToConsole = true };
var store = PreferenceStore.Open(args[0], log);
if (log.Entries.Any(e => e.Level == LogLevel.Error)) return 3;
int n = store.GetInt("gen", 0) + 1;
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
    GC.KeepAlive(folderLock);
}
