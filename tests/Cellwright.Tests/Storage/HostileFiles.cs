using System.Diagnostics;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Storage;

/// <summary>Kinds of path that are not the plain file a game expects to find.</summary>
public enum Hostile { Fifo, Device, Folder, Link, Huge }

/// <summary>
/// Puts a hostile file where the game reads or writes one, and tells afterwards whether it is still what
/// it was. A link points at a plain "victim" file beside the folder, whose bytes must never change.
/// </summary>
public sealed class HostileFile
{
    public const long HugeBytes = 5L * 1024 * 1024 * 1024;
    public static readonly byte[] VictimBytes = "not the game's: leave me alone\n"u8.ToArray();

    private HostileFile(string path, Hostile kind, string victim)
    {
        Path = path;
        Kind = kind;
        Victim = victim;
    }

    public string Path { get; }
    public Hostile Kind { get; }
    public string Victim { get; }

    /// <summary>Makes <paramref name="kind"/> at <paramref name="path"/>; a device is a node like /dev/zero (made with mknod, as root).</summary>
    public static HostileFile Make(string path, Hostile kind, string victim)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(victim, VictimBytes);
        switch (kind)
        {
            case Hostile.Fifo: Tool("mkfifo", path); break;
            case Hostile.Device: Tool("mknod", path, "c", "1", "5"); break;
            case Hostile.Folder: Directory.CreateDirectory(path); break;
            case Hostile.Link: File.CreateSymbolicLink(path, victim); break;
            case Hostile.Huge:
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(HugeBytes); // sparse: no disk used
                break;
        }
        return new HostileFile(path, kind, victim);
    }

    /// <summary>What the path is now, as the game's own checks see it.</summary>
    public FileKind KindNow => PlainFiles.KindOf(Path);

    /// <summary>The hostile file is exactly what it was, and so is the victim of a link.</summary>
    public void AssertUnchanged()
    {
        var expected = Kind switch
        {
            Hostile.Fifo => FileKind.Fifo,
            Hostile.Device => FileKind.Device,
            Hostile.Folder => FileKind.Folder,
            Hostile.Link => FileKind.Link,
            _ => FileKind.Regular,
        };
        Xunit.Assert.Equal(expected, KindNow);
        Xunit.Assert.Equal(VictimBytes, File.ReadAllBytes(Victim));
        if (Kind == Hostile.Link) Xunit.Assert.Equal(Victim, new FileInfo(Path).LinkTarget);
        if (Kind == Hostile.Huge) Xunit.Assert.Equal(HugeBytes, new FileInfo(Path).Length);
        if (Kind == Hostile.Folder) Xunit.Assert.Empty(Directory.GetFileSystemEntries(Path));
    }

    /// <summary>Lets go of anything stuck on a FIFO (a reader or a writer waiting for the other end), so a failed test can't hang the run.</summary>
    public void Release()
    {
        if (Kind == Hostile.Fifo && KindNow == FileKind.Fifo) Tool("sh", "-c", "exec 3<> \"$0\"; sleep 0.2", Path);
    }

    private static void Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error}");
    }
}
