/*
 * Checks the timing, easing, ending and reuse of tweens. Tests start a tween on an image,
 * transform, panel or plain float, step the engine and read the animated value; 60 default steps
 * make one second, so the expected values follow from step counts. Callbacks count updates and
 * completions. Further tests cover paused game time, handles that outlive their tween, destroyed
 * targets, throwing callbacks, and the absence of allocations while tweens run.
 */
using System.Numerics;

namespace Fireline.Engine.Tests.Tweens;

public class TweenTests : EngineTest
{
    private Image MakeImage(float fill = 0f)
    {
        var image = new GameObject("bar").AddComponent<Image>();
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = fill;
        return image;
    }

    [Fact]
    public void GameTimeTweenEndsExactlyOnTheFrameTheClockReachesItsDuration()
    {
        var image = MakeImage();
        int completed = 0;
        image.FillTo(1f, 1f).OnComplete(() => completed++);
        // One frame short of the full second, so the tween must still be running. The extra ten
        // steps further down show that completion is not reported twice.
        Step(59);
        Assert.True(image.fillAmount < 1f);
        Assert.Equal(0, completed);
        Step();
        Assert.Equal(1f, image.fillAmount);
        Assert.Equal(1, completed);
        Step(10);
        Assert.Equal(1, completed);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public Image? Bar;
        /// <summary>
        /// -1 means not yet. Update uses it to start the tween in its first frame and no other.
        /// </summary>
        public double StartedAt = -1, CompletedAt = -1;
        protected internal override void Update()
        {
            if (StartedAt >= 0) return;
            StartedAt = Engine.Current.Clock.Time;
            Bar!.FillTo(1f, 0.5f).OnComplete(() => CompletedAt = Engine.Current.Clock.Time);
        }
    }

    [Fact]
    public void TweenMadeInUpdateCoversNoTimeInItsFirstFrame()
    {
        var image = MakeImage();
        var starter = new GameObject("s").AddComponent<StartsTweenInUpdate>();
        starter.Bar = image;
        Step();
        // The tween was made during this frame, so it still shows its start value. Counting the
        // frame would make it complete early against the clock.
        Assert.Equal(0f, image.fillAmount);
        Step(40);
        Assert.Equal(0.5, starter.CompletedAt - starter.StartedAt, 3);
    }

    [Fact]
    public void AtTimeScaleZeroGameTweensWaitAndRealTimeTweensRunOn()
    {
        var game = MakeImage();
        var real = MakeImage();
        game.FillTo(1f, 0.5f);
        bool realDone = false;
        real.FillTo(1f, 0.5f).SetRealTime().OnComplete(() => realDone = true);
        // Both tweens already exist when the clock stops. Thirty steps are the full 0.5 seconds of
        // real time but no game time.
        Time.timeScale = 0f;
        Step(30);
        Assert.Equal(0f, game.fillAmount);
        Assert.Equal(1f, real.fillAmount);
        Assert.True(realDone);
        Time.timeScale = 1f;
        // The game tween needs its whole 30 steps now, since none of its duration passed during
        // the stop.
        Step(30);
        Assert.Equal(1f, game.fillAmount);
    }

