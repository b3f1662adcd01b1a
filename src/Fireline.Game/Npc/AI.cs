using System.Collections;
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Game.Npc;

/// <summary>
/// One soldier's mind: what it knows of the player and its target, its faction, speeds, ranges and timers, its voice
/// and footsteps, and the links to the kit's parts that give it hit points (<see cref="CharacterDamage"/>), a rifle
/// (<see cref="NPCAttack"/>) and a place in the scene's <see cref="NPCRegistry"/>.
/// <para>
/// Life: enable (links, audio, mask) → start (registry, spawn-chance draw) → spawn routine (0.1 s, navigation mesh
/// test) → one behaviour routine at a time (stand watch, patrol, attack) beside the footstep and model-yaw routines
/// → death, reported by the damage component, which stops everything. Perception is in AI.Perception.cs, the
/// behaviour routines in AI.Routines.cs, movement and the player's orders in AI.Locomotion.cs.
/// </para>
/// </summary>
public sealed partial class AI : Behaviour, INpcMind, INpcDamageHandler
{
    /// <summary>Layers 0, 10, 11, 13 and 20: Default, Wall, NPC, Player, Ground.</summary>
    public const int SightMask = 1059841;
    /// <summary>The player's aim point sits this fraction of the body capsule's height above its position.</summary>
    public const float PlayerAimFraction = 0.25f;
    public const float GraceSeconds = 1f;
    public const float HitMemorySeconds = 6f;
    public const float HitRangeFactor = 6f;
    public const float SearchSeconds = 6f;
    public const float PassSeconds = 0.3f;
    public const float SpawnDelay = 0.1f;
    public const float HunterRange = 2048f;
    public const float DamagedTurnFraction = 0.65f;
    public const float AgentAcceleration = 60f;

    // ---- links and set-up ----
    public bool spawned;
    public GameObject? playerObj;
    public Transform? playerTransform;
    public GameObject? NPCMgrObj;
    public NPCRegistry? NPCRegistryComponent;
    public NPCSpawner? NPCSpawnerComponent;
    public FPSRigidBodyWalker? FPSWalker;
    public PlayerWeapons? PlayerWeaponsComponent;
    private WeaponBehavior? WeaponBehaviorComponent;
    public NPCAttack? NPCAttackComponent;
    public CharacterDamage? CharacterDamageComponent;
    public AI? TargetAIComponent;
    public NavMeshAgent? agent;
    public Collider[] colliders = Array.Empty<Collider>();
    private bool collisionState;
    public Transform? myTransform;
    private Vector3 upVec = VectorMath.Up;
    public Transform? objectWithAnims;
    public Animator? AnimatorComponent;
    public float randomSpawnChance = 1f;

    // ---- movement and waypoints ----
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    private float speedAmt = 1f;
    private float lastRunTime;
    public float idleYaw;
    public float movingYaw;
    private float yawAmt;
    public float pickNextDestDist = 2.5f;
    private Vector3 startPosition;
    private float spawnTime;
    public bool huntPlayer;
    public bool patrolOnce;
    public bool walkOnPatrol = true;
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    private Transform? curWayPoint;
    private bool countBackwards;
    public bool standWatch;

    // ---- faction and orders ----
    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public bool followOnUse;
    public bool followPlayer;
    public bool orderedMove;
    public bool leadPlayer;
    private float commandedTime;
    private float talkedTime;
    private bool animInit;
    private bool animInitialized;

    // ---- voice and footsteps ----
    public AudioSource? vocalFx;
    private AudioSource? footstepsFx;
    public float vocalVol = 0.7f;
    public AudioClip? stayFx1, stayFx2, followFx1, followFx2;
    public AudioClip? moveToFx1, moveToFx2;
    public AudioClip? jokeFx, jokeFx2;
    public int jokeActivate = 33;
    private float jokePlaying;
    private int jokeCount;
    public AudioClip[] tauntSnds = Array.Empty<AudioClip>();
    public bool cancelAttackTaunt;
    private float lastTauntTime;
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public AudioClip[] alertSnds = Array.Empty<AudioClip>();
    public float alertVol = 0.7f;
    private bool alertTaunt;
    public AudioClip[] footSteps = Array.Empty<AudioClip>();
    /// <summary>Each step sounds of the surface under the boot (a crate, a container roof) rather than always <see cref="footSteps"/>.</summary>
    public bool stepsBySurface;
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    private float stepInterval;
    /// <summary>Voice and footsteps fade out linearly to silence at this distance.</summary>
    public float soundMaxDistance = 10f;
    /// <summary>Shouts carry further than footsteps; 0 keeps them at <see cref="soundMaxDistance"/>.</summary>
    public float voiceMaxDistance;

