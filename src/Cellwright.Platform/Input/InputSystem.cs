using System.Numerics;
using System.Runtime.CompilerServices;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Platform.Input;

/// <summary>
/// The frame's input. The host feeds the pointer (in canvas pixels), wheel notches and keys between
/// frames; at the start of each frame this turns them into touches, button and key states, and the
/// widget kit's events on the top-most collider:
/// <list type="bullet">
/// <item>down over a collider: OnPress(true) on that object;</item>
/// <item>moving past <see cref="dragThreshold"/> while pressed: OnDragStart, then OnDrag every move, to
/// the pressed object or the nearest one above it that handles drags; a drag taken by an object above
/// (a list scrolling) ends the press there: the pressed object gets OnPress(false) at once;</item>
/// <item>up: OnClick first when released over the collider it was pressed on and no drag was delivered,
/// then OnPress(false) (a drag ends with OnDragEnd instead of the click); a long hold still clicks;</item>
/// <item>a press and release inside one frame are both delivered, in order;</item>
/// <item>hover enter and leave as the top-most collider under the pointer changes;</item>
/// <item>a wheel notch goes as OnScroll to the nearest scroll handler at or above the hovered collider;
/// when nothing takes it, it becomes a two-finger pinch (see <see cref="pinchFramesPerNotch"/>).</item>
/// </list>
/// A collider that stops taking input while pressed gets OnPress(false) and no click.
/// </summary>
public sealed class InputSystem : IFrameHook
{
    private static readonly ConditionalWeakTable<World, InputSystem> systems = new();

    /// <summary>The world's input system; added to the world's frame hooks on first use.</summary>
    public static InputSystem Of(World world)
    {
        if (systems.TryGetValue(world, out var s)) return s;
        s = world.GetHook<InputSystem>();
        if (s == null)
        {
            s = new InputSystem();
            world.AddHook(s);
        }
        systems.AddOrUpdate(world, s);
        return s;
    }

    /// <summary>Canvas pixels the pointer must move from the press point before a drag begins.</summary>
    public float dragThreshold = 6f;
    /// <summary>Frames of finger movement a wheel notch becomes (each one zoom step of the viewer).</summary>
    public int pinchFramesPerNotch = 3;
    /// <summary>How much the two simulated fingers spread (or close) per frame, in canvas pixels.</summary>
    public float pinchStepPixels = 8f;

    private readonly struct PointerEvent(Vector2 position, bool down)
    {
        public readonly Vector2 position = position;
        public readonly bool down = down;
    }

    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    // Fed by the host between frames.
    private readonly List<PointerEvent> pending = new();
    private float pendingWheel;
    private readonly bool[] hostKeys = new bool[KeyCount];
    private readonly bool[] pendingKeyDown = new bool[KeyCount];
    private readonly bool[] pendingKeyUp = new bool[KeyCount];
    // A key went down or up since the last frame, or did in it: the key states need copying.
    private bool keysPending, keyEdgesShown;

