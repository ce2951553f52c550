using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// Tints a purchase button's icon with the colour of its record's model part, again whenever the manager
/// binds the button to another record (another creature put on show).
/// </summary>
public sealed class UpgradeIconTint : Behaviour
{
    public BioUpgrade? button;
    public IReadOnlyDictionary<BioUpgradeInfo, Color> colours = new Dictionary<BioUpgradeInfo, Color>();

    private BioUpgradeInfo? tinted;

    protected override void OnEnable() => LateUpdate();

    protected override void LateUpdate()
    {
        var info = button?.myUpgradeInfo;
        if (info == tinted || button?.icon == null) return;
        tinted = info;
        if (info != null && colours.TryGetValue(info, out var c)) button.icon.color = c;
    }
}