    // ---- perception and attack ----
    public float shootRange = 15f;
    public float attackRange = 30f;
    public float attackRangeAmt = 30f;
    public float listenRange = 30f;
    public float sneakRangeMod = 0.4f;
    private float shootAngle = 3f;
    public float delayShootTime = 0.35f;
    public float shotDuration;
    /// <summary>
    /// Eye point above the soldier's position. The class default 0.4 fits a model whose origin sits near the eyes;
    /// the game's soldier templates set the body's real eye height above the feet (<see cref="Content.SoldierBody.EyeHeight"/>).
    /// </summary>
    public float eyeHeight = 0.4f;
    public Transform? target;
    public float targetEyeHeight;
    public bool targetVisible;
    private Vector3 targetPos;
    private float targetDistance;
    private Vector3 targetDirection;
    [NoClone] private readonly RaycastHit[] hits = new RaycastHit[32];
    [NoClone] private int hitCount;
    private bool sightBlocked;
    public bool playerIsBehind;
    private bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
    public float attackTime = -16f;
    public bool attackFinished = true;
    private bool turning;
    public bool cancelRotate;
    public LayerMask searchMask;
    public RaycastHit attackHit;
    /// <summary>No editor here to draw debug shapes in; kept as scene data.</summary>
    public bool drawDebugGizmos;

    // ---- carried for templates; no behaviour reads them ----
    public GameObject? weaponObj;
    public CharacterDamage? TargetCharacterDamageComponent;
    public Animator? AnimationComponent;
    public float animSpeed = 1f;
    public bool recycleNpcObjOnDeath;
    public float walkAnimSpeed = 1f;
    public float runAnimSpeed = 1f;
    public bool playerFollow;
    public bool followed;
    public float stepTime;
    public float shootAnimSpeed = 1f;
    public float randShotDelay = 0.75f;
    public float lastVisibleTime;
    public float targetRadius;
    public bool damagedState;
    public float lastDamageTime;

    // ---- engine-side bookkeeping ----
    [NoClone] private readonly WaitForSeconds _spawnWait = new(SpawnDelay);
    [NoClone] private readonly WaitForSeconds _passWait = new(PassSeconds);
    [NoClone] private readonly WaitForSeconds _graceWait = new(GraceSeconds);
    [NoClone] private readonly WaitForSeconds _shotWait = new(0.35f);
    [NoClone] private readonly WaitForSeconds _stepWait = new(1f);
    [NoClone] private Routine? _footstepRoutine;
    [NoClone] private Routine? _yawRoutine;
    [NoClone] private bool _navMeshMissingLogged;
    [NoClone] private ShotSteps? _shot;
    [NoClone] private bool _turnHosted;
    [NoClone] private float _turnStart, _turnSpeed, _turnTimer;
    [NoClone] private Vector3 _turnPoint;
    [NoClone] private bool _turnAttacking;

    // ---------------- read-outs ----------------

    /// <summary>Home position (where it was enabled, or the ordered or last patrol position).</summary>
    public Vector3 StartPosition => startPosition;
    public float SpawnTime => spawnTime;
    public float SpeedAmt => speedAmt;
    public float StepInterval => stepInterval;
    public float YawAmt => yawAmt;
    public bool Turning => turning;
    public Transform? CurrentWaypoint => curWayPoint;
    public bool PursueTarget => pursueTarget;
    public bool SightBlocked => sightBlocked;
    public bool AnimInit => animInit;
    public AudioSource? FootstepsSource => footstepsFx;
    public WeaponBehavior? HeardWeapon => WeaponBehaviorComponent;

    private Transform? LeanTransform => FPSWalker?.leanObj?.transform;
    private float PlayerAimHeight => (FPSWalker != null ? FPSWalker.CapsuleHeight : 1.8f) * PlayerAimFraction;

    // ---------------- enable and start ----------------

    protected override void OnEnable()
    {
        myTransform = transform;
        upVec = VectorMath.Up;
        startPosition = myTransform.position;
        timeout = 0f;
        attackedTime = -16f;
        if (jokeFx != null) jokePlaying = -2f * jokeFx.length;
        collisionState = false;
        // A routine cut off by an earlier disable must not leave the soldier thinking it is mid-shot or mid-turn.
        attackFinished = true;
        turning = false;
        cancelRotate = false;
        _turnHosted = false;

        footstepsFx = MakeSource(footstepsFx, footStepVol);
        vocalFx = MakeSource(vocalFx, vocalVol);
        if (voiceMaxDistance > 0f) vocalFx.maxDistance = voiceMaxDistance;

        searchMask = SightMask;

        if (objectWithAnims == null) objectWithAnims = myTransform;
        AnimatorComponent = objectWithAnims.gameObject.GetComponent<Animator>();

        FindPlayer();

        NPCAttackComponent = GetComponent<NPCAttack>();
        CharacterDamageComponent = GetComponent<CharacterDamage>();
        colliders = GetComponentsInChildren<Collider>(true);

        attackRangeAmt = attackRange;
        SetAnimState(NpcTexts.AnimIdle);

        if (!spawned)
        {
            StopAllRoutines();
            _footstepRoutine = null;
            _yawRoutine = null;
            StartRoutine(SpawnNPC());
        }
    }

