using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Raylib_cs;
using KeyCode = Cellwright.Platform.Input.KeyCode;

namespace Cellwright.Desktop.Input;

/// <summary>
/// Hands the window's mouse and keyboard to the world's input system once a frame: the mouse as
/// touch 0 in canvas pixels (through the letterbox), wheel notches (the kit turns unclaimed ones into a
/// pinch), and the keys the game listens to, with every press from raylib's queue of presses. Also
/// shows a hand cursor over an enabled button.
/// </summary>
internal sealed class InputFeed
{
    private static readonly (KeyCode Code, KeyboardKey Key, KeyboardKey Alt)[] Keys =
    [
        (KeyCode.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (KeyCode.Space, KeyboardKey.Space, KeyboardKey.Null),
        (KeyCode.Digit1, KeyboardKey.One, KeyboardKey.Kp1),
        (KeyCode.Digit2, KeyboardKey.Two, KeyboardKey.Kp2),
        (KeyCode.Digit3, KeyboardKey.Three, KeyboardKey.Kp3),
        (KeyCode.Digit4, KeyboardKey.Four, KeyboardKey.Kp4),
        (KeyCode.M, KeyboardKey.M, KeyboardKey.Null),
        (KeyCode.F11, KeyboardKey.F11, KeyboardKey.Null),
        (KeyCode.F12, KeyboardKey.F12, KeyboardKey.Null),
        (KeyCode.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt, KeyboardKey.RightAlt),
    ];

    private readonly IGameHost host;
    private bool handCursor;

    public InputFeed(IGameHost host) => this.host = host;

    public void Feed(InputSystem input)
    {
        var at = host.CanvasMouse;
        bool down = DesktopInput.IsMouseButtonDown(MouseButton.Left);
        // A press and release between two polls still counts as both, in order.
        if (!down && DesktopInput.IsMouseButtonPressed(MouseButton.Left)) input.SetPointer(at, true);
        else if (down && DesktopInput.IsMouseButtonReleased(MouseButton.Left)) input.SetPointer(at, false);
        input.SetPointer(at, down);

        float wheel = DesktopInput.MouseWheelMove;
        if (wheel != 0f) input.AddWheel(wheel);

        var presses = host.KeyPresses;
        foreach (var (code, key, alt) in Keys)
        {
            bool held = DesktopInput.IsKeyDown(key) || (alt != KeyboardKey.Null && DesktopInput.IsKeyDown(alt));
            if (presses.WasPressed(key) || presses.WasPressed(alt))
            {
                // Pressed since the last frame: up first (a press again of a held key), then down, and up at
                // once when it was released before this frame saw it held.
                input.SetKey(code, false);
                input.SetKey(code, true);
                if (!held) input.SetKey(code, false);
            }
            // A hold this world never saw begin (pressed while a film had the input) is no press here.
            else input.SetKey(code, held && input.GetKey(code));
        }
    }

    /// <summary>After the frame: the hand cursor while an enabled button is under the pointer.</summary>
    public void UpdateCursor(InputSystem input)
    {
        var hovered = input.hoveredCollider;
        bool hand = hovered != null && hovered.GetComponent<Button>() is { isEnabled: true, enabled: true };
        if (hand == handCursor) return;
        handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
