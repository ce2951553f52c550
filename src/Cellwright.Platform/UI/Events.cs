using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

// Input events of the widget kit. Press, release, click and hover go to every enabled behaviour on the
// object whose collider was hit; drag and scroll go to the first object up the tree that handles them.

/// <summary>Pressed (true) and released (false) on this object's collider.</summary>
public interface IPressHandler { void OnPress(bool pressed); }

/// <summary>Released over the same collider it was pressed on, without a drag being delivered.</summary>
public interface IClickHandler { void OnClick(); }

/// <summary>The pointer moved while pressed on this object (or a child without a drag handler); delta in canvas pixels.</summary>
public interface IDragHandler { void OnDrag(Vector2 delta); }

/// <summary>A drag begins (the pointer moved past the drag threshold) and ends (released).</summary>
public interface IDragStartHandler { void OnDragStart(); }

public interface IDragEndHandler { void OnDragEnd(); }

/// <summary>The pointer came over (true) or left (false) this object's collider.</summary>
public interface IHoverHandler { void OnHover(bool over); }

/// <summary>The wheel turned over this object or a child; positive is away from the user (up).</summary>
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>Sends events to the components of an object, logging (never throwing) failures of game code.</summary>
public static class UIEvents
{
    public static bool SendPress(GameObject go, bool pressed) => Send(go, static (c, arg) => { if (c is IPressHandler h) { h.OnPress(arg.pressed); return true; } return false; }, (pressed, Vector2.Zero, 0f));
    public static bool SendClick(GameObject go) => Send(go, static (c, _) => { if (c is IClickHandler h) { h.OnClick(); return true; } return false; }, default);
    public static bool SendHover(GameObject go, bool over) => Send(go, static (c, arg) => { if (c is IHoverHandler h) { h.OnHover(arg.pressed); return true; } return false; }, (over, Vector2.Zero, 0f));
    public static bool SendDrag(GameObject go, Vector2 delta) => Send(go, static (c, arg) => { if (c is IDragHandler h) { h.OnDrag(arg.delta); return true; } return false; }, (false, delta, 0f));
    public static bool SendDragStart(GameObject go) => Send(go, static (c, _) => { if (c is IDragStartHandler h) { h.OnDragStart(); return true; } return false; }, default);
    public static bool SendDragEnd(GameObject go) => Send(go, static (c, _) => { if (c is IDragEndHandler h) { h.OnDragEnd(); return true; } return false; }, default);
    public static bool SendScroll(GameObject go, float delta) => Send(go, static (c, arg) => { if (c is IScrollHandler h) { h.OnScroll(arg.amount); return true; } return false; }, (false, Vector2.Zero, delta));

    /// <summary>True when an enabled component of the object implements <typeparamref name="T"/>.</summary>
    public static bool Handles<T>(GameObject go) where T : class
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T && Live(list[i])) return true;
        return false;
    }

    /// <summary>The object itself or the nearest one above it with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.activeInHierarchy && Handles<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static bool Live(Component c) => c is Behaviour b ? b.isActiveAndEnabled : !c.destroyed;

    private static bool Send(GameObject go, Func<Component, (bool pressed, Vector2 delta, float amount), bool> call, (bool, Vector2, float) arg)
    {
        if (go.destroyed) return false;
        bool any = false;
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Live(c)) continue;
            try
            {
                any |= call(c, arg);
            }
            catch (Exception e)
            {
                go.world.Log.Error($"Exception in {c.GetType().Name} input handler on '{go.Path}': {e}");
                go.world.ReportException(e);
            }
        }
        return any;
    }
}
