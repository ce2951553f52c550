namespace Cellwright.Desktop;

/// <summary>
/// Entry point of "cellwright sim ...": the headless balance simulation. Not wired up yet; it will
/// drive the headless host with its own options.
/// </summary>
public static class SimCommand
{
    public static int Run(string[] args)
    {
        _ = args;
        Console.Error.WriteLine("cellwright sim: the balance simulation is not available yet.");
        return DesktopCommandLine.UsageError;
    }
}
