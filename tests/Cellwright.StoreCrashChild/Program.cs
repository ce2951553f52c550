using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;
using Cellwright.StoreCrashChild;

// Writes and flushes generation after generation into the store at args[0] until it is killed,
// reporting "flushed n" after each flush has returned. With "prestige" first, runs the game scene on
// the store and prestiges again and again instead. With --lock it first takes the folder's lock as
// the game does (refused: "refused <holder>", exit 5); with --wait it keeps trying, as a player pressing
// Try again would, and says "waiting <holder>" once. With --backup it takes a backup after each flush,
// with --export it writes the save as a code to "export.txt" beside the store, and with --import it
// imports each generation instead of writing it key by key.
if (args.Length == 2 && args[0] == "prestige") return PrestigeLoop.Run(args[1], Console.Out);
string[] modes = ["--lock", "--wait", "--backup", "--export", "--import"];
if (args.Length is < 1 or > 2 || (args.Length == 2 && !modes.Contains(args[1])))
{
    Console.Error.WriteLine("usage: Cellwright.StoreCrashChild [prestige] <store file> | <store file> [" + string.Join("|", modes) + "]");
    return 2;
}
string mode = args.Length == 2 ? args[1] : "";

TextWriter stdout = Console.Out;
DataFolderLock? folderLock = null;
if (mode is "--lock" or "--wait")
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
string folderPath = Path.GetDirectoryName(Path.GetFullPath(args[0]))!;
var ring = new BackupRing(folderPath, log);
while (true)
{
    if (mode == "--import")
    {
        var next = PreferenceStore.InMemory();
        Generation.Write(next, n);
        ring.Replace(store, next.Snapshot(), "import", DateTime.UtcNow);
    }
    else
    {
        Generation.Write(store, n);
        store.Flush();
    }
    if (store.IsDirty) return 4; // the flush failed; its error is on stderr
    stdout.WriteLine($"flushed {n}");
    stdout.Flush();
    if (mode == "--backup")
    {
        if (ring.Take(store, DateTime.UtcNow) == null) return 6;
        stdout.WriteLine($"backup {n}");
    }
    else if (mode == "--export")
    {
        SaveCode.WriteFile(Path.Combine(folderPath, "export.txt"), SaveCode.Encode(store.Snapshot(), DateTime.UtcNow));
        stdout.WriteLine($"exported {n}");
    }
    stdout.Flush();
    n++;
    GC.KeepAlive(folderLock);
}
