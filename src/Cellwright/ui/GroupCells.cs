using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>
/// A payout shown as a spray of cells or crystals drifting from a point to their counter. Each cell's
/// transform tween ends at the counter (set in the scene) and starts where the cell is put.
/// </summary>
public sealed class GroupCells : Behaviour
{
    public TweenAlpha?[] cellsAlpha = [];
    public TweenTransform?[] cells = [];
    public Vector3 randomV;

    /// <summary>Flies up to <paramref name="num"/> of the cells (as many as there are) from <paramref name="from"/>.</summary>
    public void StartTweenFrom(Transform? from, int num)
    {
        for (int i = 0; i < num && i < cells.Length; i++)
        {
            var cell = cells[i];
            if (cell == null) continue;
            randomV = new Vector3(Rand.Range(-20f, 20f), Rand.Range(-20f, 20f), 0f);
            if (from != null) cell.transform.position = from.position;
            cell.transform.localPosition += randomV;
            cell.gameObject.SetActive(true);
            cell.duration = Rand.Range(4f, 6f);
            cell.delay = Rand.Range(0f, 0.2f);
            cell.ResetToBeginning();
            cell.PlayForward();
            var alpha = i < cellsAlpha.Length ? cellsAlpha[i] : null;
            if (alpha != null)
            {
                alpha.ResetToBeginning();
                alpha.PlayForward();
            }
        }
    }
}

/// <summary>A flying cell or crystal that hides itself when its flight ends (bound to its tween's finish).</summary>
public sealed class TweenCell : Behaviour
{
    public void HideMe() => gameObject.SetActive(false);
}
