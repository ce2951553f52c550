using Cellwright.Platform.Engine;

namespace Cellwright.Retention;

/// <summary>A small effect of the wheel that hides itself one second after it is shown.</summary>
public sealed class SuccessfulRoulette : Behaviour
{
    public float timer = 1f;

    protected override void OnEnable() => timer = 1f;

    protected override void OnDisable() => timer = 1f;

    protected override void Update()
    {
        timer -= Time.deltaTime;
        if (timer <= 0f) gameObject.SetActive(false);
    }
}
