using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Kit;
using EnginePrimitive = Fireline.Engine.PrimitiveShape;
using ModelPrimitive = Fireline.Game.Content.PrimitiveShape;

namespace Fireline.Game.Npc;

/// <summary>What <see cref="SoldierTemplates.Build"/> made: the inactive soldier templates and their dead bodies.</summary>
public sealed class SoldierTemplateSet
{
    /// <summary>Parent of every template (active; the templates under it are inactive).</summary>
    public GameObject Root = null!;
    /// <summary>Soldier templates for the spawner's <c>aiSoldiers</c>: patrollers and watchers of each faction.</summary>
    public GameObject[] Templates = Array.Empty<GameObject>();
    /// <summary>Dead-body template per entry of <see cref="Templates"/>.</summary>
    public GameObject[] DeadBodies = Array.Empty<GameObject>();

    /// <summary>The damage component of a template, whose <c>onDie</c> the scene binds (spawner first, then the kill count).</summary>
    public CharacterDamage DamageOf(int index) => Templates[index].GetComponent<CharacterDamage>()!;

    /// <summary>
    /// Binds every template's death to <paramref name="first"/> and then <paramref name="second"/>: in a mission the
    /// spawner's <c>SpawnAI</c> and then <c>UIHandle.UpdateNPCDeath</c>, the order that makes a level's numbers work.
    /// Clones copy the binding.
    /// </summary>
    public void BindDeaths(Action first, Action second)
    {
        for (int i = 0; i < Templates.Length; i++)
        {
            var onDie = DamageOf(i).onDie;
            onDie.AddListener(first);
            onDie.AddListener(second);
        }
    }
}

/// <summary>
/// What a template does once made: walk a waypoint route, hold a watch post, or hunt the player down from anywhere.
/// Hunters are what finds a player who hides or stands still; patrols and watchers are what a player finds.
/// </summary>
public enum SoldierRole { Patrol, Watch, Hunter }

/// <summary>Tuning of the built soldiers; the defaults are the game's.</summary>
public sealed class SoldierTemplateOptions
{
    /// <summary>
    /// The hostile factions whose soldiers a map fields, one template per role for each. Null: the map's own
    /// (<see cref="SoldierTemplates.FactionsOfMode"/>).
    /// </summary>
    public int[]? Factions;
    /// <summary>Templates made per faction; the spawner draws among them uniformly.</summary>
    public SoldierRole[] Roles = { SoldierRole.Patrol, SoldierRole.Watch, SoldierRole.Hunter, SoldierRole.Hunter };
    public float HitPoints = 100f;
    public float RunSpeed = 5f;
    /// <summary>Walking pace between waypoints; anything above it counts as running.</summary>
    public float WalkSpeed = 1.5f;
    public float WalkStepTime = 0.55f;
    public float RunStepTime = 0.33f;
    /// <summary>Damage of one of the soldiers' rounds to the player.</summary>
    public float ShotDamage = 4f;
    /// <summary>Half-angle of the cone a soldier's rounds scatter in, degrees.</summary>
    public float Inaccuracy = 2.5f;
    /// <summary>Seconds from taking aim to the round leaving the rifle.</summary>
    public float ReactionSeconds = 0.35f;
    /// <summary>Footsteps carry this far (linear fade).</summary>
    public float SoundMaxDistance = 10f;
    /// <summary>A soldier's boots, under the gunfire and the shouts.</summary>
    public float FootstepVolume = 0.3f;
    /// <summary>Shouts: clear over the steps, under the rifles.</summary>
    public float VoiceVolume = 0.45f;
    /// <summary>Shouts carry this far (linear fade).</summary>
    public float VoiceMaxDistance = 28f;
    public float ShotSoundMaxDistance = 60f;
    /// <summary>Seconds a dead body stays before it is cleared away (0: for good).</summary>
    public float DeadBodySeconds = 30f;
}

