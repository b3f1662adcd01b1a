/*
 * Places the camera once per frame from the player's pose, in two stages: UpdateView settles which
 * mode is on and works out one smoothed eye point, camPos, then ThirdPerson or FirstPerson turns
 * that point into transforms for the camera and its parent pivot. thirdPersonActive is the mode
 * wanted and tpState the mode last set up, so a difference between them makes the branch that runs
 * do its entry work once. The smoothed values live in fields and carry from frame to frame, and
 * angles pass to and from the mouse look, which both branches write to. UpdateLanding follows
 * separately and only feeds the iron sights. Start has to run first, since it finds the components
 * the rest reads.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Mission;

/// <summary>
/// The player's view. In first person it carries the camera with the player's eye, smoothing the eye's travel and
/// adding head bob, strafe and lean roll, animation angles and a landing dip. In third person it orbits behind
/// and above the player at a zoomable distance, keeps out of walls with a sphere cast, lets the player look round
/// the idle character, and goes back to first person with a short pull-in.
/// <para>
/// Sits on the main camera, whose parent (the pivot) carries the mouse look and camera animation; the gun sway
/// and player weapons sit on the weapon object; the walker, iron sights and input on the player object. Runs in
/// LateUpdate, after the walker has moved, and allocates nothing per frame.
/// </para>
/// </summary>
public sealed class CameraControl : Behaviour
{
    // ---- references ----
    public GameObject? playerObj;
    public GameObject? weaponObj;
    public Transform? myTransform;
    public Transform? playerObjTransform;
    public Transform? mainCameraTransform;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Ironsights? IronsightsComponent;
    public SmoothMouseLook? MouseLookComponent;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;
    public GunSway? GunSwayComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponBehavior? CurrentWeaponBehaviorComponent;
    public InputControl? InputComponent;
    public WorldRecenter? WorldRecenterComponent;
    public Animator? AnimatorComponent;
    public PlayerCharacter? PlayerCharacterComponent;
    public GameObject? gun;
    public Animator? AnimationComponent;
    public GameObject? PlayerCharacterObj;

    // ---- tuning ----
    public bool allowThirdPerson = true;
    public bool allowFirstPerson = true;
    public float camSmoothSpeed = 0.075f;
    public float landTime = 0.35f;
    public float landAmt = 1f;
    /// <summary>
    /// A working value more than a setting: FirstPerson overwrites it with 32 during the level's
    /// first second and after that with the sights' own return speed.
    /// </summary>
    public float returnSpeedAmt = 4f;
    public float minZoom = 1.45f;
    public float maxZoom = 10f;
    public float verticalMin = -25f;
    public float verticalMax = 85f;
    public float sphereSizeTpCol = 0.3f;
    public float rayTestPadding = -0.5f;
    public float fpZoomHeadHeight = 1.27f;
    /// <summary>
    /// Distance the pull-in aims for; the change to first person happens 0.2 before it, at 0.85
    /// with this value.
    /// </summary>
    public float tpModeSwitchZoomDist = 0.65f;
    /// <summary>Third-person shoulder offset: x sideways, y height.</summary>
    public Vector2 offset = new(0.45f, 0.55f);
    public float horizontalRotateSpeed = 5f;
    public float verticalRotateSpeed = 5f;
    public bool constantLooking;
    public bool viewUnderwater;
    public LayerMask clipMask = Physics.DefaultRaycastLayers;
    public Vector3 CameraAnglesAnim = Vector3.Zero;
    public Vector3 targetPos = Vector3.One;
    public Vector3 tempLerpPos = Vector3.One;
    public Vector3 bobAngles;
    public float dampOriginX;
    public float dampOriginY;
    /// <summary>
    /// Share of the first-person head bob, fire kick and strafe and look roll that reaches the view: 1 as always,
    /// less with the player's reduced camera shake. Leaning and the landing dip are the player's own moves and stay.
    /// </summary>
    public float shakeScale = 1f;

    // ---- working state ----
    public bool thirdPersonActive;
    /// <summary>
    /// True from the first third-person frame until FirstPerson has undone that mode's setup; it
    /// trails thirdPersonActive on purpose, so each branch can tell its first frame.
    /// </summary>
    public bool tpState;
    public bool tpSwitching;
    /// <summary>
    /// Remembers that aiming, not the player's toggle, ended third person, so that only such an
    /// exit is reversed when the aim ends.
    /// </summary>
    public bool tpScopeState;
    public float tpPressTime;
    /// <summary>
    /// False only while a press made in third person waits for its release; a press that has
    /// already entered third person sets it back to true, so its release does nothing more.
    /// </summary>
    public bool tpPressState = true;
    public bool rotating;
    public bool idleRotating;
    /// <summary>
    /// Set when the player moves while orbiting; it tells the next follow frame to take its heading
    /// from the pivot instead of the orbited angle.
    /// </summary>
    public bool rotated;
    /// <summary>
    /// True while the pivot carries the orbit and the camera rests on it, false while the camera is
    /// placed by itself.
    /// </summary>
    public bool angleState;
    public bool zoomState;
    public float zoomDistance;
    public float previousZoomDist;
    public float smoothedDistance;
    public float targetDistance;
    /// <summary>
    /// Correction added to smoothedDistance for walls, zero or negative: -3 with a smoothed
    /// distance of 6.5 puts the camera 3.5 away.
    /// </summary>
    public float currentDistance;
    public float distanceVelocity;
    public Vector3 direction;
    public Quaternion camRotation = Quaternion.Identity;
    public float vertical;
    public float horizontal;
    public Vector2 offsetAmt;
    public Vector3 camPos;
    public Vector3 targetPos2;
    public Vector3 dampVel;
    public float lerpSpeedAmt;
    public float dampOrg;
    public float dampVelocity;
    public float stancePos;
    public float stancePosAmt;
    public float rollAmt;
    public float lookRollAmt;
    public float deltaAmt;
    public Vector3 tempCamAngles;
    public bool landState;
    public float landStartTime;
    public float landValue;
    public float gunDown;
    /// <summary>
    /// Start of a 0.75 second window in which eye smoothing and the landing dip of the gun are off.
    /// The initial -10 puts that window in the past when play begins.
    /// </summary>
    public float movingTime = -10f;

    private const string UsableTag = "Usable";
    private const string NoHitMarkTag = "NoHitMark";
    private static readonly Vector3 Back = new(0, 0, -1);

    private Transform? _pivot;

    protected override void Start()
    {
        myTransform = transform;
        mainCameraTransform = transform;
        _pivot = transform.parent;
        if (playerObj != null)
        {
            playerObjTransform = playerObj.transform;
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            IronsightsComponent = playerObj.GetComponent<Ironsights>();
            InputComponent = playerObj.GetComponent<InputControl>();
            WorldRecenterComponent = playerObj.GetComponent<WorldRecenter>();
            // Replaces any weaponObj set beforehand, and must come before the weapon block below,
            // which searches this object for the sway and the weapons.
            weaponObj = FPSPlayerComponent?.weaponObj;
        }
        if (_pivot != null)
        {
            MouseLookComponent = _pivot.gameObject.GetComponent<SmoothMouseLook>();
            CamAndWeapAnimsComponent = _pivot.gameObject.GetComponent<CamAndWeapAnims>();
        }
        if (weaponObj != null)
        {
            GunSwayComponent = weaponObj.GetComponent<GunSway>();
            PlayerWeaponsComponent = weaponObj.GetComponent<PlayerWeapons>();
        }
        AnimatorComponent = GetComponent<Animator>();
        offsetAmt = offset;
        currentDistance = 0f;
        zoomDistance = 0f;
    }

    /// <summary>The remainder of angle / 360 (sign of the angle), limited to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // The C# remainder keeps the sign of the angle, so 370 gives 10 and -370 gives -10. A
        // limit of -360 to 360 therefore only wraps, while the vertical limits really cut: 100
        // becomes 85.
        angle %= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    /// <summary>How far the camera must pull in from <see cref="zoomDistance"/> to stay in front of a wall (≤ 0), or 0.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 dir)
    {
        // The cast is only as long as the wanted zoom, so a hit is never beyond it. With a zoom of
        // 6.5, a wall at 4 and the padding of -0.5, the result is 4 - 6.5 - 0.5 = -3. Objects
        // tagged as usable or as taking no hit mark do not push the camera.
        if (Physics.SphereCast(target, sphereSizeTpCol, dir, out var hit, zoomDistance, clipMask))
        {
            var obj = hit.collider.gameObject;
            if (!obj.CompareTag(UsableTag) && !obj.CompareTag(NoHitMarkTag))
                return hit.distance - zoomDistance + rayTestPadding;
        }
        return 0f;
    }

    protected override void LateUpdate()
    {
        // A paused game skips the view, which also protects the division by the time scale in
        // ThirdPerson. Only the player, walker, mouse look, pivot and camera transform are
        // required; the other components may be missing and are checked where they are used.
        float now = Time.time, dt = Time.deltaTime, sdt = Time.smoothDeltaTime, scale = Time.timeScale;
        if (scale > 0f && dt > 0f && sdt > 0f && now > 0f && playerObjTransform != null && FPSWalkerComponent != null
            && MouseLookComponent != null && _pivot != null && myTransform != null)
            UpdateView(now, dt, sdt, scale);
        // Runs even when the view is skipped; in a pause the delta time is zero, so the dip holds
        // its depth.
        UpdateLanding(now, dt);
    }

    private void UpdateView(float now, float dt, float sdt, float scale)
    {
        var walker = FPSWalkerComponent!;
        var look = MouseLookComponent!;
        var pivot = _pivot!;
        var cam = myTransform!;
        var player = playerObjTransform!;
        var input = InputComponent;
        bool aiming = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;

        // 1. current weapon
        CurrentWeaponBehaviorComponent = PlayerWeaponsComponent?.CurrentWeapon;
        var weapon = CurrentWeaponBehaviorComponent;
        float switchTime = PlayerWeaponsComponent?.lastWeaponSwitchTime ?? -10f;

        // 2. camera toggle: a tap in first person enters third person on the press, a tap in third person
        // leaves it on the release, a hold orbits.
        if (allowThirdPerson && input != null)
        {
            if (input.toggleCameraDown)
            {
                tpPressTime = now;
                tpPressState = false;
                if (!thirdPersonActive)
                {
                    thirdPersonActive = true;
                    tpPressState = true;
                }
            }
            if (!input.toggleCameraHold)
            {
                // Counts as a tap when released within 30 frames of the current length, 0.5
                // seconds at 60 frames per second. Setting tpPressState below limits this to the
                // first frame after the release.
                if (now < tpPressTime + 30f * dt && !tpPressState)
                {
                    if (!thirdPersonActive) thirdPersonActive = true;
                    else if (allowFirstPerson && !tpSwitching) tpSwitching = true;
                }
                rotating = false;
                // An orbit that ended with the player standing still forgets earlier movement, so
                // the view keeps the angle the player turned it to.
                if (idleRotating) rotated = false;
                tpPressState = true;
            }
            else if (now > tpPressTime + 0.2f && !aiming)
            {
                rotating = true;
            }
        }

        // 3. aiming with a scoped gun leaves third person for as long as the aim lasts
        if (weapon != null && weapon.leaveThirdPersonWhenAiming)
        {
            // Waits until a freshly drawn gun is ready. The change is immediate, without the
            // pull-in, because clearing thirdPersonActive sends this same frame to FirstPerson.
            if (aiming && thirdPersonActive && now > switchTime + weapon.readyTime)
            {
                tpScopeState = true;
                thirdPersonActive = false;
            }
            else if (tpScopeState && !aiming)
            {
                thirdPersonActive = true;
                tpScopeState = false;
            }
        }
        else tpScopeState = false;

        // 4. the camera animation has played out
        if (AnimatorComponent != null && AnimatorComponent.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.99f)
            CameraAnglesAnim = Vector3.Zero;

        // 5. eye target
        Vector3 playerPos = player.position;
        Vector3 playerRight = player.right, playerUp = player.up;
        // Leaning moves the eye sideways only in first person; the orbit stays centred on the
        // body.
        targetPos = playerPos;
        if (!thirdPersonActive) targetPos += playerRight * walker.leanPos;

        // 6. eye smoothing
        float smooth;
        if (WorldRecenterComponent != null && now < WorldRecenterComponent.lastRecenterTime + 0.1f * scale)
        {
            // Jumps with the player after the world has been shifted; smoothing from the old
            // position would sweep the eye across the whole shift.
            tempLerpPos = playerPos;
            smooth = lerpSpeedAmt;
        }
        else if (now < movingTime + 0.75f)
        {
            // Follows without smoothing, and clears the stored time so that smoothing grows again
            // from nothing once the window is over.
            smooth = 0f;
            lerpSpeedAmt = 0f;
        }
        else
        {
            var parent = player.parent;
            bool normalPlace = FPSPlayerComponent != null && FPSPlayerComponent.removePrefabRoot
                ? parent == null
                : walker.mainObj != null && parent == walker.mainObj.transform;
            // A player under its usual parent, or under none when the prefab root is removed, gets
            // the full smoothing time. Under any other parent it is 0.01, so the eye stays close
            // to whatever carries the player. The time changes by one per second, so going from 0
            // to 0.075 takes 0.075 seconds and causes no jolt.
            float targetTime = normalPlace ? camSmoothSpeed : 0.01f;
            lerpSpeedAmt = Mathf.MoveTowards(lerpSpeedAmt, targetTime, dt);
            smooth = lerpSpeedAmt;
        }
        tempLerpPos = SmoothDamp(tempLerpPos, targetPos, ref dampVel, smooth, sdt);

        // 7. eye height
        dampOrg = Mathf.SmoothDamp(dampOrg, walker.midPos, ref dampVelocity, walker.camDampSpeed, sdt);

        // 8. stance offset for third person
        if (walker.crouched && walker.moving) stancePos = offsetAmt.Y * 0.5f;
        else if (walker.prone) stancePos = offsetAmt.Y * -0.7f;
        else if (walker.swimming && aiming) stancePos = offsetAmt.Y * -0.3f;
        else stancePos = 0f;
        // Eases by a share of the remaining gap, about 7 percent per frame at 60 frames per
        // second; the clamp stops a long frame from overshooting.
        stancePosAmt += (stancePos - stancePosAmt) * Mathf.Clamp01(4f * dt);

        // 9. eye position
        Vector3 posAnim = CamAndWeapAnimsComponent?.CamPosAnim ?? Vector3.Zero;
        Vector2 posBob = IronsightsComponent?.CameraPositionBobAmt ?? Vector2.Zero;
        if (thirdPersonActive) camPos = tempLerpPos + playerUp * stancePosAmt;
        else camPos = tempLerpPos + playerRight * (posAnim.X * posBob.X * shakeScale) + VectorMath.Up * (dampOrg + posAnim.Y * posBob.Y * shakeScale);

        // 10.
        if (thirdPersonActive) ThirdPerson(now, dt, sdt, scale, aiming, weapon, switchTime);
        else FirstPerson(dt, scale);
    }

    private void ThirdPerson(float now, float dt, float sdt, float scale, bool aiming, WeaponBehavior? weapon, float switchTime)
    {
        var walker = FPSWalkerComponent!;
        var look = MouseLookComponent!;
        var pivot = _pivot!;
        var cam = myTransform!;
        var player = playerObjTransform!;
        var input = InputComponent;
        Vector3 playerUp = player.up;

        // Entry work for third person. The distance starts just outside the head, at 0.45, or 0.3
        // when sprinting, and then eases out to 6.5, so the camera backs away instead of jumping.
        // The zoom of an earlier visit is not kept.
        if (!tpState)
        {
            look.playerMovedTime = now;
            look.rotationX = pivot.eulerAngles.Y;
            camRotation = pivot.rotation;
            currentDistance = 0f;
            smoothedDistance = tpModeSwitchZoomDist - (walker.sprintActive ? 0.35f : 0.2f);
            zoomDistance = maxZoom * 0.65f;
            if (GunSwayComponent != null) GunSwayComponent.enabled = false;
            tpState = true;
        }

        // With the sway switched off, the weapon object is turned here; FirstPerson resets its
        // local rotation on return.
        if (weaponObj != null) weaponObj.transform.rotation = cam.rotation;
        look.thirdPerson = true;

        vertical = ClampAngle(look.rotationY + look.recoilY, verticalMin, verticalMax);
        horizontal = ClampAngle(look.rotationX, -360f, 360f);

        smoothedDistance += (zoomDistance - smoothedDistance) * Mathf.Clamp01(9f * sdt);
        targetPos2 = camPos + playerUp * (offsetAmt.Y * 1.25f);

        // The smoothed delta shrinks with the time scale, so dividing by the scale keeps the turn
        // equally quick in slow motion: a share of 0.35 per frame at 60 frames per second.
        camRotation = Quaternion.Slerp(camRotation, VectorMath.Euler(-vertical, horizontal, 0f), Mathf.Clamp01(sdt * 0.35f * 60f / scale));
        // Dividing the shoulder offset by the distance cancels the later multiplication, so it
        // stays 0.45 sideways at any zoom while no wall is near. At distance zero the last
        // direction is kept, which avoids dividing by zero.
        if (smoothedDistance != 0f)
            direction = Vector3.Transform(Back - VectorMath.Right * (offsetAmt.X / smoothedDistance), camRotation);

        if (tpSwitching)
        {
            offsetAmt.X += (0f - offsetAmt.X) * Mathf.Clamp01(6f * sdt);
            offsetAmt.Y += (fpZoomHeadHeight - offsetAmt.Y) * Mathf.Clamp01(6f * sdt);
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = Mathf.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, dt);
            // Easing only approaches 0.65 and never quite arrives, so the margin of 0.2 is what
            // ends the pull-in. From 6.5 this takes about 0.35 seconds. The current frame is still
            // drawn as third person, with zero distance, and FirstPerson takes over in the next.
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                currentDistance = smoothedDistance = targetDistance = zoomDistance = 0f;
                if (PlayerCharacterComponent != null) PlayerCharacterComponent.lastSwitchTime = now;
                targetPos2 = camPos + playerUp * (offsetAmt.Y * walker.CapsuleHeight * 0.5f);
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            // For a target of -3 the cap below allows at most -2.5 at once, which with a distance
            // of 6.5 puts the camera at 4, level with the wall; the damping then covers the last
            // 0.5.
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            // In front of an obstacle quickly, back out slowly.
            currentDistance = MathF.Min(targetDistance + 0.5f, Mathf.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, dt));
            offsetAmt.X += (offset.X - offsetAmt.X) * Mathf.Clamp01(6f * sdt);
            offsetAmt.Y += (offset.Y - offsetAmt.Y) * Mathf.Clamp01(6f * sdt);

            if (aiming)
            {
                // Saves the zoom once, before it is overwritten; saving on every aiming frame
                // would store minZoom and lose the player's distance.
                if (!zoomState)
                {
                    previousZoomDist = zoomDistance;
                    zoomState = true;
                }
                if (weapon != null && now > switchTime + weapon.readyTime && weapon.meleeSwingDelay == 0f) zoomDistance = minZoom;
            }
            else
            {
                if (zoomState)
                {
                    zoomDistance = previousZoomDist;
                    zoomState = false;
                }
                if (rotating)
                    zoomDistance = Mathf.Clamp(zoomDistance - 5f * (input?.scrollAxis ?? 0f), minZoom, maxZoom);
            }
        }

        bool moveInput = input != null && (input.moveX != 0f || input.moveY != 0f);
        // Anything that needs the character to face the view makes it follow, including the 0.1
        // seconds after a shot is released. Holding the orbit control overrides all of it.
        bool follow = !rotating && (moveInput
            || (input != null && (input.TriggerHeld || input.grenadeHold || input.meleePress))
            || (weapon != null && now - weapon.releaseTime < 0.1f)
            || (PlayerWeaponsComponent != null && PlayerWeaponsComponent.offhandThrowActive)
            || constantLooking || aiming);
        Vector3 orbit = camPos + direction * (currentDistance + smoothedDistance) + playerUp * offsetAmt.Y;
        if (follow)
        {
            if (!angleState)
            {
                if (rotated)
                {
                    look.rotationX = pivot.eulerAngles.Y;
                    rotated = false;
                }
                // Puts the camera exactly on the pivot before the pivot moves to the orbit.
                // Otherwise the offset left from the idle view would be carried along on top of
                // the pivot's own.
                cam.SetPositionAndRotation(pivot.position, pivot.rotation);
                angleState = true;
            }
            idleRotating = false;
            look.tpIdleCamRotate = false;
            pivot.rotation = camRotation;
            pivot.position = orbit;
        }
        else
        {
            if (angleState)
            {
                // Must precede the placing of the camera below, because turning the parent also
                // turns its child.
                pivot.rotation = cam.rotation;
                angleState = false;
            }
            // Clearing idleRotating here lets rotated survive the release of the control, so a
            // player who is still moving gets the heading back from the pivot.
            if (rotating && moveInput)
            {
                idleRotating = false;
                rotated = true;
            }
            else idleRotating = true;
            look.tpIdleCamRotate = true;
            cam.rotation = camRotation;
            cam.position = orbit;
        }

        if (!walker.moving && IronsightsComponent != null)
        {
            IronsightsComponent.side = 0f;
            IronsightsComponent.raise = 0f;
        }
    }

    private void FirstPerson(float dt, float scale)
    {
        var walker = FPSWalkerComponent!;
        var look = MouseLookComponent!;
        var pivot = _pivot!;
        var cam = myTransform!;
        var sights = IronsightsComponent;

        // Leaves third person. The mouse look is off while the pivot is turned to the last orbit
        // angles, and then receives those angles as its own. Recoil is cleared because vertical
        // already contains it and would otherwise count twice.
        if (tpState)
        {
            look.playerMovedTime = Time.time;
            look.enabled = false;
            pivot.rotation = VectorMath.Euler(-vertical, horizontal, 0f);
            cam.rotation = pivot.rotation;
            look.enabled = true;
            look.rotationX = horizontal;
            look.rotationY = vertical;
            look.horizontalDelta = 0f;
            look.recoilX = look.recoilY = 0f;
            look.originalRotation = look.xQuaternion = look.yQuaternion = Quaternion.Identity;
            if (GunSwayComponent != null)
            {
                GunSwayComponent.enabled = true;
                GunSwayComponent.ZeroOffsets();
            }
            if (weaponObj != null) weaponObj.transform.localRotation = Quaternion.Identity;
            look.tpIdleCamRotate = false;
            angleState = false;
            tpState = false;
        }

        // The pivot goes first, since moving it drags the camera along.
        pivot.position = camPos;
        cam.position = camPos;
        look.thirdPerson = false;

        if (Time.timeSinceLevelLoad < 1f) returnSpeedAmt = 32f;
        else if (sights != null) returnSpeedAmt = viewUnderwater ? sights.rollReturnSpeedSwim : sights.rollReturnSpeed;

        if (sights != null)
        {
            if (walker.sprintActive)
            {
                // While sprinting, the look roll is zero at normal speed and appears only in slow
                // motion: a scale of 0.5 gives -500 times slowLookRoll, against -250 when walking.
                rollAmt = sights.sprintStrafeRoll;
                lookRollAmt = (1f - scale) * -1000f * sights.slowLookRoll;
            }
            else
            {
                rollAmt = sights.walkStrafeRoll;
                if (viewUnderwater) lookRollAmt = sights.swimLookRoll * -100f;
                else if (scale < 1f) lookRollAmt = (1f - scale) * -500f * sights.slowLookRoll;
                else lookRollAmt = sights.lookRoll * -100f;
            }
        }

        // Pulls the camera back to level by a share of dt times the return speed, and the roll
        // terms below add by the same share. The two balance, so a steady lean of 1 settles at 3
        // degrees, and the return speed sets how fast it gets there, not how far.
        cam.localRotation = Quaternion.Slerp(cam.localRotation, Quaternion.Identity, Mathf.Clamp01(dt * returnSpeedAmt));
        // Makes the animation angles independent of the frame rate; at 60 frames per second the
        // factor is 1.25.
        deltaAmt = Mathf.Clamp01(dt) * 75f;

        Vector3 e = cam.localEulerAngles;
        Vector3 a = (CamAndWeapAnimsComponent?.CamAngleAnim ?? Vector3.Zero) * shakeScale;
        Vector3 b = sights?.CameraAngleBobAmt ?? Vector3.Zero;
        Vector3 c = CameraAnglesAnim;
        float d = deltaAmt, r = returnSpeedAmt;
        float side = sights?.side ?? 0f;
        tempCamAngles = new Vector3(
            e.X - a.Y * b.Y * d + d * c.X,
            e.Y - a.X * b.X * d + d * c.Y,
            e.Z - a.Z * b.Z * d + d * c.Z - 3f * walker.leanAmt * dt * r - walker.inputX * rollAmt * dt * r * shakeScale - side * lookRollAmt * dt * r * shakeScale);
        cam.localEulerAngles = tempCamAngles;
    }

    private void UpdateLanding(float now, float dt)
    {
        var walker = FPSWalkerComponent;
        if (walker == null) return;
        if (walker.fallingDistance < 1.25f && !walker.jumping)
        {
            // Starts the dip once per landing: landState stays true on the ground and is released
            // only in the air, after the last dip has run its time.
            if (!landState)
            {
                landStartTime = now;
                landState = true;
            }
        }
        else if (landState && now > landStartTime + landTime)
        {
            landState = false;
        }

        if (now < landStartTime + landTime)
        {
            // Sinks for the first half of landTime and rises for the second, reaching about -0.175
            // with the default values. The cap on the frame time keeps one long frame from adding
            // a deep drop, and the reset to zero at the end removes what uneven frames leave over.
            float step = landAmt * MathF.Min(dt, 0.1f);
            if (now <= landStartTime + landTime * 0.5f) landValue -= step;
            else landValue += step;
        }
        else landValue = 0f;

        bool aiming = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        // The gun takes 30 percent of the dip, about -0.05 at the lowest, and only a third of that
        // while aiming.
        gunDown = landValue * (aiming ? 0.1f : 0.3f);
        if (IronsightsComponent != null) IronsightsComponent.gunDown = now > movingTime + 0.75f ? gunDown : 0f;
    }

    /// <summary>Critically damped smoothing of each axis, as the float version does.</summary>
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        // Hands the velocities back to the caller, who must keep them between frames; starting
        // from rest each time would make the eye lag.
        velocity = new Vector3(vx, vy, vz);
        return result;
    }
}
