using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Moves the player: walk, sprint, crouch, prone, jump, gravity, lean. Sits on the player object together with a
/// <see cref="CharacterController"/> whose centre is the transform's position, so the player's position is the
/// middle of the body capsule (the soldiers' aim point, position + up × height × 0.25, lands on the chest).
/// Changing stance changes the capsule height and moves the centre so the feet stay where they are.
/// </summary>
public sealed class FPSRigidBodyWalker : Behaviour
{
    // ---- tuning ----
    public float walkSpeed = 4f;
    public float sprintSpeed = 7f;
    public float crouchSpeed = 2f;
    public float proneSpeed = 1f;
    /// <summary>Speed factor when walking backwards.</summary>
    public float backwardFactor = 0.75f;
    /// <summary>How fast the ground speed follows the input, metres per second squared.</summary>
    public float acceleration = 30f;
    /// <summary>Steering left in the air, as a fraction of <see cref="acceleration"/>.</summary>
    public float airControl = 0.3f;
    public float jumpSpeed = 4.4f;
    public float gravity = 18f;
    public float maxFallSpeed = 40f;

    public float standingHeight = 1.8f;
    public float crouchHeight = 1.15f;
    public float proneHeight = 0.6f;
    /// <summary>Eye height above the feet in each stance.</summary>
    public float standingEyeHeight = 1.63f;
    public float crouchEyeHeight = 1.0f;
    public float proneEyeHeight = 0.38f;
    /// <summary>Smooth time the camera uses to follow <see cref="midPos"/>.</summary>
    public float camDampSpeed = 0.12f;

    /// <summary>Sideways travel of the lean object at full lean, metres.</summary>
    public float leanDistance = 0.45f;
    /// <summary>Roll of the lean object at full lean, degrees.</summary>
    public float leanRollAngle = 12f;
    /// <summary>How fast the lean amount follows the lean keys, per second.</summary>
    public float leanSpeed = 4f;

    // ---- references (set by the builder) ----
    public InputControl? input;
    public SmoothMouseLook? mouseLook;
    /// <summary>Body capsule; the soldiers' sight and the camera read it.</summary>
    public CharacterController? capsule;
    /// <summary>Carries the view while leaning round a corner, with a small collider soldiers can see.</summary>
    public GameObject? leanObj;
    public Collider? leanCol;
    /// <summary>The object the player normally hangs under (the rig's root).</summary>
    public GameObject? mainObj;

    // ---- state others read ----
    public bool grounded;
    public bool moving;
    public bool sprintActive;
    public bool crouched;
    public bool prone;
    public bool jumping;
    public bool swimming;
    public float fallingDistance;
    /// <summary>Strafe input this frame (-1..1).</summary>
    public float inputX;
    public float inputY;
    /// <summary>Eye height above the player's position (the capsule centre) in the current stance.</summary>
    public float midPos;
    /// <summary>Current lean, -1 full left .. 1 full right.</summary>
    public float leanAmt;
    /// <summary>Sideways offset of the view, metres (<see cref="leanAmt"/> × <see cref="leanDistance"/>).</summary>
    public float leanPos;
    /// <summary>When the player last dropped a carried object; nothing is carried in this game.</summary>
    public float dropTime = -10f;
    public Vector3 velocity;

    private float _verticalSpeed;
    private float _airPeakY;

    public float CapsuleHeight => capsule != null ? capsule.height : standingHeight;

    protected override void Awake()
    {
        capsule ??= GetComponent<CharacterController>();
        input ??= GetComponent<InputControl>();
        if (mainObj == null && transform.parent != null) mainObj = transform.parent.gameObject;
        if (capsule != null)
        {
            capsule.height = standingHeight;
            capsule.center = Vector3.Zero;
        }
        midPos = standingEyeHeight - standingHeight * 0.5f;
        PlaceLeanObject();
    }

