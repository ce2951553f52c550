using System.Numerics;

namespace Cellwright.Content.Scenes;

// The creature list's grid: six creatures fill three columns of two rows; a longer list gets more, smaller
// entries, so that every creature fits on the card and above the banner.
public static partial class GameSceneLayout
{
    private const float CreatureListGap = 14, CreatureListWidth = 920, CreatureListTop = 156, CreatureListBottom = 620;

    /// <summary>Columns and the entry size of a creature list of <paramref name="count"/> creatures.</summary>
    public static (int Columns, int Width, int Height) CreatureListGrid(int count)
    {
        int cols = count <= 6 ? 3 : count <= 8 ? 4 : count <= 15 ? 5 : 6;
        int rows = Math.Max(1, (count + cols - 1) / cols);
        int w = Math.Min(284, (int)((CreatureListWidth - (cols - 1) * CreatureListGap) / cols));
        int h = Math.Min(214, (int)((CreatureListBottom - CreatureListTop - (rows - 1) * CreatureListGap) / rows));
        return (cols, w, h);
    }

    /// <summary>Centre of entry <paramref name="j"/> in a creature list of <paramref name="count"/> creatures.</summary>
    public static Vector2 CreatureListEntryCentre(int j, int count)
    {
        var (cols, w, h) = CreatureListGrid(count);
        return new(640 + (j % cols - (cols - 1) / 2f) * (w + CreatureListGap), CreatureListTop + h / 2f + (j / cols) * (h + CreatureListGap));
    }
}