    // This frame's state.
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyDown = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];
    private Vector2 pointer;
    private bool buttonHeld, buttonDown, buttonUp;
    private Vector2 scroll;
    private readonly Touch[] touches = new Touch[4];
    private int touchCountField;
    private readonly Dictionary<string, float> axes = new();
    private readonly List<TouchPad> pads = new();

    // Widget events.
    private Collider? pressed;
    private Vector2 pressPosition;
    private GameObject? dragTarget;
    // The press was handed to a drag of an object above it and already released.
    private bool pressHandedOver;
    private Collider? hovered;
    private readonly List<TouchPad> regionPads = new();

    // Simulated pinch: two fingers around the pointer, spreading or closing one step per frame.
    private int pinchFramesQueued;
    private int pinchSign;
    private bool pinchActive;
    private bool pinchEnding;
    private float pinchDistance;
    private Vector2 pinchCenter;

    // Host side ------------------------------------------------------------------------------------

    /// <summary>Where the pointer is (canvas pixels) and whether its main button is down.</summary>
    public void SetPointer(Vector2 canvasPosition, bool down) => pending.Add(new PointerEvent(canvasPosition, down));

    /// <summary>Wheel notches since the last frame; positive is away from the user.</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) pendingWheel += notches;
    }

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if ((uint)k >= (uint)KeyCount || hostKeys[k] == down) return;
        hostKeys[k] = down;
        keysPending = true;
        if (down) pendingKeyDown[k] = true;
        else pendingKeyUp[k] = true;
    }

    // Frame state ----------------------------------------------------------------------------------

    public Vector2 mousePosition => pointer;
    public Vector2 mouseScrollDelta => scroll;
    public int touchCount => touchCountField;

    public Touch GetTouch(int index) =>
        (uint)index < (uint)touchCountField ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Only {touchCountField} touches this frame");

    public bool GetMouseButton(int button) => button == 0 && buttonHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && buttonDown;
    public bool GetMouseButtonUp(int button) => button == 0 && buttonUp;
    public bool GetKey(KeyCode key) => keyHeld[(int)key];
    public bool GetKeyDown(KeyCode key) => keyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => keyUp[(int)key];

    /// <summary>The collider being pressed, if any.</summary>
    public Collider? pressedCollider => pressed;
    /// <summary>The top-most collider under the pointer, if any.</summary>
    public Collider? hoveredCollider => hovered;
    /// <summary>A drag is being delivered.</summary>
    public bool isDragging => dragTarget != null;

    public float GetAxis(string name) => axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Sets a virtual axis; a touch pad feeding the same name overwrites it each frame.</summary>
    public void SetAxis(string name, float value) => axes[name] = value;

    internal void Register(TouchPad pad)
    {
        if (!pads.Contains(pad)) pads.Add(pad);
        if (!axes.ContainsKey(pad.horizontalAxisName)) axes[pad.horizontalAxisName] = 0f;
        if (!axes.ContainsKey(pad.verticalAxisName)) axes[pad.verticalAxisName] = 0f;
    }

    internal void Unregister(TouchPad pad)
    {
        pads.Remove(pad);
        regionPads.Remove(pad);
        axes[pad.horizontalAxisName] = 0f;
        axes[pad.verticalAxisName] = 0f;
    }

    // Frame ----------------------------------------------------------------------------------------

    void IFrameHook.BeforeUpdate(World world) => RunFrame(world);

    internal void RunFrame(World world)
    {
        if (keysPending || keyEdgesShown)
        {
            for (int k = 0; k < KeyCount; k++)
            {
                keyDown[k] = pendingKeyDown[k];
                keyUp[k] = pendingKeyUp[k];
                keyHeld[k] = hostKeys[k];
                pendingKeyDown[k] = pendingKeyUp[k] = false;
            }
            keyEdgesShown = keysPending;
            keysPending = false;
        }

        var framePointerStart = pointer;
        bool heldAtStart = buttonHeld;
        buttonDown = buttonUp = false;
        DropPressIfGone();
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            MoveTo(e.position);
            if (e.down == buttonHeld) continue;
            buttonHeld = e.down;
            if (e.down) { buttonDown = true; Press(world, e.position); }
            else { buttonUp = true; Release(world, e.position); }
        }
        pending.Clear();

        var top = WidgetTree.HitTest(world, pointer);
        UpdateHover(top);

        scroll = new Vector2(0f, pendingWheel);
        pendingWheel = 0f;
        if (scroll.Y != 0f) Wheel(top, scroll.Y);

        BuildTouches(framePointerStart, heldAtStart);
        UpdatePads();
    }

    private void DropPressIfGone()
    {
        if (pressed == null || pressed.isHitTestable) return;
        var go = pressed.gameObject;
        if (dragTarget != null) UIEvents.SendDragEnd(dragTarget);
        if (!pressHandedOver) UIEvents.SendPress(go, false);
        pressed = null;
        dragTarget = null;
        pressHandedOver = false;
    }

    private void MoveTo(Vector2 position)
    {
        var delta = position - pointer;
        pointer = position;
        if (pressed == null || !buttonHeld || delta == Vector2.Zero) return;
        if (dragTarget == null)
        {
            if (Vector2.Distance(position, pressPosition) <= dragThreshold) return;
            var target = UIEvents.FindHandler<IDragHandler>(pressed.gameObject);
            if (target == null) return;
            dragTarget = target;
            // A list that scrolls under the finger takes the press: the button pressed is let go, so it
            // neither clicks nor goes on holding.
            if (target != pressed.gameObject)
            {
                pressHandedOver = true;
                UIEvents.SendPress(pressed.gameObject, false);
            }
            UIEvents.SendDragStart(target);
            UIEvents.SendDrag(target, position - pressPosition);
        }
        else UIEvents.SendDrag(dragTarget, delta);
    }

    private void Press(World world, Vector2 position)
    {
        pressed = WidgetTree.HitTest(world, position);
        pressPosition = position;
        dragTarget = null;
        pressHandedOver = false;
        if (pressed != null)
        {
            UIEvents.SendPress(pressed.gameObject, true);
            return;
        }
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            if (pad.region is Rect r && pad.GetComponent<Collider>() == null && r.Contains(position))
            {
                regionPads.Add(pad);
                pad.OnPress(true);
            }
        }
    }

    private void Release(World world, Vector2 position)
    {
        if (pressed != null)
        {
            var go = pressed.gameObject;
            if (dragTarget != null) UIEvents.SendDragEnd(dragTarget);
            else if (pressed.isHitTestable && WidgetTree.HitTest(world, position) == pressed) UIEvents.SendClick(go);
            if (!pressHandedOver) UIEvents.SendPress(go, false);
            pressed = null;
            dragTarget = null;
            pressHandedOver = false;
        }
        for (int i = 0; i < regionPads.Count; i++) regionPads[i].OnPress(false);
        regionPads.Clear();
    }

    private void UpdateHover(Collider? top)
    {
        if (hovered != null && !hovered.isHitTestable) hovered = null; // left without a word: it is gone
        if (top == hovered) return;
        if (hovered != null) UIEvents.SendHover(hovered.gameObject, false);
        hovered = top;
        if (top != null) UIEvents.SendHover(top.gameObject, true);
    }

    private void Wheel(Collider? top, float notches)
    {
        var handler = top == null ? null : UIEvents.FindHandler<IScrollHandler>(top.gameObject);
        if (handler != null)
        {
            UIEvents.SendScroll(handler, notches);
            return;
        }
        int sign = notches > 0 ? 1 : -1;
        int frames = (int)MathF.Ceiling(MathF.Abs(notches) * pinchFramesPerNotch);
        if (sign != pinchSign) pinchFramesQueued = 0; // turning the other way replaces what is left
        pinchSign = sign;
        pinchFramesQueued += frames;
    }

    private void BuildTouches(Vector2 framePointerStart, bool heldAtStart)
    {
        int n = 0;
        // The pointer is finger 0 while its button is down, and in the frame it comes up.
        if (buttonHeld || buttonUp)
        {
            TouchPhase phase;
            var delta = pointer - framePointerStart;
            if (!buttonHeld) phase = TouchPhase.Ended;
            else if (!heldAtStart || buttonUp) { phase = TouchPhase.Began; delta = Vector2.Zero; }
            else phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            touches[n++] = new Touch(0, pointer, delta, phase);
        }
        n = BuildPinch(n);
        touchCountField = n;
    }

    private int BuildPinch(int n)
    {
        if (!pinchActive)
        {
            if (pinchFramesQueued <= 0) return n;
            pinchActive = true;
            pinchEnding = false;
            pinchCenter = pointer;
            pinchDistance = pinchSign > 0 ? 100f : 100f + pinchFramesQueued * pinchStepPixels;
            return AddPinch(n, 0f, TouchPhase.Began);
        }
        if (pinchEnding)
        {
            pinchActive = false;
            return n;
        }
        if (pinchFramesQueued > 0)
        {
            float step = pinchSign * pinchStepPixels;
            if (pinchDistance + step < 20f)
            {
                // The fingers met: lift them and start a fresh grip next frame.
                pinchEnding = true;
                return AddPinch(n, 0f, TouchPhase.Ended);
            }
            pinchFramesQueued--;
            pinchDistance += step;
            return AddPinch(n, step, TouchPhase.Moved);
        }
        pinchEnding = true;
        return AddPinch(n, 0f, TouchPhase.Ended);
    }

    private int AddPinch(int n, float step, TouchPhase phase)
    {
        var half = new Vector2(pinchDistance * 0.5f, 0f);
        var move = new Vector2(step * 0.5f, 0f);
        touches[n++] = new Touch(1, pinchCenter - half, -move, phase);
        touches[n++] = new Touch(2, pinchCenter + half, move, phase);
        return n;
    }

    private void UpdatePads()
    {
        if (pads.Count == 0) return;
        for (int i = 0; i < pads.Count; i++)
        {
            axes[pads[i].horizontalAxisName] = 0f;
            axes[pads[i].verticalAxisName] = 0f;
        }
        for (int i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            if (!pad.isDragging) continue;
            var d = pad.TakeDelta(pointer);
            axes[pad.horizontalAxisName] += d.X * pad.sensitivity.X;
            axes[pad.verticalAxisName] += -d.Y * pad.sensitivity.Y; // up is positive, as with a mouse
        }
    }
}
