using System.Numerics;
using Fireline.Engine;
using Random = Fireline.Engine.Random;

namespace Fireline.Kit;

/// <summary>
/// One of the player's guns: its stats (copied from the gun catalog by whoever builds the player), its ammunition
/// and its firing state. The player weapons component drives the current weapon each frame through
/// <see cref="Tick"/>; a weapon that is not current sits inactive under the weapon object.
/// </summary>
public sealed class WeaponBehavior : Behaviour
{
    // ---- stats (one field per catalog value) ----
    /// <summary>Hit points taken by one bullet or pellet.</summary>
    public float damage = 20f;
    public float shotsPerSecond = 8f;
    /// <summary>Half-angle of the cone shots scatter in from the hip, degrees.</summary>
    public float spread = 2f;
    /// <summary>Spread while aiming, as a fraction of <see cref="spread"/>.</summary>
    public float aimSpreadFactor = 0.3f;
    public float range = 100f;
    public int bulletsPerClip = 30;
    /// <summary>Most rounds carried besides the loaded magazine.</summary>
    public int maxAmmo = 180;
    public float reloadTime = 2f;
    /// <summary>Rays per shot (the shotgun's pellets).</summary>
    public int projectileCount = 1;
    /// <summary>Keeps firing while the trigger is held; otherwise one shot per press.</summary>
    public bool automatic = true;
    /// <summary>Soldiers do not hear these shots.</summary>
    public bool silentShots;

    // ---- feel ----
    public float recoilPitch = 0.8f;
    public float recoilYaw = 0.25f;
    public float fireKick = 6f;
    public float zoomFov = 42f;
    /// <summary>Seconds after a switch before the weapon can fire or aim.</summary>
    public float readyTime = 0.45f;
    /// <summary>Aiming with this weapon leaves the third-person view (scoped guns).</summary>
    public bool leaveThirdPersonWhenAiming;
    /// <summary>Melee swing in progress; no melee in this game, kept for the camera's zoom rule.</summary>
    public float meleeSwingDelay;
    /// <summary>When the weapon last let go of a thrown or charged shot; nothing is thrown in this game.</summary>
    public float releaseTime = -10f;
    /// <summary>Frames the muzzle flash stays lit after a shot.</summary>
    public int muzzleFlashFrames = 3;

    // ---- scene data ----
    /// <summary>1-based number in the weapon list (the mission's "first weapon" refers to it).</summary>
    public int weaponNumber;
    public GameObject? muzzleFlash;
    /// <summary>The drawn first-person model, hidden while the third-person body is shown.</summary>
    public GameObject? viewModel;
    public Vector3 hipPosition;
    public Vector3 sightsPosition;
    public AudioClip? fireSound;
    /// <summary>The shot's echo off the surroundings, played softly under every shot.</summary>
    public AudioClip? fireTailSound;
    public float fireTailVolume = 0.3f;
    public AudioClip? emptySound;
    public AudioClip? reloadSound;

    // ---- state ----
    public bool haveWeapon;
    /// <summary>Reserve rounds.</summary>
    public int ammo;
    /// <summary>Rounds in the magazine.</summary>
    public int bulletsLeft;
    public float lastFireTime = -10f;
    public int shotsFired;
    public bool reloading;
    public float reloadEndTime;
    /// <summary>Nearest hit of the latest shot's first ray, when it hit something.</summary>
    public RaycastHit lastHit;
    public bool lastShotHit;

    private bool _fireWasHeld;
    private float _lastEmptyClick = -10f;
    private int _flashFramesLeft;
    private float _nextShotTime = -10f;

    public float SecondsBetweenShots => shotsPerSecond > 0f ? 1f / shotsPerSecond : float.PositiveInfinity;

    /// <summary>Full magazine and full reserve, as at mission start.</summary>
    public void FillAmmo()
    {
        bulletsLeft = bulletsPerClip;
        ammo = maxAmmo;
        reloading = false;
    }

    /// <summary>Drops a running reload (weapon put away).</summary>
    public void CancelReload() => reloading = false;

