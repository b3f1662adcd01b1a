/*
 * Gives the mission tests their common ground: recorded ad and analytics services, a small
 * hand-built mission, and ways to run time. A test class derives from MissionTest and takes one of
 * two routes: LoadMissionScene builds a real scene through its builder, while StartMission
 * assembles a MissionRig of bare objects with BuildMission and runs the first frame. The selected
 * mode and level are process-wide statics that must be set before either kind of scene comes up,
 * and both routes do so. Time then moves only through steps, with RunUntil and SecondsUntil
 * reading the unscaled clock.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Menus;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Progress;
using Fireline.Kit;

namespace Fireline.Game.Tests.Mission;

/// <summary>Records what the mission asks of the ad and analytics layers, one line per call.</summary>
public sealed class RecordedServices : IMissionAds, IMissionAnalytics
{
    /// <summary>
    /// Calls of both interfaces share one list, so their order relative to each other can be
    /// checked too.
    /// </summary>
    public readonly List<string> Calls = new();

    public void ShowGameplayBanner() => Calls.Add("banner");
    public void RequestInterstitial(string placement, bool showAtLoad) => Calls.Add($"request {placement} {showAtLoad}");
    public void ShowInterstitial(string placement) => Calls.Add($"show {placement}");
    /// <summary>
    /// Set by a test to act as if a full-screen ad were up; reading it leaves no line in Calls.
    /// </summary>
    public bool FullScreenAdShowing { get; set; }
    public void ProgressionEvent(ProgressionStatus status, string part1, string part2) => Calls.Add($"progression {status} {part1} {part2}");
    public void CloudEvent(string name) => Calls.Add($"event {name}");

    /// <summary>
    /// Counts lines equal to the whole text, arguments included. Booleans are written as "True" or
    /// "False", so a request line has to end in one of these.
    /// </summary>
    public int Count(string call)
    {
        int n = 0;
        foreach (var c in Calls) if (c == call) n++;
        return n;
    }
}

/// <summary>The objects of a small mission scene, as the scene builder would set them on the controller.</summary>
public sealed class MissionRig
{
    /// <summary>
    /// The fields start as null and are filled by BuildMission, so a rig is usable only when it
    /// comes from there.
    /// </summary>
    public UIHandle Handle = null!;
    public AIGenerator Spawner = null!;
    public GameObject Player = null!;
    public FPSPlayer FpsPlayer = null!;
    public PlayerWeapons Weapons = null!;
    public WeaponBehavior Weapon = null!;
    public Transform[] SpawnPoints = null!;
    public Transform[] StartPoints = null!;
    public Results Results = null!;

    /// <summary>
    /// Read through the controller, so a test sees the very label that the controller writes to.
    /// </summary>
    public Text LevelLabel => Handle.levelno!;
    public Text KillLabel => Handle.NPCDeathText!;
}

/// <summary>A results panel with its presentation, built as a scene would hold it (inactive, alpha 0).</summary>
public sealed class Results
{
    public GameObject Panel = null!;
    public CompleteAnimator Animator = null!;
    public Text[] Stats = null!;
    public GameObject[] Checks = null!;
    public GameObject[] Buttons = null!;
    public Transform[] Badges = null!;
    public Image Bar = null!;
    public CanvasGroup Group = null!;
    /// <summary>The run's figures on the panel, when it was built with them.</summary>
    public ResultFigures? Figures;

    /// <summary>
    /// The caption is the badge's first child, which holds because Build gives a badge no other.
    /// </summary>
    public string Caption(int badge) => Badges[badge].GetChild(0).GetComponent<Text>()!.text;

    /// <summary>
    /// Builds three of each row element and hands them to a CompleteAnimator. The three values
    /// become its statsVal fields, and withFigures adds the component that supplies the run's own
    /// numbers.
    /// </summary>
    public static Results Build(string name, float v1, float v2, float v3, bool levelComplete, bool withFigures = false)
    {
        var r = new Results { Panel = new GameObject(name) };
        // The panel goes inactive before any component is added, so that none is enabled until the
        // panel is opened with its fields set.
        r.Panel.SetActive(false);
        r.Group = r.Panel.AddComponent<CanvasGroup>();
        r.Group.alpha = 0f;
        r.Stats = new Text[3];
        r.Checks = new GameObject[3];
        r.Buttons = new GameObject[3];
        r.Badges = new Transform[3];
        var rest = new Transform[3];
        var popped = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            r.Stats[i] = Child(r.Panel, "Stat " + i).AddComponent<Text>();
            r.Checks[i] = Child(r.Panel, "Check " + i);
            r.Checks[i].SetActive(false);
            r.Buttons[i] = Child(r.Panel, "Button " + i);
            r.Buttons[i].SetActive(false);
            var badge = Child(r.Panel, "Badge " + i);
            badge.transform.localPosition = new Vector3(i * 100, 0, 0);
            Child(badge, "Caption").AddComponent<Text>().text = "0";
            r.Badges[i] = badge.transform;
            rest[i] = Child(r.Panel, "Rest " + i).transform;
            // Rest positions match the badges' own, 100 units apart; the popped ones lie 60 higher
            // at one and a half times the size, so a badge's place tells which state it is in.
            rest[i].localPosition = new Vector3(i * 100, 0, 0);
            popped[i] = Child(r.Panel, "Popped " + i).transform;
            popped[i].localPosition = new Vector3(i * 100, 60, 0);
            popped[i].localScale = new Vector3(1.5f);
        }
        r.Bar = Child(r.Panel, "Rank Bar").AddComponent<Image>();
        r.Bar.fillMethod = FillMethod.Horizontal;
        // The figures go first, so that their enable runs before the presentation's.
        if (withFigures) r.Figures = r.Panel.AddComponent<ResultFigures>();
        var a = r.Animator = r.Panel.AddComponent<CompleteAnimator>();
        // The link can only be made now, because the figures are added before the animator they
        // refer to.
        if (r.Figures != null) r.Figures.results = a;
        a.statsVal = v1;
        a.statsVal2 = v2;
        a.statsVal3 = v3;
        a.statsText = r.Stats;
        a.checkImages = r.Checks;
        a.playerLevelFillbar = r.Bar;
        a.gamePlayButtons = r.Buttons;
        a.subStats = r.Badges;
        a.subStatsInitialPos = rest;
        a.subStatsTargetPos = popped;
        a.isLevelCompletePanel = levelComplete;
        return r;
    }

    /// <summary>
    /// Makes a child that keeps its local position, rotation and scale under the parent instead of
    /// its place in the world.
    /// </summary>
    internal static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }
}

/// <summary>
/// A fresh engine, an empty store and recorded services per test; the process-wide statics of the mission
/// (selection, live controller, auto-fire switch, run figures) are put back before and after.
/// </summary>
public abstract class MissionTest : GameTest
{
    protected readonly RecordedServices Services = new();

    protected MissionTest()
    {
        // Statics outlive a test, so they are cleared here as well as in Dispose: a test starts
        // clean whatever ran before it.
        ResetStatics();
        MissionServices.Ads = Services;
        MissionServices.Analytics = Services;
    }

    /// <summary>
    /// The mission's statics and services are put back first, and the base class is disposed last.
    /// </summary>
    public override void Dispose()
    {
        ResetStatics();
        MissionServices.Reset();
        base.Dispose();
    }

    private static void ResetStatics()
    {
        LevelSystemHandler.modeSelected = 0;
        LevelSystemHandler.levelSelected = 0;
        UIManager.weaponSelected = 0;
        // Minus one stands for no lent gun, since 0 is itself a valid gun index.
        UIManager.weaponLent = -1;
        UIHandle.instance = null;
        AutoFire.isAutoFire = false;
        RunStats.Reset();
    }

    /// <summary>
    /// Unscaled time, which goes on while the game is paused or its time scale is 0.
    /// </summary>
    protected double RealNow => Engine.Clock.UnscaledTime;

    /// <summary>Loads the real mission scene of a mode and level through its builder, as the game does.</summary>
    protected Fireline.Game.Scenes.MissionSceneParts LoadMissionScene(int mode, int level)
    {
        // The selection is set before the load, so that what is built and woken afterwards finds
        // the right mode and level.
        LevelSystemHandler.modeSelected = mode;
        LevelSystemHandler.levelSelected = level;
        // Filled by the builder lambda while LoadSceneImmediate runs, which is why it can be
        // returned straight afterwards. No frame has been stepped by then; callers do that
        // themselves.
        Fireline.Game.Scenes.MissionSceneParts? parts = null;
        SceneBuilder builder = mode switch
        {
            0 => s => parts = Fireline.Game.Scenes.DesertOutpostScene.Build(s),
            1 => s => parts = Fireline.Game.Scenes.HarborYardScene.Build(s),
            _ => s => parts = Fireline.Game.Scenes.SnowBaseScene.Build(s),
        };
        int index = Fireline.Game.Scenes.SceneCatalog.MissionScene(mode);
        // The builder is registered under the mode's own scene index, so loading a second level of
        // the same mode registers a new builder that fills this call's variable.
        Engine.Scenes.Register(index, "Mission_Mode" + mode, builder);
        Engine.Scenes.LoadSceneImmediate(index);
        return parts!;
    }

    /// <summary>Steps until the real clock reaches <paramref name="realTime"/>.</summary>
    protected void RunUntil(double realTime)
    {
        while (Engine.Clock.UnscaledTime < realTime - 1e-9) Step();
    }

    /// <summary>Steps frame by frame until the condition holds; returns the real seconds it took, or NaN past the limit.</summary>
    protected double SecondsUntil(Func<bool> condition, double limit = 20)
    {
        // A frame runs before each check, so a condition that already holds still costs one frame.
        // The limit is tested before the step, so a success may come up to a frame past it. NaN
        // makes a range check on the result fail.
        double start = RealNow;
        while (RealNow - start <= limit)
        {
            Step();
            if (condition()) return RealNow - start;
        }
        return double.NaN;
    }

    /// <summary>
    /// A mission scene as its builder makes it: player and spawner inactive until the controller wakes, the
    /// kit's player and weapons components on their own (inactive) object so only their fields matter here.
    /// </summary>
    protected static MissionRig BuildMission(int spawnPoints = 3, int startPoints = 2, bool withFigures = false)
    {
        var rig = new MissionRig();
        var kit = new GameObject("Kit");
        // Inactive before the components are added, so that the player and weapons code does not
        // run and the fields keep what a test writes to them.
        kit.SetActive(false);
        rig.FpsPlayer = kit.AddComponent<FPSPlayer>();
        rig.Weapons = kit.AddComponent<PlayerWeapons>();
        rig.Weapon = Results.Child(kit, "Rifle").AddComponent<WeaponBehavior>();

        rig.Player = new GameObject("Player");
        rig.Player.SetActive(false);

        var spawnerObject = new GameObject("AI Spawner");
        spawnerObject.SetActive(false);
        rig.Spawner = spawnerObject.AddComponent<AIGenerator>();
        var template = new GameObject("Soldier") { tag = MissionTexts.FleshTag };
        // The template is only there to be copied by the spawner, so it must not act as a soldier
        // itself.
        template.SetActive(false);
        rig.Spawner.aiSoldiers = new[] { template };
        rig.SpawnPoints = new Transform[spawnPoints];
        for (int i = 0; i < spawnPoints; i++)
        {
            var p = new GameObject("Spawn " + i).transform;
            // Places differ by index, 10, 20 and 30 along x for three points, so a test can tell
            // which one was used.
            p.position = new Vector3(10 * (i + 1), 0, 0);
            rig.SpawnPoints[i] = p;
        }
        rig.Spawner.spawnPoint = rig.SpawnPoints;

        rig.StartPoints = new Transform[startPoints];
        for (int i = 0; i < startPoints; i++)
        {
            var p = new GameObject("Start " + i).transform;
            // Start points differ in place and heading: the first is at z -5 turned by 0.3
            // radians, the second at z -10 turned by 0.6.
            p.position = new Vector3(0, 0, -5 * (i + 1));
            p.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (i + 1));
            rig.StartPoints[i] = p;
        }

        // A bare inactive object in place of a panel; a test sees it opened when it becomes
        // active.
        GameObject Panel(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            return go;
        }

        rig.Results = Results.Build("Complete Panel", 120, 45, 150, levelComplete: true, withFigures);
        // The controller's object is active from the start, so its fields have to be filled before
        // the first step, in which it wakes.
        var h = rig.Handle = new GameObject("UIHandle").AddComponent<UIHandle>();
        if (rig.Results.Figures != null)
        {
            rig.Results.Figures.controller = h;
            rig.Results.Figures.player = rig.FpsPlayer;
        }
        h.AISpawner = spawnerObject;
        h.miniMap = Panel("MiniMap");
        h.player = rig.Player;
        h.playerPositions = rig.StartPoints;
        h.playerWeapons = rig.Weapons;
        h.fpsPlayer = rig.FpsPlayer;
        h.levelno = new GameObject("Level Label").AddComponent<Text>();
        h.NPCDeathText = new GameObject("Kill Label").AddComponent<Text>();
        // The two toggles begin in the state that matches auto-fire being off, as ResetStatics
        // leaves it.
        h.AFtoggleOn = Panel("AF On");
        h.AFtoggleOff = new GameObject("AF Off");
        h.Pausepanel = Panel("Pause Panel");
        h.completestarspanel = Panel("Stars Panel");
        h.completePanel = rig.Results.Panel;
        h.failedpanel = Panel("Failed Panel");
        h.loadingPanel = Panel("Loading Panel");
        h.loadingBar = new GameObject("Loading Bar").AddComponent<Image>();
        h.loadingBar.fillAmount = 0f;
        h.loadingText = new GameObject("Loading Text").AddComponent<Text>();
        h.tempcam = Panel("Temp Camera");
        h.headShotObject = Panel("Head Shot");
        return rig;
    }

    /// <summary>Selects a level, builds its scene and lets the controller wake (creation and start).</summary>
    protected MissionRig StartMission(int level, int mode = 0, int spawnPoints = 3, bool withFigures = false)
    {
        // The level is chosen before the step, because the controller wakes in that first frame.
        LevelSystemHandler.levelSelected = level;
        LevelSystemHandler.modeSelected = mode;
        var rig = BuildMission(spawnPoints, withFigures: withFigures);
        Step();
        return rig;
    }

    /// <summary>
    /// Reports deaths straight to the controller without a soldier being hit. The player's own
    /// figures, such as kills and headShotKills, are set separately by the test that needs them.
    /// </summary>
    protected static void Kill(MissionRig rig, int times = 1)
    {
        for (int i = 0; i < times; i++) rig.Handle.UpdateNPCDeath();
    }
}
