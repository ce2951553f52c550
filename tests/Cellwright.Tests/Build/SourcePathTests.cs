using Cellwright.Platform.Engine;
using Cellwright.Platform.Storage;

namespace Cellwright.Tests.Build;

/// <summary>What a crash report's stack carries: source paths under /_/, never the folder the game was built in.</summary>
public sealed class SourcePathTests
{
    [Fact]
    public void AStackFromTheGamesCodeNamesItsSourcesWithoutTheBuildFolder()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Directory.Build.props"))) root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))!;

        var e = Assert.ThrowsAny<ArgumentException>(() => PreferenceStore.Open("", new EngineLog()));

        Assert.Contains("/_/src/Cellwright.Platform/Storage/PreferenceStore.cs:line", e.StackTrace);
        Assert.DoesNotContain(root, e.StackTrace);
    }
}
