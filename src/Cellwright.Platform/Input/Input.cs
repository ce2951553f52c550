using System.Numerics;
using Cellwright.Platform.Engine;

namespace Cellwright.Platform.Input;

/// <summary>The current world's input, read the way game code expects (Input.touchCount, Input.GetKeyDown).</summary>
public static class Input
{
    private static InputSystem S => InputSystem.Of(World.Current);

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    /// <summary>The pointer in canvas pixels (origin top-left, y down).</summary>
    public static Vector2 mousePosition => S.mousePosition;
    /// <summary>Wheel notches this frame in y; positive is away from the user.</summary>
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
}

/// <summary>Named axes of the on-screen controls ("Mouse X", "Mouse Y" from a touch pad) of the current world.</summary>
public static class VirtualInput
{
    public static float GetAxis(string name) => InputSystem.Of(World.Current).GetAxis(name);
    public static void SetAxis(string name, float value) => InputSystem.Of(World.Current).SetAxis(name, value);
}
