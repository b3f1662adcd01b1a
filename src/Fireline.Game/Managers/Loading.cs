using System.Collections;
using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Ads;
using Fireline.Game.SceneFlow;

namespace Fireline.Game.Managers;

/// <summary>
/// A loader that opens a scene by name behind a tweened bar (0 to 1 in 10 game seconds) and lets it activate when
/// the bar is full. As the splash loader it also ends the splash ad phase: it hides the splash ad object (which
/// shows the splash interstitial), tells the ads root the splash is over and asks for the banners.
/// </summary>
public sealed class Loading : Behaviour
{
    public string sceneName = "";
    public AsyncOperation? asyncOperation;
    public bool splasher;
    public Slider? loadingSlider;
    /// <summary>Set when the bar has completed once; guards the finish step.</summary>
    public bool loadStarted;
    public GameObject? splashAd;
    public Tween loadingTween;
    public Text? loadingTxt;
    /// <summary>Game seconds of the bar when it starts.</summary>
    public float barSeconds = 10f;

    private Action<float>? _setValue;
    private Action? _finish;
    private int _shownPercent = -1;

    protected override void OnEnable()
    {
        _setValue ??= SetValue;
        _finish ??= LoadScene;
        // Linear, so the bar and its percentage track the time left.
        loadingTween = Tween.Float(0f, 1f, barSeconds, _setValue).SetEase(Ease.Linear).SetLink(this).OnComplete(_finish);
        if (!splasher) BeginLoad();
    }

    protected override void Start()
    {
        if (splasher) BeginLoad();
    }

    private void BeginLoad()
    {
        if (asyncOperation != null) return;
        int index = SceneNames.BuildIndexOf(sceneName);
        if (index < 0)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SceneFlowTexts.UnknownScene, sceneName));
            return;
        }
        asyncOperation = SceneManager.LoadSceneAsync(index);
        if (asyncOperation != null) asyncOperation.allowSceneActivation = false;
    }

    /// <summary>Runs the bar on from where it stands to full in <paramref name="newTimer"/> game seconds.</summary>
    public void RestartLoading(float newTimer)
    {
        loadingTween.Kill();
        _setValue ??= SetValue;
        _finish ??= LoadScene;
        float from = loadingSlider != null ? loadingSlider.value : 0f;
        loadingTween = Tween.Float(from, 1f, MathF.Max(0f, newTimer), _setValue).SetEase(Ease.Linear).SetLink(this).OnComplete(_finish);
        Debug.Log(SceneFlowTexts.LoadingRestarted + newTimer.ToString(CultureInfo.InvariantCulture));
    }

    private void SetValue(float value)
    {
        if (loadingSlider != null) loadingSlider.value = value;
        int percent = SceneFlowTexts.PercentValue(value);
        if (percent == _shownPercent || loadingTxt == null) return;
        _shownPercent = percent;
        loadingTxt.text = SceneFlowTexts.Percent(value);
    }

    /// <summary>Finish step, once: activate the pending scene, end the splash ad phase, ask for the banners.</summary>
    public void LoadScene()
    {
        if (loadStarted) return;
        loadStarted = true;
        StartRoutine(ActivateAfter(splasher ? 0.1f : 0f));
        if (splashAd != null) splashAd.SetActive(false);
        else Debug.LogWarning(SceneFlowTexts.NoSplashAd);
        var root = AdsManager.Instance;
        if (!root.IsAlive()) return;
        root!.isSplashScreen = false;
        if (root.bannerManager != null)
        {
            root.bannerManager.RequestBannerAd();
            root.bannerManager.RequestReactBannerAd();
        }
    }

    private IEnumerator ActivateAfter(float realSeconds)
    {
        yield return new WaitForSecondsRealtime(realSeconds);
        if (asyncOperation != null) asyncOperation.allowSceneActivation = true;
    }

    /// <summary>Scene wiring: lets the pending scene activate at once.</summary>
    public void LoadSceneManually()
    {
        if (asyncOperation != null) asyncOperation.allowSceneActivation = true;
    }
}