/// <summary>
/// Builds the soldier templates of a mission scene. Each template is an inactive object, ready for the spawner to
/// clone and activate:
/// <code>
/// Soldier F2 Patrol        AI, CharacterDamage, NPCAttack, NavMeshAgent, CapsuleCollider (tag "Flesh", layer "NPC")
///   Head                   SphereCollider named "Head" (head shots)
///   Model                  objectWithAnims: Animator ("AnimState", "Attack", "Hit"), SoldierPoser
///     Rig                  the body's root at the feet, tipped over by the death fall
///       Hips … KneeR       joints from SoldierBody, each carrying its PrimitiveRenderer parts
///         MuzzleFlash      (under ElbowR) lit for a moment by each round
/// </code>
/// Patrol templates walk the map's waypoint groups (a different group each); watch templates take the least-held
/// watch post. The soldier's position is at its feet, so <c>eyeHeight</c> is the body's eye height above the feet.
/// A mission scene builder uses it like this (after the map's colliders and <see cref="NavMeshSurface"/>):
/// <code>
/// SoldierTemplates.CreateRegistry();                       // the "NPC Manager" with the kit's NPCRegistry
/// var markers = NpcMapMarkers.Build(layout);               // waypoint groups and watch posts of the map
/// var soldiers = SoldierTemplates.Build(scene, mode, markers);
/// spawner.aiSoldiers = soldiers.Templates;
/// soldiers.BindDeaths(spawner.SpawnAI, uiHandle.UpdateNPCDeath);
/// </code>
/// The soldiers find the player through the follow camera (<c>CameraControl.playerObj</c>/<c>weaponObj</c>) and
/// route their sounds into <c>UIHandle.instance.soundMixerGroup</c>; both must exist when the first soldier is enabled.
/// </summary>
public static class SoldierTemplates
{
    public const string RootName = "Soldier Templates";
    public const string HeadName = "Head";
    public const string ModelName = "Model";
    public const string RigName = "Rig";
    public const string MuzzleFlashName = "MuzzleFlash";
    public const string FleshTag = "Flesh";
    public const int NpcLayer = 11;
    public const int DeadBodyLayer = 8;
    public const float HeadRadius = 0.15f;
    /// <summary>Feet to shoulders; the head collider covers the rest of the body's height.</summary>
    public const float BodyColliderHeight = 1.48f;

    /// <summary>
    /// One hostile faction per map, so that every death on the map is one the player caused or survived: soldiers
    /// of factions 2 and 3 take each other as targets and would otherwise fill the player's kill count themselves.
    /// </summary>
    public static int[] FactionsOfMode(int mode) => mode == 1 ? new[] { 3 } : new[] { 2 };

    /// <summary>The scene's "NPC Manager" object with the registry every soldier joins at start (made once per scene).</summary>
    public static NPCRegistry CreateRegistry()
    {
        var existing = NPCRegistry.Find();
        return existing ?? new GameObject(NPCRegistry.ManagerObjectName).AddComponent<NPCRegistry>();
    }

    /// <summary>The soldiers' state machine, shared by every soldier (clones share their controller).</summary>
    public static AnimatorController SoldierController() => _soldierController ??= MakeSoldierController();
    public static AnimatorController DeadBodyController() => _deadController ??= MakeDeadController();

    [ThreadStatic] private static AnimatorController? _soldierController;
    [ThreadStatic] private static AnimatorController? _deadController;

    /// <summary>
    /// Builds the templates into the active scene (<paramref name="scene"/>) for mission mode <paramref name="mode"/>
    /// (footstep surface), with patrol routes and watch posts from <paramref name="markers"/> (null: every soldier
    /// stands watch where it was made).
    /// </summary>
    public static SoldierTemplateSet Build(Scene scene, int mode, NpcMapMarkers? markers, SoldierTemplateOptions? options = null)
    {
        options ??= new SoldierTemplateOptions();
        if (SceneManager.GetActiveScene() != scene)
            Debug.LogWarning($"SoldierTemplates: building into '{SceneManager.GetActiveScene().name}', not '{scene.name}'");

        var set = new SoldierTemplateSet { Root = new GameObject(RootName) };
        var footsteps = Sounds.Footsteps(Surfaces.GroundOf(mode));
        var alerts = Sounds.AlertShouts;
        var taunts = Sounds.Taunts;
        var shot = Sounds.RifleShot;
        var farShot = Sounds.DistantForGun(GunSounds.Rifle);
        var groups = markers?.WaypointGroups ?? Array.Empty<WaypointGroup>();

        var templates = new List<GameObject>();
        var bodies = new List<GameObject>();
        int groupIndex = 0;
        foreach (int faction in options.Factions ?? FactionsOfMode(mode))
        {
            var uniform = Uniform.ForMap(faction, mode);
            var dead = BuildDeadBody(set.Root.transform, uniform, faction, options);
            foreach (var role in options.Roles)
            {
                bool patrol = role == SoldierRole.Patrol && groups.Length > 0;
                bool hunter = role == SoldierRole.Hunter;
                string roleName = hunter ? "Hunter" : patrol ? "Patrol" : "Watch";
                var s = BuildSoldier(set.Root.transform, $"Soldier F{faction} {roleName}", uniform, options);
                var ai = s.GetComponent<AI>()!;
                ai.factionNum = faction;
                ai.footSteps = footsteps;
                ai.alertSnds = alerts;
                ai.tauntSnds = taunts;
                var attack = s.GetComponent<NPCAttack>()!;
                attack.fireSnd = shot;
                attack.fireSndFar = farShot;
                ai.stepsBySurface = true;
                s.GetComponent<CharacterDamage>()!.deadBodyTemplate = dead;
                if (hunter)
                {
                    ai.huntPlayer = true;
                }
                else if (patrol)
                {
                    ai.waypointGroup = groups[groupIndex++ % groups.Length];
                    ai.firstWaypoint = 1;
                }
                else
                {
                    ai.standWatch = true;
                    if (markers != null && markers.WatchPosts.Length > 0)
                        s.AddComponent<WatchPostPicker>().postSet = markers.PostSet;
                }
                templates.Add(s);
                bodies.Add(dead);
            }
        }
        set.Templates = templates.ToArray();
        set.DeadBodies = bodies.ToArray();
        return set;
    }

