using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Kit;

namespace Fireline.Game.Npc;

/// <summary>
/// Poses a primitive soldier body from its animator every LateUpdate: idle breathing, walk and run cycles, the
/// rifle raised in the shooting state with a kick when the round leaves, a flinch on the "Hit" trigger (which the
/// poser consumes), and a fall onto the back in the "Death" state. A change of state cross-fades from the pose
/// last shown over <see cref="blendSeconds"/>, so nothing snaps. Joints are the child transforms named after
/// <see cref="SoldierBody.Joints"/>; <see cref="rig"/> is the body's root at the feet, which the fall tips over.
/// <para>
/// A dead body is told by the kit how it died (<see cref="IDeathFall"/>): it takes up the living soldier's pose and
/// facing, then falls away from the shot, turning as it goes so it comes to rest on its back with its head away
/// from the shooter, in one of three falls: dropped back, crumpled at the knees first (always for a head shot),
/// or arms thrown over the head.
/// </para>
/// </summary>
public sealed class SoldierPoser : Behaviour, IDeathFall
{
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string RunState = "Run";
    public const string ShootState = "Shoot";
    public const string DeathState = "Death";

    /// <summary>Seconds into the shooting state at which the round leaves (the soldiers' shot delay).</summary>
    public float recoilAt = 0.35f;
    public float flinchSeconds = 0.3f;
    /// <summary>Length of the cross-fade from one state's pose into the next.</summary>
    public float blendSeconds = 0.2f;

    public const int FallBack = 0, FallCrumple = 1, FallArmsFlung = 2;

    /// <summary>Forward swing of the upper arms with the rifle raised.</summary>
    public const float RaisedArmPitch = 80f;

    /// <summary>Elbow bend of a body at rest on its back: with the arms' 40° this lays the forearms along the body.</summary>
    public const float DeathElbowBend = 130f;

    public Animator? animator;
    public Transform? rig;
    public Transform? hips, spine, neck, shoulderL, shoulderR, elbowL, elbowR, hipL, hipR, kneeL, kneeR;

    [NoClone] private Vector3 _hipsRest;
    [NoClone] private float _flinch;
    [NoClone] private bool _ready;

    /// <summary>Every angle the poser writes (degrees) and the hips' bob (metres).</summary>
    private struct Pose
    {
        public float Spine, Neck, HipsBob, LegL, LegR, KneeL, KneeR, ArmL, ArmR, ElbowL, ElbowR;

        public static Pose Lerp(in Pose a, in Pose b, float t) => new()
        {
            Spine = a.Spine + (b.Spine - a.Spine) * t,
            Neck = a.Neck + (b.Neck - a.Neck) * t,
            HipsBob = a.HipsBob + (b.HipsBob - a.HipsBob) * t,
            LegL = a.LegL + (b.LegL - a.LegL) * t,
            LegR = a.LegR + (b.LegR - a.LegR) * t,
            KneeL = a.KneeL + (b.KneeL - a.KneeL) * t,
            KneeR = a.KneeR + (b.KneeR - a.KneeR) * t,
            ArmL = a.ArmL + (b.ArmL - a.ArmL) * t,
            ArmR = a.ArmR + (b.ArmR - a.ArmR) * t,
            ElbowL = a.ElbowL + (b.ElbowL - a.ElbowL) * t,
            ElbowR = a.ElbowR + (b.ElbowR - a.ElbowR) * t,
        };
    }

    [NoClone] private Pose _shown;
    [NoClone] private Pose _blendFrom;
    [NoClone] private float _blendLeft;
    [NoClone] private int _lastState;
    [NoClone] private bool _fallTold;
    [NoClone] private float _fallYaw;
    [NoClone] private int _fallKind;

    /// <summary>Degrees the body turns about the vertical as it falls, and which of the falls it is.</summary>
    public float FallYaw => _fallYaw;
    public int FallKind => _fallKind;

    private static readonly int IdleHash = Animator.StringToHash(IdleState);
    private static readonly int WalkHash = Animator.StringToHash(WalkState);
    private static readonly int RunHash = Animator.StringToHash(RunState);
    private static readonly int ShootHash = Animator.StringToHash(ShootState);
    private static readonly int DeathHash = Animator.StringToHash(DeathState);
    private static readonly int HitHash = Animator.StringToHash(NpcTexts.HitTrigger);

    /// <summary>The pose written last: which state, and how far the rifle is raised (0 hip .. 1 level at the shoulders).</summary>
    public int PosedStateHash { get; private set; }
    public float RifleRaise { get; private set; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (hips != null) _hipsRest = hips.localPosition;
        _ready = hips != null && spine != null && neck != null && shoulderL != null && shoulderR != null && elbowL != null
            && elbowR != null && hipL != null && hipR != null && kneeL != null && kneeR != null;
    }

