using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The moving parts of a weapon's drawn first-person model, read from the weapon's state each frame: a kick back
/// and up on every shot that springs home, the parts the shot works (slide, pump, bolt) running back and forward,
/// a reload (the gun dips and rolls, the magazine drops out and a fresh one goes in), spent cases thrown from the
/// port, the flash turned and sized afresh each shot with a brief warm light on the surroundings, and the
/// picture through a scope once a scoped gun is on the eye. It only moves what hangs below <see cref="model"/>,
/// so the aim and sway of the weapon object itself stay with <see cref="Ironsights"/> and <see cref="GunSway"/>.
/// </summary>
public sealed class WeaponMotion : Behaviour
{
    public WeaponBehavior? weapon;
    /// <summary>The drawn model; its rest pose is where the builder left it.</summary>
    public Transform? model;
    public Ironsights? ironsights;

    // ---- recoil ----
    /// <summary>Metres per second the model is thrown back by a shot, and degrees per second the muzzle rises.</summary>
    public float kickBack = 1.6f;
    public float kickPitch = 260f;
    /// <summary>Degrees per second of sideways roll a shot adds, either way at random.</summary>
    public float kickRoll = 60f;
    /// <summary>Spring stiffness (per second squared) and damping (per second) pulling the model home.</summary>
    public float recoverySpring = 260f;
    public float recoveryDamping = 26f;
    /// <summary>Share of the kick while aiming down the sights.</summary>
    public float aimedKickScale = 0.45f;

    // ---- worked parts ----
    public Transform[] cyclingParts = Array.Empty<Transform>();
    public float cycleTravel;
    /// <summary>Seconds after a shot before the parts move (a pump or bolt is worked a little later) and how long they take.</summary>
    public float cycleDelay;
    public float cycleTime = 0.1f;

    // ---- reload ----
    public Transform[] magazineParts = Array.Empty<Transform>();
    /// <summary>How far the magazine falls out of the well, metres.</summary>
    public float magazineDrop = 0.22f;
    public float reloadDip = 0.07f;
    public float reloadRoll = 28f;
    public float reloadPitch = 14f;

    // ---- spent cases ----
    /// <summary>Pooled cases, inactive while unused; their parent stays still with the weapon while the model kicks.</summary>
    public Transform[] shells = Array.Empty<Transform>();
    /// <summary>The port in the model's space.</summary>
    public Vector3 ejectionPort;
    public float shellLife = 0.7f;

    // ---- flash and scope ----
    /// <summary>Added to the ambient light while the flash shows.</summary>
    public Color flashLight = new(0.16f, 0.11f, 0.05f);
    public GameObject? scopeView;
    /// <summary>Hidden while the scope's picture shows (the gun and arms would fill it).</summary>
    public GameObject? scopeHidden;
    public float scopeShowAt = 0.92f;

    /// <summary>Current recoil offset (metres, model space) and angles (degrees: pitch up, roll).</summary>
    public Vector3 KickOffset => _kickPos;
    public Vector2 KickAngles => _kickAngle;
    /// <summary>How far the reload pose is in, 0..1, and the magazine's drop so far, metres.</summary>
    public float ReloadWeight => _reloadWeight;
    public float MagazineOffset => _magazineOffset;
    public bool ScopeShown => scopeView != null && scopeView.activeSelf;
    public bool FlashLightOn => _lightAdded;

    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _haveRest;
    private Vector3[] _cycleRest = Array.Empty<Vector3>();
    private Vector3[] _magazineRest = Array.Empty<Vector3>();
    private Vector3[] _shellVelocity = Array.Empty<Vector3>();
    private Vector3[] _shellSpin = Array.Empty<Vector3>();
    private float[] _shellAge = Array.Empty<float>();
    private int _nextShell;
    private int _seenShots;
    private float _pendingEject = -1f;
    private Vector3 _kickPos, _kickVel;
    private Vector2 _kickAngle, _kickAngleVel;
    private float _reloadWeight, _magazineOffset;
    private bool _lightAdded;
    private Color _lightSetTo;
    // Cosmetic draws come from a generator of their own so the seeded fight sequence stays as it was.
    private uint _noise = 0x9E3779B9u;

    protected override void Start() => CaptureRest();

    private void CaptureRest()
    {
        if (_haveRest) return;
        _haveRest = true;
        if (model != null)
        {
            _restPosition = model.localPosition;
            _restRotation = model.localRotation;
        }
        _cycleRest = RestOf(cyclingParts);
        _magazineRest = RestOf(magazineParts);
        _shellVelocity = new Vector3[shells.Length];
        _shellSpin = new Vector3[shells.Length];
        _shellAge = new float[shells.Length];
        if (weapon != null) _seenShots = weapon.shotsFired;
    }

