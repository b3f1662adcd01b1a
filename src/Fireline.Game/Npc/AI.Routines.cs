/*
 * Drives a soldier pass by pass. StandWatch and Patrol each refresh the range, test sight, then
 * either run AttackTarget nested until it ends or search for a target to test on the next pass,
 * and only then move. AttackTarget repeats its own sight test, closes in, turns, and runs Shoot
 * nested. The routines steer one another through shared fields: target, timeout, the heard flags,
 * attackTime and attackFinished. A routine that hands over starts its successor and ends at once,
 * so that two never steer the same soldier.
 */
using System.Collections;
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Npc;

// The behaviour routines. Exactly one of stand watch, patrol and attack drives a living soldier; stand watch and
// patrol hand over to each other and wait for an attack to end; the attack runs one shot routine per shot.
public sealed partial class AI
{
    /// <summary>One frame while the first animation kick is on, else 0.3 s.</summary>
    private object? PassPause => animInit ? null : _passWait;

    /// <summary>
    /// FireShot puts attackTime two seconds ahead, so after a shot at 10.0 the soldier takes up
    /// watch or patrol movement again only after 12.0.
    /// </summary>
    private bool AttackTimePassed => Time.time > attackTime;

    /// <summary>
    /// The null check matters because targetVisible can still be true from an earlier pass after
    /// the target has been cleared.
    /// </summary>
    private bool SeenOrHeard => (target != null && targetVisible) || heardPlayer || heardTarget;

    /// <summary>Switches off collisions between this soldier's colliders and the player's body, once.</summary>
    private void SetUpCollisions()
    {
        var body = FPSWalker?.capsule;
        // Until the player's body exists and is active this gives up and is tried again on the
        // next pass; OnEnable clears collisionState so that it runs anew.
        if (collisionState || body == null || playerObj == null || !playerObj.activeInHierarchy) return;
        for (int i = 0; i < colliders.Length; i++)
            if (colliders[i].IsAlive()) Physics.IgnoreCollision(colliders[i], body);
        collisionState = true;
    }

