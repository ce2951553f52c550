using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>
/// A clickable control: tints its target widget for the normal, hover, pressed and disabled states and
/// runs <see cref="onClick"/> when clicked. While <see cref="isEnabled"/> is false the object takes no
/// input at all (the input system skips it, so the other components on it hear nothing either).
/// </summary>
public sealed class Button : Behaviour, IPressHandler, IClickHandler, IHoverHandler
{
    private bool isEnabledField = true;
    private bool pressed;
    private bool hovered;
    private bool colorsReady;
    private Color normalColor = Color.white;

    /// <summary>The widget that shows the state; the widget on this object, else the first one below it.</summary>
    public Widget? tweenTarget;
    /// <summary>Tints multiplied into the target's normal colour in each state.</summary>
    public Color hoverColor = Color.white;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f);
    /// <summary>Actions run on each click, in order (the scene's bindings).</summary>
    public List<Action> onClick = new();

    /// <summary>Last button clicked, while its <see cref="onClick"/> runs.</summary>
    public static Button? current { get; private set; }

    /// <summary>Takes input and shows the normal colours; false shows the disabled tint and ignores input.</summary>
    public bool isEnabled
    {
        get => isEnabledField;
        set
        {
            if (isEnabledField == value) return;
            isEnabledField = value;
            if (IsAttached) transform.MarkChanged(keepsDrawOrder: true);
            if (!value) { pressed = false; hovered = false; }
            UpdateColor();
        }
    }

    public bool isPressed => pressed;
    public bool isHovered => hovered;

    /// <summary>The target's colour outside any state tint; taken from the target when the button starts.</summary>
    public Color defaultColor
    {
        get => colorsReady ? normalColor : (Target()?.color ?? Color.white);
        set
        {
            normalColor = value;
            colorsReady = true;
            UpdateColor();
        }
    }

    protected internal override void Start()
    {
        if (!colorsReady)
        {
            normalColor = Target()?.color ?? Color.white;
            colorsReady = true;
        }
        UpdateColor();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        hovered = false;
        if (colorsReady) Apply(isEnabledField ? normalColor : normalColor * disabledColor);
    }

    public void OnPress(bool isDown)
    {
        pressed = isDown && isEnabledField;
        UpdateColor();
    }

    public void OnHover(bool over)
    {
        hovered = over && isEnabledField;
        UpdateColor();
    }

    public void OnClick()
    {
        if (!isEnabledField || !isActiveAndEnabled) return;
        var previous = current;
        current = this;
        try
        {
            for (int i = 0; i < onClick.Count; i++) onClick[i]?.Invoke();
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Writes the colour of the current state to the target.</summary>
    public void UpdateColor()
    {
        if (!colorsReady) return;
        var tint = !isEnabledField ? disabledColor : pressed ? pressedColor : hovered ? hoverColor : Color.white;
        Apply(normalColor * tint);
    }

    private void Apply(Color c)
    {
        var t = Target();
        if (t != null) t.color = c;
    }

    private Widget? Target() => tweenTarget ??= IsAttached ? GetComponent<Widget>() ?? GetComponentInChildren<Widget>(includeInactive: true) : null;

    protected internal override void OnCloned(Component source) => onClick = new List<Action>(onClick);
}