    protected override void Start() => _airPeakY = transform.position.Y;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f || capsule == null) return;

        if (mouseLook != null && !mouseLook.tpIdleCamRotate)
            transform.rotation = VectorMath.Euler(0f, mouseLook.rotationX, 0f);

        float ix = input?.moveX ?? 0f, iy = input?.moveY ?? 0f;
        inputX = ix;
        inputY = iy;

        UpdateStance();

        sprintActive = input != null && input.sprintHold && iy > 0.1f && !crouched && !prone && grounded;
        float speed = prone ? proneSpeed : crouched ? crouchSpeed : sprintActive ? sprintSpeed : walkSpeed;
        var wish = new Vector3(ix, 0f, iy);
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        if (iy < 0f && !sprintActive) wish.Z *= backwardFactor;
        Vector3 target = Vector3.Transform(wish * speed, VectorMath.Euler(0f, transform.eulerAngles.Y, 0f));

        Vector3 flat = new(velocity.X, 0f, velocity.Z);
        float accel = acceleration * (grounded ? 1f : airControl);
        flat = VectorMath.MoveTowards(flat, target, accel * dt);

        if (grounded)
        {
            _verticalSpeed = -1f;
            if (input != null && input.jumpPress && !prone && !crouched)
            {
                _verticalSpeed = jumpSpeed;
                jumping = true;
            }
            else if (input != null && input.jumpPress)
            {
                // A jump from a low stance first stands the player up, like the stance keys would.
                TrySetStance(false, false);
            }
        }
        else
        {
            _verticalSpeed = MathF.Max(_verticalSpeed - gravity * dt, -maxFallSpeed);
        }

        var flags = capsule.Move(new Vector3(flat.X, _verticalSpeed, flat.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f) _verticalSpeed = 0f;
        grounded = capsule.isGrounded;

        float y = transform.position.Y;
        if (grounded)
        {
            fallingDistance = 0f;
            jumping = false;
            _airPeakY = y;
        }
        else
        {
            // Measured from the highest point of the flight, so a jump's rise does not count as falling.
            _airPeakY = MathF.Max(_airPeakY, y);
            fallingDistance = _airPeakY - y;
        }

        Vector3 moved = capsule.velocity;
        velocity = new Vector3(flat.X, moved.Y, flat.Z);
        // Blocked by a wall: what really moved is what counts.
        if (new Vector2(moved.X, moved.Z).LengthSquared() < flat.LengthSquared()) velocity = new Vector3(moved.X, moved.Y, moved.Z);
        moving = new Vector2(velocity.X, velocity.Z).Length() > 0.2f && (MathF.Abs(ix) > 0.01f || MathF.Abs(iy) > 0.01f);

        UpdateLean(dt);
    }

    private void UpdateStance()
    {
        if (input == null) return;
        if (input.pronePress) TrySetStance(false, !prone);
        else if (input.crouchHoldMode)
        {
            // Crouched while held; on letting go the player stands as soon as there is room above.
            if (input.crouchPress) TrySetStance(true, false);
            else if (!input.crouchHold && crouched) TrySetStance(false, false);
        }
        else if (input.crouchPress) TrySetStance(!crouched, false);
        else if (input.sprintHold && input.moveY > 0.1f && (crouched || prone)) TrySetStance(false, false);
    }

    /// <summary>Changes stance when there is room above for the new capsule; returns whether it changed.</summary>
    public bool TrySetStance(bool crouch, bool lieProne)
    {
        if (capsule == null) return false;
        if (lieProne) crouch = false;
        float newHeight = lieProne ? proneHeight : crouch ? crouchHeight : standingHeight;
        float oldHeight = capsule.height;
        if (MathF.Abs(newHeight - oldHeight) > 1e-4f)
        {
            Vector3 feet = transform.position - new Vector3(0f, oldHeight * 0.5f, 0f);
            if (newHeight > oldHeight && !HasHeadroom(feet, newHeight)) return false;
            capsule.height = newHeight;
            transform.position = feet + new Vector3(0f, newHeight * 0.5f, 0f);
        }
        crouched = crouch;
        prone = lieProne;
        float eye = lieProne ? proneEyeHeight : crouch ? crouchEyeHeight : standingEyeHeight;
        midPos = eye - newHeight * 0.5f;
        PlaceLeanObject();
        return true;
    }

    private bool HasHeadroom(Vector3 feet, float height)
    {
        float r = capsule!.radius * 0.9f;
        Vector3 from = feet + new Vector3(0f, CapsuleHeight - r, 0f);
        float up = height - CapsuleHeight;
        int mask = Physics.DefaultRaycastLayers & ~(1 << gameObject.layer);
        return !Physics.SphereCast(from, r, VectorMath.Up, out _, up + 0.02f, mask);
    }

    private void UpdateLean(float dt)
    {
        float wanted = 0f;
        if (input != null && !sprintActive && !prone)
        {
            if (input.leanLeftHold) wanted -= 1f;
            if (input.leanRightHold) wanted += 1f;
        }
        leanAmt = Mathf.MoveTowards(leanAmt, wanted, leanSpeed * dt);
        leanPos = leanAmt * leanDistance;
        PlaceLeanObject();
    }

    private void PlaceLeanObject()
    {
        if (leanObj == null) return;
        var t = leanObj.transform;
        t.localPosition = new Vector3(leanPos, midPos, 0f);
        // Leaning right rolls the head clockwise as seen from behind.
        t.localRotation = VectorMath.Euler(0f, 0f, -leanAmt * leanRollAngle);
    }
}
