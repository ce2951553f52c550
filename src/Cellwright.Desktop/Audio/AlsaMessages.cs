using System.Runtime.InteropServices;

namespace Cellwright.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error messages off standard error. Without a sound card, opening the audio device
/// makes the library print dozens of lines about its configuration into the player's terminal; the game
/// says once in its log that it runs silent instead. The messages are counted, not shown.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";
    private static int count;
    private static bool installed;

    /// <summary>Messages ALSA reported since <see cref="Silence"/>.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>
    /// Puts a handler that drops the messages in place of ALSA's printing one, when the library is there.
    /// The sound library loads the same copy of it later, so the handler holds for its device search.
    /// </summary>
    public static bool Silence()
    {
        if (installed) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out nint library)) return false;
        // The library stays loaded for the life of the process: the handler must not outlive it.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint setHandler)) return false;
        var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
        installed = set(&Drop) == 0;
        return installed;
    }

    // ALSA's handler is (file, line, function, err, fmt, ...): the trailing arguments are never read.
    [UnmanagedCallersOnly]
    private static void Drop(nint file, int line, nint function, int err, nint format) => Interlocked.Increment(ref count);
}
