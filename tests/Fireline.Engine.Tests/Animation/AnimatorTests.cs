/*
 * Drives an animator state machine through a small four-state controller and checks which state it
 * lands in, how far that state has played, and what happens to its parameters. Soldier builds the
 * controller and Make puts it, or one passed in, on a new game object. Tests then set parameters
 * and call Evaluate with an exact number of seconds, since a parameter change takes effect only at
 * the next evaluation. Where the link to game time or to enabling matters, they use Step from the
 * base class and let the engine advance the animator.
 */
namespace Fireline.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>A soldier-like machine: "AnimState" 0 idle, 1 walk, 2 run, 3 shoot; "Attack" restarts the shot pose.</summary>
    private static AnimatorController Soldier()
    {
        // Any-state transitions are added in the order Idle, Walk, Run, Shoot, and the cross-fade
        // test picks Walk's by index 1, so reordering them would change what that test edits.
        var c = new AnimatorController("Soldier")
            .AddParameter("AnimState", AnimatorControllerParameterType.Int)
            .AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle", length: 2f);
        var walk = c.AddState("Walk", length: 1f);
        var run = c.AddState("Run", length: 0.5f);
        var shoot = c.AddState("Shoot", length: 0.5f, loop: false);
        var states = new[] { idle, walk, run, shoot };
        // The loop stops before 3, so that value has no transition of its own. Shoot needs both
        // the trigger and AnimState 3.
        for (int value = 0; value < 3; value++)
            c.AddAnyStateTransition(states[value]).AddCondition(AnimatorConditionMode.Equals, value, "AnimState");
        var fire = c.AddAnyStateTransition(shoot)
            .AddCondition(AnimatorConditionMode.If, 0, "Attack")
            .AddCondition(AnimatorConditionMode.Equals, 3, "AnimState");
        // Without this a second Attack could not restart Shoot while Shoot is already the current
        // state. The looped transitions leave it unset, so a value that stays equal does not keep
        // restarting its state.
        fire.canTransitionToSelf = true;
        return c;
    }

    private Animator Make(AnimatorController? controller = null)
    {
        var go = new GameObject("soldier");
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller ?? Soldier();
        return a;
    }

    [Theory]
    [InlineData(0, "Idle")]
    [InlineData(1, "Walk")]
    [InlineData(2, "Run")]
    [InlineData(3, "Walk")] // 3 alone holds the current pose; the shot needs the trigger
    public void IntegerParameterPicksTheState(int value, string expected)
    {
        // Each case starts from Walk, so a value that matches no transition shows up as staying in
        // Walk rather than as the default Idle.
        var a = Make();
        a.SetInteger("AnimState", 1);
        a.Evaluate(0.1f);
        a.SetInteger("AnimState", value);
        a.Evaluate(0.1f);
        Assert.Equal(expected, a.currentStateName);
        Assert.Equal(value, a.GetInteger("AnimState"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(expected));
    }

    [Fact]
    public void TriggerIsConsumedByOneTransition()
    {
        var a = Make();
        a.SetInteger("AnimState", 3);
        a.SetTrigger("Attack");
        a.Evaluate(0.1f);
        Assert.Equal("Shoot", a.currentStateName);
        // The evaluation that takes the transition adds none of its 0.1 s to the new state, so
        // Shoot begins at exactly 0.
        Assert.Equal(0f, a.normalizedTime);
        Assert.False(a.GetBool("Attack"));

        // Two steps give 0.2 s of a 0.5 s state, which is 0.4. A trigger left set would have
        // restarted the pose and kept this at 0.
        a.Evaluate(0.1f);
        a.Evaluate(0.1f);
        Assert.Equal(0.4f, a.normalizedTime, 4); // not restarted again

        a.SetTrigger("Attack"); // the next shot restarts the pose
        a.Evaluate(0.1f);
        Assert.Equal(0f, a.normalizedTime);
    }

    [Fact]
    public void TriggerWaitsUntilATransitionCanUseIt()
    {
        var a = Make();
        // AnimState is still 0, so the second condition of the Shoot transition fails and the
        // trigger stays set instead of being used up.
        a.SetTrigger("Attack");
        a.Evaluate(0.1f);
        Assert.Equal("Idle", a.currentStateName);
        Assert.True(a.GetBool("Attack"));

        // Once the trigger is cleared, AnimState 3 alone must not fire the transition that was
        // waiting for it.
        a.ResetTrigger("Attack");
        a.SetInteger("AnimState", 3);
        a.Evaluate(0.1f);
        Assert.Equal("Idle", a.currentStateName);

        a.SetTrigger("Attack");
        a.Evaluate(0.1f);
        Assert.Equal("Shoot", a.currentStateName);
    }

    [Fact]
    public void NormalizedTimeFollowsGameTimeAndStandsStillAtTimeScaleZero()
    {
        var a = Make();
        Step(); // taken in
        float start = a.normalizedTime;
        StepSeconds(1f);
        Assert.Equal(start + 0.5f, a.normalizedTime, 2); // Idle is 2 s long

        Time.timeScale = 0f;
        float held = a.normalizedTime;
        Step(60);
        Assert.Equal(held, a.normalizedTime);

        // Sixty frames make one real second, and unscaled time ignores the zero time scale, so the
        // 2 s Idle advances by 0.5.
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        Step(60);
        Assert.Equal(held + 0.5f, a.normalizedTime, 2);
    }

    [Fact]
    public void SpeedsScaleTimeAndPhaseWrapsOrHolds()
    {
        var a = Make();
        a.speed = 2f;
        a.SetInteger("AnimState", 2); // Run, 0.5 s loop
        // A zero-length evaluation takes the transition without spending time, so the next step
        // counts in full: 0.3 s at speed 2 over a 0.5 s state is 1.2, and the looping phase wraps
        // to 0.2.
        a.Evaluate(0f);
        a.Evaluate(0.3f);
        Assert.Equal(1.2f, a.normalizedTime, 4);
        Assert.Equal(0.2f, a.currentPhase, 4);

        a.SetInteger("AnimState", 3);
        a.SetTrigger("Attack");
        a.Evaluate(0f);
        a.Evaluate(0.5f); // Shoot is 0.5 s and does not loop
        // 0.5 s at speed 2 is two lengths of Shoot. Normalized time keeps counting past the end,
        // while the phase of a state that does not loop holds at 1.
        Assert.Equal(2f, a.normalizedTime, 4);
        Assert.Equal(1f, a.currentPhase);
    }

    [Fact]
    public void ExitTimeTransitionWaitsForTheStateToPlayOut()
    {
        var c = new AnimatorController().AddParameter("Go", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("Idle");
        var wave = c.AddState("Wave", length: 0.5f, loop: false);
        idle.AddTransition(wave).AddCondition(AnimatorConditionMode.If, 0, "Go");
        // This transition has no condition and depends on exit time alone: at 0.4 s Wave is 0.8
        // played and stays, at 0.5 s it reaches 1 and leaves.
        wave.AddTransition(idle).hasExitTime = true;
        var a = Make(c);

        a.SetTrigger("Go");
        a.Evaluate(0f);
        Assert.Equal("Wave", a.currentStateName);
        a.Evaluate(0.4f);
        Assert.Equal("Wave", a.currentStateName);
        a.Evaluate(0.1f);
        Assert.Equal("Idle", a.currentStateName);
    }

    [Fact]
    public void CrossFadeKeepsThePreviousStateUntilItsDurationHasPassed()
    {
        var c = Soldier();
        c.AnyStateTransitions[1].duration = 0.2f; // into Walk
        var a = Make(c);
        // Idle plays for 0.5 s first, so the outgoing state has a phase that can be seen moving
        // during the fade.
        a.Evaluate(0.5f);
        a.SetInteger("AnimState", 1);
        a.Evaluate(0f);

        Assert.Equal("Walk", a.currentStateName);
        Assert.Equal("Idle", a.previousStateName);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0f, a.transitionWeight);
        a.Evaluate(0.1f);
        Assert.Equal(0.5f, a.transitionWeight, 4);
        // The state being faded out keeps playing: 0.6 s of 2 s is 0.3. The weight is 0.1 s of the
        // 0.2 s fade, or 0.5.
        Assert.Equal((0.5f + 0.1f) / 2f, a.previousPhase, 4);
        a.Evaluate(0.1f);
        Assert.Null(a.previousStateName);
        Assert.Equal(1f, a.transitionWeight);
    }

    [Fact]
    public void DisabledAnimatorStandsStillAndRestartsFromDefaults()
    {
        var a = Make();
        Step();
        a.SetInteger("AnimState", 2);
        Step();
        Assert.Equal("Run", a.currentStateName);

        // Disabling puts both the state and the parameters back to their defaults, unless
        // keepAnimatorStateOnDisable is set as in the second half.
        a.enabled = false;
        Step(10);
        Assert.Equal("Idle", a.currentStateName);
        Assert.Equal(0, a.GetInteger("AnimState"));
        Assert.Equal(0f, a.normalizedTime);

        a.keepAnimatorStateOnDisable = true;
        a.enabled = true;
        a.SetInteger("AnimState", 1);
        Step();
        a.enabled = false;
        Assert.Equal("Walk", a.currentStateName);
    }

    [Fact]
    public void CloneSharesTheControllerAndStartsFresh()
    {
        var a = Make();
        a.SetInteger("AnimState", 2);
        a.Evaluate(0.2f);
        // The copy shares the controller object but takes neither the current state nor the
        // parameter values, and making it leaves the source in Run.
        var copy = GameObject.Instantiate(a.gameObject).GetComponent<Animator>()!;
        Assert.Same(a.runtimeAnimatorController, copy.runtimeAnimatorController);
        Assert.Equal("Idle", copy.currentStateName);
        Assert.Equal(0, copy.GetInteger("AnimState"));
        Assert.Equal("Run", a.currentStateName);
    }

    [Fact]
    public void UnknownParameterWarnsOnceAndStillReadsBack()
    {
        var warnings = 0;
        Debug.MessageReceived += (_, _, t) => { if (t == LogType.Warning) warnings++; };
        var a = Make();
        // The name is not declared in the controller. The first write warns, the second is silent,
        // and the value is stored both times.
        a.SetFloat("Blend", 0.5f);
        a.SetFloat("Blend", 0.7f);
        Assert.Equal(1, warnings);
        Assert.Equal(0.7f, a.GetFloat("Blend"));

        // With no controller there is nothing to check names against, so the write is kept without
        // a warning, and evaluating leaves the animator without a state.
        var bare = new GameObject("bare").AddComponent<Animator>();
        bare.SetInteger("AnimState", 3);
        Assert.Equal(3, bare.GetInteger("AnimState"));
        Assert.Equal("", bare.currentStateName);
        bare.Evaluate(1f);
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void PlayJumpsToAState()
    {
        var a = Make();
        // Play takes effect at once, with no Evaluate, and its last argument is the normalized
        // time to start from.
        a.Play("Run", 0, 0.25f);
        Assert.Equal("Run", a.currentStateName);
        Assert.Equal(0.25f, a.normalizedTime);
        Assert.Equal(Animator.StringToHash("Run"), a.currentStateHash);
    }

    [Fact]
    public void ControllerRejectsConditionsThatCannotHold()
    {
        var c = new AnimatorController()
            .AddParameter("Speed", AnimatorControllerParameterType.Float)
            .AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        var s = c.AddState("A");
        var t = s.AddTransition(c.AddState("B"));
        // If needs a bool or trigger, Greater needs a number, and both need a declared parameter.
        // State names must also be unique within the controller, and each breach throws while the
        // controller is being built.
        Assert.Throws<ArgumentException>(() => t.AddCondition(AnimatorConditionMode.If, 0, "Speed"));
        Assert.Throws<ArgumentException>(() => t.AddCondition(AnimatorConditionMode.Greater, 0, "Jump"));
        Assert.Throws<ArgumentException>(() => t.AddCondition(AnimatorConditionMode.If, 0, "Missing"));
        Assert.Throws<ArgumentException>(() => c.AddState("A"));
    }

    [Fact]
    public void HashesAreStable()
    {
        Assert.Equal(Animator.StringToHash("AnimState"), Animator.StringToHash("AnimState"));
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("Walk"));
        // The constant is larger than int.MaxValue, so the cast compiles only inside unchecked.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
    }
}
