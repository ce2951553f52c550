using System.Numerics;
using Cellwright.Economy;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Hosting;
using Cellwright.Platform.Input;
using Cellwright.Platform.UI;
using Cellwright.Upgrades.Viewer;

namespace Cellwright.Tests.Upgrades.Viewer;

/// <summary>
/// The creature viewer on the headless host: a rig looking at a target from pitch 20, yaw 30, a zoom
/// child, a touch pad over the whole canvas (0.1 axis units a pixel), the rotation switch with its two
/// marks and the sound bank. Frames are 0.05 s, so auto-rotation turns 0.9 degrees a frame.
/// </summary>
internal sealed class ViewerScene : IDisposable
{
    public const float Frame = 0.05f;
    public const float Pitch = 20f, Yaw = 30f;

    public HeadlessHost Host { get; }
    public MouseOrbitZoom Viewer { get; private set; } = null!;
    public RotationSetting Setting { get; private set; } = null!;
    public TouchPad? Pad { get; private set; }
    public Transform? Target { get; private set; }
    public Transform Zoom { get; private set; } = null!;
    public GameObject On { get; private set; } = null!;
    public GameObject Off { get; private set; } = null!;
    public AudioSource Click { get; private set; } = null!;
    public InputSystem Input => InputSystem.Of(Host.World);

    public ViewerScene(string? storePath = null) =>
        Host = new HeadlessHost(new HeadlessOptions { StorePath = storePath, FrameTime = Frame });

    /// <summary>Builds and starts the scene; a test changes the defaults in <paramref name="setup"/>.</summary>
    public ViewerScene Build(bool withTarget = true, bool withPad = true, Vector3? targetAt = null, Action<MouseOrbitZoom>? setup = null)
    {
        Host.Build(w =>
        {
            new GameObject(w, "Canvas").AddComponent<Canvas>();
            if (withPad)
            {
                Pad = new GameObject(w, "Pad").AddComponent<TouchPad>();
                Pad.region = new Rect(0, 0, 1280, 720);
                Pad.sensitivity = new Vector2(0.1f, 0.1f);
            }
            if (withTarget)
            {
                Target = new GameObject(w, "Target").transform;
                Target.position = targetAt ?? new Vector3(0f, 1f, 0f);
            }

            var rig = new GameObject(w, "Rig");
            const float toRad = MathF.PI / 180f;
            rig.transform.localRotation = Quaternion.CreateFromYawPitchRoll(Yaw * toRad, Pitch * toRad, 0f);
            Zoom = new GameObject(w, "Zoom", rig.transform).transform;
            Viewer = rig.AddComponent<MouseOrbitZoom>();
            Viewer.target = Target;
            Viewer.cameraZoom = Zoom;
            Viewer.maxZoom = 0.3f;
            Viewer.tp = Pad;
            setup?.Invoke(Viewer);

            var sounds = new GameObject(w, "Sounds").AddComponent<BioSoundManager>();
            Click = sounds.gameObject.AddComponent<AudioSource>();
            Click.clip = new AudioClip("click", new short[4410]);
            sounds.soundClick = Click;

            var settings = new GameObject(w, "Rotation");
            On = new GameObject(w, "On", settings.transform);
            Off = new GameObject(w, "Off", settings.transform);
            Setting = settings.AddComponent<RotationSetting>();
            Setting.myScript = Viewer;
            Setting.on = On;
            Setting.off = Off;
        });
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The pointer at (x, y) of the canvas, held down or not, for one frame.</summary>
    public void Pointer(float x, float y, bool down)
    {
        Input.SetPointer(new Vector2(x, y), down);
        Step();
    }

    /// <summary>Two fingers that spread (sign 1) or close (sign -1) by <paramref name="pixels"/> a frame for that many frames.</summary>
    public void Pinch(float pixels, int sign, int frames)
    {
        Input.pinchStepPixels = pixels;
        Input.pinchFramesPerNotch = frames;
        Input.AddWheel(sign);
    }

    public Vector3 Angles => Transform.ToEuler(Viewer.transform.rotation);

    public void Dispose() => Host.Dispose();
}
