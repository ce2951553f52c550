/*
 * Runs one mode per start and returns its result as the process exit code. A leading "sim" hands
 * the remaining arguments to the simulation. Otherwise the parsed options choose between writing
 * icons, a save command and the game, tested in that order, so icons win when both icons and a
 * save command are asked for.
 */
using Cellwright.Desktop.Sim;

namespace Cellwright.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ProcessClock.Start();
        // The balance simulation owns its own command line.
        if (args.Length > 0 && args[0] == "sim")
            return SimCommand.Run(args[1..]);

        var outcome = DesktopCommandLine.Parse(args);
        ProcessClock.Mark("command line");
        Console.Out.Write(outcome.Output);
        Console.Error.Write(outcome.Error);
        // The parser's text is already written by now, so a run that stops here still prints it.
        // The options are first used below this check.
        if (!outcome.ShouldRun) return outcome.ExitCode;
        if (outcome.Options!.IconDirectory is string icons) return WriteIcons(icons);
        if (SaveCommands.Wanted(outcome.Options!)) return SaveCommands.Run(outcome.Options!, Console.Out, Console.Error);

        if (outcome.Options!.Replay is { } replay) Input.DesktopInput.Use(replay);
        RepeatableRun.PinBeforeStart(outcome.Options!);
        return DesktopHost.Run(outcome.Options!, host => new WorldGameLoop(host));
    }

    private static int WriteIcons(string directory)
    {
        try
        {
            foreach (string path in Sprites.GameIcon.WriteAll(directory))
                Console.Out.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cellwright: can't write the icon under {directory}: {e.Message}");
            return 1;
        }
    }
}
