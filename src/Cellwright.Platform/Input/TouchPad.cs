using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Platform.Input;

/// <summary>
/// An on-screen drag area: pressed through the collider on its object (or, without one, anywhere in
/// <see cref="region"/> where no collider takes the press), it reports <see cref="isDragging"/> and feeds
/// the virtual axes with the pointer's movement per frame in canvas pixels times
/// <see cref="sensitivity"/> ("Mouse Y" positive upwards); both axes are 0 when not dragging.
/// </summary>
public sealed class TouchPad : Behaviour, IPressHandler, IDragHandler
{
    /// <summary>Canvas area that starts a drag when the object has no collider.</summary>
    public Rect? region;
    public Vector2 sensitivity = Vector2.One;
    public string horizontalAxisName = "Mouse X";
    public string verticalAxisName = "Mouse Y";

    private Vector2 last;

    public bool isDragging { get; private set; }

    protected internal override void OnEnable() => InputSystem.Of(gameObject.world).Register(this);

    protected internal override void OnDisable()
    {
        isDragging = false;
        if (IsAttached) InputSystem.Of(gameObject.world).Unregister(this);
    }

    public void OnPress(bool pressed)
    {
        isDragging = pressed && isActiveAndEnabled;
        if (isDragging) last = InputSystem.Of(gameObject.world).mousePosition;
    }

    // Taking drags keeps a rotate gesture from ending in a click on this object.
    public void OnDrag(Vector2 delta) { }

    internal Vector2 TakeDelta(Vector2 pointer)
    {
        var d = pointer - last;
        last = pointer;
        return d;
    }
}
