/*
 * Decides whether the soldier perceives its target, and which target that is. UpdateRangeInForce
 * has to run before CanSeeTarget and RunTargetSearch in a watching pass, as both measure against
 * attackRangeAmt: a base of 30 becomes 180 for six seconds after a hit. CanSeeTarget drops dead
 * targets, listens for shots, then tests range, facing and line of sight, leaving its answer in
 * targetVisible, heardPlayer, heardTarget and timeout. RunTargetSearch fills in a target that the
 * next pass's CanSeeTarget then tests. SearchTarget moves the soldier towards whatever target is
 * set.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Kit;

namespace Fireline.Game.Npc;

// Sight, hearing and the target search. Run once per pass of the behaviour routines (every 0.3 s, or every frame
// while animInit is set); nothing here allocates.
public sealed partial class AI
{
    /// <summary>Range in force: six times the base range for 6 s after a hit.</summary>
    private void UpdateRangeInForce() =>
        attackRangeAmt = Time.time < attackedTime + HitMemorySeconds ? attackRange * HitRangeFactor : attackRange;

    /// <summary>
    /// Sight test, with hearing the player's shots, hearing a target soldier that shoots, and the switch between the
    /// player and the player's lean object. Sets <see cref="targetVisible"/>.
    /// </summary>
    public void CanSeeTarget()
    {
        float now = Time.time;
        // Returning here leaves targetVisible and the target as they were; spawnTime is set once
        // the soldier has settled on the navigation mesh.
        if (now < spawnTime + GraceSeconds) return;

        // Target and TargetAIComponent are dropped together, because the later tests read them as
        // a pair and a dead mind must not stay attached to a new target.
        if ((TargetAIComponent != null && !IsLiveMind(TargetAIComponent))
            || (target != null && (target.IsDestroyed || !target.gameObject.activeInHierarchy)))
        {
            target = null;
            TargetAIComponent = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        var self = myTransform!;
        var player = playerTransform;
        var lean = LeanTransform;
        var body = FPSWalker?.capsule;
        Vector3 eye = self.position + upVec * eyeHeight;

        // A faction 1 soldier skips hearing, hunting and lean handling for the player until
        // playerAttacked is set.
        if ((factionNum != 1 || playerAttacked) && body != null && player != null)
        {
            float aimHeight = body.height * PlayerAimFraction;
            float d = Vector3.Distance(eye, player.position + upVec * aimHeight);

            // Shots are heard only while the target is the player, the lean object or nothing, so
            // a soldier already fighting another soldier keeps that fight. Once heardPlayer is set
            // this block is skipped and the sight test below runs instead.
            if (!heardPlayer && !huntPlayer && now > FPSWalker!.dropTime + 2.5f && d < listenRange
                && (target == player || (lean != null && target == lean) || target == null))
            {
                var weapon = PlayerWeaponsComponent?.CurrentWeapon;
                if (weapon != null)
                {
                    WeaponBehaviorComponent = weapon;
                    if (now - weapon.lastFireTime < 2f && !weapon.silentShots)
                    {
                        if (lean != null && target == lean)
                        {
                            targetEyeHeight = 0f;
                            pursueTarget = true;
                        }
                        else
                        {
                            target = player;
                            targetEyeHeight = aimHeight;
                        }
                        timeout = now + SearchSeconds;
                        heardPlayer = true;
                        // Leaves before the sight test, so targetVisible keeps its earlier value;
                        // heardPlayer alone is enough to start the attack.
                        return;
                    }
                }
            }

            if (huntPlayer)
            {
                target = player;
                TargetAIComponent = null;
                targetEyeHeight = aimHeight;
            }

            if (d < attackRangeAmt && lean != null)
            {
                float leanAmt = MathF.Abs(FPSWalker!.leanAmt);
                // Moving the aim to the lean object needs a distance above 2, a lean above 0.1,
                // and a recent hit or a heard shot. At distance 5 with lean 0.3 the target becomes
                // the lean object with eye height 0; when the lean falls to 0.05 the next test
                // returns it to the player.
                if (d > 2f && leanAmt > 0.1f && target == player && (now < attackedTime + HitMemorySeconds || heardPlayer))
                {
                    targetEyeHeight = 0f;
                    target = lean;
                }
                if ((d < 2f || leanAmt < 0.1f) && target == lean)
                {
                    target = player;
                    targetEyeHeight = aimHeight;
                }
            }
        }

        bool targetIsPlayer = target != null && target == player;
        bool targetIsLean = target != null && lean != null && target == lean;
        // A target that is neither the player nor the lean object counts only with a live
        // TargetAIComponent.
        if (!(targetIsPlayer || targetIsLean || (target != null && IsLiveMind(TargetAIComponent))))
        {
            targetVisible = false;
            return;
        }

        var t = target!;
        targetPos = t.position + t.up * targetEyeHeight;
        Vector3 delta = targetPos - eye;
        targetDistance = delta.Length();
        // The guard avoids dividing by zero when the eye sits on the aim point; the zero direction
        // then skips the raycast below.
        targetDirection = targetDistance > 0.00001f ? delta / targetDistance : Vector3.Zero;

        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        // The ray ends at the aim point, so nothing beyond the target can block it. No hits at all
        // counts as a clear view.
        hitCount = targetDirection == Vector3.Zero ? 0 : Physics.RaycastNonAlloc(eye, targetDirection, hits, targetDistance, searchMask);
        sightBlocked = false;

        if (!huntPlayer && timeout < now && now > attackedTime + HitMemorySeconds && targetIsPlayer && !heardPlayer
            && !(FPSWalker != null && FPSWalker.sprintActive))
        {
            // Both vectors being of unit length, a dot product below -0.45 means more than about
            // 117 degrees off the facing. Only a calm soldier misses the player this way: not
            // hunting, search time run out, not recently hit, nothing heard, and the player not
            // sprinting.
            if (Vector3.Dot(targetDirection, self.forward) < -0.45f)
            {
                sightBlocked = true;
                playerIsBehind = true;
                targetVisible = false;
                return;
            }
        }

        playerIsBehind = false;
        var leanCol = FPSWalker?.leanCol;
        bool blocked = false;
        for (int i = 0; i < hitCount; i++)
        {
            ref var h = ref hits[i];
            var ht = h.transform;
            bool onTarget = ht.IsChildOf(t);
            // The soldier's own colliders are passed over, since the ray starts within its own
            // body; anything else that is not part of the target blocks the view.
            if (!onTarget && !ht.IsChildOf(self))
            {
                blocked = true;
                break;
            }
            // Only hits on the target or on the soldier itself get this far, so this denies a
            // faction 1 soldier sight of the player until playerAttacked is set.
            if (factionNum == 1 && !playerAttacked && (h.collider == body || (leanCol != null && h.collider == leanCol)))
            {
                blocked = true;
                break;
            }
            if (onTarget)
            {
                attackHit = h;
                break;
            }
        }

        if (!blocked)
        {
            // Tells the attack routine to take the lean object's position as its aim point.
            pursueTarget = targetIsLean;
            targetVisible = true;
            return;
        }

        sightBlocked = true;
        // FireShot sets attackTime two seconds ahead, so a value later than now means the target
        // soldier fired within the last two seconds.
        if (TargetAIComponent != null && !huntPlayer && TargetAIComponent.attackTime > now
            && Vector3.Distance(self.position, TargetAIComponent.transform.position) < listenRange)
        {
            timeout = now + SearchSeconds;
            heardTarget = true;
        }
        targetVisible = false;
    }

    /// <summary>
    /// Whether this soldier saw the player (or the player's lean) on its latest pass. A clear line alone does not
    /// count: a watcher that never turns to the player, or stands just past its range, is no threat to a level.
    /// </summary>
    public bool SeesPlayer
    {
        get
        {
            var player = playerTransform;
            // Reads the stored result of the last CanSeeTarget and casts no ray of its own.
            if (!targetVisible || player == null || target == null) return false;
            var lean = LeanTransform;
            return target == player || (lean != null && target == lean);
        }
    }

    /// <summary>Runs towards the current target (the argument is not used); nothing while a shot is under way.</summary>
    public void SearchTarget(Vector3 position)
    {
        if (!attackFinished) return;
        var player = playerTransform;
        var lean = LeanTransform;
        bool playerSide = target != null && (target == player || (lean != null && target == lean));
        if (!playerSide && !IsLiveMind(TargetAIComponent))
        {
            // A zero timeout makes the attack routine give up at its next pass without sight.
            timeout = 0f;
            damaged = false;
            return;
        }
        // Hunters are left out because AttackTarget steers them to the player itself.
        if (!huntPlayer && target != null)
        {
            speedAmt = runSpeed;
            TravelToPoint(target.position);
        }
    }

    /// <summary>The registry's target search with D = the range in force; applies its choice.</summary>
    private void RunTargetSearch()
    {
        var registry = NPCRegistryComponent;
        if (registry == null) return;
        var choice = registry.FindClosestTarget(gameObject, this, myTransform!.position, attackRangeAmt, factionNum);
        // A choice of any other kind leaves the present target untouched.
        switch (choice.Kind)
        {
            case NpcTargetKind.Player:
                target = playerTransform;
                TargetAIComponent = null;
                targetEyeHeight = PlayerAimHeight;
                break;
            case NpcTargetKind.Soldier:
                var other = choice.Soldier!;
                // A mind that is not an AI gives null here, and CanSeeTarget then reports that
                // target as not visible.
                TargetAIComponent = other as AI;
                targetEyeHeight = other.EyeHeight;
                target = other.transform;
                lastVisibleTargetPosition = other.transform.position + other.transform.up * other.EyeHeight;
                break;
        }
    }
}