    [Fact]
    public void DelayHoldsTheStartAndTheStartValueIsReadWhenItEnds()
    {
        var group = new GameObject("panel").AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.FadeTo(1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Fifteen steps are 0.25 seconds. The delay ends at step 30 with alpha at 0.5, halfway
        // through the fade gives 0.5 + 0.5 * 0.5 = 0.75, and step 60 reaches 1. Had the start
        // value been read when the tween was made, the halfway value would be 0.5.
        Step(15);
        group.alpha = 0.5f; // changed during the delay: the fade starts from here
        Step(15);
        Assert.Equal(0.5f, group.alpha, 3);
        Step(15);
        Assert.Equal(0.75f, group.alpha, 2);
        Step(15);
        Assert.Equal(1f, group.alpha);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Easing.Default, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void EaseShapesTheMiddleAndEndsExact(Ease ease, float atHalf)
    {
        // Starts outside the range 0 to 1, so a setter that is not called cannot pass for a
        // result.
        float v = -1f;
        var t = Tween.Float(0f, 1f, 1f, x => v = x);
        // The default case sets no ease, so it tests what a tween gets by itself: 0.75 at half
        // time, a curve that is fast at first, against 0.25 for InQuad.
        if (ease != Easing.Default) t.SetEase(ease);
        Step(30);
        Assert.Equal(atHalf, v, 2);
        Step(30);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void FlashBlinksBackToTheStartBeforeSettlingOnTheEnd()
    {
        var badge = new GameObject("badge").transform;
        var seen = new List<float>();
        badge.ScaleTo(Vector3.One * 2f, 1f).SetEase(Ease.Flash).OnUpdate(() => seen.Add(badge.localScale.X));
        Step(60);
        int peaks = 0;
        // A peak is a sample higher than both its neighbours, so the first and last samples are
        // left out.
        for (int i = 1; i < seen.Count - 1; i++)
            if (seen[i] > seen[i - 1] && seen[i] > seen[i + 1]) peaks++;
        Assert.True(peaks >= 2, $"expected blinks, saw {peaks} peaks");
        // The scale must come back near its start of 1 after the first samples, which are low
        // anyway.
        Assert.Contains(seen, s => s < 1.1f && seen.IndexOf(s) > 10);
        Assert.Equal(Vector3.One * 2f, badge.localScale);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(10, 1f)]
    [InlineData(3, 0f)]
    public void PunchSwingsOutAndEndsExactlyAtTheStartScale(int vibrato, float elasticity)
    {
        var text = new GameObject("stat").transform;
        text.localScale = new Vector3(1.5f, 1.5f, 1f);
        // Start values chosen so that the first sample replaces both of them.
        float max = 0f, min = 10f;
        text.PunchScale(new Vector3(0.35f, 0.35f, 0.35f), 0.3f, vibrato, elasticity)
            .OnUpdate(() => { max = MathF.Max(max, text.localScale.X); min = MathF.Min(min, text.localScale.X); });
        // Finer steps give 72 samples within the 0.3 seconds, enough to catch the top of the
        // swing. The rest of the second checks that the scale stays put.
        Step(240, 1f / 240f);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), text.localScale);
        // The swing must reach at least 0.3 of the 0.35 asked for and not go beyond it, so the
        // highest scale lies between 1.8 and 1.85.
        Assert.InRange(max, 1.5f + 0.3f, 1.5f + 0.35f + 1e-4f);
        // With elasticity 0 the scale does not drop below its start of 1.5. With 1 it must swing
        // under 1.45.
        if (elasticity == 0f) Assert.True(min >= 1.5f - 1e-5f);
        else Assert.True(min < 1.5f - 0.05f, "elastic punch swings back past the start");
    }

    [Fact]
    public void KillStopsWithoutCompletingAndKillCompleteJumpsToTheEnd()
    {
        var a = MakeImage();
        var b = MakeImage();
        int aDone = 0, bDone = 0;
        var ta = a.FillTo(1f, 1f).OnComplete(() => aDone++);
        var tb = b.FillTo(1f, 1f).OnComplete(() => bDone++);
        Step(30);
        float aAtKill = a.fillAmount;
        ta.Kill();
        tb.Kill(complete: true);
        // The second kill finds the tween already gone, so bDone must stay at 1.
        tb.Kill(complete: true);
        Step(60);
        Assert.Equal(aAtKill, a.fillAmount);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b.fillAmount);
        Assert.Equal(1, bDone);
        Assert.False(ta.IsActive());
        Assert.False(tb.IsActive());
    }

    [Fact]
    public void AStaleHandleDoesNotReachTheTweenThatReusedItsSlot()
    {
        var a = MakeImage();
        var old = a.FillTo(1f, 0.1f);
        // The tween lasts 6 steps, so after 10 it has ended and its slot is free for the next one.
        Step(10);
        Assert.False(old.IsActive());
        var b = MakeImage();
        var fresh = b.FillTo(1f, 1f);
        // Reaching the new tween through the old handle would jump b to a full bar, which the fill
        // check below would show.
        old.Kill(complete: true);
        old.OnComplete(() => throw new InvalidOperationException("stale"));
        Step();
        Assert.True(fresh.IsActive());
        Assert.True(b.fillAmount < 1f);
        Assert.False(default(Tween).IsActive());
        default(Tween).Kill(); // harmless
    }

