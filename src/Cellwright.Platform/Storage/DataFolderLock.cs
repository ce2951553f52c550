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
    public static DataFolderLock? TryAcquire(string folder, out string holder)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        holder = "";
        lock (HeldHere)
        {
            if (HeldHere.Contains(path))
            {
                holder = $"this process ({Environment.ProcessId})";
                return null;
            }
            FileStream? fs = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                if (OperatingSystem.IsMacOS())
                {
                    // No record locks there: a whole-file lock taken by reopening without sharing.
                    fs.Dispose();
                    fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                else
                {
                    fs.Lock(0, 1);
                }
            }
            catch (IOException) when (fs != null)
            {
                fs?.Dispose();
                holder = DescribeHolder(path);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                fs?.Dispose();
                holder = $"no one: {path} can't be opened ({e.Message})";
                return null;
            }

            try
            {
                fs.SetLength(0);
                byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException)
            {
                // The id is only for the message; the lock is what counts.
            }
            HeldHere.Add(path);
            return new DataFolderLock(path, fs);
        }
    }

    /// <summary>"process N" from the lock file, when it says.</summary>
    private static string DescribeHolder(string path)
    {
        try
        {
            using var r = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var buffer = new byte[32];
            int n = r.Read(buffer);
            string text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                return $"process {pid}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "another process";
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
