using System.Collections;
using System.Globalization;
using System.Numerics;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.Upgrades;

/// <summary>
/// The first-launch tutorial: overlay screens shown one at a time over a fader, moved on by the
/// economy's tap counter, the purchase buttons and the screens' own controls, with a gauge that
/// purchases fill. It keeps nothing in the store: it runs at every launch until the player has bought
/// creature 0's first record or the tap bonus, or used a prestige.
/// </summary>
public sealed class BioTutorial : Behaviour
{
    public const float NextScreenDelay = 2.15f;

    public static BioTutorial? Instance;

    public bool isTutorial;
    public int currentScreen;
    public GameObject? bgFader;
    public GameObject? tutorialStarter;
    public GameObject?[] screens = [];
    public int fill;
    public Sprite? fillSprite;
    public Label? fillText;
    public Transform? grid;

    protected override void Awake()
    {
        Instance = this;
        isTutorial = Prefs.GetInt("Upgrade0_0_0", 0) == 0
            && Prefs.GetInt("Upgrade0_5_2", 0) == 0
            && Prefs.GetInt("PrestigeUsed", 0) == 0;
        AddFill(0);
    }

    protected override void Start() => StartStep();

    private void StartStep()
    {
        tutorialStarter?.SetActive(isTutorial);
        if (isTutorial) StartTutorial();
    }

    /// <summary>Hides the entry prompt and, while the tutorial runs, shows screen 0.</summary>
    public void StartTutorial()
    {
        tutorialStarter?.SetActive(false);
        if (!isTutorial) return;
        currentScreen = 0;
        bgFader?.SetActive(true);
        Screen(0)?.SetActive(true);
    }

    /// <summary>Runs the start step again (a scene control).</summary>
    public void ActivateMe() => StartStep();

    /// <summary>Closes the screen on show and shows the next, at once or after 2.15 s; after the last, ends.</summary>
    public void NextScreen(bool isDelay)
    {
        CloseCurrent();
        if (!isTutorial) return;
        currentScreen++;
        if (currentScreen >= screens.Length)
        {
            EndTutorial();
            return;
        }
        Show(isDelay, NextScreenDelay);
    }

    /// <summary>Closes the screen on show and shows screen <paramref name="index"/>, at once or after a delay.</summary>
    public void OpenScreen(int index, bool isDelay, float delay)
    {
        CloseCurrent();
        if (!isTutorial) return;
        currentScreen = index;
        Show(isDelay, delay);
    }

    private void Show(bool isDelay, float delay)
    {
        if (!isDelay)
        {
            bgFader?.SetActive(true);
            Screen(currentScreen)?.SetActive(true);
            return;
        }
        StartCoroutine(ShowLater(delay));
    }

    private IEnumerator ShowLater(float delay)
    {
        yield return new WaitForSeconds(delay);
        bgFader?.SetActive(true);
        Screen(currentScreen)?.SetActive(true);
    }

    /// <summary>Adds to the gauge; at 100 or more every call moves on one screen instead of redrawing it.</summary>
    public void AddFill(int val)
    {
        fill += val;
        if (fill >= 100)
        {
            NextScreen(false);
            return;
        }
        if (fillSprite != null) fillSprite.fillAmount = fill / 100f;
        if (fillText != null) fillText.text = fill.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the fader and the screen on show.</summary>
    public void CloseCurrent()
    {
        bgFader?.SetActive(false);
        Screen(currentScreen)?.SetActive(false);
    }

    /// <summary>Moves the grid aside (a screen's control).</summary>
    public void JumpTo()
    {
        if (grid != null) grid.localPosition = new Vector3(-500f, 0f, 0f);
    }

    public void EndTutorial()
    {
        bgFader?.SetActive(false);
        isTutorial = false;
        if (grid != null) grid.localPosition = Vector3.Zero;
    }

    private GameObject? Screen(int index) => index >= 0 && index < screens.Length ? screens[index] : null;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