    private static Vector3[] RestOf(Transform[] parts)
    {
        var rest = new Vector3[parts.Length];
        for (int i = 0; i < parts.Length; i++) rest[i] = parts[i].localPosition;
        return rest;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f || weapon == null) return;
        CaptureRest();
        float now = Time.time;

        bool aimed = ironsights != null && ironsights.aimBlend > 0.5f;
        while (_seenShots < weapon.shotsFired)
        {
            _seenShots++;
            OnShot(now, aimed);
        }
        if (_seenShots > weapon.shotsFired) _seenShots = weapon.shotsFired;

        StepRecoil(dt);
        UpdateReload(now, dt);
        UpdateCycle(now);
        if (_pendingEject >= 0f && now >= _pendingEject)
        {
            _pendingEject = -1f;
            Eject();
        }
        StepShells(dt);
        UpdateFlashLight();
        UpdateScope();
        ApplyPose();
    }

    private void OnShot(float now, bool aimed)
    {
        float scale = aimed ? aimedKickScale : 1f;
        _kickVel += new Vector3(0f, kickBack * 0.12f, -kickBack) * scale;
        _kickAngleVel += new Vector2(kickPitch, kickRoll * (Noise() * 2f - 1f)) * scale;
        // A second shot before the first case came out: throw that one now.
        if (_pendingEject >= 0f) Eject();
        _pendingEject = now + cycleDelay;
        var flash = weapon!.muzzleFlash;
        if (flash != null)
        {
            float size = 0.85f + 0.3f * Noise();
            flash.transform.localRotation = VectorMath.Euler(0f, 0f, Noise() * 360f);
            flash.transform.localScale = new Vector3(size, size, 0.8f + 0.5f * Noise());
        }
    }

    /// <summary>The kick as a damped spring, in small steps so a long frame cannot make it ring.</summary>
    private void StepRecoil(float dt)
    {
        const float step = 1f / 240f;
        while (dt > 0f)
        {
            float h = MathF.Min(step, dt);
            dt -= h;
            _kickVel += (-recoverySpring * _kickPos - recoveryDamping * _kickVel) * h;
            _kickPos += _kickVel * h;
            _kickAngleVel += (-recoverySpring * _kickAngle - recoveryDamping * _kickAngleVel) * h;
            _kickAngle += _kickAngleVel * h;
        }
    }

    private void UpdateReload(float now, float dt)
    {
        float targetWeight = 0f, targetDrop = 0f;
        if (weapon!.reloading && weapon.reloadTime > 0f)
        {
            float t = Mathf.Clamp01(1f - (weapon.reloadEndTime - now) / weapon.reloadTime);
            // In, hold, out; the magazine falls out early and the new one is seated before the gun comes back up.
            targetWeight = Mathf.SmoothStep(0f, 1f, t / 0.15f) * (1f - Mathf.SmoothStep(0f, 1f, (t - 0.82f) / 0.18f));
            if (magazineParts.Length > 0)
                targetDrop = t < 0.5f ? Mathf.SmoothStep(0f, 1f, (t - 0.12f) / 0.2f) : 1f - Mathf.SmoothStep(0f, 1f, (t - 0.5f) / 0.22f);
        }
        float k = 1f - MathF.Exp(-18f * dt);
        _reloadWeight += (targetWeight - _reloadWeight) * k;
        _magazineOffset += (targetDrop * magazineDrop - _magazineOffset) * MathF.Max(k, 0.5f);
        for (int i = 0; i < magazineParts.Length; i++)
            magazineParts[i].localPosition = _magazineRest[i] + new Vector3(0f, -_magazineOffset, _magazineOffset * 0.15f);
    }

    private void UpdateCycle(float now)
    {
        if (cyclingParts.Length == 0) return;
        float since = now - weapon!.lastFireTime - cycleDelay;
        float back = since >= 0f && since < cycleTime ? MathF.Sin(MathF.PI * since / cycleTime) : 0f;
        // A locked-back slide on an empty pistol would be right, but an empty gun reloads at once here.
        for (int i = 0; i < cyclingParts.Length; i++)
            cyclingParts[i].localPosition = _cycleRest[i] + new Vector3(0f, 0f, -cycleTravel * back);
    }

    private void Eject()
    {
        if (shells.Length == 0 || model == null) return;
        int i = _nextShell;
        _nextShell = (_nextShell + 1) % shells.Length;
        var shell = shells[i];
        var parent = shell.parent;
        Vector3 world = model.TransformPoint(ejectionPort);
        shell.localPosition = parent != null ? parent.InverseTransformPoint(world) : world;
        shell.localRotation = VectorMath.Euler(0f, 0f, 90f);
        _shellVelocity[i] = new Vector3(1.3f + 0.5f * Noise(), 1.0f + 0.5f * Noise(), -0.4f + 0.5f * Noise());
        _shellSpin[i] = new Vector3(400f + 500f * Noise(), 200f * Noise(), 600f + 400f * Noise());
        _shellAge[i] = 0f;
        shell.gameObject.SetActive(true);
    }

    private void StepShells(float dt)
    {
        for (int i = 0; i < shells.Length; i++)
        {
            var shell = shells[i];
            if (!shell.gameObject.activeSelf) continue;
            _shellAge[i] += dt;
            if (_shellAge[i] >= shellLife)
            {
                shell.gameObject.SetActive(false);
                continue;
            }
            _shellVelocity[i] += new Vector3(0f, -9.8f * dt, 0f);
            shell.localPosition += _shellVelocity[i] * dt;
            var spin = _shellSpin[i] * dt;
            shell.localRotation = shell.localRotation * VectorMath.Euler(spin.X, spin.Y, spin.Z);
        }
    }

    /// <summary>
    /// The flash's light: the ambient light is lifted while the flash shows and given back after. What is given
    /// back is what was added, and only if nobody set the ambient light since (a new scene sets its own).
    /// </summary>
    private void UpdateFlashLight()
    {
        bool lit = weapon!.muzzleFlash != null && weapon.muzzleFlash.activeSelf && !weapon.silentShots;
        if (lit == _lightAdded) return;
        if (lit)
        {
            RenderSettings.ambientLight = Add(RenderSettings.ambientLight, flashLight, 1f);
            _lightSetTo = RenderSettings.ambientLight;
            _lightAdded = true;
        }
        else RemoveFlashLight();
    }

    private void RemoveFlashLight()
    {
        if (!_lightAdded) return;
        _lightAdded = false;
        if (RenderSettings.ambientLight == _lightSetTo) RenderSettings.ambientLight = Add(RenderSettings.ambientLight, flashLight, -1f);
    }

    private static Color Add(Color a, Color b, float sign) =>
        new(MathF.Max(0f, a.R + sign * b.R), MathF.Max(0f, a.G + sign * b.G), MathF.Max(0f, a.B + sign * b.B), a.A);

    private void UpdateScope()
    {
        if (scopeView == null) return;
        bool show = ironsights != null && ironsights.aimBlend >= scopeShowAt && !weapon!.reloading;
        if (scopeView.activeSelf != show) scopeView.SetActive(show);
        if (scopeHidden != null && scopeHidden.activeSelf == show) scopeHidden.SetActive(!show);
    }

    private void ApplyPose()
    {
        if (model == null) return;
        float w = _reloadWeight;
        var reloadTurn = VectorMath.Euler(reloadPitch * w, -8f * w, -reloadRoll * w);
        var kickTurn = VectorMath.Euler(-_kickAngle.X, 0f, _kickAngle.Y);
        model.localPosition = _restPosition + _kickPos + new Vector3(-0.02f * w, -reloadDip * w, 0f);
        model.localRotation = _restRotation * reloadTurn * kickTurn;
    }

    private float Noise()
    {
        // xorshift32: enough for looks, and it never touches the shared generator.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise >> 8) * (1f / 16777215f);
    }

    protected override void OnDisable()
    {
        // Put away mid-reload or mid-kick: the next draw starts at rest, with no cases in the air and no light left on.
        RemoveFlashLight();
        _kickPos = _kickVel = Vector3.Zero;
        _kickAngle = _kickAngleVel = Vector2.Zero;
        _reloadWeight = _magazineOffset = 0f;
        _pendingEject = -1f;
        if (weapon != null) _seenShots = weapon.shotsFired;
        for (int i = 0; i < shells.Length; i++) shells[i].gameObject.SetActive(false);
        for (int i = 0; i < magazineParts.Length && i < _magazineRest.Length; i++) magazineParts[i].localPosition = _magazineRest[i];
        for (int i = 0; i < cyclingParts.Length && i < _cycleRest.Length; i++) cyclingParts[i].localPosition = _cycleRest[i];
        if (scopeView != null) scopeView.SetActive(false);
        if (scopeHidden != null) scopeHidden.SetActive(true);
        if (_haveRest && model != null)
        {
            model.localPosition = _restPosition;
            model.localRotation = _restRotation;
        }
    }
}
