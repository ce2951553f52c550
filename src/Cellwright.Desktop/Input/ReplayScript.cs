using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Cellwright.Desktop.Input;

/// <summary>What one line of a replay does to the mouse or the keyboard.</summary>
internal enum ReplayAction { Move, Press, Release, Wheel, KeyDown, KeyUp }

/// <summary>One line of a replay: at the start of this frame (1 is the first), this happens.</summary>
internal readonly record struct ReplayEvent(int Frame, ReplayAction Action, Vector2 At = default, float Wheel = 0f,
    KeyboardKey Key = KeyboardKey.Null, bool Moves = false);

/// <summary>
/// A replay of input read from a text file, one event a line: "FRAME move X Y" (window pixels),
/// "FRAME press [X Y]", "FRAME release [X Y]" (the left button), "FRAME wheel NOTCHES", "FRAME down KEY",
/// "FRAME up KEY" (raylib's key names: Escape, Space, One, M, ...). Blank lines and lines starting
/// with # are skipped; frames may not go back.
/// </summary>
internal sealed class ReplayScript
{
    public const string Actions = "move, press, release, wheel, down, up";

    public ReplayScript(string source, IReadOnlyList<ReplayEvent> events)
    {
        Source = source;
        Events = events;
    }

    /// <summary>Where it was read from, for the log.</summary>
    public string Source { get; }

    /// <summary>The events in the order they apply.</summary>
    public IReadOnlyList<ReplayEvent> Events { get; }

    /// <summary>Reads a replay file; on a bad line, null and a message naming the file and the line.</summary>
    public static ReplayScript? Read(string path, out string problem)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"--replay can't read {path}: {e.Message}";
            return null;
        }
        var script = Parse(path, lines, out string why);
        problem = why.Length == 0 ? "" : $"--replay {path} {why}";
        return script;
    }

    /// <summary>Parses the lines of a replay; on a bad line, null and "line N: what is wrong".</summary>
    public static ReplayScript? Parse(string source, IReadOnlyList<string> lines, out string problem)
    {
        var events = new List<ReplayEvent>();
        int lastFrame = 1;
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string? why = ParseLine(line, out var e);
            if (why == null && e.Frame < lastFrame)
                why = $"frame {e.Frame} comes after frame {lastFrame}; frames may not go back";
            if (why != null)
            {
                problem = $"line {i + 1}: {why} (in \"{line}\")";
                return null;
            }
            lastFrame = e.Frame;
            events.Add(e);
        }
        problem = "";
        return new ReplayScript(source, events);
    }

    private static string? ParseLine(string line, out ReplayEvent e)
    {
        e = default;
        string[] words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return $"'{words[0]}' is not a frame number (1 is the first)";
        if (words.Length < 2) return $"frame {frame} has no action ({Actions})";
        string action = words[1].ToLowerInvariant();
        int args = words.Length - 2;
        switch (action)
        {
            case "move":
                if (args != 2 || !Number(words[2], out float x) || !Number(words[3], out float y))
                    return "move takes two numbers, X and Y in window pixels";
                e = new ReplayEvent(frame, ReplayAction.Move, At: new Vector2(x, y));
                return null;
            case "press" or "release":
            {
                // The left button, where the pointer is or, given X and Y, after moving there.
                var kind = action == "press" ? ReplayAction.Press : ReplayAction.Release;
                if (args == 0)
                {
                    e = new ReplayEvent(frame, kind);
                    return null;
                }
                if (args != 2 || !Number(words[2], out float px) || !Number(words[3], out float py))
                    return $"{action} takes nothing, or X and Y in window pixels to move there first";
                e = new ReplayEvent(frame, kind, At: new Vector2(px, py), Moves: true);
                return null;
            }
            case "wheel":
                if (args != 1 || !Number(words[2], out float notches) || notches == 0f)
                    return "wheel takes a number of notches other than 0 (up is positive)";
                e = new ReplayEvent(frame, ReplayAction.Wheel, Wheel: notches);
                return null;
            case "down" or "up":
                if (args != 1) return $"{action} takes one key name, such as Escape, Space, One or M";
                if (!Enum.TryParse(words[2], ignoreCase: true, out KeyboardKey key) || key == KeyboardKey.Null
                    || !Enum.IsDefined(key) || int.TryParse(words[2], out _))
                    return $"'{words[2]}' is not a key name (raylib's names: Escape, Space, One, M, F11, ...)";
                e = new ReplayEvent(frame, action == "down" ? ReplayAction.KeyDown : ReplayAction.KeyUp, Key: key);
                return null;
            default:
                return $"'{words[1]}' is not an action ({Actions})";
        }
    }

    private static bool Number(string text, out float value) =>
        float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && float.IsFinite(value);
}
