using System.Globalization;
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Mission;
using Fireline.Kit;

namespace Fireline.Desktop.Autopilot;

/// <summary>
/// Hidden options that stage a mission moment for a screenshot, so the look of each screen can be checked by eye:
/// <c>--shot-third-person</c> taps the camera toggle, <c>--shot-pause</c> opens the pause menu, and
/// <c>--shot-results</c> reports the level's quota of kills so the stars and results panels play (give
/// <c>--frames</c> enough for about 13 seconds more). All act at frame <c>--shot-at N</c> (default 120).
/// <c>--shot-near-soldier D</c> puts the player D metres from the nearest living soldier and holds the view on
/// it from then on (<c>--shot-side</c>: from the soldier's right side; <c>--shot-head</c>: on its head;
/// <c>--shot-turn DEG</c>: turned that many degrees to the right of it), <c>--shot-kill N</c> kills the N soldiers nearest the player, and <c>--shot-no-fire</c> turns
/// auto-fire off so a staged soldier is not shot before the picture. <c>--shot-click NAME</c> clicks the active control
/// of that name as the pointer would (press on one frame, release on the next, at its middle), whichever scene it is in.
/// <c>--shot-ammo N</c> leaves every gun N reserve rounds and <c>--shot-hp N</c> the player N hit points (so a pack
/// in reach is one worth taking), and <c>--shot-health-pack D</c> puts the player D metres from the nearest health
/// pack, looking at it.
/// <c>--shot-impacts</c> sprays rounds from the view at what lies ahead and has a round fly past from 30 m in front,
/// for a look at puffs, marks, tracers and the gun's flash (give it 7 frames after <c>--shot-at</c> for the puffs to open).
/// <c>--shot-from X,Z</c> puts the player on the walkable spot nearest that ground point, and <c>--shot-look X,Y,Z</c>
/// holds the view on that world point (a lamp, a corner) from then on.
/// They are taken off the command line before the ordinary options are read.
/// </summary>
public static class ShotStaging
{
    private static bool _thirdPerson, _pause, _results;
    private static int _at = 120;
    private static InputControl? _tapped;
    private static float _nearDistance, _turn;
    private static int _kills;
    private static bool _noFire, _side, _head, _impacts;
    private static GameObject? _watched;
    private static int _ammo = -1;
    private static float _hitPoints = -1f, _healthDistance;
    private static Vector3? _watchedPoint;
    private static string? _click;
    private static Vector2 _clickAt;
    private static Vector2? _from;
    private static Vector3? _look;