    /// <summary>One inactive soldier of the given look, with every component the mind needs.</summary>
    public static GameObject BuildSoldier(Transform parent, string name, Uniform uniform, SoldierTemplateOptions options)
    {
        var s = new GameObject(name) { tag = FleshTag, layer = NpcLayer };
        s.SetActive(false);
        s.transform.SetParent(parent, false);

        // The body capsule stops at the shoulders so the head sphere above it is what a shot at the head meets.
        var capsule = s.AddComponent<CapsuleCollider>();
        capsule.radius = SoldierBody.ColliderRadius;
        capsule.height = BodyColliderHeight;
        capsule.center = new Vector3(0f, BodyColliderHeight * 0.5f, 0f);

        var head = new GameObject(HeadName) { tag = FleshTag, layer = NpcLayer };
        head.transform.SetParent(s.transform, false);
        head.transform.localPosition = new Vector3(0f, 1.62f, 0.01f);
        head.AddComponent<SphereCollider>().radius = HeadRadius;

        var agent = s.AddComponent<NavMeshAgent>();
        agent.radius = 0.35f;
        agent.height = SoldierBody.Height;
        agent.speed = options.RunSpeed;
        agent.angularSpeed = 540f;
        agent.stoppingDistance = 0.3f;

        var damage = s.AddComponent<CharacterDamage>();
        damage.hitPoints = options.HitPoints;
        damage.initialHitPoints = options.HitPoints;

        var (model, joints) = BuildBody(s.transform, uniform, NpcLayer);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = SoldierController();
        var poser = model.AddComponent<SoldierPoser>();
        Wire(poser, animator, joints);

        var flash = new GameObject(MuzzleFlashName) { layer = NpcLayer };
        flash.transform.SetParent(joints[SoldierBody.Joints.ElbowR], false);
        flash.transform.position = SoldierBody.RifleMuzzle + new Vector3(0f, 0f, 0.06f);
        Effects.MuzzleFlashShape.Build(flash, 0.22f, NpcLayer);
        flash.SetActive(false);

        var attack = s.AddComponent<NPCAttack>();
        attack.damage = options.ShotDamage;
        attack.inaccuracy = options.Inaccuracy;
        attack.muzzleFlash = flash;
        attack.soundMaxDistance = options.ShotSoundMaxDistance;

        var ai = s.AddComponent<AI>();
        ai.objectWithAnims = model.transform;
        ai.eyeHeight = SoldierBody.EyeHeight;
        ai.runSpeed = options.RunSpeed;
        ai.walkSpeed = options.WalkSpeed;
        ai.walkStepTime = options.WalkStepTime;
        ai.runStepTime = options.RunStepTime;
        ai.soundMaxDistance = options.SoundMaxDistance;
        ai.voiceMaxDistance = options.VoiceMaxDistance;
        ai.footStepVol = options.FootstepVolume;
        ai.vocalVol = ai.alertVol = ai.tauntVol = options.VoiceVolume;
        ai.shotDuration = 0.2f;
        ai.delayShootTime = options.ReactionSeconds;
        return s;
    }

    /// <summary>An inactive dead body in the given uniform: the same parts, playing the fall and then lying still.</summary>
    public static GameObject BuildDeadBody(Transform parent, Uniform uniform, int faction, SoldierTemplateOptions options)
    {
        var d = new GameObject($"Dead Body F{faction}") { layer = DeadBodyLayer };
        d.SetActive(false);
        d.transform.SetParent(parent, false);
        var (model, joints) = BuildBody(d.transform, uniform, DeadBodyLayer);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = DeadBodyController();
        Wire(model.AddComponent<SoldierPoser>(), animator, joints);
        if (options.DeadBodySeconds > 0f) d.AddComponent<TimedCleanup>().seconds = options.DeadBodySeconds;
        return d;
    }

