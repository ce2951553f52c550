using Raylib_cs;

namespace Cellwright.Desktop.Input;

/// <summary>
/// The keys pressed since the last input poll, from raylib's queue of presses, read once a frame. A
/// key pressed and released between two polls (a slow frame) is in the queue although its held state
/// never showed it, so every press acts once.
/// </summary>
internal sealed class KeyPresses
{
    private readonly HashSet<KeyboardKey> pressed = new();

    /// <summary>Takes this frame's presses out of raylib's queue.</summary>
    public void Poll()
    {
        pressed.Clear();
        for (int key = DesktopInput.GetKeyPressed(); key != 0; key = DesktopInput.GetKeyPressed())
            pressed.Add((KeyboardKey)key);
    }

    /// <summary>Any key went down since the last poll.</summary>
    public bool Any => pressed.Count > 0;

    /// <summary>The key went down since the last poll (even if it is up again).</summary>
    public bool WasPressed(KeyboardKey key) => key != KeyboardKey.Null && (pressed.Contains(key) || DesktopInput.IsKeyPressed(key));
}