    /// <summary>Stand at the home position, watch, and follow the player when told to.</summary>
    public IEnumerator StandWatch()
    {
        while (true)
        {
            if (huntPlayer)
            {
                // SpawnNPC sets up the hunter's faction, target and range and starts the attack,
                // so this routine must end here.
                StartRoutine(SpawnNPC());
                yield break;
            }
            UpdateRangeInForce();
            SetUpCollisions();
            CanSeeTarget();

            // The watch is suspended until the attack ends. A target found by the search is not
            // attacked now, but tested by CanSeeTarget on the next pass.
            if (SeenOrHeard) yield return StartRoutine(AttackTarget());
            else RunTargetSearch();

            if (AttackTimePassed)
            {
                // An ordered run to a position takes precedence over following the player.
                if (!followPlayer || orderedMove)
                {
                    if (Vector3.Distance(myTransform!.position, startPosition) > pickNextDestDist)
                    {
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        // The first call in the soldier's life makes PassPause last one frame; the
                        // next call brings back the 0.3 s pause.
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else StopMoving();
                }
                else FollowPlayerStep(true);
            }
            yield return PassPause;
        }
    }

    /// <summary>Keeps up with the player: run when far behind, walk again 2 s after the last sprint.</summary>
    private void FollowPlayerStep(bool initializeAnim)
    {
        if (playerTransform == null) return;
        Vector3 p = playerTransform.position;
        float d = Vector3.Distance(myTransform!.position, p);
        if (d > pickNextDestDist)
        {
            float now = Time.time;
            // With pickNextDestDist at 2.5 the soldier stops within 2.5, and runs beyond 5. In
            // between it keeps its present speed until 2 s after it last had to run, which stops
            // it flickering between walk and run.
            if (d > pickNextDestDist * 2f)
            {
                speedAmt = runSpeed;
                lastRunTime = now;
            }
            else if (now > lastRunTime + 2f) speedAmt = walkSpeed;
            if (initializeAnim) InitializeAnim();
            TravelToPoint(p);
        }
        else StopMoving();
    }

    /// <summary>Walk the waypoint group back and forth (or once), watching as it goes.</summary>
    public IEnumerator Patrol()
    {
        while (true)
        {
            if (huntPlayer)
            {
                StartRoutine(SpawnNPC());
                yield break;
            }
            // Without a usable waypoint the soldier falls back to guarding startPosition.
            if (curWayPoint == null || curWayPoint.IsDestroyed || waypointGroup == null)
            {
                StartRoutine(StandWatch());
                yield break;
            }
            Vector3 w = curWayPoint.position;
            float dW = Vector3.Distance(myTransform!.position, w);
            int n = waypointGroup.IndexOf(curWayPoint);
            int count = waypointGroup.Count;

            // In a group of four, a once-only patrol ends at index 3.
            bool atLastOnce = patrolOnce && n == count - 1;
            // A group of one ends the patrol even without patrolOnce, as there is no other
            // waypoint to go to.
            if (dW < pickNextDestDist && (atLastOnce || count == 1))
            {
                speedAmt = 0f;
                // Must be set before StandWatch starts, or the soldier would walk back to its
                // former home.
                startPosition = w;
                StartRoutine(StandWatch());
                yield break;
            }
            if (!atLastOnce && dW < pickNextDestDist)
            {
                // The local w still holds the waypoint just reached, so travel towards the new one
                // begins on the next pass.
                curWayPoint = PickNextWaypoint(curWayPoint, n);
                // ConfigureSpawn clears walkOnPatrol, so a spawned soldier runs to its first
                // waypoint and walks from there on.
                if (spawned) walkOnPatrol = true;
            }

            UpdateRangeInForce();
            SetUpCollisions();
            CanSeeTarget();

            if (SeenOrHeard)
            {
                yield return StartRoutine(AttackTarget());
                yield return _passWait;
                // Starts the pass afresh, since the attack may have changed the target, the
                // position and the orders.
                continue;
            }
            RunTargetSearch();

            if (!AttackTimePassed)
            {
                yield return _passWait;
                continue;
            }

            // Following without an order keeps up with the player. If both flags are equal,
            // whether on or off, the patrol goes on. That leaves an order without following: run
            // to startPosition and stand watch there.
            if (followPlayer && !orderedMove) FollowPlayerStep(false);
            else if (followPlayer == orderedMove)
            {
                speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                TravelToPoint(w);
            }
            else
            {
                if (Vector3.Distance(myTransform.position, startPosition) > pickNextDestDist)
                {
                    speedAmt = runSpeed;
                    TravelToPoint(startPosition);
                }
                else
                {
                    StopMoving();
                    StartRoutine(StandWatch());
                    yield break;
                }
            }
            yield return _passWait;
        }
    }

    /// <summary>Chase, turn to and shoot the target until it is lost, out of range, or unseen past the timeout.</summary>
    public IEnumerator AttackTarget()
    {
        while (true)
        {
            if (Time.timeSinceLevelLoad < GraceSeconds) yield return _graceWait;

            // Clearing the heard flags is what ends the fight: if they stayed set, SeenOrHeard
            // would send the calling routine straight back here. A hunter is not stopped by a dead
            // target soldier, as it is pointed at the player again below.
            if (target == null || (TargetAIComponent != null && !IsLiveMind(TargetAIComponent) && !huntPlayer))
            {
                TargetAIComponent = null;
                timeout = 0f;
                heardPlayer = false;
                heardTarget = false;
                damaged = false;
                yield break;
            }

            float now = Time.time;
            // Taunts wait until the alert sound has played, if there is one. The chance is drawn
            // on each pass once tauntDelay has gone by.
            if (now - lastTauntTime > tauntDelay && Fireline.Engine.Random.value < tauntChance
                && (alertTaunt || alertSnds.Length == 0) && tauntSnds.Length > 0)
            {
                Say(tauntSnds, tauntVol);
                lastTauntTime = now;
            }
            if (!alertTaunt && alertSnds.Length > 0)
            {
                Say(alertSnds, alertVol);
                lastTauntTime = now;
                alertTaunt = true;
            }

            var self = myTransform!;
            float dist = Vector3.Distance(self.position, target.position);

            if (huntPlayer)
            {
                InitializeAnim();
                // Set again on each pass, so a hunter follows the player whether or not it sees
                // them.
                target = playerTransform;
                speedAmt = runSpeed;
                if (playerTransform != null) TravelToPoint(playerTransform.position);
            }
            else
            {
                var lean = LeanTransform;
                // A heard shot makes the soldier run towards the player before it has any view of
                // them.
                if (heardPlayer && (target == playerTransform || (lean != null && target == lean)))
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(self.position);
                }
                if (heardTarget)
                {
                    InitializeAnim();
                    speedAmt = runSpeed;
                    SearchTarget(self.position);
                }
                if (dist > attackRangeAmt)
                {
                    // The heard flags stay set here; if one is on, the next attack finds no target
                    // and clears them at its start.
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }
            // Reached with null when a hunter has no player to follow.
            if (target == null) yield break;

            var leanObj = LeanTransform;
            // Turning and FacingAngle aim at this point. It is taken before the sight test, so a
            // switch between player and lean object shows in it on the next pass.
            lastVisibleTargetPosition = pursueTarget && leanObj != null ? leanObj.position : target.position + target.up * targetEyeHeight;

            CanSeeTarget();

            if (targetVisible && target != null)
            {
                // Each sighting renews the search time: last seen at 20.0, the target is given up
                // after 26.0.
                timeout = Time.time + SearchSeconds;
                if (dist > shootRange)
                {
                    if (!huntPlayer) SearchTarget(self.position);
                }
                else
                {
                    // A turn already under way is left to finish rather than begun again.
                    if (!turning) BeginTurn(lastVisibleTargetPosition, 20f, 2f, true);
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent != null) agent.speed = 0f;
                }
                InitializeAnim();
                speedAmt = runSpeed;

                // Firing needs the target within shootRange and the facing within shootAngle, 3
                // degrees. The attack then waits for the whole shot, including the pause after it.
                if (dist < shootRange && FacingAngle() < shootAngle)
                {
                    if (attackFinished) yield return Shoot();
                    else StopMoving();
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                // Only soldiers that are not hunters get here, so a hunter does not lose its
                // target through the timeout.
                if (timeout < Time.time)
                {
                    heardPlayer = false;
                    heardTarget = false;
                    // Lets the alert sound play again at the next contact.
                    alertTaunt = false;
                    StopMoving();
                    target = null;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(self.position);
            }
            yield return PassPause;
        }
    }

    /// <summary>Degrees between the soldier's facing and the level direction to the aim point.</summary>
    public float FacingAngle()
    {
        var self = myTransform!;
        Vector3 to = lastVisibleTargetPosition - (self.position + upVec * eyeHeight);
        // Dropping the height difference keeps a target above or below from counting as off to one
        // side.
        to.Y = 0f;
        Vector3 fwd = self.forward;
        float product = fwd.LengthSquared() * to.LengthSquared();
        // With no level direction to measure, the soldier counts as facing the target.
        if (product < 1e-15f) return 0f;
        // With a facing of (0, 0, 1) and a target direction of (1, 0, 1) the product is 2 and the
        // cosine 0.707, so the angle is 45 degrees and no shot is fired.
        float cos = Vector3.Dot(fwd, to) / MathF.Sqrt(product);
        // Rounding can push the cosine just past 1, for which Acos would give NaN.
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The callers check that clips is not empty before calling, because one entry is picked by
    /// index.
    /// </summary>
    private void Say(AudioClip[] clips, float volume)
    {
        var voice = vocalFx;
        if (voice == null) return;
        voice.volume = volume;
        voice.pitch = Fireline.Engine.Random.Range(0.94f, 1f);
        voice.spatialBlend = 1f;
        voice.PlayOneShot(clips[Fireline.Engine.Random.Range(0, clips.Length)]);
    }

    /// <summary>
    /// One shot: shooting pose, the round 0.35 s later, then a pause before the attack goes on. The steps live in one
    /// reused enumerator per soldier, so a shot allocates nothing; the attack runs it nested and waits for it.
    /// </summary>
    public IEnumerator Shoot() => (_shot ??= new ShotSteps(this)).Restart();

    private void BeginShot()
    {
        // While this is false, SearchTarget does nothing and AttackTarget starts no further shot.
        attackFinished = false;
        speedAmt = 0f;
        SetSpeed(0f);
        if (agent != null && agent.isActiveAndEnabled) agent.isStopped = true;
        SetAnimState(NpcTexts.AnimShoot);
        if (AnimatorComponent != null) AnimatorComponent.SetTrigger(NpcTexts.AttackTrigger);
        // One wait object serves both pauses of a shot, so its length must be set before each time
        // it is yielded.
        _shotWait.Seconds = delayShootTime;
    }

    private void FireShot()
    {
        NPCAttackComponent?.Fire();
        if (cancelAttackTaunt && vocalFx != null) vocalFx.Stop();
        // Holds back watch and patrol movement, and lets soldiers that target this one hear the
        // shot.
        attackTime = Time.time + 2f;
        // With delayShootTime at 0.35 and shotDuration at 0 the pause lies between 0.35 and 1.10
        // s.
        _shotWait.Seconds = delayShootTime + Fireline.Engine.Random.Range(shotDuration, shotDuration + 0.75f);
    }

    private void EndShot()
    {
        // Lets the soldier move and shoot again.
        attackFinished = true;
        SetAnimState(NpcTexts.AnimIdle);
    }

    /// <summary>The shot routine's three steps as a resettable enumerator.</summary>
    private sealed class ShotSteps(AI owner) : IEnumerator
    {
        private int _step;

        public object? Current { get; private set; }

        /// <summary>
        /// Rewinds the one enumerator the soldier owns, so it must not be called during a shot;
        /// AttackTarget checks attackFinished first.
        /// </summary>
        public ShotSteps Restart()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            // Each call runs one step and moves the counter on. The third call returns false,
            // which resumes the waiting attack, and later calls do nothing until Restart.
            switch (_step++)
            {
                case 0:
                    owner.BeginShot();
                    Current = owner._shotWait;
                    return true;
                case 1:
                    owner.FireShot();
                    Current = owner._shotWait;
                    return true;
                case 2:
                    owner.EndShot();
                    Current = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Restart();
    }
}