    [Fact]
    public void DestroyedTargetEndsTheTweenSilently()
    {
        var image = MakeImage();
        int calls = 0;
        // Completion adds 100, so one counter tells it apart from an update.
        var t = image.FillTo(1f, 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        Step(5);
        int before = calls;
        GameObject.Destroy(image.gameObject);
        Step(120);
        Assert.False(t.IsActive());
        // One more update is allowed, in the frame in which the destruction takes effect.
        Assert.InRange(calls, before, before + 1);
        Assert.Equal(0, Debug.CountOf(LogType.Exception));
    }

    private sealed class Owner : Behaviour
    {
        public float Value;
        /// <summary>
        /// The lambda uses nothing but a field of this component, so the delegate's target is the
        /// component itself. That is what lets a tween without a target object end with its owner.
        /// </summary>
        public Tween Start(float duration) => Tween.Float(0f, 10f, duration, v => Value = v);
    }

    [Fact]
    public void FreeFloatEndsWithTheComponentItsSetterBelongsTo()
    {
        var owner = new GameObject("loader").AddComponent<Owner>();
        var t = owner.Start(1f);
        Step(10);
        Component.Destroy(owner);
        Step(2);
        Assert.False(t.IsActive());

        float outside = 0f;
        var linkObject = new GameObject("link");
        // This setter captures a local variable, so its delegate belongs to no component and the
        // tween has to be tied to an object by SetLink.
        var linked = Tween.Float(0f, 1f, 1f, v => outside = v).SetLink(linkObject);
        Step(5);
        GameObject.Destroy(linkObject);
        Step(2);
        Assert.False(linked.IsActive());
        Assert.True(outside < 1f);
    }

    [Fact]
    public void RestartLoopsForeverAndYoyoEndsWhereItsLastLoopRuns()
    {
        var flare = new GameObject("flare").transform;
        flare.localPosition = Vector3.Zero;
        // -1 loops without end. After 150 steps, 2.5 seconds, the third pass is halfway, at x =
        // 50.
        var loop = flare.LocalMoveTo(new Vector3(100, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(-1);
        Step(150);
        Assert.Equal(50f, flare.localPosition.X, 1);
        Assert.True(loop.IsActive());
        loop.Kill();

        var bob = new GameObject("bob").transform;
        int done = 0;
        // Two loops of 0.5 seconds go up and back down. Step 45 is halfway through the way back,
        // at 5, and step 60 ends at the start. OnComplete runs once for the whole tween, not once
        // per loop.
        bob.LocalMoveTo(new Vector3(0, 10, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done++);
        Step(45);
        Assert.Equal(5f, bob.localPosition.Y, 1);
        Step(15);
        Assert.Equal(Vector3.Zero, bob.localPosition);
        Assert.Equal(1, done);
    }

    [Fact]
    public void CallbackMayStartTheNextTween()
    {
        var rect = new GameObject("ui").AddComponent<RectTransform>();
        var text = rect.gameObject.AddComponent<Text>();
        text.color = Color.White.WithAlpha(0f);
        int phase = 0;
        text.FadeTo(1f, 0.25f).OnComplete(() =>
        {
            phase = 1;
            // Started while the first tween is completing. It still gets its full 0.25 seconds, 15
            // more steps, before phase becomes 2.
            rect.AnchorPosTo(new Vector2(10, 20), 0.25f).OnComplete(() => phase = 2);
        });
        Step(15);
        Assert.Equal(1, phase);
        Assert.Equal(1f, text.color.A);
        Step(15);
        Assert.Equal(2, phase);
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndOtherTweensRunOn()
    {
        var a = MakeImage();
        var b = MakeImage();
        a.FillTo(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        b.FillTo(1f, 0.5f);
        Step(30);
        // The tween reaches its end although its own update callback throws.
        Assert.Equal(1f, a.fillAmount);
        Assert.Equal(1f, b.fillAmount);
        Assert.True(Debug.CountOf(LogType.Exception) > 0);
        // Clears the exceptions this test caused on purpose, so that they do not show up in a
        // later reading of the counts.
        Debug.ResetCounts();
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        var images = new Image[32];
        for (int i = 0; i < images.Length; i++)
        {
            images[i] = MakeImage();
            // 100 seconds is far longer than the test runs, so no tween ends while memory is
            // measured. The static lambda captures nothing.
            images[i].FillTo(1f, 100f).OnUpdate(static () => { });
        }
        var punch = new GameObject("p").transform;
        punch.PunchScale(Vector3.One, 100f, 5, 0.5f);
        float sink = 0f;
        Tween.Float(0f, 1f, 100f, v => sink = v).SetRealTime();
        // Gets the first frames out of the way, so that one-time start-up work is not measured.
        Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Advances the tweens directly, which keeps the rest of a frame out of the figure. The two
        // arguments are the game and real time steps.
        for (int i = 0; i < 200; i++) Engine.Tweens.Advance(Dt, Dt);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.True(sink > 0f);
    }

    [Fact]
    public void FinishedTweensGoBackToThePool()
    {
        var image = MakeImage();
        for (int round = 0; round < 3; round++)
        {
            image.fillAmount = 0f;
            image.FillTo(1f, 0.1f);
            Step(10);
        }
        Assert.Equal(0, Engine.Tweens.ActiveCount);
        // Kill on a target returns how many tweens it ended; after three finished rounds none may
        // be left.
        Assert.Equal(0, Engine.Tweens.Kill(image));
    }
}