    public static string[] Take(string[] args)
    {
        _thirdPerson = _pause = _results = false;
        _at = 120;
        _tapped = null;
        _nearDistance = _turn = 0f;
        _kills = 0;
        _noFire = _side = _head = _impacts = false;
        _watched = null;
        _ammo = -1;
        _hitPoints = -1f;
        _healthDistance = 0f;
        _watchedPoint = null;
        _click = null;
        _from = null;
        _look = null;
        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--shot-third-person": _thirdPerson = true; break;
                case "--shot-pause": _pause = true; break;
                case "--shot-results": _results = true; break;
                case "--shot-at" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int at):
                    _at = at;
                    i++;
                    break;
                case "--shot-no-fire": _noFire = true; break;
                case "--shot-click" when i + 1 < args.Length:
                    _click = args[++i];
                    break;
                case "--shot-side": _side = true; break;
                case "--shot-impacts": _impacts = true; break;
                case "--shot-head": _head = true; break;
                case "--shot-turn" when i + 1 < args.Length
                    && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float turn):
                    _turn = turn;
                    i++;
                    break;
                case "--shot-near-soldier" when i + 1 < args.Length
                    && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float near):
                    _nearDistance = near;
                    i++;
                    break;
                case "--shot-kill" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int kills):
                    _kills = kills;
                    i++;
                    break;
                case "--shot-ammo" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int ammo):
                    _ammo = ammo;
                    i++;
                    break;
                case "--shot-hp" when i + 1 < args.Length
                    && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float hp):
                    _hitPoints = hp;
                    i++;
                    break;
                case "--shot-health-pack" when i + 1 < args.Length
                    && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float packDistance):
                    _healthDistance = packDistance;
                    i++;
                    break;
                case "--shot-from" when i + 1 < args.Length && Floats(args[i + 1], 2) is { } from:
                    _from = new Vector2(from[0], from[1]);
                    i++;
                    break;
                case "--shot-look" when i + 1 < args.Length && Floats(args[i + 1], 3) is { } look:
                    _look = new Vector3(look[0], look[1], look[2]);
                    i++;
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        return rest.ToArray();
    }

    /// <summary>Exactly <paramref name="count"/> numbers separated by commas, or null.</summary>
    private static float[]? Floats(string text, int count)
    {
        var parts = text.Split(',');
        if (parts.Length != count) return null;
        var values = new float[count];
        for (int i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])) return null;
        return values;
    }

    /// <summary>Called before each frame with the number of frames run so far.</summary>
    public static void BeforeTick(int frame)
    {
        if (_tapped != null)
        {
            // The toggle was down for one frame; let go.
            _tapped.toggleCameraDown = _tapped.toggleCameraHold = false;
            _tapped = null;
        }
        if (_watched != null && frame > _at) Watch();
        if (_watchedPoint is Vector3 point && frame > _at) LookAt(point);
        if (_impacts && frame >= _at && frame < _at + 4) Spray(frame - _at);
        if (_click != null && frame == _at + 1) Release();
        if (frame != _at) return;
        if (_click != null) Press(_click);
        var controller = UIHandle.instance;
        // Through the button's handler, so the HUD shows auto-fire off too.
        if (_noFire && controller is { isAutoFireEnabled: true }) controller.autoFireToggle();
        if (_nearDistance > 0f) Approach();
        if (_kills > 0) Kill();
        if (_ammo >= 0 || _hitPoints >= 0f) Spend();
        if (_healthDistance > 0f) ApproachHealthPack();
        if (_from is Vector2 spot) StandAt(spot);
        if (_look is Vector3 lookAt) _watchedPoint = lookAt;
        if (_thirdPerson && GameObject.FindObjectOfType<InputControl>() is { } input)
        {
            input.ScriptedInput = true;
            input.toggleCameraDown = input.toggleCameraHold = true;
            _tapped = input;
        }
        if (controller == null) return;
        if (_pause) controller.PauseButton();
        if (_results)
            for (int i = 0; i <= controller.MaxenemyCount; i++) controller.UpdateNPCDeath();
    }

    private static void Press(string name)
    {
        var target = GameObject.Find(name);
        var rect = target?.GetComponent<RectTransform>();
        if (rect?.canvas is not { } canvas || target!.GetComponent<Selectable>() == null)
        {
            Debug.LogWarning($"--shot-click: no active control named '{name}'");
            _click = null;
            return;
        }
        _clickAt = canvas.CanvasToScreen(rect.GetCanvasRect()).center;
        var input = Fireline.Engine.Engine.Current.Input;
        input.MousePosition = _clickAt;
        input.SetMouseButton(0, true);
        Debug.Log($"--shot-click: pressing '{name}'");
    }

    private static void Release()
    {
        var input = Fireline.Engine.Engine.Current.Input;
        input.MousePosition = _clickAt;
        input.SetMouseButton(0, false);
        _click = null;
    }

    private static List<GameObject>? Soldiers() => UIHandle.instance?.AISpawner?.GetComponent<AIGenerator>()?.GetAllAis;

    private static Transform? PlayerBody() => UIHandle.instance?.player?.transform;

    /// <summary>The living soldiers sorted by distance from the player, nearest first.</summary>
    private static List<GameObject> Nearest()
    {
        var found = new List<GameObject>();
        var body = PlayerBody();
        if (body == null || Soldiers() is not { } all) return found;
        foreach (var s in all)
            if (s.IsAlive() && s.activeInHierarchy && s.GetComponent<CharacterDamage>() is { IsDead: false }) found.Add(s);
        Vector3 p = body.position;
        found.Sort((a, b) => Vector3.DistanceSquared(a.transform.position, p).CompareTo(Vector3.DistanceSquared(b.transform.position, p)));
        return found;
    }

    private static void Approach()
    {
        var body = PlayerBody();
        var nearest = Nearest();
        if (body == null || nearest.Count == 0) return;
        _watched = nearest[0];
        Vector3 soldier = _watched.transform.position;
        Vector3 away = _side ? _watched.transform.right.Flat().NormalizedOrZero() : (body.position - soldier).Flat().NormalizedOrZero();
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        var nav = Fireline.Engine.Engine.Current.Navigation;
        // The first walkable spot at the distance, trying directions around the soldier.
        for (int i = 0; i < 16; i++)
        {
            float a = (i % 2 == 0 ? 1 : -1) * (i + 1) / 2 * MathF.PI / 8f;
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            var probe = soldier + dir * _nearDistance;
            if (!nav.SamplePosition(probe, out var hit, 1.5f)) continue;
            var eye = hit.position + new Vector3(0f, 1.6f, 0f);
            var chest = soldier + new Vector3(0f, 1.25f, 0f);
            var d = chest - eye;
            if (Physics.Raycast(eye, Vector3.Normalize(d), out var ray, d.Length(), Physics.DefaultRaycastLayers)
                && !ReferenceEquals(ray.collider.transform.root.gameObject, _watched))
                continue;
            body.position = hit.position + new Vector3(0f, 1.1f, 0f);
            break;
        }
        Watch();
    }

    /// <summary>Holds the view on the watched soldier's chest (or where its body lies).</summary>
    private static void Watch()
    {
        var look = UIHandle.instance?.player?.GetComponentInChildren<SmoothMouseLook>();
        if (look == null || _watched == null || !_watched.IsAlive()) return;
        var damage = _watched.GetComponent<CharacterDamage>();
        Vector3 target = damage is { IsDead: true, deadBody: { } body } && body.IsAlive()
            ? body.transform.position + new Vector3(0f, 0.3f, 0f)
            : _watched.transform.position + new Vector3(0f, _head ? 1.63f : 1.25f, 0f);
        Vector3 d = target - look.transform.position;
        float flat = d.Flat().Length();
        if (flat < 1e-3f) return;
        look.SetView(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg + _turn, MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg);
    }

    private static void Spend()
    {
        var player = UIHandle.instance?.player;
        if (player == null) return;
        if (_ammo >= 0)
            foreach (var gun in player.GetComponentsInChildren<WeaponBehavior>(includeInactive: true))
                gun.ammo = Math.Min(gun.maxAmmo, _ammo);
        if (_hitPoints >= 0f && player.GetComponentInChildren<FPSPlayer>() is { } body) body.hitPoints = _hitPoints;
    }

    private static void ApproachHealthPack()
    {
        var body = PlayerBody();
        var depot = GameObject.FindObjectOfType<Fireline.Game.Mission.Supplies.SupplyDepot>();
        if (body == null || depot == null) return;
        Fireline.Game.Mission.Supplies.SupplyPack? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var pack in depot.Packs)
        {
            if (pack.kind != Fireline.Game.Mission.Supplies.SupplyKind.Health) continue;
            float d = Vector3.DistanceSquared(pack.transform.position, body.position);
            if (d < best) { best = d; nearest = pack; }
        }
        if (nearest == null) return;
        Vector3 spot = nearest.transform.position;
        var nav = Fireline.Engine.Engine.Current.Navigation;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8f;
            var probe = spot + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * _healthDistance;
            if (!nav.SamplePosition(probe, out var hit, 0.5f)) continue;
            body.position = hit.position + new Vector3(0f, 1.1f, 0f);
            break;
        }
        _watchedPoint = spot + new Vector3(0f, 0.2f, 0f);
        LookAt(spot);
    }

    private static void StandAt(Vector2 spot)
    {
        var body = PlayerBody();
        if (body == null) return;
        if (!Fireline.Engine.Engine.Current.Navigation.SamplePosition(new Vector3(spot.X, 0f, spot.Y), out var hit, 3f))
        {
            Debug.LogWarning($"--shot-from: nowhere to stand near ({spot.X}, {spot.Y})");
            return;
        }
        body.position = hit.position + new Vector3(0f, 1.1f, 0f);
    }

    private static void LookAt(Vector3 target)
    {
        var look = UIHandle.instance?.player?.GetComponentInChildren<SmoothMouseLook>();
        if (look == null) return;
        Vector3 d = target - look.transform.position;
        float flat = d.Flat().Length();
        if (flat < 1e-3f) return;
        look.SetView(MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg);
    }

    /// <summary>A few rounds from the view into a small cone ahead, and one soldier's round flying in from the front.</summary>
    private static void Spray(int step)
    {
        var effects = Fireline.Kit.ShotEffects.Find();
        var view = Camera.main?.transform;
        if (effects == null || view == null) return;
        var random = new System.Random(11 + step);
        for (int i = 0; i < 5; i++)
        {
            // Down into the ground a few metres ahead and out to either side, where the walls and cover stand.
            var dir = Vector3.Normalize(view.forward + view.right * (float)(random.NextDouble() - 0.5) * 1.2f - view.up * (0.1f + 0.25f * (float)random.NextDouble()));
            if (Physics.Raycast(view.position, dir, out var hit, 80f))
                effects.ShotFired(view.position, hit.point, hit.collider, hit.normal, true);
        }
        var from = view.position + view.forward * 30f + view.right * 1.5f;
        effects.ShotFired(from, view.position - view.right * 0.6f - view.forward * 2f, null, Vector3.Zero, false);
        // The last step shows the gun's flash as well, as if it had just fired.
        if (step == 3 && UIHandle.instance?.playerWeapons?.CurrentWeapon?.muzzleFlash is { } flash) flash.SetActive(true);
    }

    private static void Kill()
    {
        var body = PlayerBody();
        var nearest = Nearest();
        for (int i = 0; i < _kills && i < nearest.Count; i++)
            nearest[i].GetComponent<CharacterDamage>()!.ApplyDamage(10000f, body, fromPlayer: true);
    }
}
