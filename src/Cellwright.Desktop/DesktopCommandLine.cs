/*
 * Turns the game's argument list into either a filled DesktopOptions or an exit code with text to
 * print. Parse declares the options with their validators and custom parsers, then has
 * System.CommandLine read the arguments. The parsers and validators report a bad value by adding
 * an error to the result, and an error found there ends the call with UsageError before an action
 * runs. Otherwise the selected action is invoked: the root action fills the options that Parse
 * hands back, while the version action only writes text and leaves them null.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Cellwright.Platform.Sdk.Ads;

namespace Cellwright.Desktop;

/// <summary>The result of reading the command line: options to run with, or an exit code and text to print.</summary>
public sealed record CommandLineOutcome(DesktopOptions? Options, int ExitCode, string Output, string Error)
{
    /// <summary>
    /// False after a usage error, but also after --version, where the exit code is 0 and there is
    /// still nothing to run. The exit code alone therefore doesn't tell whether to start the game.
    /// </summary>
    public bool ShouldRun => Options != null;
}

/// <summary>Parses the game's command line. Needs no window, so tests call it directly.</summary>
public static class DesktopCommandLine
{
    /// <summary>Exit code for a command line that can't be used.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Builds the whole command tree anew on each call, so calls share no state. getEnv is used
    /// only to find the default data folder when --data-dir is left out; null there means the
    /// process environment.
    /// </summary>
    public static CommandLineOutcome Parse(IReadOnlyList<string> args, Func<string, string?>? getEnv = null)
    {
        // Each option object is also the key by which the validators and the root action look up
        // its value, so it is kept in a local as well as being added to the root command.
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for saves, the log, analytics, crash reports and screenshots "
                + "(default: $XDG_DATA_HOME/Cellwright or ~/.local/share/Cellwright)",
            HelpName = "PATH",
        };
        dataDir.Validators.Add(r =>
        {
            // An empty folder would quietly fall back to the player's real save.
            if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError("--data-dir needs a folder, not an empty value.");
        });
        var lang = new Option<string>("--lang")
        {
            Description = "Language of the game (default: the system's UI language)",
        };
        // Another value is a parse error. Left out, the option gives null, which goes on as a null
        // Language for the system's language to be used.
        lang.AcceptOnlyFromAmong("en", "ru");
        // The tuple is nullable so that a missing --size reads as null rather than (0, 0), and the
        // root action can put the default size in its place.
        var size = new Option<(int W, int H)?>("--size")
        {
            Description = $"Window size (default {DesktopOptions.DefaultWidth}x{DesktopOptions.DefaultHeight}, "
                + $"at least {DesktopOptions.MinWidth}x{DesktopOptions.MinHeight})",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        // Every number is read with the invariant culture, whatever the player's locale.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed for the game's random numbers",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--seed", int.MinValue),
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames (the save is flushed first)",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--frames", 1),
        };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Write a PNG of the last frame to PATH before quitting",
            HelpName = "PATH",
        };
        screenshot.Validators.Add(r =>
        {
            // p stays null unless exactly one value came, so the test below covers a missing value
            // as well as a blank one. The ending is compared without regard to case: shot.PNG
            // passes, shot.jpg does not.
            string? p = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(p) || !p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot needs a path ending in .png.");
        });

        var screenshotWhole = new Option<string>("--screenshot-whole")
        {
            Description = "Also write a PNG of the last frame drawn whole to PATH (the game redraws only what changed; this checks it); with --screenshot-at, those frames too (frame-NNNNN-whole.png)",
            HelpName = "PATH",
        };
        screenshotWhole.Validators.Add(r =>
        {
            string? p = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(p) || !p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot-whole needs a path ending in .png.");
        });

        var screenshotWindow = new Option<string>("--screenshot-window")
        {
            Description = "Also write a PNG of the window as the display shows it at the last frame to PATH (the game shows only what changed; this checks it)",
            HelpName = "PATH",
        };
        screenshotWindow.Validators.Add(r =>
        {
            string? p = r.Tokens.Count == 1 ? r.Tokens[0].Value : null;
            if (string.IsNullOrWhiteSpace(p) || !p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                r.AddError("--screenshot-window needs a path ending in .png.");
        });

        var screenshotAt = new Option<int[]?>("--screenshot-at")
        {
            Description = "Also capture these frames (1 is the first) into screenshots/frame-NNNNN.png, e.g. 5,30,120",
            HelpName = "N,N,...",
            CustomParser = ParseFrameList,
        };
        var frameTime = new Option<float?>("--frame-time")
        {
            Description = "Step the game by this many seconds every frame instead of the real time (repeatable captures)",
            HelpName = "SECONDS",
            CustomParser = ParseFrameTime,
        };
        var replay = new Option<Input.ReplayScript?>("--replay")
        {
            Description = "Play the input in FILE instead of the mouse and keyboard: lines of 'FRAME move X Y', 'FRAME press [X Y]', "
                + "'FRAME release [X Y]', 'FRAME wheel N', 'FRAME down KEY', 'FRAME up KEY' (with --frame-time and --seed, a repeatable run)",
            HelpName = "FILE",
            CustomParser = ParseReplay,
        };
        var clock = new Option<DateTimeOffset?>("--clock")
        {
            Description = "Start the game's clock at this instant, e.g. 2027-01-01T10:00:00Z, and move it only with the game's steps; "
                + "the time server then tells this clock (repeatable captures)",
            HelpName = "INSTANT",
            CustomParser = ParseClock,
        };
        var scene = new Option<string>("--scene")
        {
            Description = $"Scene the loading screen loads: {string.Join(", ", SceneCatalog.Names)} (default: {SceneCatalog.DefaultScene})",
            HelpName = "NAME",
        };
        // A name outside the catalog stops at the command line. When the option is left out, its
        // value is null, not the default named in the help text, and that null is what
        // DesktopOptions.Scene receives.
        scene.AcceptOnlyFromAmong([.. SceneCatalog.Names]);
        var ads = new Option<AdNetworkSettings?>("--ads")
        {
            Description = "The simulated ad network: off, or latency=S,fill=R,fail=R,length=S,adapter=admob|applovin "
                + "(rates 0 to 1; default latency=1,fill=0.98,fail=0.01,length=8)",
            HelpName = "SPEC",
            CustomParser = ParseAds,
        };

        var export = new Option<string>("--export")
        {
            Description = "Write the whole save as one line of text (a save code) to PATH and exit; no window",
            HelpName = "PATH",
        };
        var import = new Option<string>("--import")
        {
            Description = "Check the save code in PATH, keep the current save as a backup, import it and exit; no window",
            HelpName = "PATH",
        };
        // One validator serves both options, and r.Option.Name puts the right one in the message.
        // Only a blank value is refused here; whether the file exists is not looked at.
        foreach (var pathOption in new[] { export, import })
            pathOption.Validators.Add(r =>
            {
                if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                    r.AddError($"{r.Option.Name} needs a file, not an empty value.");
            });
        var writeIcon = new Option<string>("--write-icon")
        {
            Description = "Write the game's icon at every size (NxN/apps/cellwright.png) under DIR and exit; no window",
            HelpName = "DIR",
        };
        writeIcon.Validators.Add(r =>
        {
            if (r.Tokens.Count == 1 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError("--write-icon needs a folder, not an empty value.");
        });
        var listBackups = new Option<bool>("--list-backups") { Description = "Print the backups of the save and exit" };
        var restoreBackup = new Option<int?>("--restore-backup")
        {
            Description = $"Keep the current save as a backup, restore backup N (1 to {Cellwright.Platform.Storage.BackupRing.Slots}) and exit",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--restore-backup", 1),
        };

        // An option has to be listed here to be recognised. RootCommand adds the version option by
        // itself, which is why the loop below finds one that this list doesn't name.
        var root = new RootCommand("Cellwright: grow a creature from a single cell.")
        {
            dataDir, lang, size, fullscreen, seed, frames, screenshot, screenshotWhole, screenshotWindow, screenshotAt, frameTime, replay, clock, scene, ads,
            export, import, listBackups, restoreBackup, writeIcon,
        };
        // The program's own version, the same one its log starts with (not the version of whatever hosts it).
        foreach (var version in root.Options.OfType<VersionOption>())
            version.Action = new PrintVersion();
        // The rule spans several options, so it sits on the root command, where all their results
        // can be seen. Options with a value count when they are present; --list-backups counts by
        // its value, so '--list-backups false' adds nothing. For example, '--export a
        // --list-backups' counts 2 and is refused.
        root.Validators.Add(r =>
        {
            int commands = (r.GetResult(export) != null ? 1 : 0) + (r.GetResult(import) != null ? 1 : 0)
                + (r.GetValue(listBackups) ? 1 : 0) + (r.GetResult(restoreBackup) != null ? 1 : 0) + (r.GetResult(writeIcon) != null ? 1 : 0);
            if (commands > 1) r.AddError("--export, --import, --list-backups, --restore-backup and --write-icon go one at a time.");
        });
        // The balance simulation takes over the whole command line; Program hands "sim ..." to it
        // before parsing, so this entry only shows it in the help.
        root.Subcommands.Add(new Command("sim", "Run the headless balance simulation (see 'sim --help')")
        {
            TreatUnmatchedTokensAsErrors = false,
        });

        // Assigned from inside the root action's closure. It stays null when another action, such
        // as the version one, is invoked instead, and that null is what makes ShouldRun false.
        DesktopOptions? options = null;
        // Runs only from the Invoke call below, after the error check, so the values read here
        // have already passed their parsers and validators.
        root.SetAction(result =>
        {
            var (w, h) = result.GetValue(size) ?? (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
            string? shot = result.GetValue(screenshot);
            string? dir = result.GetValue(dataDir);
            // Relative paths are made absolute against the current folder at this point, so a
            // later change of working folder can't move them. Optional paths that weren't given
            // stay null instead of going through GetFullPath, which throws on null.
            options = new DesktopOptions
            {
                DataDirectory = Path.GetFullPath(dir ?? DataFolder.Default(getEnv)),
                Language = result.GetValue(lang),
                Width = w,
                Height = h,
                Fullscreen = result.GetValue(fullscreen),
                Seed = result.GetValue(seed),
                Frames = result.GetValue(frames),
                ScreenshotPath = shot == null ? null : Path.GetFullPath(shot),
                WholeScreenshotPath = result.GetValue(screenshotWhole) is { } whole ? Path.GetFullPath(whole) : null,
                WindowScreenshotPath = result.GetValue(screenshotWindow) is { } shown ? Path.GetFullPath(shown) : null,
                ScreenshotFrames = result.GetValue(screenshotAt) is { Length: > 0 } shots ? shots : null,
                FrameTime = result.GetValue(frameTime),
                Replay = result.GetValue(replay),
                Clock = result.GetValue(clock),
                Scene = result.GetValue(scene),
                Ads = result.GetValue(ads),
                ExportPath = result.GetValue(export) is string e ? Path.GetFullPath(e) : null,
                ImportPath = result.GetValue(import) is string i ? Path.GetFullPath(i) : null,
                ListBackups = result.GetValue(listBackups),
                RestoreBackup = result.GetValue(restoreBackup),
                IconDirectory = result.GetValue(writeIcon) is string icons ? Path.GetFullPath(icons) : null,
            };
            return 0;
        });

        ParseResult parsed = root.Parse(args);
        // Must come before Invoke, which would otherwise run the library's own error handling with
        // its own text and exit code. Distinct prints a message once even if it was reported
        // several times.
        if (parsed.Errors.Count > 0)
        {
            string message = string.Join(Environment.NewLine, parsed.Errors.Select(e => e.Message).Distinct())
                + Environment.NewLine + "Run 'cellwright --help' to see the options." + Environment.NewLine;
            return new CommandLineOutcome(null, UsageError, "", message);
        }

        // Text written by the invoked action is collected here and returned in the outcome, so
        // Parse itself prints nothing and the caller decides where it goes.
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);
        // The actions run to their end inside this call, so options must be read after it, as the
        // next line does.
        int code = parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
        return new CommandLineOutcome(options, code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Takes the place of the library's version action. The root action doesn't run when this one
    /// is invoked, so no options are produced.
    /// </summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the invocation's configured output, which is the StringWriter made in
            // Parse, and not to the console directly.
            parseResult.InvocationConfiguration.Output.WriteLine(DesktopHost.Version);
            return 0;
        }
    }

    /// <summary>
    /// Follows the pattern of the custom parsers here: on a bad value it adds an error and returns
    /// null. That null can't be mistaken for a missing option, because Parse stops on errors before
    /// the options are built. Passing int.MinValue as min, as --seed does, switches the lower limit
    /// off.
    /// </summary>
    private static int? ParseInt(ArgumentResult result, string option, int min)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Only a leading sign is allowed besides digits, so '1.5', '1,000' and ' 5' are refused. A
        // number too big for an int, such as 3000000000, fails here too and gets the same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
        {
            result.AddError($"{option} takes a whole number, not '{text}'.");
            return null;
        }
        // For example, '--frames 0' is a valid number but is below its minimum of 1, so it ends
        // here.
        if (n < min)
        {
            result.AddError($"{option} must be at least {min.ToString(CultureInfo.InvariantCulture)}, not {text}.");
            return null;
        }
        return n;
    }

    private static float? ParseFrameTime(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // With only a decimal point allowed, signs and exponents are refused: '-0.1' and '1e-3'
        // fail here, while '0.016' passes.
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float t))
        {
            result.AddError($"--frame-time takes seconds written like 0.016, not '{text}'.");
            return null;
        }
        // Written as a negated range so that NaN is refused as well: its comparisons are false, so
        // 't <= 0 || t > 1' would let it through. Exactly 1 is accepted, 0 is not.
        if (!(t > 0f && t <= 1f))
        {
            result.AddError($"--frame-time must be above 0 and at most 1 second, not {text}.");
            return null;
        }
        return t;
    }

    private static int[]? ParseFrameList(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var frames = new List<int>();
        // Spaces around a number are trimmed, but empty entries are kept. '5,,30' or an empty
        // value therefore yields an empty part that fails the check below, and a list that is
        // accepted has at least one frame.
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            // One bad part rejects the whole list. NumberStyles.None takes digits only, so signs
            // are refused, and 0 is refused because frames count from 1.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            {
                result.AddError($"--screenshot-at takes frame numbers from 1 up, separated by commas, not '{text}'.");
                return null;
            }
            frames.Add(n);
        }
        // The result is ascending and free of repeats, whatever order was typed: '30,5,30' becomes
        // 5, 30.
        return frames.Distinct().Order().ToArray();
    }

    /// <summary>
    /// The script file is read while the command line is being parsed, so one that can't be used
    /// ends as a usage error before the game starts.
    /// </summary>
    private static Input.ReplayScript? ParseReplay(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Checked first because GetFullPath throws on an empty string instead of giving a message
        // for the player.
        if (string.IsNullOrWhiteSpace(text))
        {
            result.AddError("--replay needs a file, not an empty value.");
            return null;
        }
        var script = Input.ReplayScript.Read(Path.GetFullPath(text), out string problem);
        // The reader's problem text comes without its full stop, which is added here.
        if (script == null) result.AddError(problem + ".");
        return script;
    }

    private static DateTimeOffset? ParseClock(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (TryParseInstant(text, out var at, out string problem)) return at;
        // The problem text is the rest of a sentence ('takes an instant...' or '... is outside the
        // years...'), so the option's name goes in front of it and the full stop after.
        result.AddError($"--clock {problem}.");
        return null;
    }

    /// <summary>An instant with its zone (2027-01-01T10:00:00Z, ...+03:00), inside the years the game can be played in.</summary>
    internal static bool TryParseInstant(string text, out DateTimeOffset at, out string problem)
    {
        problem = "";
        // The K in the formats also accepts text without a zone, which would then be taken as
        // local time and differ between machines, so a zone is demanded first. The date's own
        // dashes are at indexes 4 and 7, so a dash beyond 10 belongs to an offset: in
        // 2027-01-01T10:00:00-05:00 it is at 19.
        bool zoned = text.EndsWith('Z') || text.Contains('+') || text.LastIndexOf('-') > 10;
        // Seconds may be left out, but fractions of a second and surrounding spaces match neither
        // format.
        if (!zoned || !DateTimeOffset.TryParseExact(text, ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mmK"], CultureInfo.InvariantCulture,
                DateTimeStyles.None, out at))
        {
            // When the zone is missing, the parse is skipped and at has no value yet, so it is set
            // here.
            at = default;
            problem = $"takes an instant with its zone, like 2027-01-01T10:00:00Z, not '{text}'";
            return false;
        }
        // The check is made in UTC, so the offset typed doesn't matter to it. On this failure at
        // still holds the parsed instant, so callers must go by the return value.
        if (!Retention.InternetTime.IsPlausible(at.UtcDateTime))
        {
            problem = $"{text} is outside the years the game can be played in";
            return false;
        }
        return true;
    }

    private static AdNetworkSettings? ParseAds(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The form of the value is judged by AdNetworkSettings; this method only turns its problem
        // text into a parse error.
        if (AdNetworkSettings.TryParse(text, out var settings, out string problem)) return settings;
        result.AddError($"--ads: {problem}.");
        return null;
    }

    private static (int W, int H)? ParseSize(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Accepts the small and capital letter x and the multiplication sign. '1280x720' gives two
        // parts; '1280' gives one and '1280x720x2' three, and both of those are refused below.
        string[] parts = text.Split('x', 'X', '×');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            result.AddError($"--size must look like 1280x720, not '{text}'.");
            return null;
        }
        if (w < DesktopOptions.MinWidth || h < DesktopOptions.MinHeight)
        {
            result.AddError($"--size must be at least {DesktopOptions.MinWidth}x{DesktopOptions.MinHeight}, not {w}x{h}.");
            return null;
        }
        // A side of exactly 16384 is still accepted.
        if (w > 16384 || h > 16384)
        {
            result.AddError($"--size {w}x{h} is larger than any screen.");
            return null;
        }
        return (w, h);
    }
}
