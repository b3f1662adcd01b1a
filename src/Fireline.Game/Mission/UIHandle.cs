using System.Collections;
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// The mission controller, one per mission scene. It sets the level up (player placement, weapon, quota, labels,
/// auto-fire), counts kills against the quota, runs the pause menu, ends the level in success or failure, saves
/// progress, reports the level to analytics, places the mission's ads and leaves the scene through a loading bar.
/// A level ends once: after the completion routine has started or the failed panel has shown, later kills and a
/// later death change nothing.
/// </summary>
public sealed class UIHandle : Behaviour, IMissionHost
{
    public enum GameState { Playing = 0, Pause = 1 }

    public const int MenuScene = 1;
    /// <summary>The quota bound is the level number plus this; the level needs one kill more.</summary>
    public const int QuotaOffset = 7;
    public const float PauseAdDelay = 5f;
    public const float LoadingBarSeconds = 7f;
    public const float LoadingHoldSeconds = 2f;
    public const float StarsPanelDelay = 1.5f;
    public const float StarsPanelSeconds = 3f;
    public const int MissionFrameRate = 300;

    /// <summary>The live controller of the current mission scene; set at creation and never cleared.</summary>
    public static UIHandle? instance;

    // ---- scene data ----
    /// <summary>Object carrying the enemy spawner; inactive in the scene until set-up activates it.</summary>
    public GameObject? AISpawner;
    public GameObject? miniMap;
    /// <summary>The player; inactive in the scene until set-up has placed and activated it.</summary>
    public GameObject? player;
    public Transform[] playerPositions = Array.Empty<Transform>();
    public PlayerWeapons? playerWeapons;
    public Text? levelno;
    public Text? NPCDeathText;
    public GameObject? AFtoggleOn;
    public GameObject? AFtoggleOff;
    public GameObject? Pausepanel;
    public GameObject? completestarspanel;
    public GameObject? completePanel;
    public GameObject? failedpanel;
    public GameObject? loadingPanel;
    public Image? loadingBar;
    public Text? loadingText;
    /// <summary>Spare camera, switched on when the player dies.</summary>
    public GameObject? tempcam;
    /// <summary>Head-shot indicator; flashed by the kit's player, not by the controller.</summary>
    public GameObject? headShotObject;
    /// <summary>Sound-effects group that other components route their audio sources into.</summary>
    public AudioMixerGroup? soundMixerGroup;
    public FPSPlayer? fpsPlayer;
    /// <summary>The player's view, read for the run report only.</summary>
    public Camera? viewCamera;
    public SmoothMouseLook? mouseLook;

    // ---- state ----
    public int npcDeathcount;
    public bool isAutoFireEnabled;
    /// <summary>Kill quota bound: the level completes on the kill that arrives when <see cref="npcDeathcount"/> equals it.</summary>
    public int MaxenemyCount;
    public bool updateLoadingPText;
    public GameState gameState = GameState.Playing;
    public int sceneIndex;

    [NoClone] private Routine? _pauseAdTimer;
    [NoClone] private bool _levelEnded;
    [NoClone] private int _shownPercent = -1;
    [NoClone] private WeaponBehavior[] _weapons = Array.Empty<WeaponBehavior>();

    /// <summary>True once the completion routine has started or the failed panel has shown.</summary>
    public bool HasLevelEnded => _levelEnded;

    /// <summary>Game seconds since the scene loaded when the completing kill came; NaN before it.</summary>
    public float CompletionSeconds { get; private set; } = float.NaN;

    GameObject? IMissionHost.HeadShotIndicator => headShotObject;
    AudioMixerGroup? IMissionHost.SoundGroup => soundMixerGroup;

    private static int Level => LevelSystemHandler.levelSelected;
    private static int Mode => LevelSystemHandler.modeSelected;

    // ---------------- creation ----------------

