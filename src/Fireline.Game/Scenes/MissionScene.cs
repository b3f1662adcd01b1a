using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Effects;
using Fireline.Game.Mission;
using Fireline.Game.Menus;
using Fireline.Game.Mission.Hud;
using Fireline.Game.Mission.Supplies;
using Fireline.Game.Npc;
using Fireline.Game.Progress;
using Fireline.Kit;

namespace Fireline.Game.Scenes;

/// <summary>What a mission scene builder made, for the tests and the host's tools to find without searching.</summary>
public sealed class MissionSceneParts
{
    public int Mode;
    public int Level;
    public MapLayout Map = null!;
    public NavMeshSurface NavSurface = null!;
    public Transform[] PlayerStarts = Array.Empty<Transform>();
    public Transform[] SpawnPoints = Array.Empty<Transform>();
    public NpcMapMarkers Markers = null!;
    public GameObject NpcManager = null!;
    public NPCRegistry Registry = null!;
    public StallWatch StallWatch = null!;
    public PlayerRig Rig = null!;
    public AutoFire AutoFire = null!;
    public animalDetector Detector = null!;
    public UIHandle Controller = null!;
    public AIGenerator Spawner = null!;
    public SoldierTemplateSet Soldiers = null!;
    public HudReadout Hud = null!;
    public MiniMapDisplay MiniMap = null!;
    public Image CrossHair = null!;
    public AimHud AimHud = null!;
    public HitMarker HitMarker = null!;
    public DamageDirection DamageDirection = null!;
    public SoundCues SoundCues = null!;
    public OptionsPanel Options = null!;
    public HudUnderPanels HudUnder = null!;
    public GameObject PickButton = null!;
    public Button PauseButton = null!;
    public Button AutoFireButton = null!;
    public StarsAnimation Stars = null!;
    public CompleteAnimator Results = null!;
    public AudioSource Music = null!;
    public AudioSource Ambience = null!;
    public SupplyDepot Supplies = null!;
    public SupplyCollector Collector = null!;
    /// <summary>The HUD line that says what a taken pack gave.</summary>
    public Text SupplyGain = null!;
    /// <summary>The first mission's control prompts.</summary>
    public FirstMissionPrompts Prompts = null!;
    public SupplyPack[] HealthPacks = Array.Empty<SupplyPack>();
    /// <summary>The inactive ammunition pack a fallen soldier leaves.</summary>
    public GameObject AmmoPackTemplate = null!;
    public ImpactEffects Effects = null!;
}

/// <summary>
/// The shared body of the three mission scenes. A map's builder hands in its layout; this makes the map objects,
/// the walkable area, the player, the HUD and panels, the mission controller, the spawner and the soldier
/// templates, and binds every button and death to its handler, as scene data would.
/// </summary>
public static partial class MissionScene
{
    public const string ControllerName = "Mission Controller";
    public const string SpawnerName = "AI Spawner";
    public const string SpareCameraName = "Spare Camera";

    public static MissionSceneParts Build(Scene scene, MapLayout map)
    {
        var parts = new MissionSceneParts
        {
            Mode = map.Mode,
            Level = Math.Max(1, LevelSystemHandler.levelSelected),
            Map = map,
        };
        BuildMap(parts, map);
        parts.NpcManager = new GameObject(NpcManagerName);
        parts.Registry = parts.NpcManager.AddComponent<NPCRegistry>();
        parts.StallWatch = parts.NpcManager.AddComponent<StallWatch>();
        parts.StallWatch.registry = parts.Registry;
        BuildPlayer(parts, scene, map);

        var controllerObject = new GameObject(ControllerName);
        var controller = parts.Controller = controllerObject.AddComponent<UIHandle>();
        controllerObject.AddComponent<PointerCapture>().controller = controller;
        controllerObject.AddComponent<FocusPause>().controller = controller;
        controller.playerPositions = parts.PlayerStarts;
        controller.player = parts.Rig.Root;
        controller.playerWeapons = parts.Rig.Weapons;
        controller.fpsPlayer = parts.Rig.FpsPlayer;
        controller.viewCamera = parts.Rig.Camera;
        controller.mouseLook = parts.Rig.MouseLook;
        controller.soundMixerGroup = Fireline.Engine.Engine.Current.Audio.Mixer.Sound;
        controller.tempcam = BuildSpareCamera(map);

        BuildSupplies(parts, map);
        BuildHud(parts, controller, map);
        parts.Detector.crossHair = parts.CrossHair.gameObject;
        parts.Detector.pickButton = parts.PickButton;
        BuildPanels(parts, controller, parts.Level);
        BuildSpawner(parts, scene, controller);
        BuildAudio(parts, map.Mode);
        var effects = new GameObject(ImpactEffectsName);
        parts.Effects = effects.AddComponent<ImpactEffects>();
        parts.Effects.soundGroup = Fireline.Engine.Engine.Current.Audio.Mixer.Sound;
        return parts;
    }

