/*
 * Pins down in which frame a routine starts, resumes and ends. A Host component writes marks of
 * the form "name frame" into one list, from its Update and from the routine bodies, and FramesOf
 * reads the frame numbers back for one name. Most tests make a host, step the engine in
 * quarter-second frames and compare the marks. The rest check that routines end with their
 * component, that a failing routine leaves the others running, and that the engine's routine count
 * drops back to zero.
 */
using Fireline.Engine.Tests.Core;
using System.Collections;

namespace Fireline.Engine.Tests.Routines;

public class RoutineTests : EngineTest
{
    private const float Frame = 0.25f; // exact in binary, so game-time sums compare exactly

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Updates and routine bodies share this list, so its order is the order in which they ran.
        /// </summary>
        public readonly List<string> Marks = new();
        /// <summary>
        /// Read in Start, which runs in the first step, so it can still be set after AddComponent.
        /// With null, the test starts its routines itself.
        /// </summary>
        public Func<Host, IEnumerator>? StartWith;
        public Routine? FirstRoutine;

        protected internal override void Start()
        {
            if (StartWith != null) FirstRoutine = StartRoutine(StartWith(this));
        }

        protected internal override void Update() => Marks.Add($"update {Time.frameCount}");
    }

    private Host MakeHost(Func<Host, IEnumerator>? body = null)
    {
        var h = new GameObject("host").AddComponent<Host>();
        h.StartWith = body;
        return h;
    }

    /// <summary>
    /// The space after the mark keeps "outer" from matching "outer-end". For "tick 12" the slice
    /// skips the four letters and the space and parses 12.
    /// </summary>
    private List<int> FramesOf(Host h, string mark) =>
        h.Marks.Where(m => m.StartsWith(mark + " ")).Select(m => int.Parse(m[(mark.Length + 1)..])).ToList();

    private static void Mark(Host h, string what) => h.Marks.Add($"{what} {Time.frameCount}");

    /// <summary>
    /// At scale 1 a frame adds 0.25 game seconds, so one second takes 4 frames and a wait begun in
    /// frame 1 ends in frame 5. At scale 2 it takes 2 frames and ends in frame 3. The -1 stands for
    /// a routine that does not go on at all within the test.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait kind, time scale, frame in which the routine goes on (it starts in frame 1)
        { "frame", 1f, 2 },
        { "frame", 0f, 2 },
        { "game 1s", 1f, 5 },
        { "game 1s", 2f, 3 },
        { "game 1s", 0f, -1 },  // game-second waits stand still while the game is stopped
        { "real 1s", 1f, 5 },
        { "real 1s", 0f, 5 },   // real-second waits run on
        { "game 0s", 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeInTheRightFrame(string kind, float scale, int expectedFrame)
    {
        Time.timeScale = scale;
        var h = MakeHost(host => Body(host, kind));
        // Twenty frames are 5 real seconds, well past the longest wait that can end.
        Step(20, Frame);
        Assert.Equal(new[] { 1 }, FramesOf(h, "before"));
        Assert.Equal(expectedFrame < 0 ? new List<int>() : new List<int> { expectedFrame }, FramesOf(h, "after"));

        static IEnumerator Body(Host host, string kind)
        {
            Mark(host, "before");
            // The last arm serves "real 1s". A wait of zero seconds still gives up the rest of the
            // frame, as null does.
            yield return kind switch
            {
                "frame" => null,
                "game 1s" => new WaitForSeconds(1f),
                "game 0s" => new WaitForSeconds(0f),
                _ => new WaitForSecondsRealtime(1f),
            };
            Mark(host, "after");
        }
    }

    [Fact]
    public void RoutineRunsAtOnceToItsFirstWaitAndResumesAfterTheUpdates()
    {
        var h = MakeHost(host => Ticks(host));
        Step(3, Frame);
        // In frame 1 the routine is started from Start, which comes before Update, so its tick is
        // first. From frame 2 on it resumes after the updates.
        Assert.Equal(new[] { "tick 1", "update 1", "update 2", "tick 2", "update 3", "tick 3" }, h.Marks);

        static IEnumerator Ticks(Host host)
        {
            while (true)
            {
                Mark(host, "tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void WaitUntilGoesOnInTheFrameTheConditionHolds()
    {
        bool open = false;
        var h = MakeHost(host => Gate(host));
        // The condition is false through frames 1 to 3. The flag is changed between steps, so
        // frame 4 is the first to find it true.
        Step(3, Frame);
        open = true;
        Step(2, Frame);
        Assert.Equal(new[] { 4 }, FramesOf(h, "through"));

        IEnumerator Gate(Host host)
        {
            yield return new WaitUntil(() => open);
            Mark(host, "through");
        }
    }

    [Fact]
    public void NestedRoutinesRunInlineAndARoutineCanWaitForAnother()
    {
        var h = MakeHost(host => Outer(host));
        Step(10, Frame);
        // Inner ends in frame 2 and Outer goes on in that same frame. Other then waits 0.5
        // seconds, two frames, and ends in frame 4, where Outer also goes on without losing a
        // frame.
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer-after-inner 2", "other-done 4", "outer-end 4" },
            h.Marks.Where(m => !m.StartsWith("update")));

        static IEnumerator Outer(Host host)
        {
            Mark(host, "outer");
            yield return Inner(host);
            Mark(host, "outer-after-inner");
            // StartRoutine makes Other a routine of its own, and yielding its handle waits for it
            // to end. Yielding a bare iterator, as with Inner, runs it as part of the caller.
            var other = host.StartRoutine(Other(host));
            yield return other;
            Mark(host, "outer-end");
        }

        static IEnumerator Inner(Host host)
        {
            Mark(host, "inner");
            yield return null;
            Mark(host, "inner");
        }

        static IEnumerator Other(Host host)
        {
            yield return new WaitForSeconds(0.5f);
            Mark(host, "other-done");
        }
    }

    [Fact]
    public void StopOneOrAllRoutines()
    {
        var h = MakeHost();
        // The host has to be started first. The routines begun after this step run to their first
        // yield at once, which is why their first mark is frame 1 and not 2.
        Step(1, Frame);
        var a = h.StartRoutine(Loop(h, "a"));
        var b = h.StartRoutine(Loop(h, "b"));
        var c = h.StartRoutine(Loop(h, "c"));
        Step(1, Frame);
        h.StopRoutine(b);
        Step(1, Frame);
        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(h, "a"));
        Assert.Equal(new[] { 1, 2 }, FramesOf(h, "b"));
        Assert.False(b.IsRunning);
        h.StopAllRoutines();
        Step(2, Frame);
        Assert.Equal(new[] { 1, 2, 3 }, FramesOf(h, "c"));
        Assert.False(a.IsRunning || c.IsRunning);
        // The engine must have dropped its own entries too, not just marked the handles as
        // stopped.
        Assert.Equal(0, Engine.RoutineCount);
    }

    public static TheoryData<string> Endings => new() { "disable", "deactivate", "deactivate parent", "destroy object", "destroy component", "scene load" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void RoutinesEndWithTheirComponent(string ending)
    {
        // Gives the "scene load" case an empty scene to change to; the other cases do not use it.
        Engine.Scenes.Register(1, "empty", _ => { });
        var parent = new GameObject("parent");
        var h = MakeHost();
        h.transform.SetParent(parent.transform);
        Step(1, Frame);
        var slow = h.StartRoutine(Slow(h));
        var loop = h.StartRoutine(Loop(h, "loop"));
        Step(1, Frame);
        switch (ending)
        {
            case "disable": h.enabled = false; break;
            case "deactivate": h.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": GameObject.Destroy(h.gameObject); break;
            case "destroy component": Component.Destroy(h); break;
            default: SceneManager.LoadScene(1); break;
        }
        // Twelve frames are 3 seconds, longer than the 2 seconds Slow waits, so a routine left
        // alive would have written "slow-done".
        Step(12, Frame);
        Assert.False(slow.IsRunning);
        Assert.False(loop.IsRunning);
        Assert.Empty(FramesOf(h, "slow-done"));
        // The loop ran in frames 1 and 2. Frame 3 is allowed because an ending may take effect
        // during the next step, as a scene load does at the end of its frame.
        Assert.True(FramesOf(h, "loop").Max() <= 3);
        Assert.Equal(0, Engine.RoutineCount);

        // Switched back on, the component does not pick its old routines up again.
        if (ending is "disable") { h.enabled = true; Step(12, Frame); Assert.Empty(FramesOf(h, "slow-done")); }
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedEndsThatRoutineAndTheFrameGoesOn()
    {
        var log = new LogCapture();
        var h = MakeHost();
        Step(1, Frame);
        var bad = h.StartRoutine(Faulty(h));
        var good = h.StartRoutine(Loop(h, "good"));
        Step(3, Frame);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        // The good routine was started after the faulty one, so an unbroken run of marks shows
        // that the exception did not cut the frame short.
        Assert.Equal(new[] { 1, 2, 3, 4 }, FramesOf(h, "good"));
        Assert.Equal(new[] { 1, 2, 3, 4 }, FramesOf(h, "update"));
        var line = Assert.Single(log.Lines, l => l.type == LogType.Exception);
        Assert.Contains("routine failed", line.text);

        static IEnumerator Faulty(Host host)
        {
            // Waiting once first makes the exception come up while the engine resumes the routine,
            // not inside the StartRoutine call in the test.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void StartingARoutineOnAnInactiveComponentIsRefusedWithAWarning()
    {
        var log = new LogCapture();
        var h = MakeHost();
        h.gameObject.SetActive(false);
        Step(1, Frame);
        // A refused start still returns a handle, one that is not running, and the body does not
        // even run to its first yield.
        var r = h.StartRoutine(Loop(h, "never"));
        Step(2, Frame);
        Assert.False(r.IsRunning);
        Assert.Empty(FramesOf(h, "never"));
        Assert.Equal(1, log.Count(LogType.Warning));
    }

    [Fact]
    public void CachedWaitObjectsCanBeYieldedAgain()
    {
        var h = MakeHost(host => Repeating(host));
        Step(12, Frame);
        Assert.Equal(new[] { 1, 3, 5, 7, 9, 11 }, FramesOf(h, "beat"));

        static IEnumerator Repeating(Host host)
        {
            // One wait object serves all rounds, so its time has to be counted anew at each yield.
            // Half a second is two frames, hence a beat in every odd frame.
            var wait = new WaitForSeconds(0.5f);
            while (true)
            {
                Mark(host, "beat");
                yield return wait;
            }
        }
    }

    /// <summary>
    /// Does not end by itself, so its last mark shows when something else stopped it.
    /// </summary>
    private static IEnumerator Loop(Host host, string name)
    {
        while (true)
        {
            Mark(host, name);
            yield return null;
        }
    }

    private static IEnumerator Slow(Host host)
    {
        yield return new WaitForSeconds(2f);
        Mark(host, "slow-done");
    }
}
