using Cellwright.Platform.Engine;

namespace Cellwright.Platform.UI;

public enum TweenStyle
{
    /// <summary>Plays once to the end, then disables itself and runs its finish actions.</summary>
    Once,
    /// <summary>Starts over from the beginning each time it reaches the end.</summary>
    Loop,
    /// <summary>Plays forward, then back, then forward again.</summary>
    PingPong,
}

/// <summary>Easing of the factor: in starts slowly, out ends slowly (quarter-sine shapes).</summary>
public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>
/// Animates a value from <c>from</c> to <c>to</c> over <see cref="duration"/> seconds after a
/// <see cref="delay"/>. Enabled means running. Runs in the frame step on scaled time, or on real time
/// with <see cref="ignoreTimeScale"/>. A finished one-shot tween disables itself, then runs
/// <see cref="onFinished"/>.
/// </summary>
public abstract class Tweener : Behaviour
{
    public float duration = 1f;
    public float delay;
    public TweenMethod method = TweenMethod.Linear;
    /// <summary>Optional shape applied after <see cref="method"/> (0..1 in, usually 0..1 out; overshoots allowed).</summary>
    public AnimationCurve? animationCurve;
    public TweenStyle style = TweenStyle.Once;
    public bool ignoreTimeScale;
    /// <summary>Actions run every time a one-shot play reaches its end.</summary>
    public List<Action> onFinished = new();

    private List<Action> oneShot = new();
    private List<Action> firing = new();
    private float factor;
    private int direction = 1;
    private bool primed;
    private float delayLeft;

    /// <summary>The tween whose finish actions are running.</summary>
    public static Tweener? current { get; private set; }

    /// <summary>Progress 0..1 (before easing).</summary>
    public float tweenFactor
    {
        get => factor;
        set => factor = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playing (or set to play) towards the end rather than the beginning.</summary>
    public bool isForward => direction > 0;

    /// <summary>Adds a finish action; a one-shot one is dropped after it ran once.</summary>
    public void AddOnFinished(Action action, bool oneShot = false) => (oneShot ? this.oneShot : onFinished).Add(action);

    public void RemoveOnFinished(Action action)
    {
        onFinished.Remove(action);
        oneShot.Remove(action);
    }

    /// <summary>Back to the start of the current direction, shown at once; the delay will run again.</summary>
    public void ResetToBeginning()
    {
        factor = direction > 0 ? 0f : 1f;
        primed = false;
        OnReset();
        Sample(factor, false);
    }

    /// <summary>Called by <see cref="ResetToBeginning"/> before the start is shown.</summary>
    protected virtual void OnReset() { }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays on from the current factor in the given direction (enables the tween).</summary>
    public void Play(bool forward)
    {
        direction = forward ? 1 : -1;
        enabled = true;
    }

    /// <summary>Shows the tween at a factor (0..1) without playing it.</summary>
    public void Sample(float at) => Sample(at, false);

    /// <summary>The eased value for a factor: <see cref="method"/>, then <see cref="animationCurve"/>.</summary>
    public float Evaluate(float at)
    {
        at = Math.Clamp(at, 0f, 1f);
        float v = method switch
        {
            TweenMethod.EaseIn => 1f - MathF.Cos(at * MathF.PI * 0.5f),
            TweenMethod.EaseOut => MathF.Sin(at * MathF.PI * 0.5f),
            TweenMethod.EaseInOut => 0.5f - 0.5f * MathF.Cos(at * MathF.PI),
            _ => at,
        };
        return animationCurve?.Evaluate(v) ?? v;
    }

    private void Sample(float at, bool finished)
    {
        factor = float.IsNaN(at) ? 0f : Math.Clamp(at, 0f, 1f);
        OnUpdate(Evaluate(factor), finished);
    }

    /// <summary>Applies the eased factor (usually 0..1, beyond it for overshooting curves) to the target.</summary>
    protected abstract void OnUpdate(float value, bool isFinished);

    protected internal override void Update()
    {
        var time = gameObject.world.Time;
        float dt = ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime;
        if (!primed)
        {
            primed = true;
            delayLeft = delay;
        }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        Advance(dt);
    }

    private void Advance(float dt)
    {
        float step = duration > 0f ? dt / duration : float.PositiveInfinity;
        if (dt <= 0f && duration > 0f) return;
        switch (style)
        {
            case TweenStyle.Once:
                float next = factor + direction * step;
                if ((direction > 0 && next >= 1f) || (direction < 0 && next <= 0f))
                {
                    Sample(direction > 0 ? 1f : 0f, true);
                    enabled = false;
                    Finish();
                    return;
                }
                Sample(next, false);
                break;
            case TweenStyle.Loop:
                if (float.IsInfinity(step)) { Sample(direction > 0 ? 1f : 0f, false); return; }
                float looped = factor + direction * step;
                looped -= MathF.Floor(looped);
                Sample(looped, false);
                break;
            default:
                if (float.IsInfinity(step)) { Sample(direction > 0 ? 1f : 0f, false); direction = -direction; return; }
                float f = factor + direction * step;
                // Reflect off either end as often as the step requires.
                while (f > 1f || f < 0f)
                {
                    f = f > 1f ? 2f - f : -f;
                    direction = -direction;
                }
                Sample(f, false);
                break;
        }
    }

    private void Finish()
    {
        var previous = current;
        current = this;
        try
        {
            for (int i = 0; i < onFinished.Count; i++) onFinished[i]?.Invoke();
            if (oneShot.Count > 0)
            {
                // Swap first: a one-shot action may add itself again for the next play.
                (firing, oneShot) = (oneShot, firing);
                for (int i = 0; i < firing.Count; i++) firing[i]?.Invoke();
                firing.Clear();
            }
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Gets or adds a tween of this kind, set to play from the beginning over <paramref name="duration"/>.</summary>
    protected static T BeginTween<T>(GameObject go, float duration) where T : Tweener, new()
    {
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.style = TweenStyle.Once;
        t.duration = duration;
        t.direction = 1;
        t.factor = 0f;
        t.primed = false;
        return t;
    }

    /// <summary>Starts a tween made by <see cref="BeginTween{T}"/>; with no duration it jumps to the end and stays off.</summary>
    protected static T Launch<T>(T t) where T : Tweener
    {
        if (t.duration <= 0f)
        {
            t.Sample(1f, true);
            t.enabled = false;
        }
        else t.enabled = true;
        return t;
    }

    protected internal override void OnCloned(Component source)
    {
        onFinished = new List<Action>(onFinished);
        oneShot = new List<Action>(oneShot);
        firing = new List<Action>();
    }
}
