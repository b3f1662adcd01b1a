using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Game.Mission.Supplies;
using Fireline.Kit;
using Fireline.Services;
using Fireline.Services.Ads;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Desktop.Autopilot;

/// <summary>
/// Plays a mission through the input layer of named actions, as a player would (<c>--autoplay</c>). Idle stands still. Hunt picks the nearest
/// living soldier it can see, turns the view towards it smoothly through the mouse look, closes in along the
/// walkable area when there is no straight line, and pulls the trigger itself while the crosshair rests on a living
/// soldier in range (auto-fire, when on, only adds to that); with low hit points and a visible
/// threat it backs off to a spot out of that threat's sight. Low on rounds or hit points it walks to the nearest
/// pack that would help (shooting what it sees on the way), and it takes a useful pack a few steps off when no
/// soldier is in sight, as a player would. It only writes input, before each frame, so a run
/// stays deterministic for a seed.
/// </summary>
public sealed class AutoPlayer
{
    /// <summary>Seconds between target and route choices (game time).</summary>
    public const float ThinkInterval = 0.25f;
    public const float RepathInterval = 1f;
    /// <summary>Distance the hunter likes to shoot from; nearer it stands and aims down the sights.</summary>
    public const float FightDistance = 14f;
    /// <summary>Aim error in degrees under which it raises the sights (tighter spread).</summary>
    public const float SightsAngle = 4f;
    /// <summary>Share of the maximum hit points below which a visible threat sends it to cover.</summary>
    public const float RetreatShare = 0.35f;
    /// <summary>How much of the remaining angle is turned per frame, and the most degrees per frame.</summary>
    public const float TurnGain = 0.3f;
    public const float MaxTurnPerFrame = 9f;
    /// <summary>Aim at the chest: this far above a soldier's feet.</summary>
    public const float ChestHeight = 1.25f;
    /// <summary>Metres above the chest the view holds while a target is still too far to shoot at.</summary>
    public const float OverHead = 3f;
    public const float MaxEngageDistance = 22f;
    /// <summary>Real seconds the retry panel stays up before the autopilot presses TRY AGAIN (and again after each failure).</summary>
    public const float RetrySeconds = 10f;
    /// <summary>Name of the retry panel's button.</summary>
    public const string TryAgainButton = "Try Again";
    public const string OfflineRetryLine = "Autopilot: the retry panel has been up 10 s; pressing TRY AGAIN";
    /// <summary>Below this share of a full load (magazine and reserve) of the drawn gun it goes for ammunition.</summary>
    public const float LowAmmoShare = 0.35f;
    /// <summary>Below this share of the maximum hit points it goes for a health pack.</summary>
    public const float LowHealthShare = 0.55f;
    /// <summary>How far it will walk for a pack it needs, and for one it merely could use.</summary>
    public const float SupplyRange = 50f;
    public const float NearbySupplyRange = 7f;

    private readonly bool _hunt;
    private readonly SeededRandom _random;
    private readonly NavMeshPath _path = new();
    private int _pathCorner;
    private float _nextThink, _nextRepath;
    private Vector3 _routeGoal;
    private bool _hasRoute;

    private InputControl? _input;
    private FPSPlayer? _player;
    private SmoothMouseLook? _look;
    private PlayerWeapons? _weapons;
    private Transform? _body, _view;
    private GameObject? _target;
    private bool _targetVisible;
    private SupplyDepot? _depot;
    private SupplyPack? _supply;
    private bool _retreating;
    private float _lastHitPoints = float.NaN, _lastHurtTime = -100f;
    private Vector3 _lastProgressPos;
    private float _lastProgressTime;
    private float _unstickUntil;
    private float _unstickSide = 1f;
    private float _retryPanelSince = -1f;
    /// <summary>Whether it holds fire for the coming frame, and whether it held it for the last one.</summary>
    private bool _triggerDown, _wasTriggerDown;

    private AutoPlayer(bool hunt, int seed)
    {
        _hunt = hunt;
        _random = new SeededRandom(seed ^ 0x5eed);
    }

    /// <summary>The autopilot for a mode, or null when none was asked for.</summary>
    public static AutoPlayer? For(AutoplayMode mode, int seed) =>
        mode == AutoplayMode.None ? null : new AutoPlayer(mode == AutoplayMode.Hunt, seed);

