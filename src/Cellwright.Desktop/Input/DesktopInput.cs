using System.Numerics;
using Raylib_cs;

namespace Cellwright.Desktop.Input;

/// <summary>
/// Where the desktop reads the mouse and the keyboard: raylib's state, or, while a replay runs, the
/// replay's, kept the way raylib keeps it (held, went down this frame, went up this frame, the queue of
/// presses), so the game reads both the same way. During a replay the real mouse and keys are ignored.
/// </summary>
internal static class DesktopInput
{
    private static ReplayState? replay;

    /// <summary>Plays this replay instead of the real input, from the next frame on.</summary>
    public static void Use(ReplayScript script) => replay = new ReplayState(script);

    /// <summary>Back to the real mouse and keyboard.</summary>
    public static void UseReal() => replay = null;

    public static bool Replaying => replay != null;

    /// <summary>At the start of each frame (1 is the first): the replay's events for it take effect.</summary>
    public static void BeginFrame(int frame) => replay?.Apply(frame);

    public static Vector2 MousePosition => replay?.Mouse ?? Raylib.GetMousePosition();

    public static float MouseWheelMove => replay?.Wheel ?? Raylib.GetMouseWheelMove();

    public static bool IsMouseButtonDown(MouseButton button) =>
        replay != null ? button == MouseButton.Left && replay.ButtonDown : Raylib.IsMouseButtonDown(button);

    public static bool IsMouseButtonPressed(MouseButton button) =>
        replay != null ? button == MouseButton.Left && replay.ButtonPressed : Raylib.IsMouseButtonPressed(button);

    public static bool IsMouseButtonReleased(MouseButton button) =>
        replay != null ? button == MouseButton.Left && replay.ButtonReleased : Raylib.IsMouseButtonReleased(button);

    public static bool IsKeyDown(KeyboardKey key) => replay != null ? replay.Held.Contains(key) : Raylib.IsKeyDown(key);

    public static bool IsKeyPressed(KeyboardKey key) => replay != null ? replay.Pressed.Contains(key) : Raylib.IsKeyPressed(key);

    /// <summary>The next key from this frame's queue of presses, 0 when there is none left.</summary>
    public static int GetKeyPressed()
    {
        if (replay == null) return Raylib.GetKeyPressed();
        return replay.Queue.TryDequeue(out var key) ? (int)key : 0;
    }

    private sealed class ReplayState(ReplayScript script)
    {
        private int next;

        // Off the window until the first move.
        public Vector2 Mouse { get; private set; } = new(-1, -1);
        public float Wheel { get; private set; }
        public bool ButtonDown { get; private set; }
        public bool ButtonPressed { get; private set; }
        public bool ButtonReleased { get; private set; }
        public HashSet<KeyboardKey> Held { get; } = new();
        public HashSet<KeyboardKey> Pressed { get; } = new();
        public Queue<KeyboardKey> Queue { get; } = new();

        public void Apply(int frame)
        {
            Wheel = 0f;
            ButtonPressed = ButtonReleased = false;
            Pressed.Clear();
            Queue.Clear();
            var events = script.Events;
            for (; next < events.Count && events[next].Frame <= frame; next++)
            {
                var e = events[next];
                if (e.Moves) Mouse = e.At;
                switch (e.Action)
                {
                    case ReplayAction.Move: Mouse = e.At; break;
                    case ReplayAction.Press when !ButtonDown: ButtonDown = ButtonPressed = true; break;
                    case ReplayAction.Release when ButtonDown: ButtonDown = false; ButtonReleased = true; break;
                    case ReplayAction.Wheel: Wheel += e.Wheel; break;
                    case ReplayAction.KeyDown when Held.Add(e.Key):
                        Pressed.Add(e.Key);
                        Queue.Enqueue(e.Key);
                        break;
                    case ReplayAction.KeyUp: Held.Remove(e.Key); break;
                }
            }
        }
    }
}
