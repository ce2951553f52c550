using System.Globalization;
using System.Text.RegularExpressions;

namespace Cellwright.Desktop.Tests.Support;

/// <summary>Reads the game's log file, while it runs or after.</summary>
public static partial class GameLog
{
    public static string Read(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Waits until the log has a line containing <paramref name="fragment"/>.</summary>
    public static void WaitFor(string path, string fragment, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Read(path).Contains(fragment, StringComparison.Ordinal)) return;
            Thread.Sleep(50);
        }
        Assert.Fail($"the log never said \"{fragment}\"; it has:\n{Read(path)}");
    }

    /// <summary>The frame on which a scene was first drawn, from its "first drawn" line.</summary>
    public static int FirstFrameOf(string log, string scene)
    {
        var m = Regex.Match(log, $@"Scene '{Regex.Escape(scene)}' first drawn \d+ ms after process start \(frame (\d+)\)");
        Assert.True(m.Success, $"scene {scene} was never drawn:\n{log}");
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Lines of the log at error level.</summary>
    public static IReadOnlyList<string> Errors(string log) =>
        log.Split('\n').Where(l => l.Contains("[Error]", StringComparison.Ordinal)).ToArray();
}