    /// <summary>
    /// The autopilot of a run, or null when none was asked for. Started at the splash or the menu it first walks
    /// the menu to the mission of --mode, --level and --weapon. While it plays, and in a headless run with nobody
    /// to answer (<see cref="HostOptions.HasPlayer"/>), the ad SDK answers its consent form by consenting, full-screen
    /// ads close themselves and the notification question is not asked (nor counted as refused), so that nothing
    /// waits for a player; in a window without it, or under a script that plays from the splash, they wait for the
    /// player again.
    /// </summary>
    public static AutoPlayer? For(HostOptions options, int seed)
    {
        bool noPlayer = !options.HasPlayer;
        ConsentForm.AutoAnswer = noPlayer ? ConsentAnswer.Consent : null;
        // The notification question would hold the game with nobody there to answer it; it is not asked.
        PlatformServices.AnswerUnasked = noPlayer;
        MobileAds.AutoCloseFullScreenAds = noPlayer;
        var player = For(options.Autoplay, seed);
        if (player != null && options.WalksMenu) player.Menu = new MenuPilot(options.Mode ?? 0, options.Level ?? 1, options.Weapon, options.UntilEnd);
        return player;
    }

    /// <summary>The menu walk that comes before the mission, when the run started before the menu.</summary>
    public MenuPilot? Menu { get; private set; }

    /// <summary>Writes this frame's input; call before <see cref="GameEngine.Tick"/>.</summary>
    public void BeforeTick(GameEngine engine)
    {
        MenuPilot.AnswerNotificationQuestion();
        PressTryAgainWhileOffline();
        Menu?.BeforeTick(engine);
        if (!FindPlayer()) return;
        var input = engine.Input;
        PlayerInput.Hold(input, PlayerAction.Aim, false);
        PlayerInput.Hold(input, PlayerAction.Fire, false);
        _wasTriggerDown = _triggerDown;
        _triggerDown = false;
        if (!_hunt || _player!.IsDead || _player.paused || Time.timeScale <= 0f) return;
        Hunt(engine, input);
    }

    /// <summary>
    /// With the network lost the game waits behind the retry panel until someone presses TRY AGAIN; the autopilot
    /// does, once the panel has been up for <see cref="RetrySeconds"/> of real time, as a patient player would.
    /// </summary>
    private void PressTryAgainWhileOffline()
    {
        var ads = Fireline.Game.Ads.AdsManager.Instance;
        var panel = ads.IsAlive() ? ads!.RetryPanel : null;
        if (panel == null || !panel.activeInHierarchy)
        {
            _retryPanelSince = -1f;
            return;
        }
        float now = Time.realtimeSinceStartup;
        if (_retryPanelSince < 0f) _retryPanelSince = now;
        if (now - _retryPanelSince < RetrySeconds) return;
        _retryPanelSince = -1f;
        var button = FindButton(panel.transform, TryAgainButton);
        if (button == null || !button.IsInteractable()) return;
        Debug.Log(OfflineRetryLine);
        EventSystem.current.SetSelectedGameObject(button.gameObject);
        button.onClick.Invoke();
    }

    private static Button? FindButton(Transform t, string name)
    {
        if (t.gameObject.name == name && t.gameObject.GetComponent<Button>() is { } b) return b;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (FindButton(children[i], name) is { } found) return found;
        return null;
    }

    private bool FindPlayer()
    {
        if (_input.IsAlive() && _input!.gameObject.activeInHierarchy) return true;
        _input = GameObject.FindObjectOfType<InputControl>();
        if (_input == null || !_input.gameObject.activeInHierarchy) return false;
        _player = _input.GetComponent<FPSPlayer>();
        _body = _input.transform;
        var root = _input.transform.root;
        _look = root.gameObject.GetComponentInChildren<SmoothMouseLook>();
        _weapons = root.gameObject.GetComponentInChildren<PlayerWeapons>();
        _view = _weapons?.ViewTransform ?? _look?.transform;
        _depot = GameObject.FindObjectOfType<SupplyDepot>();
        _supply = null;
        _target = null;
        _hasRoute = false;
        _lastHitPoints = float.NaN;
        return _player != null && _look != null && _view != null;
    }

