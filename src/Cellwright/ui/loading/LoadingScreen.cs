using System.Collections;
using Cellwright.Platform.Engine;
using Cellwright.Platform.UI;

namespace Cellwright.UI.Loading;

/// <summary>The loading screen: shown while a scene loads from the first scene, with dots and a progress bar.</summary>
public class LoadingScreen : Behaviour
{
    public static LoadingScreen? Instance;

    public bool dontDestroy;
    public GameObject? loadingScreen;
    public Label? loadingLabel;
    public string labelPerfix = "Loading";
    public float labelUpdateTime = 1f;
    public bool isShown;
    public int currentPoints;
    public int maxPoints = 3;
    public Sprite? progressBarUI;
    public Label? progressPercentLabelUI;
    public float oldValue;

    protected override void Awake()
    {
        sceneAtStart = gameObject.world.Scenes.activeScene.handle;
        if (dontDestroy)
        {
            GameObject.DontDestroyOnLoad(gameObject);
            if (Instance != null && !Instance.destroyed && Instance != this)
            {
                GameObject.Destroy(gameObject);
                return;
            }
            Instance = this;
        }
        else
        {
            Instance = this;
        }
        SetLabel(labelPerfix);
    }

    protected override void Start() => Screen.sleepTimeout = SleepTimeout.NeverSleep;

    protected override void Update()
    {
        var scenes = gameObject.world.Scenes;
        if (scenes.isLoading && !isShown)
        {
            if (scenes.activeScene.buildIndex == 0) Show();
        }
        else if (!scenes.isLoading && (isShown || LeftUp(scenes)))
        {
            Hide();
        }
    }

    // A screen built up that never saw its load run (a load can finish within the frame it starts in, say when
    // the game is started again on another save) is still up once another scene is active.
    private bool LeftUp(SceneManager scenes) =>
        loadingScreen is { activeSelf: true } && scenes.activeScene.handle != sceneAtStart && scenes.activeScene.buildIndex != 0;

    private int sceneAtStart;

    public void Show()
    {
        loadingScreen?.SetActive(true);
        isShown = true;
        SetLabel(labelPerfix);
    }

    public void Hide()
    {
        loadingScreen?.SetActive(false);
        isShown = false;
        SetLabel(labelPerfix);
        currentPoints = 0;
        StopCoroutine("LabelUpdate");
    }

    public IEnumerator LabelUpdate()
    {
        yield return new WaitForSecondsRealtime(labelUpdateTime);
        currentPoints++;
        if (currentPoints > maxPoints)
        {
            currentPoints = 0;
            SetLabel(labelPerfix);
        }
        else if (loadingLabel != null)
        {
            loadingLabel.text += ".";
        }
        // Successors run on the loading screen itself, so Hide can stop them by name.
        if (gameObject.activeInHierarchy) StartCoroutine(LabelUpdate());
    }

    public void UpdateProgress(float value)
    {
        if (!(value > oldValue)) return;
        if (progressBarUI != null) progressBarUI.fillAmount = value;
        if (progressPercentLabelUI != null) progressPercentLabelUI.text = (int)(value * 100f) + "%";
        oldValue = value;
    }

    private void SetLabel(string text)
    {
        if (loadingLabel != null) loadingLabel.text = text;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>Starts loading the game scene as soon as the first scene starts.</summary>
public class LoadSceneGame : Behaviour
{
    public string levelName = "";

    protected override void Start() => OnClick();

    public void OnClick()
    {
        if (!string.IsNullOrEmpty(levelName)) StartCoroutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        var op = gameObject.world.Scenes.LoadSceneAsync(levelName);
        var screen = LoadingScreen.Instance;
        if (op == null || screen == null) yield break;
        StartCoroutine(screen.LabelUpdate());
        while (true)
        {
            if (op.isDone)
            {
                yield return op;
                yield break;
            }
            screen.UpdateProgress(op.progress);
            yield return null;
        }
    }
}

/// <summary>Starts loading a scene when its control is tapped.</summary>
public class LoadLevelOnClickAsync : Behaviour, IClickHandler
{
    public string levelName = "";

    public void OnClick()
    {
        if (!string.IsNullOrEmpty(levelName)) StartCoroutine(LoadRoutine());
    }

    private IEnumerator LoadRoutine()
    {
        var op = gameObject.world.Scenes.LoadSceneAsync(levelName);
        var screen = LoadingScreen.Instance;
        if (op == null || screen == null) yield break;
        StartCoroutine(screen.LabelUpdate());
        yield return op;
    }
}

/// <summary>Fills a sprite over a fixed time from when it is enabled.</summary>
public class LoadingThing : Behaviour
{
    public float maxLoadTime = 1f;
    public float loadTime;
    public Sprite? mySprite;

    protected override void OnEnable() => loadTime = 0f;

    protected override void Update()
    {
        loadTime += Time.deltaTime;
        if (mySprite != null) mySprite.fillAmount = loadTime / maxLoadTime;
    }
}
