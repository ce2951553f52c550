using Cellwright.Content.Scenes;
using Cellwright.Platform.Engine;
using Cellwright.UI.Showcase;

namespace Cellwright.Desktop;

/// <summary>
/// The scenes of the program. The loading scene is build index 0 and the first scene; the others
/// follow in this list's order, and the loading screen loads one of them by name.
/// </summary>
public static class SceneCatalog
{
    /// <summary>The scenes the loading screen can load, in build order after the loading scene.</summary>
    public static IReadOnlyList<(string Name, Func<ILoadSteps, SceneBuilder> Create)> Scenes { get; } =
    [
        (GameSceneBuilder.SceneName, steps => GameSceneBuilder.Create(steps)),
        (ShowcaseSceneBuilder.SceneName, ShowcaseSceneBuilder.Create),
    ];

    public static IReadOnlyList<string> Names { get; } = Scenes.Select(s => s.Name).ToArray();

    /// <summary>The game when it is in the list, else the showcase.</summary>
    public static string DefaultScene => Names.Contains(GameName) ? GameName : ShowcaseSceneBuilder.SceneName;

    private const string GameName = "Game";

    /// <summary>
    /// Starts reading what scene <paramref name="levelName"/> is built from on a worker (the game's content
    /// files), so the loading screen finds it read; the scene builder takes the same copy.
    /// </summary>
    public static void ReadAhead(string levelName)
    {
        if (levelName == GameName) _ = Task.Run(() => GameSceneBuilder.ShippedContent(out _));
    }

    /// <summary>Registers the loading scene (index 0, loading <paramref name="levelName"/>) and every scene of the list.</summary>
    public static void Register(SceneManager scenes, ILoadSteps steps, string levelName)
    {
        scenes.Register(LoadingSceneBuilder.SceneName, 0, LoadingSceneBuilder.Create(levelName));
        for (int i = 0; i < Scenes.Count; i++)
            scenes.Register(Scenes[i].Name, i + 1, Scenes[i].Create(steps));
    }
}
