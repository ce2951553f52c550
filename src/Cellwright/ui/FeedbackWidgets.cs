using Cellwright.Economy;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI;

/// <summary>Hides its object <see cref="maxTimer"/> seconds after it was shown; each showing counts anew.</summary>
public sealed class HideOnEnable : Behaviour
{
    public float maxTimer = 1f;
    public float timer;

    protected override void OnEnable() => timer = maxTimer;

    protected override void OnDisable() => timer = maxTimer;

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer <= 0f) gameObject.SetActive(false);
    }
}

/// <summary>A screen that shows for one second, then hides itself.</summary>
public sealed class UnlockedScreen : Behaviour
{
    public float timer = 1f;

    protected override void OnEnable() => timer = 1f;

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer <= 0f) gameObject.SetActive(false);
    }
}

/// <summary>Plays its sprite animations on the first frame and again every five seconds.</summary>
public sealed class SpriteAnimations : Behaviour
{
    public const float Interval = 5f;

    public SpriteAnimation?[] animations = [];
    public float animationTimer;

    protected override void Update()
    {
        animationTimer -= Time.deltaTime;
        if (animationTimer > 0f) return;
        foreach (var animation in animations) animation?.Play();
        animationTimer = Interval;
    }
}

/// <summary>A control that only refuses: the error sound and a short buzz.</summary>
public sealed class ErrorSound : Behaviour, IClickHandler
{
    public void OnClick() => BioGameManager.Instance?.SoundError();
}

/// <summary>Sizes a drag area to the content bounds of its scroll view when shown.</summary>
public sealed class UpdateSizeOfDrag : Behaviour
{
    public ScrollView? sv;
    public Widget? w;

    protected override void OnEnable()
    {
        if (sv == null || w == null) return;
        var b = sv.bounds;
        w.width = (int)b.width;
        w.height = (int)b.height;
    }
}
