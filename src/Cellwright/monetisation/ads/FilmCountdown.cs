using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Sdk.Ads;
using Cellwright.Platform.UI;

namespace Cellwright.Monetisation.Ads;

/// <summary>The film's countdown, its progress bar, and its close and skip controls as the film allows them.</summary>
public sealed class FilmCountdown : Behaviour
{
    public AdPlayback? playback;
    public Label? time;
    public Sprite? bar;
    public GameObject? close;
    public GameObject? skip;
    private int shown = -1;

    protected override void LateUpdate() => Refresh();

    // Escape closes the film as its visible control would: skipping a rewarded one, or closing once allowed.
    protected override void Update()
    {
        if (playback != null && (playback.CanClose || playback.CanSkip) && Cellwright.Platform.Input.Input.GetKeyDown(Cellwright.Platform.Input.KeyCode.Escape))
            playback.Close();
    }

    public void Refresh()
    {
        if (playback == null) return;
        int seconds = (int)MathF.Ceiling(playback.Remaining);
        if (seconds != shown && time != null)
        {
            shown = seconds;
            time.text = seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) : "";
        }
        if (bar != null) bar.fillAmount = playback.Seconds > 0f ? playback.Elapsed / playback.Seconds : 1f;
        if (close != null && close.activeSelf != playback.CanClose) close.SetActive(playback.CanClose);
        if (skip != null && skip.activeSelf != playback.CanSkip) skip.SetActive(playback.CanSkip);
    }
}
