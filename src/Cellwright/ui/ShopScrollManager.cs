using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Two scene actions of the shop list: a step towards the crystal items, and hiding three entries.</summary>
public sealed class ShopScrollManager : Behaviour
{
    public ScrollView? shopScroll;
    public GameObject? roulette;
    public GameObject? pets1;
    public GameObject? pets2;

    public void GoToCrystals() => shopScroll?.Scroll(-4f);

    public void CloseUnnesessary()
    {
        roulette?.SetActive(false);
        pets1?.SetActive(false);
        pets2?.SetActive(false);
    }
}
