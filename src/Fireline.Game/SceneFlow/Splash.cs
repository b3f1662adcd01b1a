using System.Collections;
using Fireline.Engine;
using Fireline.Game.Scenes;

namespace Fireline.Game.SceneFlow;

/// <summary>A time-driven splash bar that always opens the main menu: the bar fills in game time, then the menu activates.</summary>
public sealed class Splash : Behaviour
{
    /// <summary>Length of the bar in game seconds.</summary>
    public float loadingWait = 8f;
    public Slider? slider;
    public Text? loadingTxt;
    public AsyncOperation? operation;
    /// <summary>True while the bar is running.</summary>
    public bool doLoad;

    private int _shownPercent = -1;

    protected override void Start()
    {
        if (slider != null) slider.maxValue = loadingWait;
        operation = SceneManager.LoadSceneAsync(SceneCatalog.MainMenu);
        if (operation != null) operation.allowSceneActivation = false;
        doLoad = true;
        Application.sleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void Update()
    {
        if (!doLoad || slider == null) return;
        slider.value += Time.deltaTime;
        float fraction = loadingWait > 0f ? slider.value / loadingWait : 1f;
        int percent = SceneFlowTexts.PercentValue(fraction);
        if (loadingTxt != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            loadingTxt.text = SceneFlowTexts.Percent(fraction);
        }
        if (slider.value < loadingWait - 0.1f) return;
        doLoad = false;
        StartRoutine(ActivateNextFrame());
    }

    /// <summary>Scene wiring: the slider's maximum follows a changed <see cref="loadingWait"/>.</summary>
    public void ResetLoadingWait()
    {
        if (slider != null) slider.maxValue = loadingWait;
    }

    private IEnumerator ActivateNextFrame()
    {
        yield return null;
        if (operation != null) operation.allowSceneActivation = true;
    }
}
