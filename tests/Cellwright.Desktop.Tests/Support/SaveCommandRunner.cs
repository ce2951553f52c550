namespace Cellwright.Desktop.Tests.Support;

/// <summary>Runs a save command of the command line in-process, as the program would, and keeps what it printed.</summary>
internal static class SaveCommandRunner
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var outcome = DesktopCommandLine.Parse(args);
        Assert.True(outcome.ShouldRun, outcome.Error);
        Assert.True(SaveCommands.Wanted(outcome.Options!));
        var (o, e) = (new StringWriter(), new StringWriter());
        int code = SaveCommands.Run(outcome.Options!, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
