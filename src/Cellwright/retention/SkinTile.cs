using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention;

/// <summary>One tile of the cell looks.</summary>
public sealed class SkinTile : Behaviour, IClickHandler
{
    public CellSkins? skins;
    public int skin;

    public void OnClick() => skins?.Pick(skin);
}