    private void Hunt(GameEngine engine, InputState input)
    {
        float now = Time.time;
        var player = _player!;
        if (!float.IsNaN(_lastHitPoints) && player.hitPoints < _lastHitPoints) _lastHurtTime = now;
        _lastHitPoints = player.hitPoints;

        if (now >= _nextThink)
        {
            _nextThink = now + ThinkInterval;
            ChooseTarget();
            ChooseSupply();
            _retreating = _targetVisible && player.hitPoints < player.maximumHitPoints * RetreatShare && now - _lastHurtTime < 3f;
        }
        if (_supply != null && (!_supply.IsAlive() || !_supply.IsUseful(player, _weapons))) _supply = null;
        if (!_target.IsAlive() || !_target!.activeInHierarchy)
        {
            _target = null;
            _targetVisible = false;
        }

        Vector3 eye = _view!.position;
        Vector3 feet = _body!.position;
        Vector3 move = Vector3.Zero;
        Vector3? lookAt = null;

        if (_target != null)
        {
            Vector3 aim = _target.transform.position + new Vector3(0f, ChestHeight, 0f);
            if (_targetVisible)
            {
                float distance = (aim - eye).Flat().Length();
                // Out of the gun's useful range auto-fire would only waste the magazine: look over the head.
                lookAt = distance > EngageDistance() ? aim + new Vector3(0f, OverHead, 0f) : aim;
                if (_retreating) move = RetreatStep(engine, feet, aim, now);
                else if (distance > StandDistance()) move = (aim - feet).Flat().NormalizedOrZero();
                else PlayerInput.Hold(input, PlayerAction.Aim, AimError(eye, aim) < SightsAngle);
            }
            else
            {
                move = RouteStep(engine, feet, _target.transform.position, now);
                Vector3 ahead = feet + move * 4f;
                lookAt = new Vector3(ahead.X, eye.Y, ahead.Z);
            }
        }

        // A pack it goes for sets the way; the view stays on a soldier in sight, so auto-fire shoots on the way.
        if (_supply != null)
        {
            move = RouteStep(engine, feet, _supply.transform.position, now);
            if (lookAt == null || !_targetVisible)
            {
                Vector3 ahead = feet + move * 4f;
                lookAt = new Vector3(ahead.X, eye.Y, ahead.Z);
            }
        }

        if (move != Vector3.Zero) move = Unstick(move, feet, now);
        else _lastProgressTime = now;
        if (lookAt is Vector3 point) Turn(input, eye, point);
        Steer(input, move);
        Reload(input);
        PullTrigger(input, eye);
    }

    /// <summary>
    /// Holds fire while the crosshair rests on a living soldier within the distance it engages at. A semi-automatic
    /// gun fires once per press, so for one the trigger is let go every other frame.
    /// </summary>
    private void PullTrigger(InputState input, Vector3 eye)
    {
        var weapon = _weapons?.CurrentWeapon;
        if (weapon == null || !OnLivingSoldier(eye)) return;
        bool hold = weapon.automatic || !_wasTriggerDown;
        _triggerDown = hold;
        PlayerInput.Hold(input, PlayerAction.Fire, hold);
    }

    private bool OnLivingSoldier(Vector3 eye)
    {
        int mask = _weapons?.shotMask ?? Physics.DefaultRaycastLayers;
        if (!Physics.Raycast(eye, _view!.forward, out var hit, EngageDistance(), mask)) return false;
        return IsLivingSoldier(hit.collider.transform.root.gameObject);
    }

    // ---------------- choosing ----------------

    /// <summary>The nearest living soldier in sight; failing that, the nearest living soldier at all.</summary>
    private void ChooseTarget()
    {
        _target = null;
        _targetVisible = false;
        var spawner = UIHandle.instance?.AISpawner?.GetComponent<AIGenerator>();
        if (spawner == null) return;
        Vector3 eye = _view!.position;
        float bestSeen = float.PositiveInfinity, bestAny = float.PositiveInfinity;
        GameObject? seen = null, any = null;
        var all = spawner.GetAllAis;
        for (int i = 0; i < all.Count; i++)
        {
            var soldier = all[i];
            if (!IsLivingSoldier(soldier)) continue;
            Vector3 chest = soldier.transform.position + new Vector3(0f, ChestHeight, 0f);
            float d = Vector3.DistanceSquared(eye, chest);
            if (d < bestAny) { bestAny = d; any = soldier; }
            if (d < bestSeen && CanSee(eye, chest, soldier)) { bestSeen = d; seen = soldier; }
        }
        _target = seen ?? any;
        _targetVisible = seen != null;
        if (_target != null && !ReferenceEquals(_target, _lastRouteTarget)) _hasRoute = false;
        _lastRouteTarget = _target;
    }

    private GameObject? _lastRouteTarget;