    /// <summary>
    /// The body under <paramref name="owner"/>: a model, its rig and the joints, each part hung on its joint;
    /// <paramref name="keep"/> leaves out the parts it refuses (the player's body carries its drawn gun instead of the rifle).
    /// </summary>
    internal static (GameObject model, Dictionary<string, Transform> joints) BuildBody(Transform owner, Uniform uniform, int layer,
        Func<BodyPart, bool>? keep = null)
    {
        var model = new GameObject(ModelName) { layer = layer };
        model.transform.SetParent(owner, false);
        var rig = new GameObject(RigName) { layer = layer };
        rig.transform.SetParent(model.transform, false);

        var joints = new Dictionary<string, Transform> { [RigName] = rig.transform };
        var pivots = new Dictionary<string, Vector3>();
        foreach (var j in SoldierBody.JointList)
        {
            var go = new GameObject(j.Name) { layer = layer };
            var parentJoint = j.Parent != null ? joints[j.Parent] : rig.transform;
            Vector3 parentPivot = j.Parent != null ? pivots[j.Parent] : Vector3.Zero;
            go.transform.SetParent(parentJoint, false);
            go.transform.localPosition = j.Pivot - parentPivot;
            joints[j.Name] = go.transform;
            pivots[j.Name] = j.Pivot;
        }
        foreach (var part in SoldierBody.PartsFor(uniform))
        {
            if (keep != null && !keep(part)) continue;
            var p = part.Dress(uniform);
            var go = new GameObject(p.Name) { layer = layer };
            go.transform.SetParent(joints[part.Joint], false);
            go.transform.localPosition = p.Center - pivots[part.Joint];
            go.transform.localRotation = p.Orientation;
            go.transform.localScale = p.Size;
            var r = go.AddComponent<PrimitiveRenderer>();
            r.shape = p.Shape switch
            {
                ModelPrimitive.Cylinder => EnginePrimitive.Cylinder,
                ModelPrimitive.Sphere => EnginePrimitive.Sphere,
                _ => EnginePrimitive.Box,
            };
            r.color = p.Color;
        }
        return (model, joints);
    }

    private static void Wire(SoldierPoser poser, Animator animator, Dictionary<string, Transform> j)
    {
        poser.animator = animator;
        poser.rig = j[RigName];
        poser.hips = j[SoldierBody.Joints.Hips];
        poser.spine = j[SoldierBody.Joints.Spine];
        poser.neck = j[SoldierBody.Joints.Neck];
        poser.shoulderL = j[SoldierBody.Joints.ShoulderL];
        poser.shoulderR = j[SoldierBody.Joints.ShoulderR];
        poser.elbowL = j[SoldierBody.Joints.ElbowL];
        poser.elbowR = j[SoldierBody.Joints.ElbowR];
        poser.hipL = j[SoldierBody.Joints.HipL];
        poser.hipR = j[SoldierBody.Joints.HipR];
        poser.kneeL = j[SoldierBody.Joints.KneeL];
        poser.kneeR = j[SoldierBody.Joints.KneeR];
    }

    private static AnimatorController MakeSoldierController()
    {
        var c = new AnimatorController("Soldier")
            .AddParameter(NpcTexts.AnimState, AnimatorControllerParameterType.Int)
            .AddParameter(NpcTexts.AttackTrigger, AnimatorControllerParameterType.Trigger)
            .AddParameter(NpcTexts.HitTrigger, AnimatorControllerParameterType.Trigger);
        var idle = c.AddState(SoldierPoser.IdleState, 3.2f);
        var walk = c.AddState(SoldierPoser.WalkState, 1.1f);
        var run = c.AddState(SoldierPoser.RunState, 0.66f);
        var shoot = c.AddState(SoldierPoser.ShootState, 1.2f, loop: false);
        // Each shot restarts the shooting pose, so the kick plays once per round; tested before the plain state choice.
        var again = c.AddAnyStateTransition(shoot)
            .AddCondition(AnimatorConditionMode.If, 0, NpcTexts.AttackTrigger)
            .AddCondition(AnimatorConditionMode.Equals, NpcTexts.AnimShoot, NpcTexts.AnimState);
        again.canTransitionToSelf = true;
        var states = new[] { idle, walk, run, shoot };
        for (int v = 0; v < states.Length; v++)
            c.AddAnyStateTransition(states[v]).AddCondition(AnimatorConditionMode.Equals, v, NpcTexts.AnimState).duration = 0.15f;
        return c;
    }

    private static AnimatorController MakeDeadController()
    {
        var c = new AnimatorController("Dead Body").AddParameter(NpcTexts.HitTrigger, AnimatorControllerParameterType.Trigger);
        c.AddState(SoldierPoser.DeathState, 0.9f, loop: false);
        return c;
    }
}

/// <summary>Destroys its object after a while (dead bodies, so a long level does not fill up with them).</summary>
public sealed class TimedCleanup : Behaviour
{
    public float seconds = 30f;

    protected override void Start() => Destroy(gameObject, seconds);
}
