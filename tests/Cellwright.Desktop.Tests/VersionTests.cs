using Cellwright.Desktop.Tests.Support;

namespace Cellwright.Desktop.Tests;

/// <summary>
/// The version the build gives the program, worked out from the repository by Directory.Build.props:
/// each case makes a small repository in that state with the real props file and asks MSBuild.
/// </summary>
public class VersionTests
{
    // What the repository holds (commits c and tags t:NAME, oldest first), and the version it must give.
    public static TheoryData<string, string> Cases => new()
    {
        { "", @"^0\.1\.0$" },                                          // no git at all: a copied source tree
        { "c c c", @"^0\.1\.0\+3\.g[0-9a-f]{7}$" },                    // no tag yet
        { "c t:v0.2.0", @"^0\.2\.0$" },                                 // at a release tag
        { "c t:v0.2.0 c c", @"^0\.2\.0\+2\.g[0-9a-f]{7}$" },            // two commits after it
        { "c t:v0.2.0 c t:v0.3.0 c", @"^0\.3\.0\+1\.g[0-9a-f]{7}$" },   // the last tag counts
        { "c t:v0.2.0 c t:nightly c", @"^0\.2\.0\+2\.g[0-9a-f]{7}$" },  // a tag not named v* does not
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_version_comes_from_the_last_v_tag_and_the_commits_since(string history, string expected)
    {
        using var repo = new TempDir();
        File.Copy(Path.Combine(GameProcess.RepositoryRoot, "Directory.Build.props"), repo["Directory.Build.props"]);
        string project = repo["src/Cellwright.Desktop/Cellwright.Desktop.csproj"];
        Directory.CreateDirectory(Path.GetDirectoryName(project)!);
        File.WriteAllText(project, """<Project Sdk="Microsoft.NET.Sdk"><PropertyGroup><OutputType>Library</OutputType></PropertyGroup></Project>""");
        // git must not find a repository above the temporary folder.
        var env = new Dictionary<string, string> { ["GIT_CEILING_DIRECTORIES"] = Path.GetDirectoryName(repo.Path)! };

        string? lastCommit = null;
        if (history.Length > 0) Git(repo, env, "init", "-q");
        foreach (string step in history.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "c")
            {
                Git(repo, env, "-c", "user.name=t", "-c", "user.email=t@example.org", "commit", "-q", "--allow-empty", "-m", "x");
                lastCommit = Git(repo, env, "rev-parse", "--short=7", "HEAD");
            }
            else Git(repo, env, "tag", step[2..]);
        }

        var run = Shell.Run(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            ["msbuild", project, "-nologo", "-t:GetAssemblyVersion", "-getProperty:InformationalVersion"], TimeSpan.FromMinutes(2), env);

        Assert.True(run.ExitCode == 0, $"msbuild: {run.Output}{run.Error}");
        string version = run.Output.Trim();
        Assert.Matches(expected, version);
        if (version.Contains('+')) Assert.EndsWith(".g" + lastCommit, version);
    }

    private static string Git(TempDir repo, Dictionary<string, string> env, params string[] args)
    {
        var run = Shell.Run("git", ["-C", repo.Path, .. args], TimeSpan.FromSeconds(30), env);
        Assert.True(run.ExitCode == 0, $"git {string.Join(' ', args)}: {run.Error}");
        return run.Output.Trim();
    }
}