    /// <summary>
    /// A 3D source routed into the mission's sound-effects group. A source made by an earlier enable is reused,
    /// so that disabling and enabling a soldier does not pile up sources.
    /// </summary>
    private AudioSource MakeSource(AudioSource? existing, float volume)
    {
        var src = existing.IsAlive() && existing!.gameObject == gameObject ? existing : gameObject.AddComponent<AudioSource>();
        src.outputAudioMixerGroup = UIHandle.instance?.soundMixerGroup;
        src.spatialBlend = 1f;
        src.pitch = 1f;
        src.dopplerLevel = 0f;
        src.bypassEffects = true;
        src.bypassListenerEffects = true;
        src.bypassReverbZones = true;
        src.maxDistance = soundMaxDistance;
        src.rolloffMode = AudioRolloffMode.Linear;
        src.playOnAwake = false;
        src.volume = volume;
        return src;
    }

    /// <summary>The player, its walker and weapons, through the follow camera.</summary>
    private void FindPlayer()
    {
        var cam = FindObjectOfType<CameraControl>(true);
        if (cam == null) return;
        playerObj = cam.playerObj;
        playerTransform = playerObj != null ? playerObj.transform : null;
        PlayerWeaponsComponent = cam.weaponObj != null ? cam.weaponObj.GetComponentInChildren<PlayerWeapons>(true) : null;
        FPSWalker = playerObj != null ? playerObj.GetComponent<FPSRigidBodyWalker>() : null;
    }

    protected override void Start()
    {
        NPCMgrObj = GameObject.Find(NPCRegistry.ManagerObjectName);
        NPCRegistryComponent = NPCMgrObj != null ? NPCMgrObj.GetComponent<NPCRegistry>() : null;
        var cam = FindObjectOfType<CameraControl>(true);
        if (cam != null) playerObj = cam.playerObj;
        agent = GetComponent<NavMeshAgent>();

        float r = Fireline.Engine.Random.value;
        if (r > randomSpawnChance)
        {
            Destroy(gameObject);
            return;
        }
        NPCRegistryComponent?.Register(this);
    }

    // ---------------- spawn ----------------

    /// <summary>Spawn routine: settle on the navigation mesh, then stand watch, patrol, or (hunters) attack.</summary>
    public IEnumerator SpawnNPC()
    {
        yield return _spawnWait;

        agent = GetComponent<NavMeshAgent>();
        if (agent == null) yield break;
        // Switching the agent off and on places it on the mesh anew.
        agent.enabled = false;
        agent.enabled = true;
        agent.speed = runSpeed;
        agent.acceleration = AgentAcceleration;

        if (!agent.isOnNavMesh)
        {
            yield return null;
            if (!agent.isOnNavMesh)
            {
                if (!_navMeshMissingLogged)
                {
                    _navMeshMissingLogged = true;
                    Debug.Log(NpcTexts.NoNavMesh);
                }
                yield break;
            }
        }

        spawnTime = Time.time;
        // A hunter sent back through here keeps its one footstep and yaw routine.
        if (_footstepRoutine == null || !_footstepRoutine.IsRunning) _footstepRoutine = StartRoutine(PlayFootSteps());
        if (objectWithAnims != myTransform && (_yawRoutine == null || !_yawRoutine.IsRunning)) _yawRoutine = StartRoutine(UpdateModelYaw());

        if (huntPlayer)
        {
            factionNum = 2;
            target = playerTransform;
            TargetAIComponent = null;
            targetEyeHeight = PlayerAimHeight;
            if (playerTransform != null) lastVisibleTargetPosition = playerTransform.position + upVec * PlayerAimHeight;
            attackRange = HunterRange;
            StartRoutine(AttackTarget());
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(playerTransform.position);
            yield break;
        }

        var first = FirstWaypoint();
        if (!standWatch && first != null)
        {
            curWayPoint = first;
            speedAmt = runSpeed;
            startPosition = first.position;
            TravelToPoint(startPosition);
            StartRoutine(Patrol());
        }
        else
        {
            TravelToPoint(startPosition);
            StartRoutine(StandWatch());
        }
    }

