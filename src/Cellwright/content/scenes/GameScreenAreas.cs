using System.Runtime.CompilerServices;
using Cellwright.Platform.Engine;

namespace Cellwright.Content.Scenes;

/// <summary>
/// The areas of a built game screen, each as its builder returned it: the game and the tests reach an area's
/// widgets through these rather than by their paths in the canvas.
/// </summary>
public sealed class GameScreenAreas
{
    private static readonly ConditionalWeakTable<World, GameScreenAreas> Built = new();

    public TooltipArea Tooltip { get; internal set; } = null!;
    public SideButtonsArea SideButtons { get; internal set; } = null!;
    public StatisticsArea Statistics { get; internal set; } = null!;
    public SettingsArea Settings { get; internal set; } = null!;

    /// <summary>The areas of the game screen built in <paramref name="world"/>.</summary>
    public static GameScreenAreas Of(World world) =>
        Built.TryGetValue(world, out var areas) ? areas : throw new InvalidOperationException("No game screen was built in this world");

    internal static GameScreenAreas Start(World world)
    {
        var areas = new GameScreenAreas();
        Built.AddOrUpdate(world, areas);
        return areas;
    }
}
