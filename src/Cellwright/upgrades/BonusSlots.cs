using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// Puts each shown bonus strip under the purchase button of its record (the manager binds strips to the
/// records of the creature on show in order, whatever the groups' sizes), hidden ones back in the pool,
/// and lays the lists out again whenever a strip moves, appears or goes.
/// </summary>
public sealed class BonusSlots : Behaviour
{
    public BioUpgradeUpgrade[] buttons = [];
    public Transform? pool;
    /// <summary>Per tab, the slots of its list in order.</summary>
    public Transform[][] slots = [];
    public Table?[] tables = [];
    public float offsetX = 12f, offsetY;

    private Transform?[] placedIn = [];
    private bool[] wasActive = [];

    protected override void LateUpdate()
    {
        if (placedIn.Length != buttons.Length)
        {
            placedIn = new Transform?[buttons.Length];
            wasActive = new bool[buttons.Length];
        }
        bool moved = false;
        for (int j = 0; j < buttons.Length; j++)
        {
            var b = buttons[j];
            if (b == null || b.destroyed) continue;
            bool active = b.gameObject.activeSelf;
            var target = active ? SlotOf(b.myUpgradeInfo) ?? pool : pool;
            if (target != null && b.transform.parent != target)
            {
                b.transform.SetParent(target);
                b.transform.localPosition = target == pool ? System.Numerics.Vector3.Zero : new System.Numerics.Vector3(offsetX, offsetY, 0);
            }
            // Written only when they change: a frame where nothing moved stores nothing.
            if (placedIn[j] != target)
            {
                placedIn[j] = target;
                moved = true;
            }
            if (wasActive[j] != active)
            {
                wasActive[j] = active;
                moved = true;
            }
        }
        if (!moved) return;
        foreach (var t in tables) t?.Reposition();
    }

    private Transform? SlotOf(BioUpgradeInfo? info)
    {
        if (info == null || info.group < 0 || info.group >= slots.Length) return null;
        var tab = slots[info.group];
        return info.index >= 0 && info.index < tab.Length ? tab[info.index] : null;
    }
}
