using System.Numerics;
using Raylib_cs;

namespace Cellwright.Desktop.Input;

/// <summary>
/// Whether the player did anything since the last poll: moved or pressed the mouse, turned the wheel,
/// held a key, or resized the window. Reads raylib's state without consuming any of it.
/// </summary>
internal sealed class WindowActivity
{
    private static readonly KeyboardKey[] AllKeys = Keys();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private Vector2 mouse = new(float.NaN);

    // A plain loop over the untyped list: generic code over raylib's key type would be compiled in the first frame.
    private static KeyboardKey[] Keys()
    {
        var all = Enum.GetValuesAsUnderlyingType(typeof(KeyboardKey));
        var keys = new KeyboardKey[all.Length];
        int n = 0;
        foreach (int k in all)
            if ((KeyboardKey)k != KeyboardKey.Null) keys[n++] = (KeyboardKey)k;
        Array.Resize(ref keys, n);
        return keys;
    }

    public bool Poll()
    {
        var at = DesktopInput.MousePosition;
        bool moved = at != mouse;
        mouse = at;
        if (moved || DesktopInput.MouseWheelMove != 0f || Raylib.IsWindowResized()) return true;
        foreach (var b in Buttons)
            if (DesktopInput.IsMouseButtonDown(b) || DesktopInput.IsMouseButtonReleased(b)) return true;
        foreach (var k in AllKeys)
            if (DesktopInput.IsKeyDown(k)) return true;
        return false;
    }
}
