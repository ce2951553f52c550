using System.Globalization;
using Cellwright.Content.Scenes;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;

namespace Cellwright.UI.Showcase;

/// <summary>Counts the showcase button's clicks into the store (flushed on each click) and on its label.</summary>
public sealed class ShowcaseCounter : Behaviour
{
    public Label? label;
    public bool russian;
    public ParticleSystem? sparks;
    public AudioSource? sound;
    public int clicks;

    protected override void Awake()
    {
        clicks = Prefs.GetInt(ShowcaseSceneBuilder.ClicksKey);
        // Counted without a flush of its own: the platform's flushes (quit, pause, every few seconds) keep it.
        Prefs.SetInt(ShowcaseSceneBuilder.VisitsKey, Prefs.GetInt(ShowcaseSceneBuilder.VisitsKey) + 1);
        Show();
    }

    public void Increment()
    {
        clicks++;
        Prefs.SetInt(ShowcaseSceneBuilder.ClicksKey, clicks);
        Prefs.Save();
        Debug.Log($"Showcase button clicked ({clicks})");
        Show();
        sparks?.Play();
        sound?.PlayOneShot(sound.clip);
    }

    private void Show()
    {
        if (label != null) label.text = (russian ? "Нажатий: " : "Clicks: ") + clicks.ToString(CultureInfo.InvariantCulture);
    }
}
