/*
 * Passes a tap to the daily rewards controller's ClaimReward while isEnabled is true. EnableButton
 * and DisableButton keep the flag, the collider and the widget's look in step, so switch the
 * button through them rather than by setting the flag.
 */
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Retention.Daily;

/// <summary>The calendar's claim button; disabled, it takes no taps.</summary>
public sealed class ClaimButton : Behaviour
{
    public bool isEnabled = true;
    public Sprite? buttonSprite;
    public Collider? buttonCollider;
    public Label? claimLabel;
    public DailyRewardsController? drc;
    private Button? button;

    protected override void Awake()
    {
        buttonSprite = GetComponent<Sprite>();
        buttonCollider = GetComponent<Collider>();
        // The true argument also finds a label on an inactive child.
        claimLabel = GetComponentInChildren<Label>(true);
        button = GetComponent<Button>();
    }

    protected override void Start()
    {
        drc = DailyRewardsController.Instance;
        if (drc == null) Debug.LogError("DailyRewardsController.Instance not found!");
    }

    public void OnClick()
    {
        // Checked here as well as through the collider, so a direct call on a disabled button
        // claims nothing.
        if (!isEnabled) return;
        drc?.ClaimReward();
    }

    public void DisableButton()
    {
        // Set before Show, which copies the flag to the widget.
        isEnabled = false;
        if (buttonCollider != null) buttonCollider.enabled = false;
        Show();
    }

    public void EnableButton()
    {
        isEnabled = true;
        if (buttonCollider != null) buttonCollider.enabled = true;
        Show();
    }

    // A disabled button looks it: the widget kit's button shows its disabled tint.
    private void Show()
    {
        if (button != null) button.isEnabled = isEnabled;
    }
}
