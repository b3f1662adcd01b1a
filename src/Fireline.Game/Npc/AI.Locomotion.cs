using System.Collections;
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Npc;

// Movement on the navigation mesh, the animation and footstep rhythm that follow from the speed, turning, the
// model's yaw offset, the waypoint walk, and the answers to the player's use command.
public sealed partial class AI
{
    public const float ModelYawDegreesPerSecond = 180f;

    /// <summary>A new destination this close to the one the agent already walks to keeps the path it has.</summary>
    public const float SameDestinationDistance = 1.5f;

    /// <summary>
    /// Heads for the point at <see cref="speedAmt"/>; does nothing while a shot is under way. A point next to the
    /// destination already walked to keeps the current path: planned afresh from every step, a route can flip between
    /// two of about equal length around a building and leave the soldier pacing on the spot.
    /// </summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished || agent == null || !agent.isActiveAndEnabled) return;
        bool sameWay = (agent.hasPath || agent.pathPending)
            && Vector3.DistanceSquared(agent.destination, position) < SameDestinationDistance * SameDestinationDistance;
        if (!sameWay) agent.destination = position;
        agent.isStopped = false;
        agent.speed = speedAmt;
        SetSpeed(speedAmt);
    }

    /// <summary>Walk, run or idle animation and the footstep rhythm for a speed; the agent's speed is left alone.</summary>
    public void SetSpeed(float speed)
    {
        bool hasPath = agent != null && agent.hasPath;
        if (speed > walkSpeed && hasPath)
        {
            SetAnimState(NpcTexts.AnimRun);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            SetAnimState(NpcTexts.AnimWalk);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && AttackTimePassed) SetAnimState(NpcTexts.AnimIdle);
            stepInterval = -1f;
        }
    }

    /// <summary>Stand still: no speed, agent held, idle once no shot is under way.</summary>
    private void StopMoving()
    {
        speedAmt = 0f;
        if (agent != null && agent.isActiveAndEnabled) agent.isStopped = true;
        SetSpeed(0f);
    }

    /// <summary>
    /// Turn routine: turns towards the point (or, when attacking, the target's aim point) for at most
    /// <paramref name="turnTimer"/> seconds, ending early on <see cref="cancelRotate"/>.
    /// </summary>
    public IEnumerator RotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        StartTurn(position, rotationSpeed, turnTimer, attacking);
        while (TurnStep()) yield return null;
    }

    /// <summary>
    /// A turn run by the model-yaw routine, which goes every frame anyway, so the attack's turns start no routine
    /// of their own (nothing allocated per turn). Without that routine it is an ordinary turn routine.
    /// </summary>
    private void BeginTurn(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        if (_yawRoutine == null || !_yawRoutine.IsRunning)
        {
            StartRoutine(RotateTowards(position, rotationSpeed, turnTimer, attacking));
            return;
        }
        StartTurn(position, rotationSpeed, turnTimer, attacking);
        _turnHosted = TurnStep();
    }

    private void StartTurn(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        _turnStart = Time.time;
        _turnPoint = position;
        _turnSpeed = rotationSpeed;
        _turnTimer = turnTimer;
        _turnAttacking = attacking;
        SetSpeed(0f);
        if (agent != null && agent.isActiveAndEnabled) agent.isStopped = true;
    }

    /// <summary>One frame of a turn; false once it has ended (time up, cancelled, or straight along an axis).</summary>
    private bool TurnStep()
    {
        if (Time.time - _turnStart < _turnTimer && !cancelRotate)
        {
            turning = true;
            var self = myTransform!;
            var lean = LeanTransform;
            if (pursueTarget && lean != null) _turnPoint = lean.position;
            else if (_turnAttacking && target != null && (target == playerTransform || IsLiveMind(TargetAIComponent)))
                lastVisibleTargetPosition = target.position + target.up * targetEyeHeight;
            else lastVisibleTargetPosition = _turnPoint;

            Vector3 p = self.position;
            float dx = lastVisibleTargetPosition.X - p.X;
            float dz = lastVisibleTargetPosition.Z - p.Z;
            if (dx != 0f && dz != 0f)
            {
                var look = VectorMath.LookRotation(new Vector3(dx, 0f, dz));
                var turned = Quaternion.Slerp(self.rotation, look, MathF.Min(_turnSpeed * Time.deltaTime, 1f));
                self.rotation = VectorMath.Euler(0f, VectorMath.ToEuler(turned).Y, 0f);
                return true;
            }
        }
        turning = false;
        cancelRotate = false;
        return false;
    }

    /// <summary>Every frame: the model's yaw offset moves towards the moving or idle offset at 180°/s.</summary>
    public IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            if (_turnHosted) _turnHosted = TurnStep();
            float goal = stepInterval > 0f ? movingYaw : idleYaw;
            yawAmt = Mathf.MoveTowards(yawAmt, goal, ModelYawDegreesPerSecond * Time.deltaTime);
            if (objectWithAnims != null) objectWithAnims.localRotation = VectorMath.Euler(0f, yawAmt, 0f);
            yield return null;
        }
    }

    /// <summary>Next waypoint of a back-and-forth walk: 1, 2, …, N, N−1, …, 1, 2, … (1-based).</summary>
    public Transform? PickNextWaypoint(Transform? current, int index)
    {
        var list = waypointGroup!.wayPoints;
        int n = list.Count;
        if (countBackwards)
        {
            if (index != 0) return list[Math.Clamp(index - 1, 0, n - 1)];
            countBackwards = false;
            return n > 1 ? list[1] : list[0];
        }
        if (index < n - 1) return list[Math.Max(index + 1, 0)];
        countBackwards = true;
        return list[Math.Max(index - 1, 0)];
    }

    /// <summary>The footstep set of the surface under the soldier (the map's own where nothing marked is found).</summary>
    private AudioClip[] StepsUnderFoot()
    {
        if (!stepsBySurface || myTransform == null || !Effects.SurfaceMaterial.TryUnder(myTransform.position, out var surface)) return footSteps;
        var set = Content.Sounds.Footsteps(surface);
        return set.Length > 0 ? set : footSteps;
    }

    /// <summary>Footsteps at the current rhythm while the soldier moves.</summary>
    public IEnumerator PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.pitch = 1f;
                footstepsFx.volume = footStepVol;
                var steps = StepsUnderFoot();
                footstepsFx.PlayOneShot(steps[Fireline.Engine.Random.Range(0, steps.Length)]);
            }
            if (stepInterval > 0f)
            {
                _stepWait.Seconds = stepInterval;
                yield return _stepWait;
            }
            else yield return null;
        }
    }

    /// <summary>The player used this soldier: a friendly follower toggles follow and stay, and jokes when pestered.</summary>
    public void CommandNPC()
    {
        if (factionNum != 1 || !followOnUse) return;
        float now = Time.time;

        if (now > commandedTime + 0.5f)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = now;
            if (attackFinished && !turning && playerTransform != null)
                StartRoutine(RotateTowards(playerTransform.position, 10f, 2f, false));

            bool jokeOver = jokeFx == null || jokePlaying + jokeFx.length < now;
            if (followPlayer)
            {
                if (jokeOver) Reply(stayFx1, stayFx2);
                startPosition = myTransform!.position;
                followPlayer = false;
            }
            else
            {
                if (jokeOver) Reply(followFx1, followFx2);
                followPlayer = true;
            }
        }

        if (jokeFx == null) return;
        if (jokeCount == 0) talkedTime = now;
        if (now < talkedTime + 0.5f)
        {
            talkedTime = now;
            jokeCount++;
            if (jokeCount <= jokeActivate) return;
            var joke = jokeFx2 != null && Fireline.Engine.Random.value <= 0.5f ? jokeFx2 : jokeFx;
            PlayVoice(joke);
            jokePlaying = now;
            jokeCount = 0;
        }
        else jokeCount = 0;
    }

    /// <summary>The first clip when a draw exceeds 0.5, else the second; nothing when that one is unset.</summary>
    private void Reply(AudioClip? first, AudioClip? second)
    {
        if (first == null && second == null) return;
        var clip = Fireline.Engine.Random.value > 0.5f ? first : second;
        if (clip != null) PlayVoice(clip);
    }

    private void PlayVoice(AudioClip clip)
    {
        if (vocalFx == null) return;
        vocalFx.pitch = Fireline.Engine.Random.Range(0.94f, 1f);
        vocalFx.spatialBlend = 1f;
        vocalFx.PlayOneShot(clip);
    }
}
