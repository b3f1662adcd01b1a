using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;

namespace Fireline.Game.Npc;

/// <summary>
/// Poses a primitive soldier body from its animator every LateUpdate: idle breathing, walk and run cycles, the
/// rifle raised in the shooting state with a kick when the round leaves, a flinch on the "Hit" trigger (which the
/// poser consumes), and a fall onto the back in the "Death" state. Joints are the child transforms named after
/// <see cref="SoldierBody.Joints"/>; <see cref="rig"/> is the body's root at the feet, which the fall tips over.
/// </summary>
public sealed class SoldierPoser : Behaviour
{
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string RunState = "Run";
    public const string ShootState = "Shoot";
    public const string DeathState = "Death";

    /// <summary>Seconds into the shooting state at which the round leaves (the soldiers' shot delay).</summary>
    public float recoilAt = 0.35f;
    public float flinchSeconds = 0.3f;

    public Animator? animator;
    public Transform? rig;
    public Transform? hips, spine, neck, shoulderL, shoulderR, elbowL, elbowR, hipL, hipR, kneeL, kneeR;

    [NoClone] private Vector3 _hipsRest;
    [NoClone] private float _flinch;
    [NoClone] private bool _ready;

    private static readonly int IdleHash = Animator.StringToHash(IdleState);
    private static readonly int WalkHash = Animator.StringToHash(WalkState);
    private static readonly int RunHash = Animator.StringToHash(RunState);
    private static readonly int ShootHash = Animator.StringToHash(ShootState);
    private static readonly int DeathHash = Animator.StringToHash(DeathState);
    private static readonly int HitHash = Animator.StringToHash(NpcTexts.HitTrigger);

    /// <summary>The pose written last: which state, and how far the rifle is raised (0 hip .. 1 at the eye).</summary>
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
            armL = armR = -62f * raise - 7f * kick;
            elbowLBend = elbowRBend = 48f * raise;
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
            fall = t * t * (3f - 2f * t);
            kneeLBend = kneeRBend = 50f * MathF.Sin(MathF.PI * Mathf.Clamp01(t * 1.4f));
            armL = armR = -40f * fall;
            neckPitch = -15f * fall;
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
        hips!.localPosition = _hipsRest + new Vector3(0f, hipsBob, 0f);
        hips.localRotation = Quaternion.Identity;
        spine!.localRotation = VectorMath.Euler(spinePitch, 0f, 0f);
        neck!.localRotation = VectorMath.Euler(neckPitch, 0f, 0f);
        shoulderL!.localRotation = VectorMath.Euler(armL, 0f, 0f);
        shoulderR!.localRotation = VectorMath.Euler(armR, 0f, 0f);
        elbowL!.localRotation = VectorMath.Euler(elbowLBend, 0f, 0f);
        elbowR!.localRotation = VectorMath.Euler(elbowRBend, 0f, 0f);
        hipL!.localRotation = VectorMath.Euler(legL, 0f, 0f);
        hipR!.localRotation = VectorMath.Euler(legR, 0f, 0f);
        kneeL!.localRotation = VectorMath.Euler(kneeLBend, 0f, 0f);
        kneeR!.localRotation = VectorMath.Euler(kneeRBend, 0f, 0f);
        if (rig != null)
        {
            // Tipped over backwards about the feet; lifted so the back rests on the ground rather than in it.
            rig.localRotation = VectorMath.Euler(-90f * fall, 0f, 0f);
            rig.localPosition = new Vector3(0f, 0.13f * fall, 0f);
        }
    }
}
