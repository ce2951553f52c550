using System.Globalization;

namespace Cellwright.Platform.Storage;

/// <summary>
/// One game per data folder: an OS lock on "cellwright.lock" held for the life of the process. The OS
/// drops it when the process ends, however it ends, so a killed game never blocks the next start. The
/// file holds the holder's process id, for the message another copy shows.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "cellwright.lock";

    // Record locks belong to the process: a second lock taken here would succeed, and closing its file
    // would drop the first. So the process remembers its own locks and refuses a second one itself.
    private static readonly HashSet<string> HeldHere = new(StringComparer.Ordinal);

    private FileStream? stream;

    private DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    public string FilePath { get; }

    /// <summary>
    /// Takes the folder's lock, or returns null with <paramref name="holder"/> saying who has it (or why
    /// it couldn't be taken). Never throws for I/O trouble.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder) => TryAcquire(folder, out holder, out _);

    /// <summary>
    /// As <see cref="TryAcquire(string, out string)"/>; <paramref name="inUse"/> tells another copy holding it
    /// (<paramref name="holder"/> names it) apart from a lock that can't be taken at all (then
    /// <paramref name="holder"/> says why: a read-only folder, a lock path that is not a plain file, a full disk).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder, out bool inUse) =>
        TryAcquire(folder, out holder, out inUse, out _);

    /// <summary>
    /// As <see cref="TryAcquire(string, out string, out bool)"/>; <paramref name="holderId"/> is the process id of
    /// the copy holding it, when known (0 otherwise), for a message in another language than <paramref name="holder"/>'s.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string holder, out bool inUse, out int holderId)
    {
        var taken = TryAcquire(folder, out SaveProblem? why, out inUse, out holderId);
        holder = why?.English ?? "";
        return taken;
    }

    /// <summary>
    /// As <see cref="TryAcquire(string, out string, out bool, out int)"/>, with who holds the lock (or why it
    /// can't be taken) as a problem each language words.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out SaveProblem? holder, out bool inUse, out int holderId)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        holder = null;
        inUse = false;
        holderId = 0;
        lock (HeldHere)
        {
            if (HeldHere.Contains(path))
            {
                holder = new SaveProblem(SaveProblemCode.LockHeldHere, Environment.ProcessId);
                holderId = Environment.ProcessId;
                inUse = true;
                return null;
            }
            FileStream? fs = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Never through a link, never a FIFO or a device: the lock file is truncated and written.
                fs = PlainFiles.OpenOwn(path, append: false);
                if (OperatingSystem.IsMacOS())
                {
                    // No record locks there: a whole-file lock taken by reopening without sharing.
                    fs.Dispose();
                    fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
                }
                else
                {
                    fs.Lock(0, 1);
                }
            }
            catch (IOException) when (fs != null)
            {
                fs?.Dispose();
                holderId = HolderId(path);
                holder = holderId > 0 ? new SaveProblem(SaveProblemCode.LockHeldBy, holderId) : new SaveProblem(SaveProblemCode.LockHeldByUnknown);
                inUse = true;
                return null;
            }
            catch (NotAPlainFileException e)
            {
                holder = new SaveProblem(SaveProblemCode.LockNotPlainFile, e.Problem);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fs?.Dispose();
                holder = PlainFiles.IsDiskFull(e)
                    ? new SaveProblem(SaveProblemCode.LockDiskFullCreate, path)
                    : new SaveProblem(SaveProblemCode.LockCantCreate, path, e.Message);
                return null;
            }

            try
            {
                PlainFiles.CheckWriteFault(path);
                fs.SetLength(0);
                byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                fs.Write(pid);
            }
            catch (IOException e) when (PlainFiles.IsDiskFull(e))
            {
                // Nothing can be saved on a full disk: say so now rather than fail at the first flush.
                fs.Dispose();
                holder = new SaveProblem(SaveProblemCode.LockDiskFullWrite, path);
                return null;
            }
            catch (IOException)
            {
                // The id is only for the message; the lock is what counts.
            }
            HeldHere.Add(path);
            return new DataFolderLock(path, fs);
        }
    }

    /// <summary>The holder's process id from the lock file, when it says; 0 otherwise.</summary>
    private static int HolderId(string path)
    {
        try
        {
            byte[] bytes = PlainFiles.ReadAll(path, 64);
            string text = System.Text.Encoding.ASCII.GetString(bytes).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0)
                return pid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return 0;
    }

    public void Dispose()
    {
        lock (HeldHere)
        {
            if (stream == null) return;
            stream.Dispose();
            stream = null;
            HeldHere.Remove(FilePath);
        }
    }
}
