using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using InputFacade = Cellwright.Platform.Input.Input;

namespace Cellwright.Upgrades.Viewer;

/// <summary>
/// Turns the creature view: a one-finger drag on the touch pad orbits around <see cref="target"/>, with
/// no drag the object slowly turns on its own, and a two-finger pinch moves <see cref="cameraZoom"/>
/// along its depth axis. Placed relative to the target every frame; does nothing without one.
/// </summary>
public sealed class MouseOrbitZoom : Behaviour
{
    public enum CameraState { Rotate = 0, Zoom = 1, Move = 2 }

    private const float AutoRotationPeriod = 20f; // seconds for one full turn
    private const float ZoomStep = 0.05f;
    private const float TimeToMove = 0.25f;

    public static MouseOrbitZoom? Instance;

    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float deltaToMove = 5f;
    public float boundingRadius = 5f;
    // The object's rigid body would sit here, its rotation frozen at start; our engine has no physics,
    // so nothing could turn the object but this component and the field is left out.
    public float x;
    public float y;
    public float moveX, moveY;
    public Vector3 negDistance;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 position;
    public float touchesDelta;
    public float targetDistance = 5f;
    public Vector3 targetPosition;
    public CameraState camState = CameraState.Rotate;
    public bool isAutoRot = true;
    public float maxZoom;
    public Transform? cameraZoom;
    public TouchPad? tp;
    public float timer;
    public Vector3 myRot;
    public float tmpDir;
    public Vector3 z;
    public float tmpDistance;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        var angles = Transform.ToEuler(transform.rotation);
        x = angles.Y;
        y = angles.X;
        targetDistance = distance;
    }

    protected override void Update()
    {
        if (target == null) return;
        float dt = Time.deltaTime;
        int touches = InputFacade.touchCount;

        if (touches <= 1 && camState != CameraState.Rotate)
        {
            timer = 0f;
            camState = CameraState.Rotate;
        }
        if (touches == 2 && MathF.Abs(touchesDelta) > deltaToMove && camState == CameraState.Rotate)
        {
            timer = 0f;
            camState = CameraState.Zoom;
        }

        switch (camState)
        {
            case CameraState.Move:
                Pan(dt);
                break;
            case CameraState.Zoom:
                NewZoom();
                break;
            case CameraState.Rotate:
                if (tp != null && tp.isDragging) DragRotation();
                else if (isAutoRot) AutoRotation(dt);
                x = Transform.ToEuler(transform.rotation).Y;
                break;
        }

        negDistance = new Vector3(0f, 0f, -distance);
        position = Vector3.Transform(negDistance, rotation);
        distance = MoveTowards(distance, targetDistance, dt);
        transform.position = target.position + position;
    }

    // The pinch is measured after every frame step, so the next frame's state switch sees it.
    protected override void LateUpdate()
    {
        if (InputFacade.touchCount > 1) touchesDelta = DetectTouchMovement.Calculate();
    }

    /// <summary>One zoom step, for scene controls.</summary>
    public void Zoom() => NewZoom();

    /// <summary>Moves the target to a world position, for scene controls.</summary>
    public void SetTargetLocation(Vector3 p)
    {
        if (target != null) target.position = p;
    }

    /// <summary>Counts the frame time toward panning; pans once it reaches a quarter of a second.</summary>
    public void UpdateTimerToMove()
    {
        timer += Time.deltaTime;
        if (timer >= TimeToMove) camState = CameraState.Move;
    }

    private void DragRotation()
    {
        float axis = VirtualInput.GetAxis("Mouse X");
        tmpDir = axis;
        x += axis * xSpeed * 0.02f;
        rotation = Euler(y, x, 0f);
        transform.rotation = rotation;
    }

    // One full turn every 20 seconds of scaled time, in the direction of the last drag.
    private void AutoRotation(float dt)
    {
        myRot = Transform.ToEuler(transform.rotation);
        float step = dt * 360f / AutoRotationPeriod;
        myRot.Y += tmpDir >= 0f ? step : -step;
        transform.rotation = Euler(myRot.X, myRot.Y, myRot.Z);
    }

    private void NewZoom()
    {
        if (touchesDelta != 0f) tmpDistance += ZoomStep * MathF.Sign(touchesDelta);
        tmpDistance = Math.Clamp(tmpDistance, 0f, Math.Max(0f, maxZoom));
        z = new Vector3(0f, 0f, tmpDistance);
        if (cameraZoom != null) cameraZoom.localPosition = z;
    }

    private void Pan(float dt)
    {
        if (target == null) return;
        moveX = dt * (VirtualInput.GetAxis("Mouse X") * xSpeed * 0.01f);
        moveY = dt * (VirtualInput.GetAxis("Mouse Y") * ySpeed * 0.01f);
        var rot = transform.rotation;
        targetPosition = Vector3.Transform(Vector3.UnitX, rot) * moveX + Vector3.Transform(Vector3.UnitY, rot) * moveY;
        var moved = target.position + targetPosition;
        float length = moved.Length();
        if (length > boundingRadius) moved *= boundingRadius / length;
        target.position = moved;
    }

    /// <summary>Roll, then pitch, then yaw: the order in which <see cref="Transform.ToEuler"/> reads angles back.</summary>
    private static Quaternion Euler(float pitch, float yaw, float roll)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(yaw * toRad, pitch * toRad, roll * toRad);
    }

    private static float MoveTowards(float current, float goal, float maxDelta) =>
        MathF.Abs(goal - current) <= maxDelta ? goal : current + MathF.Sign(goal - current) * maxDelta;
}
