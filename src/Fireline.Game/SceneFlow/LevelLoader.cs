using Fireline.Engine;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;

namespace Fireline.Game.SceneFlow;

/// <summary>Opens the mission scene of the selected mode (for scene wiring; the menu opens missions itself).</summary>
public sealed class LevelLoader : Behaviour
{
    protected override void Awake()
    {
        Application.sleepTimeout = SleepTimeout.NeverSleep;
        Time.timeScale = 1f;
    }

    public void LoadLLevel()
    {
        int mode = LevelSystemHandler.modeSelected;
        if (mode is < 0 or > 2) return;
        // The mission controller turns the sound back on when its scene starts.
        AudioListener.volume = 0f;
        SceneManager.LoadScene(SceneCatalog.MissionScene(mode));
    }
}