    /// <summary>
    /// The pack to walk to, or none: the nearest that would help when the drawn gun runs low or the hit points do
    /// (health first when both), else a useful one a few steps off while no soldier is in sight.
    /// </summary>
    private void ChooseSupply()
    {
        var previous = _supply;
        _supply = null;
        if (_depot == null) return;
        var player = _player!;
        var gun = _weapons?.CurrentWeapon;
        bool lowHealth = player.hitPoints < player.maximumHitPoints * LowHealthShare;
        bool lowAmmo = gun != null && gun.ammo + gun.bulletsLeft < (gun.maxAmmo + gun.bulletsPerClip) * LowAmmoShare;
        Vector3 feet = _body!.position;
        float best = float.PositiveInfinity;
        var packs = _depot.Packs;
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            if (!pack.IsUseful(player, _weapons)) continue;
            bool needed = pack.kind == SupplyKind.Health ? lowHealth : lowAmmo && !lowHealth;
            float range = needed ? SupplyRange : _targetVisible ? 0f : NearbySupplyRange;
            float d = (pack.transform.position - feet).Flat().Length();
            if (d > range || d >= best) continue;
            best = d;
            _supply = pack;
        }
        if (_supply != null && !ReferenceEquals(_supply, previous)) _hasRoute = false;
    }

    private static bool IsLivingSoldier(GameObject soldier)
    {
        if (!soldier.IsAlive() || !soldier.activeInHierarchy || !soldier.CompareTag(MissionTexts.FleshTag)) return false;
        var damage = soldier.GetComponent<CharacterDamage>();
        return damage != null && damage.hitPoints > 0f;
    }

    /// <summary>A clear line from the eye to the chest: the first thing the ray meets belongs to that soldier.</summary>
    private bool CanSee(Vector3 eye, Vector3 chest, GameObject soldier)
    {
        Vector3 d = chest - eye;
        float length = d.Length();
        if (length < 1e-3f) return true;
        int mask = _weapons?.shotMask ?? Physics.DefaultRaycastLayers;
        if (!Physics.Raycast(eye, d / length, out var hit, length + 0.5f, mask)) return false;
        return ReferenceEquals(hit.collider.transform.root.gameObject, soldier);
    }

    // ---------------- moving ----------------

    /// <summary>The direction to walk towards a goal: straight when the way is clear, else along a path.</summary>
    private Vector3 RouteStep(GameEngine engine, Vector3 feet, Vector3 goal, float now)
    {
        var nav = engine.Navigation;
        if (!nav.HasMesh) return (goal - feet).Flat().NormalizedOrZero();
        if (!_hasRoute || now >= _nextRepath || Vector3.DistanceSquared(goal, _routeGoal) > 4f)
        {
            _nextRepath = now + RepathInterval;
            _routeGoal = goal;
            _hasRoute = nav.FindPath(feet, goal, _path) != NavMeshPathStatus.PathInvalid && _path.cornerCount > 0;
            _pathCorner = 0;
        }
        if (!_hasRoute) return (goal - feet).Flat().NormalizedOrZero();
        while (_pathCorner < _path.cornerCount - 1 && (_path.GetCorner(_pathCorner) - feet).Flat().LengthSquared() < 0.6f * 0.6f)
            _pathCorner++;
        return (_path.GetCorner(_pathCorner) - feet).Flat().NormalizedOrZero();
    }

    /// <summary>Away to the nearest reachable spot the threat cannot see; keeps facing the threat while going.</summary>
    private Vector3 RetreatStep(GameEngine engine, Vector3 feet, Vector3 threat, float now)
    {
        var nav = engine.Navigation;
        if (!_hasRoute || now >= _nextRepath)
        {
            _nextRepath = now + RepathInterval;
            _hasRoute = false;
            float best = float.PositiveInfinity;
            Vector3 bestPoint = feet;
            for (int i = 0; i < 12; i++)
            {
                float angle = i * MathF.PI / 6f;
                for (float r = 4f; r <= 10f; r += 3f)
                {
                    var probe = feet + new Vector3(MathF.Sin(angle) * r, 0f, MathF.Cos(angle) * r);
                    if (!nav.SamplePosition(probe, out var spot, 1.5f)) continue;
                    Vector3 head = spot.position + new Vector3(0f, ChestHeight, 0f);
                    Vector3 d = head - threat;
                    float len = d.Length();
                    if (len < 1e-3f || !Physics.Raycast(threat, d / len, out var hit, len, Physics.DefaultRaycastLayers & ~(1 << 13) & ~(1 << 9) & ~(1 << 11)))
                        continue;
                    float cost = Vector3.DistanceSquared(spot.position, feet);
                    if (cost < best) { best = cost; bestPoint = spot.position; }
                }
            }
            if (best < float.PositiveInfinity)
            {
                _routeGoal = bestPoint;
                _hasRoute = nav.FindPath(feet, bestPoint, _path) != NavMeshPathStatus.PathInvalid && _path.cornerCount > 0;
                _pathCorner = 0;
            }
        }
        if (!_hasRoute) return -(threat - feet).Flat().NormalizedOrZero();
        while (_pathCorner < _path.cornerCount - 1 && (_path.GetCorner(_pathCorner) - feet).Flat().LengthSquared() < 0.36f)
            _pathCorner++;
        return (_path.GetCorner(_pathCorner) - feet).Flat().NormalizedOrZero();
    }

    /// <summary>When walking makes no progress for a second, side-step and hop for a moment.</summary>
    private Vector3 Unstick(Vector3 move, Vector3 feet, float now)
    {
        if (Vector3.DistanceSquared(feet.Flat(), _lastProgressPos.Flat()) > 0.25f)
        {
            _lastProgressPos = feet;
            _lastProgressTime = now;
        }
        else if (now - _lastProgressTime > 1f && now >= _unstickUntil)
        {
            _unstickUntil = now + 0.6f;
            _unstickSide = _random.Range(0, 2) == 0 ? -1f : 1f;
            _lastProgressTime = now;
            _hasRoute = false;
            _input!.jumpPress = true;
        }
        if (now < _unstickUntil) return Vector3.Normalize(move + Right(move) * (1.5f * _unstickSide));
        return move;
    }

    /// <summary>How near a target must be before the view rests on it (and auto-fire shoots).</summary>
    private float EngageDistance()
    {
        var weapon = _weapons?.CurrentWeapon;
        float range = weapon != null ? weapon.range : 50f;
        return MathF.Min(range * 0.5f, MaxEngageDistance);
    }

    /// <summary>
    /// How near it closes in before it stands and shoots: the usual fight distance, or nearer for a gun whose
    /// useful range ends before it (the shotgun), so that it never stands where it would not shoot.
    /// </summary>
    private float StandDistance() => MathF.Min(FightDistance, EngageDistance() * 0.8f);

    /// <summary>Degrees between where the view points and the point.</summary>
    private float AimError(Vector3 eye, Vector3 point) => VectorMath.Angle(_view!.forward, point - eye);

    private static Vector3 Right(Vector3 forward)
    {
        var f = forward.Flat().NormalizedOrZero();
        return new Vector3(f.Z, 0f, -f.X);
    }

    /// <summary>A world direction as the walker's strafe and forward input, relative to the view's yaw.</summary>
    private void Steer(InputState input, Vector3 move)
    {
        if (move == Vector3.Zero) return;
        float yaw = _look!.rotationX * Mathf.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        input.ScriptedMove = new Vector2(Mathf.Clamp(Vector3.Dot(move, right), -1f, 1f), Mathf.Clamp(Vector3.Dot(move, forward), -1f, 1f));
    }

    /// <summary>Turns a share of the remaining yaw and pitch each frame, as degrees of view (no sensitivity or zoom applies).</summary>
    private void Turn(InputState input, Vector3 eye, Vector3 point)
    {
        Vector3 d = point - eye;
        float flat = d.Flat().Length();
        if (flat < 1e-3f) return;
        float wantYaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float wantPitch = MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg;
        Vector3 f = _view!.forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float pitch = MathF.Atan2(f.Y, MathF.Sqrt(f.X * f.X + f.Z * f.Z)) * Mathf.Rad2Deg;
        input.ScriptedTurn = new Vector2(
            Mathf.Clamp(Mathf.DeltaAngle(yaw, wantYaw) * TurnGain, -MaxTurnPerFrame, MaxTurnPerFrame),
            Mathf.Clamp((wantPitch - pitch) * TurnGain, -MaxTurnPerFrame, MaxTurnPerFrame));
    }

    private void Reload(InputState input)
    {
        var weapon = _weapons?.CurrentWeapon;
        if (weapon != null && weapon.bulletsLeft == 0 && weapon.ammo > 0 && !weapon.reloading) PlayerInput.Tap(input, PlayerAction.Reload);
    }
}
