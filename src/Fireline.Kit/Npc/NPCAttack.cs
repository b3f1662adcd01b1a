using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// A soldier's rifle. <see cref="Fire"/> shoots one round at once (unless reloading or already in a burst) and the
/// component fires the rest of a short burst by itself at <see cref="fireRate"/>, for as long as the soldier's
/// target is the player, the player's lean object, or a live soldier. Every round leaves the soldier's eye point
/// towards its <see cref="INpcMind.LastVisibleTargetPosition"/>, scattered within <see cref="inaccuracy"/>, and hurts
/// the first thing it meets: the player (<see cref="FPSPlayer.ApplyDamage"/>) or a soldier's
/// <see cref="CharacterDamage"/> (double on a "Head"). An empty magazine reloads for <see cref="reloadTime"/>.
/// </summary>
public sealed class NPCAttack : Behaviour
{
    /// <summary>Hit points one round takes from the player.</summary>
    public float damage = 4f;
    /// <summary>Hit points one round takes from another soldier.</summary>
    public float npcDamage = 12f;
    /// <summary>Seconds between the rounds of a burst.</summary>
    public float fireRate = 0.11f;
    public int burstMin = 2;
    public int burstMax = 4;
    /// <summary>Half-angle of the scatter cone, degrees.</summary>
    public float inaccuracy = 2.5f;
    public float range = 200f;
    public int bulletsPerClip = 30;
    public float reloadTime = 2.2f;
    /// <summary>Layers a round can hit: the soldiers' sight layers (Default, Wall, NPC, Player, Ground).</summary>
    public int shotMask = 1059841;

    public GameObject? muzzleFlash;
    /// <summary>Seconds the muzzle flash stays lit after a round.</summary>
    public float muzzleFlashTime = 0.05f;
    public AudioClip? fireSnd;
    /// <summary>The same shot heard from afar (dull, with its echoes); blended in with distance from the listener.</summary>
    public AudioClip? fireSndFar;
    public AudioClip? reloadSnd;
    public float fireVol = 0.9f;
    /// <summary>Gunfire carries much farther than voices and footsteps; past this it fades no further.</summary>
    public float soundMaxDistance = 60f;
    /// <summary>Up to this distance a shot is at full volume; beyond, it falls off as 1/distance (6 dB per doubling).</summary>
    public float soundMinDistance = 4f;
    /// <summary>The distant version's echoes carry further still.</summary>
    public float farSoundMaxDistance = 150f;
    /// <summary>Listener distances over which a shot turns from all near to all distant.</summary>
    public float farShotFrom = 6f, farShotTo = 40f;
    public AudioSource? weaponFx;
    public AudioSource? weaponFarFx;

    // ---- state ----
    public int bulletsLeft = -1;
    public bool reloading;
    public int shotsFired;
    /// <summary>Rounds of the current burst still to fire.</summary>
    public int burstLeft;

    [NoClone] private INpcMind? _mind;
    [NoClone] private float _nextShotTime;
    [NoClone] private float _reloadEnd;
    [NoClone] private float _flashOffTime = -1f;
    [NoClone] private readonly RaycastHit[] _hits = new RaycastHit[32];
    [NoClone] private IShotEffects? _effects;

    public bool IsFiring => burstLeft > 0;
    private INpcMind? Mind => _mind ??= GetComponent<INpcMind>();

    protected override void Awake()
    {
        if (bulletsLeft < 0) bulletsLeft = bulletsPerClip;
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
    }

    protected override void Start()
    {
        weaponFx ??= MakeSource(soundMaxDistance);
        if (fireSndFar != null) weaponFarFx ??= MakeSource(farSoundMaxDistance);
        _effects = ShotEffects.Find();
        var group = MissionHost.Find()?.SoundGroup;
        weaponFx.outputAudioMixerGroup = group;
        if (weaponFarFx != null) weaponFarFx.outputAudioMixerGroup = group;
    }

    private AudioSource MakeSource(float maxDistance)
    {
        var source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        source.minDistance = soundMinDistance;
        source.maxDistance = maxDistance;
        source.dopplerLevel = 0f;
        return source;
    }