    /// <summary>The waypoint at <see cref="firstWaypoint"/> (1-based), or null when there is none there.</summary>
    private Transform? FirstWaypoint()
    {
        if (waypointGroup == null) return null;
        int i = firstWaypoint - 1;
        var list = waypointGroup.wayPoints;
        return (uint)i < (uint)list.Count ? list[i] : null;
    }

    /// <summary>
    /// The first call in a soldier's life sets <see cref="animInit"/> (the routines then pass every frame once);
    /// every later call clears it.
    /// </summary>
    public void InitializeAnim()
    {
        if (animInit || animInitialized) animInit = false;
        else
        {
            animInit = true;
            animInitialized = true;
        }
    }

    /// <summary>
    /// Turns this soldier into a hunter: it seeks the player across the whole map from its next pass on, as a
    /// hunter template does from its spawn.
    /// </summary>
    public void StartHunting()
    {
        huntPlayer = true;
        attackRange = HunterRange;
    }

    public void ChangeFaction(int factionChange)
    {
        target = null;
        factionNum = factionChange;
    }

    /// <summary>New home position; the behaviour routines take the soldier there (running if <paramref name="runToPos"/>).</summary>
    public void GoToPosition(Vector3 position, bool runToPos)
    {
        startPosition = position;
        orderedMove = runToPos;
        cancelRotate = true;
    }

    private void SetAnimState(int state)
    {
        if (AnimatorComponent != null) AnimatorComponent.SetInteger(NpcTexts.AnimState, state);
    }

    private static bool IsLiveMind(AI? mind) => mind != null && !mind.IsDestroyed && mind.isActiveAndEnabled;

    // ---------------- damage duties ----------------

    void INpcDamageHandler.OnHit(CharacterDamage damage, float amount, Transform? attacker, bool fromPlayer, bool explosion)
    {
        attackedTime = Time.time;
        if (AnimatorComponent != null) AnimatorComponent.SetTrigger(NpcTexts.HitTrigger);
        if (damage.hitPoints <= 0f || damaged || huntPlayer || attacker == null || explosion) return;
        if (damage.hitPoints >= damage.initialHitPoints * DamagedTurnFraction) return;

        if (fromPlayer)
        {
            if (ignoreFriendlyFire) return;
            target = playerTransform ?? attacker;
            targetEyeHeight = PlayerAimHeight;
            TargetAIComponent = null;
            playerAttacked = true;
            damaged = true;
            return;
        }
        var other = attacker.gameObject.GetComponentInParent<AI>();
        if (other != null && other != this && other.factionNum != factionNum)
        {
            target = other.transform;
            TargetAIComponent = other;
            targetEyeHeight = other.eyeHeight;
            damaged = true;
        }
    }

    void INpcDamageHandler.OnDeath(CharacterDamage damage)
    {
        if (vocalFx != null) vocalFx.Stop();
        NPCRegistryComponent?.Unregister(this);
        if (spawned) NPCSpawnerComponent?.UnregisterSpawn(this);
        if (agent != null && agent.isActiveAndEnabled) agent.isStopped = true;
        StopAllRoutines();
    }

    // ---------------- what the kit sees ----------------

    bool INpcMind.IsLive => isActiveAndEnabled;
    int INpcMind.Faction => factionNum;
    float INpcMind.EyeHeight => eyeHeight;
    float INpcMind.AttackTime => attackTime;
    bool INpcMind.HeardPlayer => heardPlayer;
    bool INpcMind.HuntPlayer => huntPlayer;
    float INpcMind.SneakRangeMod => sneakRangeMod;
    Transform? INpcMind.Target => target;
    INpcMind? INpcMind.TargetMind => TargetAIComponent;
    float INpcMind.TargetEyeHeight => targetEyeHeight;
    Vector3 INpcMind.LastVisibleTargetPosition => lastVisibleTargetPosition;
    Transform? INpcMind.PlayerTransform => playerTransform;
    FPSRigidBodyWalker? INpcMind.PlayerWalker => FPSWalker;
    bool INpcMind.FollowPlayer { get => followPlayer; set => followPlayer = value; }
    bool INpcMind.LeadPlayer => leadPlayer;
    AudioSource? INpcMind.VoiceSource => vocalFx;
    AudioClip? INpcMind.MoveToFx1 => moveToFx1;
    AudioClip? INpcMind.MoveToFx2 => moveToFx2;

    void INpcMind.ConfigureSpawn(NPCSpawner spawner, bool hunt, WaypointGroup? group, int first)
    {
        spawned = true;
        NPCSpawnerComponent = spawner;
        huntPlayer = hunt;
        waypointGroup = group;
        firstWaypoint = first;
        walkOnPatrol = false;
        standWatch = false;
    }

    void INpcMind.SpawnNPC() => StartRoutine(SpawnNPC());
}
