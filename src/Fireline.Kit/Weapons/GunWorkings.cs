using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The working parts of a weapon's drawn first-person model, read from the weapon's state each frame: the parts a
/// shot works (a slide, a pump, a bolt) run back and forward, the magazine drops out of the well during a reload and
/// a fresh one is seated before the gun comes back up, the flash is turned and sized afresh for each shot and lights
/// the surroundings briefly, and a scoped gun on the eye shows the picture through its glass. It moves only parts
/// below the model; the model's own kick and reload dip, and the aim and sway above it, belong to others.
/// </summary>
public sealed class GunWorkings : Behaviour
{
    public WeaponBehavior? weapon;
    public Ironsights? ironsights;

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

    // ---- flash and scope ----
    /// <summary>Added to the ambient light while the flash shows.</summary>
    public Color flashLight = new(0.16f, 0.11f, 0.05f);
    public GameObject? scopeView;
    /// <summary>Hidden while the scope's picture shows (the gun and arms would fill it).</summary>
    public GameObject? scopeHidden;
    public float scopeShowAt = 0.92f;

    /// <summary>The magazine's drop so far, metres.</summary>
    public float MagazineOffset => _magazineOffset;
    public bool ScopeShown => scopeView != null && scopeView.activeSelf;

    private bool _haveRest;
    private Vector3[] _cycleRest = Array.Empty<Vector3>();
    private Vector3[] _magazineRest = Array.Empty<Vector3>();
    private int _seenShots;
    private float _magazineOffset;
    private bool _lightAdded;
    private Color _lightSetTo;
    // Cosmetic draws come from a generator of their own so the seeded fight sequence stays as it was.
    private uint _noise = 0x9E3779B9u;

    protected override void Start() => CaptureRest();

    private void CaptureRest()
    {
        if (_haveRest) return;
        _haveRest = true;
        _cycleRest = RestOf(cyclingParts);
        _magazineRest = RestOf(magazineParts);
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
        if (_seenShots != weapon.shotsFired)
        {
            _seenShots = weapon.shotsFired;
            TurnFlash();
        }
        UpdateMagazine(now, dt);
        UpdateCycle(now);
        UpdateFlashLight();
        UpdateScope();
    }

    private void TurnFlash()
    {
        var flash = weapon!.muzzleFlash;
        if (flash == null) return;
        float size = 0.85f + 0.3f * Noise();
        flash.transform.localRotation = VectorMath.Euler(0f, 0f, Noise() * 360f);
        flash.transform.localScale = new Vector3(size, size, 0.8f + 0.5f * Noise());
    }

    private void UpdateMagazine(float now, float dt)
    {
        if (magazineParts.Length == 0) return;
        float target = 0f;
        if (weapon!.reloading && weapon.reloadTime > 0f)
        {
            float t = Mathf.Clamp01(1f - (weapon.reloadEndTime - now) / weapon.reloadTime);
            // Out early while the gun goes down, the new one seated past the middle, before it comes back up.
            target = t < 0.5f ? Mathf.SmoothStep(0f, 1f, (t - 0.15f) / 0.2f) : 1f - Mathf.SmoothStep(0f, 1f, (t - 0.5f) / 0.22f);
        }
        float k = 1f - MathF.Exp(-30f * dt);
        _magazineOffset += (target * magazineDrop - _magazineOffset) * k;
        for (int i = 0; i < magazineParts.Length; i++)
            magazineParts[i].localPosition = _magazineRest[i] + new Vector3(0f, -_magazineOffset, _magazineOffset * 0.15f);
    }

    private void UpdateCycle(float now)
    {
        if (cyclingParts.Length == 0) return;
        float since = now - weapon!.lastFireTime - cycleDelay;
        float back = since >= 0f && since < cycleTime ? MathF.Sin(MathF.PI * since / cycleTime) : 0f;
        for (int i = 0; i < cyclingParts.Length; i++)
            cyclingParts[i].localPosition = _cycleRest[i] + new Vector3(0f, 0f, -cycleTravel * back);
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
        // Put away mid-reload or mid-shot: the next draw starts with everything home and no light left on.
        RemoveFlashLight();
        _magazineOffset = 0f;
        if (weapon != null) _seenShots = weapon.shotsFired;
        for (int i = 0; i < magazineParts.Length && i < _magazineRest.Length; i++) magazineParts[i].localPosition = _magazineRest[i];
        for (int i = 0; i < cyclingParts.Length && i < _cycleRest.Length; i++) cyclingParts[i].localPosition = _cycleRest[i];
        if (scopeView != null) scopeView.SetActive(false);
        if (scopeHidden != null) scopeHidden.SetActive(true);
    }
}