    protected override void LateUpdate()
    {
        if (!_ready || animator == null) return;
        int state = animator.currentStateHash;
        float phase = animator.currentPhase;
        var current = animator.currentState;
        float stateSeconds = current != null ? animator.normalizedTime * current.length : 0f;
        PosedStateHash = state;

        if (animator.runtimeAnimatorController != null && animator.GetBool(HitHash))
        {
            animator.ResetTrigger(HitHash);
            _flinch = flinchSeconds;
        }
        if (_flinch > 0f) _flinch = MathF.Max(0f, _flinch - Time.deltaTime);

        if (state != _lastState)
        {
            // Cross-fade from what was on screen, whatever the state was doing.
            if (_lastState != 0) { _blendFrom = _shown; _blendLeft = blendSeconds; }
            _lastState = state;
        }
        if (state == DeathHash && !_fallTold) ChooseFall(transform.position, transform.position + transform.forward, false);

        // Angles in degrees; negative pitch swings a limb forward.
        float spinePitch = 0f, neckPitch = 0f, hipsBob = 0f;
        float legL = 0f, legR = 0f, kneeLBend = 0f, kneeRBend = 0f;
        float armL = 0f, armR = 0f, elbowLBend = 0f, elbowRBend = 0f;
        float raise = 0f, fall = 0f;
        float wave = MathF.Sin(phase * MathF.PI * 2f);

        if (state == WalkHash || state == RunHash)
        {
            bool run = state == RunHash;
            float swing = run ? 42f : 24f;
            legL = wave * swing;
            legR = -wave * swing;
            kneeLBend = MathF.Max(0f, -wave) * (run ? 70f : 35f) + 5f;
            kneeRBend = MathF.Max(0f, wave) * (run ? 70f : 35f) + 5f;
            armL = -wave * (run ? 12f : 8f);
            armR = wave * (run ? 6f : 4f);
            spinePitch = run ? 10f : 3f;
            hipsBob = MathF.Abs(MathF.Cos(phase * MathF.PI * 2f)) * (run ? 0.05f : 0.025f) - (run ? 0.05f : 0.02f);
        }
        else if (state == ShootHash)
        {
            raise = Mathf.Clamp01(stateSeconds / 0.2f);
            float kick = stateSeconds >= recoilAt ? MathF.Exp(-(stateSeconds - recoilAt) * 18f) : 0f;
            // Upper arms swing up to nearly level and the elbows bend back by as much, so the rifle stays level
            // at the shoulders, pointing where the soldier faces; only the kick tips the muzzle up.
            armL = armR = -RaisedArmPitch * raise - 7f * kick;
            elbowLBend = elbowRBend = RaisedArmPitch * raise;
            spinePitch = -4f * kick;
            neckPitch = 4f * raise;
            legL = -6f;
            legR = 8f;
            kneeLBend = 10f;
            kneeRBend = 4f;
        }
        else if (state == DeathHash)
        {
            float t = Mathf.Clamp01(phase);
            if (_fallKind == FallCrumple)
            {
                // The knees go first; the body tips over only once they have buckled.
                float buckle = MathF.Sin(MathF.PI * Mathf.Clamp01(t * 1.15f));
                float u = Mathf.Clamp01((t - 0.25f) / 0.75f);
                fall = u * u * (3f - 2f * u);
                kneeLBend = 85f * buckle;
                kneeRBend = 70f * buckle;
                spinePitch = -18f * buckle * (1f - fall);
                neckPitch = -15f * fall;
                armL = armR = -40f * fall;
                elbowLBend = elbowRBend = DeathElbowBend * fall;
            }
            else if (_fallKind == FallArmsFlung)
            {
                // Thrown back, arms over the head; forearms bent so the rifle lies along the ground.
                fall = t * t * (3f - 2f * t);
                kneeLBend = 30f * MathF.Sin(MathF.PI * Mathf.Clamp01(t * 1.3f));
                kneeRBend = 45f * MathF.Sin(MathF.PI * Mathf.Clamp01(t * 1.3f));
                armL = armR = -180f * fall;
                elbowLBend = elbowRBend = 90f * fall;
                neckPitch = -10f * fall;
            }
            else
            {
                fall = t * t * (3f - 2f * t);
                kneeLBend = kneeRBend = 50f * MathF.Sin(MathF.PI * Mathf.Clamp01(t * 1.4f));
                // Arms over the chest with the forearms turned down the body, so the rifle comes to lie along the
                // belly and legs instead of standing up from the hands at the sky.
                armL = armR = -40f * fall;
                elbowLBend = elbowRBend = DeathElbowBend * fall;
                neckPitch = -15f * fall;
            }
        }
        else
        {
            // Idle: slow breathing.
            spinePitch = wave * 1.5f;
            armL = armR = wave * 1.2f;
            neckPitch = -wave * 1f;
        }

        if (_flinch > 0f)
        {
            float f = _flinch / flinchSeconds;
            spinePitch -= 14f * f;
            neckPitch -= 10f * f;
        }

        RifleRaise = raise;
        var pose = new Pose
        {
            Spine = spinePitch, Neck = neckPitch, HipsBob = hipsBob, LegL = legL, LegR = legR, KneeL = kneeLBend, KneeR = kneeRBend,
            ArmL = armL, ArmR = armR, ElbowL = elbowLBend, ElbowR = elbowRBend,
        };
        if (_blendLeft > 0f)
        {
            _blendLeft = MathF.Max(0f, _blendLeft - Time.deltaTime);
            float w = 1f - _blendLeft / MathF.Max(blendSeconds, 1e-4f);
            pose = Pose.Lerp(_blendFrom, pose, w * w * (3f - 2f * w));
        }
        Write(pose);
        if (rig != null)
        {
            // Tipped over backwards about the feet, turning as it goes; lifted so the back rests on the ground
            // rather than in it.
            rig.localRotation = VectorMath.Euler(0f, _fallYaw * fall, 0f) * VectorMath.Euler(-90f * fall, 0f, 0f);
            rig.localPosition = new Vector3(0f, 0.13f * fall, 0f);
        }
    }