    /// <summary>
    /// Share of a shot heard <paramref name="distance"/> metres away that is its distant version: none up close,
    /// all of it from <paramref name="to"/> on, a smooth turn between. The near version takes the rest.
    /// </summary>
    public static float DistantShare(float distance, float from, float to)
    {
        if (!(to > from)) return distance >= to ? 1f : 0f;
        float t = Math.Clamp((distance - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Fires one round now and starts a burst; does nothing while reloading or mid-burst.</summary>
    public void Fire()
    {
        if (reloading || burstLeft > 0 || !isActiveAndEnabled) return;
        if (bulletsLeft <= 0)
        {
            StartReload();
            return;
        }
        burstLeft = Fireline.Engine.Random.Range(burstMin, burstMax + 1);
        FireRound();
    }

    protected override void Update()
    {
        float now = Time.time;
        if (_flashOffTime >= 0f && now >= _flashOffTime)
        {
            _flashOffTime = -1f;
            if (muzzleFlash != null) muzzleFlash.SetActive(false);
        }
        if (reloading && now >= _reloadEnd)
        {
            reloading = false;
            bulletsLeft = bulletsPerClip;
        }
        if (burstLeft > 0 && now >= _nextShotTime)
        {
            if (TargetStillValid()) FireRound();
            else burstLeft = 0;
        }
    }

    /// <summary>A burst goes on only at the player, the lean object, or a live soldier.</summary>
    private bool TargetStillValid()
    {
        var mind = Mind;
        if (mind == null || !mind.IsLive) return false;
        var target = mind.Target;
        if (target == null || target.gameObject.IsDestroyed) return false;
        var player = mind.PlayerTransform;
        if (player != null && target == player) return true;
        var lean = mind.PlayerWalker?.leanObj;
        if (lean != null && target == lean.transform) return true;
        var tm = mind.TargetMind;
        return tm != null && !tm.gameObject.IsDestroyed && tm.IsLive;
    }

    private void StartReload()
    {
        burstLeft = 0;
        if (reloading) return;
        reloading = true;
        _reloadEnd = Time.time + reloadTime;
        if (reloadSnd != null && weaponFx != null) weaponFx.PlayOneShot(reloadSnd);
    }

    private void FireRound()
    {
        var mind = Mind;
        if (mind == null) { burstLeft = 0; return; }
        if (bulletsLeft <= 0)
        {
            StartReload();
            return;
        }
        bulletsLeft--;
        burstLeft--;
        shotsFired++;
        float now = Time.time;
        _nextShotTime = now + fireRate;

        if (muzzleFlash != null)
        {
            muzzleFlash.SetActive(true);
            _flashOffTime = now + muzzleFlashTime;
        }
        PlayShot();

        var self = transform;
        Vector3 origin = self.position + VectorMath.Up * mind.EyeHeight;
        Vector3 dir = Scatter((mind.LastVisibleTargetPosition - origin).NormalizedOrZero(), inaccuracy);
        if (dir == Vector3.Zero) dir = self.forward;
        bool struck = NearestHit(origin, dir, self, out var hit);
        if (_effects != null)
        {
            // The tracer leaves the rifle's muzzle, aimed at where the eye-line round ends.
            Vector3 muzzle = muzzleFlash != null ? muzzleFlash.transform.position : origin;
            Vector3 end = struck ? hit.point : origin + dir * range;
            _effects.ShotFired(muzzle, end, struck ? hit.collider : null, struck ? hit.normal : -dir, false);
        }
        if (!struck) return;
        DamageHit(hit, self);
        if (bulletsLeft <= 0) StartReload();
    }

    /// <summary>The sound of one round as the listener hears it from here: near and distant versions by distance.</summary>
    public void PlayShot()
    {
        if (fireSnd == null || weaponFx == null) return;
        float pitch = Fireline.Engine.Random.Range(0.95f, 1.05f);
        float far = 0f;
        if (fireSndFar != null && weaponFarFx != null)
        {
            var ears = Fireline.Engine.Engine.Current.Audio.ActiveListener;
            if (ears != null) far = DistantShare(Vector3.Distance(ears.transform.position, transform.position), farShotFrom, farShotTo);
            weaponFarFx.pitch = pitch;
            if (far > 0.01f) weaponFarFx.PlayOneShot(fireSndFar, fireVol * far);
        }
        weaponFx!.pitch = pitch;
        if (far < 0.99f) weaponFx.PlayOneShot(fireSnd, fireVol * (1f - far));
    }

    /// <summary>Nearest hit along the ray that is not part of this soldier.</summary>
    private bool NearestHit(Vector3 origin, Vector3 dir, Transform self, out RaycastHit nearest)
    {
        nearest = default;
        int n = Physics.RaycastNonAlloc(origin, dir, _hits, range, shotMask);
        float best = float.PositiveInfinity;
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            ref var h = ref _hits[i];
            if (h.collider == null || h.transform.IsChildOf(self)) continue;
            if (h.distance < best)
            {
                best = h.distance;
                nearest = h;
                found = true;
            }
        }
        return found;
    }

    private void DamageHit(in RaycastHit hit, Transform self)
    {
        var col = hit.collider;
        var player = col.GetComponentInParent<FPSPlayer>();
        if (player != null)
        {
            player.ApplyDamage(damage, self);
            return;
        }
        var body = col.GetComponentInParent<CharacterDamage>();
        if (body == null) return;
        bool head = col.gameObject.name == "Head";
        body.ApplyDamage(head ? npcDamage * 2f : npcDamage, self, false, head);
    }

    /// <summary>A direction within a cone of the given half-angle around <paramref name="dir"/>.</summary>
    public static Vector3 Scatter(Vector3 dir, float halfAngleDegrees)
    {
        if (dir == Vector3.Zero || halfAngleDegrees <= 0f) return dir;
        Vector3 side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(VectorMath.Up, dir)) : VectorMath.Right;
        Vector3 up = Vector3.Cross(dir, side);
        // Uniform over the cone's cap: cos θ uniform in [cos max, 1].
        float cosMax = MathF.Cos(halfAngleDegrees * Mathf.Deg2Rad);
        float cos = 1f - Fireline.Engine.Random.value * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Fireline.Engine.Random.value * MathF.PI * 2f;
        return Vector3.Normalize(dir * cos + (side * MathF.Cos(phi) + up * MathF.Sin(phi)) * sin);
    }
}