    /// <summary>One frame of trigger, reload and flash for the current weapon.</summary>
    internal void Tick(PlayerWeapons owner, InputControl input, float now)
    {
        if (_flashFramesLeft > 0 && --_flashFramesLeft == 0 && muzzleFlash != null) muzzleFlash.SetActive(false);

        bool held = input.TriggerHeld;
        // A fresh press also when the trigger was held last frame too: two taps in two frames are two presses.
        bool pressed = held && (!_fireWasHeld || input.firePress);
        _fireWasHeld = held;

        if (reloading)
        {
            if (now >= reloadEndTime) FinishReload();
            else return;
        }
        if (input.reloadPress) { StartReload(owner, now); return; }
        if (!held) return;
        if (now < owner.lastWeaponSwitchTime + readyTime) return;
        // One shot per press for semi-automatic guns. When auto-fire holds the trigger for the player it keeps
        // squeezing at the gun's own rate, or a held semi-automatic gun would shoot once and stop.
        if (!automatic && !pressed && !(InputControl.FireHeldByAutoFire && input.fireHold)) return;
        if (now < _nextShotTime - 1e-4f) return;

        if (bulletsLeft <= 0)
        {
            if (pressed || now >= _lastEmptyClick + 0.4f)
            {
                _lastEmptyClick = now;
                owner.PlaySound(emptySound);
            }
            if (ammo > 0) StartReload(owner, now);
            return;
        }
        Fire(owner, now);
    }

    private void Fire(PlayerWeapons owner, float now)
    {
        // Continuous fire is scheduled from when the shot was due, not from the frame that took it, so the
        // rate holds at any frame time instead of rounding down to whole frames.
        float interval = SecondsBetweenShots;
        _nextShotTime = now < _nextShotTime + Time.deltaTime + 1e-4f ? _nextShotTime + interval : now + interval;
        if (_nextShotTime < now) _nextShotTime = now + interval;
        lastFireTime = now;
        bulletsLeft--;
        shotsFired++;
        owner.totalShotsFired++;

        Transform view = owner.ViewTransform;
        Vector3 origin = view.position;
        Vector3 forward = view.forward;
        Vector3 up = view.up;
        bool aiming = owner.fpsPlayer != null && owner.fpsPlayer.zoomed;
        float cone = spread * (aiming ? aimSpreadFactor : 1f);
        int rays = Math.Max(1, projectileCount);
        lastShotHit = false;
        for (int i = 0; i < rays; i++)
        {
            Vector3 dir = Scatter(forward, up, cone);
            if (!Physics.Raycast(origin, dir, out var hit, range, owner.shotMask)) continue;
            if (i == 0) { lastHit = hit; lastShotHit = true; }
            owner.shotEffects?.ShotFired(muzzleFlash != null ? muzzleFlash.transform.position : origin, hit.point, hit.collider, hit.normal, true);
            owner.ApplyHit(hit, damage);
        }

        if (muzzleFlash != null)
        {
            muzzleFlash.SetActive(true);
            _flashFramesLeft = Math.Max(1, muzzleFlashFrames);
        }
        owner.PlaySound(fireSound);
        owner.PlaySound(fireTailSound, fireTailVolume);
        owner.mouseLook?.AddRecoil(Random.Range(-recoilYaw, recoilYaw), recoilPitch * (aiming ? 0.5f : 1f));
        owner.camAnims?.FireKick(fireKick);
        PadRumble.Shot(this);
    }

    /// <summary>A direction within a cone of <paramref name="coneDegrees"/> around forward, uniform over its area.</summary>
    internal static Vector3 Scatter(Vector3 forward, Vector3 up, float coneDegrees)
    {
        if (coneDegrees <= 0f) return forward;
        float angle = coneDegrees * MathF.Sqrt(Random.value);
        float around = Random.Range(0f, 360f);
        Vector3 side = Vector3.Cross(up, forward);
        if (side.LengthSquared() < 1e-8f) side = VectorMath.Right;
        var tilt = VectorMath.AngleAxis(angle, side);
        var spin = VectorMath.AngleAxis(around, forward);
        return Vector3.Transform(Vector3.Transform(forward, tilt), spin);
    }

    private void StartReload(PlayerWeapons owner, float now)
    {
        if (reloading || ammo <= 0 || bulletsLeft >= bulletsPerClip) return;
        reloading = true;
        reloadEndTime = now + reloadTime;
        owner.PlaySound(reloadSound);
    }

    private void FinishReload()
    {
        reloading = false;
        int take = Math.Min(bulletsPerClip - bulletsLeft, ammo);
        bulletsLeft += take;
        ammo -= take;
    }

    protected override void OnDisable()
    {
        _flashFramesLeft = 0;
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
        _fireWasHeld = false;
    }
}