    private void Write(in Pose p)
    {
        _shown = p;
        hips!.localPosition = _hipsRest + new Vector3(0f, p.HipsBob, 0f);
        hips.localRotation = Quaternion.Identity;
        spine!.localRotation = VectorMath.Euler(p.Spine, 0f, 0f);
        neck!.localRotation = VectorMath.Euler(p.Neck, 0f, 0f);
        shoulderL!.localRotation = VectorMath.Euler(p.ArmL, 0f, 0f);
        shoulderR!.localRotation = VectorMath.Euler(p.ArmR, 0f, 0f);
        elbowL!.localRotation = VectorMath.Euler(p.ElbowL, 0f, 0f);
        elbowR!.localRotation = VectorMath.Euler(p.ElbowR, 0f, 0f);
        hipL!.localRotation = VectorMath.Euler(p.LegL, 0f, 0f);
        hipR!.localRotation = VectorMath.Euler(p.LegR, 0f, 0f);
        kneeL!.localRotation = VectorMath.Euler(p.KneeL, 0f, 0f);
        kneeR!.localRotation = VectorMath.Euler(p.KneeR, 0f, 0f);
    }

    /// <summary>The kit's word on a death: take up the living body's pose and facing, then fall away from the shot.</summary>
    public void Fall(GameObject living, Vector3 shotFrom, bool headShot)
    {
        var before = living.GetComponentInChildren<SoldierPoser>(true);
        if (before != null && before._ready && before != this)
        {
            transform.localRotation = before.transform.localRotation;
            _shown = before._shown;
            _blendFrom = before._shown;
            _blendLeft = blendSeconds;
            _lastState = DeathHash;
        }
        ChooseFall(transform.position, shotFrom, headShot);
    }

    /// <summary>
    /// The turn that lays the head away from <paramref name="shotFrom"/>, with a little scatter, and the kind of
    /// fall. Drawn from the position, not the game's random numbers, so a death never shifts the fight's sequence.
    /// </summary>
    private void ChooseFall(Vector3 at, Vector3 shotFrom, bool headShot)
    {
        _fallTold = true;
        Vector3 away = rig != null && rig.parent != null ? rig.parent.InverseTransformDirection(shotFrom - at) : shotFrom - at;
        float towardShooter = away.X * away.X + away.Z * away.Z > 1e-6f ? MathF.Atan2(away.X, away.Z) * Mathf.Rad2Deg : 0f;
        uint h = unchecked((uint)(int)(at.X * 1000f) * 73856093u ^ (uint)(int)(at.Z * 1000f) * 19349663u ^ (uint)(int)(at.Y * 1000f) * 83492791u);
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        float scatter = ((h & 0xFFFF) / 65535f - 0.5f) * 30f;
        _fallYaw = Mathf.DeltaAngle(0f, towardShooter + scatter);
        _fallKind = headShot ? FallCrumple : (h >> 16) % 3 == 1 ? FallArmsFlung : (h >> 16) % 3 == 2 ? FallCrumple : FallBack;
    }
}