    public const string ImpactEffectsName = "Impact Effects";
    public const string MusicName = "Mission Music";
    public const string AmbienceName = "Mission Ambience";
    /// <summary>The map's music sits well under the fight; the music slider scales it from there.</summary>
    public const float MusicVolume = 0.22f;
    public const float AmbienceVolume = 0.2f;

    /// <summary>The map's quiet music loop on the music group (with the saved music volume) and its wind bed on the sound group.</summary>
    private static void BuildAudio(MissionSceneParts parts, int mode)
    {
        var mixer = Fireline.Engine.Engine.Current.Audio.Mixer;
        var music = new GameObject(MusicName);
        var source = parts.Music = music.AddComponent<AudioSource>();
        source.clip = Sounds.MissionMusic(mode);
        source.loop = true;
        source.volume = MusicVolume;
        source.outputAudioMixerGroup = mixer.Music;
        music.AddComponent<Menus.PreloadMusicSetup>().audioMixer = mixer;

        var wind = new GameObject(AmbienceName);
        var bed = parts.Ambience = wind.AddComponent<AudioSource>();
        bed.clip = Sounds.MissionAmbience;
        bed.loop = true;
        bed.volume = AmbienceVolume;
        bed.outputAudioMixerGroup = mixer.Sound;
    }

    /// <summary>
    /// The kit's player (the rig takes the look sensitivity from the settings), inactive until the controller has
    /// placed it, with auto-fire and the target detector on the view, casting along the kit's aim ray.
    /// </summary>
    private static void BuildPlayer(MissionSceneParts parts, Scene scene, MapLayout map)
    {
        var start = map.PlayerStarts.Count > 0 ? map.PlayerStarts[0] : new MapPoint(Vector3.Zero, 0f);
        var rig = parts.Rig = PlayerRig.Build(scene, start.Position, start.Yaw);
        rig.Root.SetActive(false);

        var view = rig.CameraObject;
        parts.AutoFire = view.AddComponent<AutoFire>();
        parts.AutoFire.rayCastPos = rig.AimRay;
        parts.AutoFire.inputControl = rig.Input;
        parts.Detector = view.AddComponent<animalDetector>();
        parts.Detector.rayCastPos = rig.AimRay;
    }

    /// <summary>Looks over the map from high above a corner; the controller switches it on when the player dies.</summary>
    private static GameObject BuildSpareCamera(MapLayout map)
    {
        var go = new GameObject(SpareCameraName) { tag = Camera.MainCameraTag };
        var corner = new Vector3(map.PlayableMin.X * 0.6f, 38f, map.PlayableMin.Y * 0.6f);
        go.transform.position = corner;
        go.transform.LookAt(new Vector3(0f, 0f, 0f));
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The spawner (inactive until the controller switches it on) with the soldier templates and spawn points.
    /// Every template's death first asks the spawner for a replacement and then counts the kill, so four plus one
    /// per death up to the quota bound less three makes exactly the kills the level needs. Where a soldier falls it
    /// leaves an ammunition pack.
    /// </summary>
    private static void BuildSpawner(MissionSceneParts parts, Scene scene, UIHandle controller)
    {
        var spawnerObject = new GameObject(SpawnerName);
        spawnerObject.SetActive(false);
        var spawner = parts.Spawner = spawnerObject.AddComponent<AIGenerator>();
        spawner.spawnPoint = parts.SpawnPoints;
        controller.AISpawner = spawnerObject;
        parts.MiniMap.spawner = spawner;
        parts.SoundCues.spawner = spawner;

        // Soldiers aim better and shoot sooner as the level rises.
        var soldiers = parts.Soldiers = SoldierTemplates.Build(scene, parts.Mode, parts.Markers, SoldierDifficulty.OptionsFor(parts.Level));
        for (int i = 0; i < soldiers.Templates.Length; i++)
        {
            var damage = soldiers.DamageOf(i);
            damage.onDie.AddListener(spawner.SpawnAI);
            damage.onDie.AddListener(controller.UpdateNPCDeath);
            var drop = soldiers.Templates[i].AddComponent<SupplyDrop>();
            drop.packTemplate = parts.AmmoPackTemplate;
            damage.onDie.AddListener(drop.Drop);
        }
        spawner.aiSoldiers = soldiers.Templates;
    }
}
