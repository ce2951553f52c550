/*
 * Animates the showcase once per frame from a single running clock, t, which drives the turning,
 * dissolving, fills, timers and digits. The scene builder fills the public fields. Update skips a
 * null widget or effect, so a partly filled driver still runs. Timed actions keep their next due
 * time in a field and set it again when they fire.
 */
using System.Numerics;
using Cellwright.Platform.Audio;
using Cellwright.Platform.Engine;
using Cellwright.Platform.Input;
using Cellwright.Platform.Scene3D;
using Cellwright.Platform.UI;

namespace Cellwright.UI.Showcase;

/// <summary>Runs the showcase: turns and dissolves the creature, fires fireworks, animates fills, scrolls and centres.</summary>
public sealed class ShowcaseDriver : Behaviour
{
    /// <summary>Seconds of one dissolve cycle: shown, dissolved away and back.</summary>
    public float dissolvePeriod = 8f;
    public float fireworksInterval = 3f;

    public Transform? model;
    public readonly List<(MeshRenderer Renderer, Material Dissolve, Material Finished)> parts = new();
    public readonly List<Transform> samples = new();
    public ParticleSystem? fireworks;
    public Sprite? horizontalFill, verticalFill, radialFill;
    public Label? digits;
    public ScrollView? scrollView;
    public CenterOnChild? centre;
    public Sprite? anchorBox;
    public AudioSource? music;
    public AudioClip? sparkle;

    /// <summary>
    /// Seconds summed from Time.deltaTime; the due times below are measured on this same clock.
    /// </summary>
    private float t;
    private float nextBurst = 0.4f;
    private float nextCentre = 1f;
    private int centreIndex;
    private float scrollDirection = -1f;
    /// <summary>
    /// Starts at -1, a value no clock reading gives, so the first frame at 0 is still written.
    /// </summary>
    private int lastCentiseconds = -1;
    private readonly char[] clock = "00:00.00".ToCharArray();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        t += dt;

        if (model != null) model.localEulerAngles = new Vector3(0, t * 28f % 360f, 0);
        // A cosine wave from 0 to 1 and back: with a period of 8 the amount is 0 at t = 0, 1 at t
        // = 4 and 0 again at t = 8.
        float amount = 0.5f - 0.5f * MathF.Cos(t * MathF.Tau / dissolvePeriod);
        foreach (var (renderer, dissolve, finished) in parts)
        {
            // Fully shown: the finished material; otherwise the dissolve one at the current amount.
            renderer.sharedMaterial = amount < 0.02f ? finished : dissolve;
            // Set even while the finished material shows, so the dissolve one holds the current
            // amount when it is swapped back in.
            dissolve.SetFloat("_Dissolveamount", amount);
        }
        // Each sample is 30 degrees ahead of the one before it, so they don't turn in step.
        for (int i = 0; i < samples.Count; i++)
            samples[i].localEulerAngles = new Vector3(25, t * 40f + i * 30, 10);

        if (t >= nextBurst && fireworks != null)
        {
            nextBurst = t + fireworksInterval;
            var rng = gameObject.world.Random;
            fireworks.transform.localPosition = new Vector3((float)rng.NextDouble() * 2.4f - 1.2f, 1.3f + (float)rng.NextDouble() * 0.5f, -1.5f);
            fireworks.Play();
            if (sparkle != null) music?.PlayOneShot(sparkle, 0.5f);
        }

        if (horizontalFill != null) horizontalFill.fillAmount = t * 0.25f % 1f;
        if (verticalFill != null) verticalFill.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        if (radialFill != null) radialFill.fillAmount = t * 0.2f % 1f;

        if (digits != null) ShowClock();

        if (scrollView != null && !scrollView.isDragging)
        {
            scrollView.MoveRelative(new Vector2(0, scrollDirection * 40f * dt));
            // A true result means the content ran past an end, so the drift of 40 pixels a second
            // turns round.
            if (scrollView.RestrictWithinBounds()) scrollDirection = -scrollDirection;
        }
        if (centre != null && t >= nextCentre)
        {
            nextCentre = t + 1.6f;
            var tiles = centre.scrollView?.Content;
            if (tiles != null && tiles.childCount > 0)
            {
                // Advanced before use, so the first tile centred is index 1; after the last child
                // it wraps to 0.
                centreIndex = (centreIndex + 1) % tiles.childCount;
                centre.CenterOn(tiles.GetChild(centreIndex));
            }
        }
        // Swings between 160 and 340 pixels.
        if (anchorBox != null) anchorBox.width = (int)(250 + 90 * MathF.Sin(t * 0.9f));

        // The burst check above has already run, so Space fires on the next frame.
        if (Input.GetKeyDown(KeyCode.Space) && fireworks != null) nextBurst = t;
        if (Input.GetKeyDown(KeyCode.M)) AudioListener.volume = AudioListener.volume > 0f ? 0f : 1f;
    }

    // The clock text changes a hundred times a second: build it in place, one string per change.
    private void ShowClock()
    {
        int cs = (int)(t * 100f);
        if (cs == lastCentiseconds) return;
        lastCentiseconds = cs;
        // At t = 75.5, cs is 7550, which gives 1 minute, 15 seconds and 50 hundredths: "01:15.50".
        // Minutes wrap to 00 after 99, as there are only two places.
        int minutes = cs / 6000 % 100, seconds = cs / 100 % 60, hundredths = cs % 100;
        clock[0] = (char)('0' + minutes / 10);
        clock[1] = (char)('0' + minutes % 10);
        clock[3] = (char)('0' + seconds / 10);
        clock[4] = (char)('0' + seconds % 10);
        clock[6] = (char)('0' + hundredths / 10);
        clock[7] = (char)('0' + hundredths % 10);
        digits!.text = new string(clock);
    }
}
