using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Upgrades;

namespace Cellwright.UI;

/// <summary>What a control says about itself when the pointer rests on it, in both languages.</summary>
public sealed class Tooltip : Behaviour
{
    public string en = "";
    public string ru = "";
    /// <summary>A text that follows the game (an upgrade row's income); when set it replaces the two above.</summary>
    public Func<bool, string>? text;

    public string Text(bool russian) => text?.Invoke(russian) ?? (russian ? ru : en);

    /// <summary>An upgrade row: what its record earns now and what the next level adds.</summary>
    public static string ForUpgrade(BioUpgradeInfo? info, BioUIController? ui, bool russian)
    {
        if (info == null || ui == null) return "";
        string now = ui.RateParser(info.rate);
        string unit = russian ? "/сек" : "/sec";
        if (info.level >= info.maxLevel)
            return russian ? $"Даёт {now}{unit}: это максимум" : $"Earns {now}{unit}: at its maximum";
        string next = ui.RateParser(info.boostPerLevel * info.t);
        return russian
            ? $"Сейчас даёт {now}{unit}\nСледующий уровень: +{next}{unit}"
            : $"Earns {now}{unit} now\nNext level: +{next}{unit}";
    }
}

/// <summary>
/// The one tooltip box of the screen: shows the <see cref="Tooltip"/> of the control under the pointer once
/// the pointer has rested on it for <see cref="RestSeconds"/> (real time), beside the pointer and inside the
/// canvas; hides when the pointer leaves it or presses. Fed by the hover the input system tracks.
/// </summary>
public sealed class TooltipView : Behaviour
{
    public const float RestSeconds = 0.5f;
    private const float RefreshSeconds = 0.5f;

    public GameObject? box;
    public Sprite? back;
    public Label? label;
    public int fontSize = 17;

    private Collider? seenCollider;
    private Tooltip? target;
    private Vector2 restAt = new(float.NaN);
    private float rested, sinceRefresh;
    private bool shown;

    /// <summary>The tooltip on show, if any.</summary>
    public Tooltip? Shown => shown ? target : null;

    protected override void Start() => Hide();

    protected override void LateUpdate()
    {
        var input = InputSystem.Of(gameObject.world);
        if (input.GetMouseButton(0) || input.pressedCollider != null)
        {
            // A press hides it; after the release the control under the pointer is looked up afresh.
            seenCollider = null;
            Reset(null, input.mousePosition);
            return;
        }
        var hovered = input.hoveredCollider;
        if (hovered != seenCollider)
        {
            seenCollider = hovered;
            var found = Find(hovered);
            if (found != target)
            {
                Reset(found, input.mousePosition);
                return;
            }
        }
        if (target == null) return;
        if (!shown)
        {
            // The pointer must rest: a move starts the wait again.
            if (input.mousePosition != restAt)
            {
                restAt = input.mousePosition;
                rested = 0f;
                return;
            }
            rested += Time.unscaledDeltaTime;
            if (rested >= RestSeconds) Show(input.mousePosition);
            return;
        }
        // A text that follows the game is written again now and then while it shows.
        if (target.text == null) return;
        sinceRefresh += Time.unscaledDeltaTime;
        if (sinceRefresh >= RefreshSeconds) Show(restAt);
    }

    private void Reset(Tooltip? found, Vector2 at)
    {
        target = found;
        restAt = at;
        rested = 0f;
        if (shown) Hide();
    }

    // The nearest tooltip at or above the hovered collider's object.
    private static Tooltip? Find(Collider? hovered)
    {
        for (var t = hovered?.transform; t != null; t = t.parent)
        {
            var tip = t.gameObject.GetComponent<Tooltip>();
            if (tip != null && tip.enabled) return tip;
        }
        return null;
    }

    private void Show(Vector2 pointer)
    {
        sinceRefresh = 0f;
        string text = target!.Text(gameObject.world.IsRussian);
        if (text.Length == 0)
        {
            if (shown) Hide();
            return;
        }
        shown = true;
        if (label != null && label.text != text) label.text = text;

        // The box fits the text: about half the font size a character, a line height a line.
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        int w = Math.Clamp((int)(longest * fontSize * 0.56f) + 28, 80, 420);
        int h = lines.Length * (fontSize + 6) + 16;
        if (label != null) { label.width = w - 20; label.height = h - 10; }
        if (back != null) { back.width = w; back.height = h; }

        if (box == null) return;
        var canvas = Canvas.RectFor(box.transform);
        // Below and to the right of the pointer, turned back where the canvas ends.
        float x = pointer.X + 18 + w / 2f, y = pointer.Y + 28 + h / 2f;
        if (x + w / 2f > canvas.xMax - 4) x = pointer.X - 12 - w / 2f;
        if (y + h / 2f > canvas.yMax - 4) y = pointer.Y - 16 - h / 2f;
        x = Math.Clamp(x, canvas.xMin + 4 + w / 2f, MathF.Max(canvas.xMin + 4 + w / 2f, canvas.xMax - 4 - w / 2f));
        y = Math.Clamp(y, canvas.yMin + 4 + h / 2f, MathF.Max(canvas.yMin + 4 + h / 2f, canvas.yMax - 4 - h / 2f));
        CanvasSpace.SetPosition(box.transform, new Vector2(x, y));
        if (!box.activeSelf) box.SetActive(true);
    }

    private void Hide()
    {
        shown = false;
        if (box != null && box.activeSelf) box.SetActive(false);
    }
}
