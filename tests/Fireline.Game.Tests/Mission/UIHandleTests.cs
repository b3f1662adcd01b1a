/*
 * Follows a mission's UIHandle through set-up, kill counting, pause, completion, failure and the
 * loading of the next scene. Most tests call StartMission, act on the returned rig, then step time
 * and read labels, panels, RunStats, PlayerPrefs or the calls recorded in Services. The chosen
 * level, mode and weapon and the stored progress are static state, so a test sets them before the
 * mission is built. Some waits run on game time, which stops at time scale zero, and others on
 * real time, so the way a test measures its seconds is part of what it checks.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Progress;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

public sealed class UIHandleTests : MissionTest
{
    /// <summary>
    /// MaxenemyCount is a bound one below the number of kills needed. In these rows it is the level
    /// plus 7, so level 21 gives 28 while the label and RunStats.Quota use 29.
    /// </summary>
    [Theory]
    [InlineData(1, "Level 1", "0/9", 8)]
    [InlineData(5, "Level 5", "0/13", 12)]
    [InlineData(21, "Level 21", "0/29", 28)]
    public void SetUpGivesQuotaAndLabels(int level, string levelText, string counterText, int quotaBound)
    {
        var rig = StartMission(level);

        Assert.Same(rig.Handle, UIHandle.instance);
        Assert.Equal(quotaBound, rig.Handle.MaxenemyCount);
        Assert.Equal(levelText, rig.LevelLabel.text);
        Assert.Equal(counterText, rig.KillLabel.text);
        Assert.Equal(quotaBound + 1, RunStats.Quota);
        Assert.Equal(level, RunStats.Level);
    }

    [Fact]
    public void LevelOneCountsEightKillsThenTheNinthStartsCompletionAndReads9Of9WhileTheCountStaysAtTheBound()
    {
        var rig = StartMission(1);

        Kill(rig, 8);
        Assert.Equal("8/9", rig.KillLabel.text);
        Assert.Equal(8, rig.Handle.npcDeathcount);
        Assert.False(rig.Handle.HasLevelEnded);
        Assert.Equal(RunStats.ResultNone, RunStats.Result);
        Assert.True(float.IsNaN(rig.Handle.CompletionSeconds));

        // Two seconds pass before the deciding kill so that CompletionSeconds, NaN until then, has
        // a known value to be checked against.
        StepSeconds(2f);
        Kill(rig);
        Assert.Equal("9/9", rig.KillLabel.text);
        Assert.Equal(8, rig.Handle.npcDeathcount);
        Assert.InRange(rig.Handle.CompletionSeconds, 2f - Dt, 2f + 2 * Dt);
        // A tenth kill must leave the label at 9/9 and RunStats.Kills at 9.
        Kill(rig);
        Assert.Equal("9/9", rig.KillLabel.text);
        Assert.True(rig.Handle.HasLevelEnded);
        Assert.Equal(RunStats.ResultComplete, RunStats.Result);
        Assert.Equal(9, RunStats.Kills);
        Assert.InRange(SecondsUntil(() => rig.Handle.completestarspanel!.activeSelf), 1.5, 1.5 + 2 * Dt);
    }

    [Fact]
    public void SetUpPlacesThePlayerAtAStartPointAndGivesTheShowroomWeaponPlusOne()
    {
        // The showroom index counts from zero and firstWeapon from one, so 3 becomes 4. It has to
        // be set before the mission starts, as set-up reads it.
        UIManager.weaponSelected = 3;
        var rig = StartMission(2);

        Assert.True(rig.Player.activeSelf);
        Assert.True(rig.Handle.AISpawner!.activeSelf);
        Assert.True(rig.Handle.miniMap!.activeSelf);
        Assert.Equal(4, rig.Weapons.firstWeapon);
        // Position and rotation must come from the same start point; a mix of two would not match.
        Assert.Contains(rig.StartPoints, p => p.position == rig.Player.transform.position && p.rotation == rig.Player.transform.rotation);
    }

    [Fact]
    public void SetUpSwitchesAutoFireOnAndTheToggleFlipsBothFacesAndTheKitSwitch()
    {
        var rig = StartMission(1);
        Assert.True(rig.Handle.isAutoFireEnabled);
        Assert.True(AutoFire.isAutoFire);
        Assert.True(InputControl.FireHeldByAutoFire);
        Assert.True(rig.Handle.AFtoggleOn!.activeSelf);
        Assert.False(rig.Handle.AFtoggleOff!.activeSelf);

        // One call has to move four things together: the AutoFire switch, the input's fire-held
        // flag and the two toggle faces, of which one is shown at a time.
        rig.Handle.autoFireToggle();
        Assert.False(AutoFire.isAutoFire);
        Assert.False(InputControl.FireHeldByAutoFire);
        Assert.False(rig.Handle.AFtoggleOn.activeSelf);
        Assert.True(rig.Handle.AFtoggleOff.activeSelf);
    }

    /// <summary>
    /// Null stands for a store without the key, in which case auto-fire starts on, just as for a
    /// stored 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheMissionStartsWithAutoFireAsTheStoredSettingSays(int? stored, bool on)
    {
        // The pattern matches only a real number, so the null row leaves the key absent.
        if (stored is int v) PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, v);
        var rig = StartMission(1);
        Assert.Equal(on, AutoFire.isAutoFire);
        Assert.Equal(on, rig.Handle.AFtoggleOn!.activeSelf);
        Assert.Equal(!on, rig.Handle.AFtoggleOff!.activeSelf);
        Assert.Equal(on, RunStats.AutoFire);
        // Starting a mission writes nothing; a fresh store stays without the key.
        Assert.Equal(stored != null, PlayerPrefs.HasKey(ProgressKeys.AutoShootStatus));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(1)]
    [InlineData(0)]
    public void TheMissionsToggleIsForThisMissionAndLeavesTheStoredSettingAlone(int? stored)
    {
        if (stored is int v) PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, v);
        var rig = StartMission(1);
        bool atStart = AutoFire.isAutoFire;
        rig.Handle.autoFireToggle();
        Assert.Equal(!atStart, AutoFire.isAutoFire);
        Assert.Equal(stored != null, PlayerPrefs.HasKey(ProgressKeys.AutoShootStatus));
        // The stored number must survive the toggle. The HasKey checks cover the null row, where
        // the toggle must not create the key.
        if (stored is int kept) Assert.Equal(kept, PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus));
        rig.Handle.autoFireToggle();
        Assert.Equal(atStart, AutoFire.isAutoFire);
        Assert.Equal(stored != null, PlayerPrefs.HasKey(ProgressKeys.AutoShootStatus));
    }

    [Fact]
    public void CompletionTimingsHoldInRealTimeAtTimeScaleZero()
    {
        var rig = StartMission(1);
        Kill(rig, 9);
        // Time stops right after the last kill, so a completion step that waited on game time
        // would never come.
        Time.timeScale = 0f;
        double started = RealNow;

        double stars = SecondsUntil(() => rig.Handle.completestarspanel!.activeSelf);
        Assert.InRange(stars, 1.5, 1.5 + 2 * Dt);
        Assert.False(rig.Results.Panel.activeSelf);

        SecondsUntil(() => rig.Results.Panel.activeSelf);
        // Counted from the kill and not from the stars: the stars come at 1.5 s and the results 3
        // s later.
        Assert.InRange(RealNow - started, 4.5, 4.5 + 2 * Dt);
        Assert.False(rig.Handle.completestarspanel!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The stored level is a maximum: with 5 stored, clearing 2 or 5 leaves 5 and clearing 6 raises
    /// it to 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 5, 5)]
    [InlineData(0, 5, 5, 5)]
    [InlineData(0, 6, 5, 6)]
    [InlineData(1, 3, 0, 3)]
    [InlineData(2, 4, 1, 4)]
    public void CompletionStoresClearedLevelAndLevelTotal(int mode, int level, int stored, int expected)
    {
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(mode), stored);
        // The other mode gets 7 so that the total shows what is added up. Mode 0 with 5 stored
        // gives 12 after level 2, and mode 1 gives 10 after level 3. For mode 2 the 7 goes to mode
        // 0, and its own 4 stays out of the total.
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(mode == 0 ? 1 : 0), 7);
        var rig = StartMission(level, mode);
        Kill(rig, rig.Handle.MaxenemyCount + 1);
        SecondsUntil(() => rig.Results.Panel.activeSelf);

        Assert.Equal(expected, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(mode)));
        int total = PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(0)) + PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(1));
        Assert.Equal(total, PlayerPrefs.GetInt(ProgressKeys.Level));
    }

    /// <summary>
    /// A completion adds 0.2, and a bar already full starts over at 0.2 instead of going past 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.6f, 0.8f)]
    [InlineData(1f, 0.2f)]
    public void CompletionRaisesTheRankBarAfterThePresentationReadTheOldValue(float before, float after)
    {
        PlayerPrefs.SetFloat(ProgressKeys.PlayerRankFillBar, before);
        var rig = StartMission(1);
        Kill(rig, 9);
        SecondsUntil(() => rig.Results.Panel.activeSelf);

        Assert.Equal(after, PlayerPrefs.GetFloat(ProgressKeys.PlayerRankFillBar), 5);
        // The new value is already stored when the panel opens, yet the bar still shows the old
        // one. It reaches the new one by the time the first button appears.
        Assert.Equal(before, rig.Results.Bar.fillAmount, 5);
        SecondsUntil(() => rig.Results.Buttons[0].activeSelf);
        Assert.Equal(Math.Min(after, 1f), rig.Results.Bar.fillAmount, 5);
    }

    [Fact]
    public void FiveCompletionsFillTheRankBarAndTheSixthRestartsIt()
    {
        // Registering the builder as scene 2 lets each pass load a whole new mission while
        // PlayerPrefs carries the rank over.
        Engine.Scenes.Register(2, "Mission_Mode0", _ => BuildMission());
        LevelSystemHandler.levelSelected = 1;
        for (int i = 0; i < 6; i++)
        {
            Engine.Scenes.LoadSceneImmediate(2);
            Step();
            // Each load makes a new handle, so the instance is read again on every pass.
            var handle = UIHandle.instance!;
            for (int k = 0; k < 9; k++) handle.UpdateNPCDeath();
            SecondsUntil(() => handle.completePanel!.activeSelf);
            // The fifth pass has i = 4 and reaches 5 x 0.2 = 1; only the sixth starts the bar
            // again.
            if (i == 4) Assert.Equal(1f, PlayerPrefs.GetFloat(ProgressKeys.PlayerRankFillBar), 5);
        }
        Assert.Equal(0.2f, PlayerPrefs.GetFloat(ProgressKeys.PlayerRankFillBar), 5);
    }

    [Fact]
    public void PauseHoldsTimeScaleAtZeroWhateverElseSetsIt()
    {
        var rig = StartMission(1);
        rig.Handle.PauseButton();
        Assert.Equal(UIHandle.GameState.Pause, rig.Handle.gameState);
        Assert.True(rig.FpsPlayer.paused);
        Assert.True(rig.Handle.Pausepanel!.activeSelf);
        Assert.Equal(1, Services.Count("show Pause"));

        // Stands for other code that changes the time scale during a pause. The next step must
        // bring it back to zero, so setting it once on pausing is not enough.
        Time.timeScale = 1f;
        Step();
        Assert.Equal(0f, Time.timeScale);

        rig.Handle.Resume();
        Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(rig.FpsPlayer.paused);
        Assert.False(rig.Handle.Pausepanel.activeSelf);
        Assert.Equal(UIHandle.GameState.Playing, rig.Handle.gameState);
    }

    [Fact]
    public void PauseAdIsRequestedOnceFiveGameSecondsAfterStart()
    {
        StartMission(1);
        // The two readings, at 4.9 s and 5.1 s, stand on either side of the five-second mark. The
        // ten seconds after them show that the request does not repeat.
        StepSeconds(4.9f);
        Assert.Equal(0, Services.Count("request Pause False"));
        StepSeconds(0.2f);
        Assert.Equal(1, Services.Count("request Pause False"));
        StepSeconds(10f);
        Assert.Equal(1, Services.Count("request Pause False"));
    }

    [Fact]
    public void PauseWithinFiveSecondsThenResumeReplacesTheDelayedPauseAdRequest()
    {
        var rig = StartMission(1);
        StepSeconds(1f);
        rig.Handle.PauseButton();
        StepSeconds(6f); // real seconds; game time stands still while paused
        Assert.Equal(0, Services.Count("request Pause False"));

        rig.Handle.Resume();
        // No step lies between, so Resume itself makes the request. The delayed one had 4 game
        // seconds left, and the ten that follow would show it as a second call if it were still
        // pending.
        Assert.Equal(1, Services.Count("request Pause False"));
        StepSeconds(10f);
        Assert.Equal(1, Services.Count("request Pause False"));
    }

    [Fact]
    public void StartPlacesTheMissionAdsAndSendsTheStartEvents()
    {
        LevelSystemHandler.levelSelected = 3;
        BuildMission();
        Step();

        // The whole list is compared, so order and extra calls count too. The start event has no
        // underscore between mode and level, unlike the complete and fail events.
        Assert.Equal(new[]
        {
            "banner",
            "request Level_Complete False",
            "progression Start 0_ Level_3",
            "event start_mode_0level_3",
        }, Services.Calls);
        Assert.Equal(300, Application.targetFrameRate);
    }

    [Fact]
    public void CompletionSendsCompleteEventsThenShowsTheLevelCompleteInterstitial()
    {
        var rig = StartMission(3, mode: 0);
        // Drops the calls made at the start so that the list holds only those of the completion.
        Services.Calls.Clear();
        Kill(rig, rig.Handle.MaxenemyCount + 1);
        SecondsUntil(() => rig.Results.Panel.activeSelf);

        Assert.Equal(new[]
        {
            "progression Complete 0_ Level_3",
            "event complete_mode_0_level_3",
            "show Level_Complete",
        }, Services.Calls);
    }

    [Fact]
    public void FailureShowsTheFailedPanelAndSendsFailEventsWithoutStoringAnything()
    {
        var rig = StartMission(3, mode: 2);
        Services.Calls.Clear();
        // Silenced first, so that the later reading of 1 can only come from the failure.
        AudioListener.volume = 0f;

        ((IMissionHost)rig.Handle).LevelFailed();

        Assert.True(rig.Handle.failedpanel!.activeSelf);
        Assert.True(rig.Handle.tempcam!.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(new[] { "progression Fail 2_ Level_3", "event fail_mode_2_level_3" }, Services.Calls);
        Assert.Equal(RunStats.ResultFailed, RunStats.Result);
        Assert.True(RunStats.LevelEnded);
        Assert.False(PlayerPrefs.HasKey(ProgressKeys.MaxLevelCleared(2)));
    }

    [Fact]
    public void AfterCompletionLaterKillsAndADeathChangeNothing()
    {
        var rig = StartMission(1);
        Kill(rig, 9);
        Kill(rig, 3);
        // The mission is already won, so this failure must be ignored: no panel, no fail event and
        // the result unchanged.
        rig.Handle.LevelFailed();
        SecondsUntil(() => rig.Results.Buttons[0].activeSelf);
        StepSeconds(5f);

        Assert.False(rig.Handle.failedpanel!.activeSelf);
        Assert.Equal(1, Services.Count("event complete_mode_0_level_1"));
        Assert.Equal(0, Services.Count("event fail_mode_0_level_1"));
        // The coins and the 0.2 of rank are those of one completion; the three extra kills must
        // not pay out again.
        Assert.Equal(150, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Assert.Equal(0.2f, PlayerPrefs.GetFloat(ProgressKeys.PlayerRankFillBar), 5);
        Assert.Equal(RunStats.ResultComplete, RunStats.Result);
        Assert.Equal("9/9", rig.KillLabel.text);
    }

    [Fact]
    public void AfterFailureKillsToTheQuotaDoNotComplete()
    {
        var rig = StartMission(1);
        Kill(rig, 4);
        rig.Handle.LevelFailed();
        // With the four before, this makes 13 kills, well past the quota of 9. The ten-second wait
        // outlasts the 4.5 s a completion takes to show its results.
        Kill(rig, 9);
        StepSeconds(10f);

        Assert.Equal("4/9", rig.KillLabel.text);
        Assert.False(rig.Handle.completestarspanel!.activeSelf);
        Assert.False(rig.Results.Panel.activeSelf);
        Assert.False(PlayerPrefs.HasKey(ProgressKeys.MaxLevelCleared(0)));
        Assert.Equal(RunStats.ResultFailed, RunStats.Result);
        Assert.Equal(4, RunStats.Kills);
    }

    [Fact]
    public void NextFromLevel20LoadsLevel21OfTheSameModeWithQuota29()
    {
        Engine.Scenes.Register(3, "Mission_Mode1", _ => BuildMission());
        LevelSystemHandler.levelSelected = 20;
        LevelSystemHandler.modeSelected = 1;
        Engine.Scenes.LoadSceneImmediate(3);
        Step();
        var first = UIHandle.instance!;
        // Pausing puts the time scale at zero. Next has to set it back to 1, or a loading bar that
        // runs on game time would never move.
        first.PauseButton();

        first.Next();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(21, LevelSystemHandler.levelSelected);
        Assert.True(first.loadingPanel!.activeSelf);
        // Half of the seven-second load: the old handle is still in place and its label must read
        // between 1% and 99%.
        StepSeconds(3.5f);
        Assert.Same(first, UIHandle.instance);
        Assert.EndsWith("%", first.loadingText!.text);
        Assert.InRange(int.Parse(first.loadingText.text.TrimEnd('%')), 1, 99);

        // This makes 7.5 s in all, past the end of the load, so the new mission has taken over the
        // instance.
        StepSeconds(4f);
        var second = UIHandle.instance!;
        Assert.NotSame(first, second);
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(28, second.MaxenemyCount);
        Assert.Equal("Level 21", second.levelno!.text);
        Assert.Equal("0/29", second.NPCDeathText!.text);
        Assert.Equal(29, RunStats.Quota);
    }

    [Fact]
    public void LoadingBarFillsOverSevenGameSecondsShowingItsPercentage()
    {
        var rig = StartMission(1);
        // The menu's scene index needs a builder before Home starts the load, even an empty one.
        Engine.Scenes.Register(1, "Menu", _ => { });
        rig.Handle.Home();
        Assert.Equal(1, rig.Handle.sceneIndex);
        Assert.True(rig.Handle.updateLoadingPText);

        double took = SecondsUntil(() => SceneManager.GetActiveScene().buildIndex == 1);
        Assert.InRange(took, 7.0, 7.0 + 3 * Dt);
    }

    [Fact]
    public void RestartAndHomeDeactivateEverySoldierStillThereWhileNextLeavesThem()
    {
        var rig = StartMission(1);
        RunUntil(0.6);
        var soldiers = rig.Spawner.GetAllAis;
        Assert.Equal(4, soldiers.Count);
        Assert.All(soldiers, s => Assert.True(s.activeSelf));
        // One soldier is destroyed while the spawner's list still holds it, so Restart has to get
        // past a dead entry. Soldiers 0 and 3 are checked because they stand on either side of it.
        Component.Destroy(soldiers[1]);
        Step();

        rig.Handle.Restart();
        Assert.False(soldiers[0].activeSelf);
        Assert.False(soldiers[3].activeSelf);
        Assert.True(soldiers[1].IsDestroyed);
        Assert.Equal(SceneManager.GetActiveScene().buildIndex, rig.Handle.sceneIndex);
    }

    [Fact]
    public void NextLeavesSoldiersActive()
    {
        var rig = StartMission(1);
        RunUntil(0.6);
        // Next takes the other path from Restart and Home: it leaves the spawned soldiers as they
        // are.
        rig.Handle.Next();
        Assert.All(rig.Spawner.GetAllAis, s => Assert.True(s.activeSelf));
    }

    [Fact]
    public void HostReportsHitPointsAndShotsAndTheHostInterfaceExposesIndicatorAndSoundGroup()
    {
        var rig = StartMission(1);
        var group = new AudioMixer().Sound;
        rig.Handle.soundMixerGroup = group;
        rig.FpsPlayer.hitPoints = 63f;
        rig.Weapon.shotsFired = 17;
        // The hit points and shots were set on the components; the step is what carries them over
        // to RunStats.
        Step();

        Assert.Equal(63f, RunStats.PlayerHitPoints);
        Assert.Equal(17, RunStats.ShotsFired);
        IMissionHost host = rig.Handle;
        Assert.Same(rig.Handle.headShotObject, host.HeadShotIndicator);
        Assert.Same(group, host.SoundGroup);
    }

    [Fact]
    public void DefaultServicesLogOneLinePerCall()
    {
        // Puts the default services back in place of the recording ones, so that the calls below
        // reach the debug log.
        MissionServices.Reset();
        var lines = new List<string>();
        Debug.MessageReceived += (message, _, _) => lines.Add(message);
        MissionServices.Ads.RequestInterstitial(MissionTexts.PlacementLevelComplete, false);
        MissionServices.Analytics.CloudEvent("start_mode_0level_3");

        Assert.Equal(new[] { "Ads: request interstitial Level_Complete", "Analytics: event start_mode_0level_3" }, lines);
    }

    [Fact]
    public void PlayingAndLoadingFramesAllocateNothingOnceTheLabelStopsChanging()
    {
        var rig = StartMission(1);
        // The first second is kept out of the measurement, since spawning and first use may
        // allocate.
        RunUntil(1.0);
        // The counter only grows and covers this thread alone, so the difference over 120 steps is
        // what those frames allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Engine.Scenes.Register(1, "Menu", _ => { });
        rig.Handle.Home();
        Time.timeScale = 0f; // the bar holds still, so its label does too
        // Two steps let the loading label be written before the second measurement starts.
        Step(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
