using System.Reflection;
using Cellwright.Content.Scenes;

namespace Cellwright.Tests.Scenes;

/// <summary>The path constants the tests name objects by: each one is an object of the built game screen.</summary>
[Collection("World")]
public sealed class GamePathsTests
{
    private static IEnumerable<(string Name, string Path)> Constants(Type type, string prefix)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            yield return (prefix + f.Name, (string)f.GetRawConstantValue()!);
        foreach (var nested in type.GetNestedTypes())
            foreach (var c in Constants(nested, prefix + nested.Name + "."))
                yield return c;
    }

    [Fact]
    public void Every_path_constant_names_an_object_of_the_game_screen()
    {
        using var s = new GameSceneHost();
        // The rate window is made from its template when it first opens.
        s.Game.TryOpenRate();
        s.Host.Step();
        var missing = Constants(typeof(GamePaths), "GamePaths.")
            .Where(c => s.Host.World.Find(c.Path) == null)
            .Select(c => c.Name + " = " + c.Path)
            .ToList();
        Assert.True(missing.Count == 0, "no such object: " + string.Join(", ", missing));
    }
}
