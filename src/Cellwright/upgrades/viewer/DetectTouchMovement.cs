using System.Numerics;
using Cellwright.Platform.Input;
using InputFacade = Cellwright.Platform.Input.Input;

namespace Cellwright.Upgrades.Viewer;

/// <summary>Measures a two-finger pinch: how much the fingers spread (positive) or closed this frame.</summary>
public static class DetectTouchMovement
{
    public static float turnAngleDelta;
    public static float turnAngle;
    public static float pinchDistanceDelta;
    public static float pinchDistance;

    /// <summary>The pinch change of this frame in screen pixels; 0 unless exactly two fingers touch and one moved.</summary>
    public static float Calculate()
    {
        turnAngleDelta = turnAngle = pinchDistanceDelta = pinchDistance = 0f;

        if (InputFacade.touchCount == 2)
        {
            var touch1 = InputFacade.GetTouch(0);
            var touch2 = InputFacade.GetTouch(1);
            if (touch1.phase == TouchPhase.Moved || touch2.phase == TouchPhase.Moved)
            {
                pinchDistance = Vector2.Distance(touch1.position, touch2.position);
                float prevDistance = Vector2.Distance(touch1.position - touch1.deltaPosition, touch2.position - touch2.deltaPosition);
                pinchDistanceDelta = pinchDistance - prevDistance;
            }
        }

        return pinchDistanceDelta;
    }
}