    protected override void Awake()
    {
        instance = this;
        // The menu silenced audio before loading this scene.
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        miniMap!.SetActive(true);
        playerWeapons!.firstWeapon = UIManager.weaponSelected + 1;
        playerWeapons.lentWeapon = UIManager.weaponLent + 1;

        var start = playerPositions[Fireline.Engine.Random.Range(0, playerPositions.Length)];
        player!.transform.position = start.position;
        player.transform.rotation = start.rotation;
        player.SetActive(true);
        AISpawner!.SetActive(true);

        MaxenemyCount = Level + QuotaOffset;
        levelno!.text = MissionTexts.LevelLabel(Level);
        NPCDeathText!.text = MissionTexts.KillCounter(npcDeathcount, MaxenemyCount);

        RunStats.Mode = Mode;
        RunStats.Level = Level;
        RunStats.Quota = MaxenemyCount + 1;
        RunStats.Kills = npcDeathcount;
        RunStats.SoldiersMade = 0;
        RunStats.Result = RunStats.ResultNone;
        RunStats.LevelEnded = false;

        // The stored setting decides (a fresh store keeps auto-fire on); it used to be switched on whatever the
        // menu's toggle said, which made that setting do nothing.
        isAutoFireEnabled = PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus, 1) == 0;
        SwitchAutoFire();
    }

    protected override void Start()
    {
        MissionServices.Ads.ShowGameplayBanner();
        MissionServices.Ads.RequestInterstitial(MissionTexts.PlacementLevelComplete, false);
        _pauseAdTimer = StartRoutine(PauseAdTimer());
        Application.targetFrameRate = MissionFrameRate;
        MissionServices.Analytics.ProgressionEvent(ProgressionStatus.Start,
            MissionTexts.ProgressionModePart(Mode), MissionTexts.ProgressionLevelPart(Level));
        MissionServices.Analytics.CloudEvent(MissionTexts.StartEvent(Mode, Level));
        // The weapons hang under the player weapons component; gathered once, for the run report.
        _weapons = playerWeapons!.GetComponentsInChildren<WeaponBehavior>(includeInactive: true);
    }

    // ---------------- every frame ----------------

    protected override void Update()
    {
        if (updateLoadingPText) ShowLoadingPercent();
        // Whatever else set the time scale, a paused game stays frozen.
        if (gameState == GameState.Pause) Time.timeScale = 0f;
        ReportFigures();
    }

    private void ShowLoadingPercent()
    {
        float fill = loadingBar!.fillAmount;
        int percent = (int)MathF.Round(fill * 100f, MidpointRounding.AwayFromZero);
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        loadingText!.text = MissionTexts.Percent(fill);
    }

    private void ReportFigures()
    {
        if (fpsPlayer != null) RunStats.PlayerHitPoints = fpsPlayer.hitPoints;
        RunStats.AutoFire = AutoFire.isAutoFire;
        if (playerWeapons != null) RunStats.HitsOnSoldiers = playerWeapons.soldierHits;
        if (viewCamera != null) RunStats.CameraFovDeg = viewCamera.fieldOfView;
        if (mouseLook != null)
        {
            var view = mouseLook.ViewAngles;
            RunStats.CameraPitchDeg = view.Y;
            RunStats.CameraYawDeg = view.X;
        }
        int shots = 0;
        var weapons = _weapons;
        for (int i = 0; i < weapons.Length; i++)
            if (weapons[i].IsAlive()) shots += weapons[i].shotsFired;
        RunStats.ShotsFired = shots;
    }

    // ---------------- handlers ----------------

    /// <summary>
    /// Auto-fire button, key and pause-menu switch: for this mission only. The stored auto-shoot setting belongs to
    /// the menu's toggle; the next mission starts from it again.
    /// </summary>
    public void autoFireToggle() => SwitchAutoFire();

    private void SwitchAutoFire()
    {
        if (isAutoFireEnabled)
        {
            isAutoFireEnabled = false;
            AFtoggleOn!.SetActive(false);
            AFtoggleOff!.SetActive(true);
        }
        else
        {
            isAutoFireEnabled = true;
            AFtoggleOn!.SetActive(true);
            AFtoggleOff!.SetActive(false);
        }
        AutoFire.isAutoFire = isAutoFireEnabled;
        RunStats.AutoFire = isAutoFireEnabled;
    }

    public void PauseButton()
    {
        EnterPause();
        MissionServices.Ads.ShowInterstitial(MissionTexts.PlacementPause);
    }

    /// <summary>
    /// The pause menu as the pause button opens it, without the pause interstitial: for a pause the player did not
    /// ask for (the window went to the background), when nobody would be there to see the ad.
    /// </summary>
    public void EnterPause()
    {
        Time.timeScale = 0f;
        fpsPlayer!.paused = true;
        gameState = GameState.Pause;
        Pausepanel!.SetActive(true);
    }

    public void Resume()
    {
        StopRoutine(_pauseAdTimer);
        _pauseAdTimer = null;
        MissionServices.Ads.RequestInterstitial(MissionTexts.PlacementPause, false);
        gameState = GameState.Playing;
        Time.timeScale = 1f;
        fpsPlayer!.paused = false;
        Pausepanel!.SetActive(false);
    }

    public void Restart()
    {
        DisableAis();
        gameState = GameState.Playing;
        Time.timeScale = 1f;
        StartRoutine(LoadLevel(SceneManager.GetActiveScene().buildIndex));
    }

    /// <summary>The next level of the same mode, in the same scene; no upper bound.</summary>
    public void Next()
    {
        gameState = GameState.Playing;
        Time.timeScale = 1f;
        LevelSystemHandler.levelSelected++;
        StartRoutine(LoadLevel(SceneManager.GetActiveScene().buildIndex));
    }

    public void Home()
    {
        DisableAis();
        gameState = GameState.Playing;
        Time.timeScale = 1f;
        StartRoutine(LoadLevel(MenuScene));
    }

    /// <summary>Skip button; does nothing.</summary>
    public void OnClickSkip() { }

    /// <summary>Deactivates every soldier the spawner made that still exists.</summary>
    public void DisableAis()
    {
        var spawner = AISpawner!.GetComponent<AIGenerator>();
        if (spawner == null) return;
        var all = spawner.GetAllAis;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsAlive()) all[i].SetActive(false);
    }

    /// <summary>Loads the scene with build index <see cref="sceneIndex"/>; called when the loading bar is full.</summary>
    public void LoadScene() => SceneManager.LoadScene(sceneIndex);

    /// <summary>Requests the pause interstitial; runs once, 5 game seconds after start, unless a resume cancelled it.</summary>
    public void LoadPauseAd() => MissionServices.Ads.RequestInterstitial(MissionTexts.PlacementPause, false);

    /// <summary>Bound in the scene to every soldier's death, after the spawner's <see cref="AIGenerator.SpawnAI"/>.</summary>
    public void UpdateNPCDeath()
    {
        if (_levelEnded) return;
        if (npcDeathcount < MaxenemyCount)
        {
            npcDeathcount++;
            NPCDeathText!.text = MissionTexts.KillCounter(npcDeathcount, MaxenemyCount);
            RunStats.Kills = npcDeathcount;
            return;
        }
        // The kill that meets the quota. The count itself stays at the bound, but the label shows the quota reached:
        // a counter stopped one short of it on the winning kill reads as a kill that did not count.
        _levelEnded = true;
        CompletionSeconds = Time.timeSinceLevelLoad;
        NPCDeathText!.text = MissionTexts.KillCounter(MaxenemyCount + 1, MaxenemyCount);
        RunStats.Kills = MaxenemyCount + 1;
        RunStats.Result = RunStats.ResultComplete;
        StartRoutine(levelCompleted());
    }

    /// <summary>Called by the kit's player when it drops below 1 hit point.</summary>
    public void LevelFailed()
    {
        if (_levelEnded) return;
        _levelEnded = true;
        failedpanel!.SetActive(true);
        AudioListener.volume = 1f;
        tempcam!.SetActive(true);
        MissionServices.Analytics.ProgressionEvent(ProgressionStatus.Fail,
            MissionTexts.ProgressionModePart(Mode), MissionTexts.ProgressionLevelPart(Level));
        MissionServices.Analytics.CloudEvent(MissionTexts.FailEvent(Mode, Level));
        RunStats.Result = RunStats.ResultFailed;
        // The run may end on this frame, before the per-frame figures see the fatal hit.
        ReportFigures();
        RunStats.LevelEnded = true;
    }

    // ---------------- routines ----------------

    /// <summary>Game-time wait, so a pause holds the pause-ad request back.</summary>
    private IEnumerator PauseAdTimer()
    {
        yield return new WaitForSeconds(PauseAdDelay);
        _pauseAdTimer = null;
        LoadPauseAd();
    }

    /// <summary>Fills the loading bar over 7 game seconds; the scene loads when it is full.</summary>
    public IEnumerator LoadLevel(int index)
    {
        updateLoadingPText = true;
        sceneIndex = index;
        // The panel the player left closes behind the loading panel, and the medium rectangle it carries goes with
        // it. A HideInEnable on the loading panel would not do: torn down after them, it would show it again.
        Pausepanel?.SetActive(false);
        failedpanel?.SetActive(false);
        loadingPanel!.SetActive(true);
        loadingBar!.FillTo(1f, LoadingBarSeconds).OnComplete(LoadScene);
        yield return new WaitForSeconds(LoadingHoldSeconds);
    }

    /// <summary>
    /// Real-time waits, so it runs at any time scale. Both panels are switched before any value is stored, so the
    /// results presentation reads the old rank bar when it opens and animates to the new one.
    /// </summary>
    public IEnumerator levelCompleted()
    {
        yield return new WaitForSecondsRealtime(StarsPanelDelay);
        completestarspanel!.SetActive(true);
        yield return new WaitForSecondsRealtime(StarsPanelSeconds);
        completestarspanel.SetActive(false);
        completePanel!.SetActive(true);

        int level = Level, mode = Mode;
        ProgressRules.RecordLevelCleared(mode, level);
        ProgressRules.AdvanceRankBar();
        MissionServices.Analytics.ProgressionEvent(ProgressionStatus.Complete,
            MissionTexts.ProgressionModePart(mode), MissionTexts.ProgressionLevelPart(level));
        MissionServices.Analytics.CloudEvent(MissionTexts.CompleteEvent(mode, level));
        ProgressRules.RecomputeLevelTotal(ProgressKeys.Level);
        MissionServices.Ads.ShowInterstitial(MissionTexts.PlacementLevelComplete);
    }
}
