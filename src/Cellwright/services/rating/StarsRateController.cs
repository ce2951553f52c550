using System.Collections;
using System.Globalization;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;
using Cellwright.Services.Analytics;
using Cellwright.Services.Localization;

namespace Cellwright.Services.Rating;

/// <summary>
/// Owns the five-star rate window: made from its template on first use under <see cref="windowParent"/>,
/// rated once, then destroyed. Five stars (<see cref="minValue_OpenUrl"/>) open the game's web page.
/// </summary>
public sealed class StarsRateController : Behaviour
{
    public static StarsRateController? Instance;

    public int minValue_OpenUrl = 5;
    public GameObject? rateWindow;
    public Transform? windowParent;
    /// <summary>Name of the window template among the scene's templates (<see cref="SceneTemplates"/>).</summary>
    public string windowPath = "";
    /// <summary>The game's web page (a setting of the content data). Empty: no rate window in this build.</summary>
    public string andoidURL = "";
    public bool isRated;
    /// <summary>The scene's hook for a window just made (the popup stack takes it in).</summary>
    public Action<GameObject>? onWindowMade;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(andoidURL)) GameObject.Destroy(gameObject);
    }

    /// <summary>Shows the window, making it from its template when there is none.</summary>
    public void OpenRateWindow()
    {
        if (rateWindow == null || rateWindow.destroyed)
        {
            var template = SceneTemplates.Load(gameObject.world, windowPath);
            if (template == null)
            {
                Debug.LogError("Rate window template '" + windowPath + "' not found");
                return;
            }
            rateWindow = GameObject.Instantiate(template, windowParent);
            rateWindow.name = template.name;
            rateWindow.transform.localPosition = System.Numerics.Vector3.Zero;
            onWindowMade?.Invoke(rateWindow);
        }
        rateWindow.SetActive(true);
        isRated = false;
    }

    /// <summary>Records a rating once per window: the animation, the reminder's flags and "WasRated".</summary>
    public void Rate(int value)
    {
        if (isRated) return;
        if (rateWindow != null && !rateWindow.destroyed) rateWindow.GetComponent<StarRate_Pref>()?.Rate(value, minValue_OpenUrl);
        var reminder = RateDialog.Instance;
        if (reminder != null)
        {
            reminder.dialogOpened = false;
            if (value == minValue_OpenUrl) reminder.isUserClickButtonRate = true;
        }
        isRated = true;
        Prefs.SetInt("WasRated", 1);
    }

    /// <summary>Hides the window, kept for the next opening.</summary>
    public void CloseRateWindow()
    {
        rateWindow?.SetActive(false);
        if (RateDialog.Instance != null) RateDialog.Instance.dialogOpened = false;
    }

    public void DestroyRateWindow()
    {
        if (RateDialog.Instance != null) RateDialog.Instance.dialogOpened = false;
        if (rateWindow == null) return;
        rateWindow.SetActive(false);
        GameObject.Destroy(rateWindow);
        rateWindow = null;
    }

    /// <summary>Opens the game's web page in the browser (the safe opener: http and https only).</summary>
    public void OpenUrl() => Application.OpenURL(andoidURL);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The rate window itself: the question, the thanks line, the stars and the rating animation.</summary>
public sealed class StarRate_Pref : Behaviour, ILocalized
{
    public Label? textRate;
    public Label? textAfterRate;
    /// <summary>The close control's caption: once rated it reads as a close, not as "not now".</summary>
    public Label? closeCaption;
    public StarRate[] stars = [];
    public float deltaEnableStar = 0.15f;

    protected override void Start()
    {
        var texts = LanguageTexts.Instance;
        if (texts != null && textRate != null) textRate.text = texts.GetText("RateText") ?? "";
    }

    public void OnLanguageChanged()
    {
        var texts = LanguageTexts.Instance;
        if (texts == null) return;
        if (textRate != null) textRate.text = texts.GetText("RateText") ?? "";
        if (textAfterRate == null || !textAfterRate.gameObject.activeSelf) return;
        textAfterRate.text = texts.GetText("RateThanks") ?? "";
        if (closeCaption != null) closeCaption.text = texts.GetText("RateClose") ?? closeCaption.text;
    }

    /// <summary>Starts the rating animation; <paramref name="minValue"/> and up open the web page at its end.</summary>
    public void Rate(int value, int minValue) => StartCoroutine(Rating(value, minValue));

    private IEnumerator Rating(int value, int minValue)
    {
        ShowThanks();
        for (int i = 0; i < value && i < stars.Length; i++)
        {
            stars[i].SetActiveStar(true);
            yield return new WaitForSeconds(deltaEnableStar);
        }
        var controller = StarsRateController.Instance;
        if (value >= minValue)
        {
            controller?.OpenUrl();
            controller?.DestroyRateWindow();
            yield break;
        }
        yield return new WaitForSeconds(2f);
        controller?.DestroyRateWindow();
    }

    /// <summary>The thanks line in place of the question.</summary>
    public void ShowThanks()
    {
        var texts = LanguageTexts.Instance;
        if (texts != null && textAfterRate != null) textAfterRate.text = texts.GetText("RateThanks") ?? "";
        if (texts != null && closeCaption != null) closeCaption.text = texts.GetText("RateClose") ?? closeCaption.text;
        textAfterRate?.gameObject.SetActive(true);
        textRate?.gameObject.SetActive(false);
    }
}

/// <summary>One star of the window: the rating it gives and its lit picture.</summary>
public sealed class StarRate : Behaviour, IClickHandler
{
    public GameObject? activeStar;
    public int value;
    public TweenAlpha? tweenAlpha;

    public void OnClick()
    {
        var controller = StarsRateController.Instance;
        if (controller == null) return;
        controller.Rate(value);
        string v = value.ToString(CultureInfo.InvariantCulture);
        AnalyticsEventer.AddLog("Rate_Game", [new AnalyticsEventer.Parameter("star", v)]);
        AnalyticsEventer.AddLog("Rate_Game" + v, []);
    }

    public void SetActiveStar(bool active)
    {
        activeStar?.SetActive(active);
        if (!active || tweenAlpha == null) return;
        tweenAlpha.ResetToBeginning();
        tweenAlpha.PlayForward();
    }
}

/// <summary>The window's close control: hides it (kept) or destroys it with the "Close_Rate" event.</summary>
public sealed class StarRate_BtnClose : Behaviour, IClickHandler
{
    public bool isJustClose;

    public void OnClick()
    {
        var controller = StarsRateController.Instance;
        if (controller == null) return;
        if (isJustClose)
        {
            controller.CloseRateWindow();
            return;
        }
        controller.DestroyRateWindow();
        AnalyticsEventer.AddLog("Close_Rate", []);
    }
}

/// <summary>A control that opens the rate window.</summary>
public sealed class ButtonRate : Behaviour, IClickHandler
{
    public void OnClick() => StarsRateController.Instance?.OpenRateWindow();
}

/// <summary>
/// Scene templates by name: the stand-in for loading a resource by path. The scene registers its
/// inactive templates here; a copy is made when one is asked for.
/// </summary>
public static class SceneTemplates
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, GameObject>> ByWorld = new();

    public static void Register(World world, string path, GameObject template) => ByWorld.GetOrCreateValue(world)[path] = template;

    public static GameObject? Load(World world, string path) =>
        ByWorld.TryGetValue(world, out var d) && d.TryGetValue(path, out var t) && !t.destroyed ? t : null;
}
