using System.Numerics;

namespace Cellwright.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame; positions and movement in canvas pixels (y down).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>The keys the game and the desktop host listen to.</summary>
public enum KeyCode { Escape, Space, Digit1, Digit2, Digit3, Digit4, M, F11, F12, Enter, LeftAlt }
