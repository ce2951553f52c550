using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

/// <summary>Flips the sprite on its object through a list of picture names at a fixed rate.</summary>
public sealed class SpriteAnimation : Behaviour
{
    public List<string> frames = new();
    public float framesPerSecond = 12f;
    public bool loop = true;
    /// <summary>Run on real time, so the animation keeps going while the game is paused.</summary>
    public bool ignoreTimeScale;
    /// <summary>Start playing when the object starts.</summary>
    public bool playOnStart = true;

    private Sprite? sprite;
    private float elapsed;
    private bool startedOnce;

    public bool isPlaying { get; private set; }
    public int frameIndex { get; private set; }

    protected internal override void Awake() => sprite = GetComponent<Sprite>();

    protected internal override void Start()
    {
        startedOnce = true;
        if (playOnStart && !isPlaying) Play();
    }

    /// <summary>Plays on from the current frame, or from the first one when a one-shot run had ended.</summary>
    public void Play()
    {
        if (!loop && frames.Count > 0 && frameIndex >= frames.Count - 1 && !isPlaying) ResetToBeginning();
        isPlaying = true;
        startedOnce = true;
        Show();
    }

    public void Pause() => isPlaying = false;

    /// <summary>Back to the first frame (shown at once); playing or not stays as it was.</summary>
    public void ResetToBeginning()
    {
        frameIndex = 0;
        elapsed = 0f;
        Show();
    }

    protected internal override void Update()
    {
        if (!isPlaying || !startedOnce || frames.Count == 0 || framesPerSecond <= 0f) return;
        elapsed += ignoreTimeScale ? gameObject.world.Time.unscaledDeltaTime : gameObject.world.Time.deltaTime;
        float frameTime = 1f / framesPerSecond;
        while (elapsed >= frameTime)
        {
            elapsed -= frameTime;
            if (frameIndex + 1 < frames.Count) frameIndex++;
            else if (loop) frameIndex = 0;
            else { isPlaying = false; elapsed = 0f; break; }
        }
        Show();
    }

    private void Show()
    {
        sprite ??= GetComponent<Sprite>();
        if (sprite != null && frames.Count > 0) sprite.spriteName = frames[Math.Clamp(frameIndex, 0, frames.Count - 1)];
    }

    protected internal override void OnCloned(Component source) => frames = new List<string>(frames);
}
