/*
 * Checks the order and timing of behaviour callbacks as objects are created, switched, moved and
 * destroyed, and then how objects are looked up. Make attaches a Recorder that writes
 * "label.Callback" lines to a shared list, Step runs frames, and Take returns the lines and
 * empties the list, so each comparison covers only what happened since the last one. Hooks such as
 * OnUpdate let a test act in the middle of a frame. The expected lists share one frame shape:
 * waking, then starts, updates and late updates, with deferred destruction at the end.
 */
namespace Fireline.Engine.Tests.Core;

public class GameObjectTests : EngineTest
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Calls and Label can be set after AddComponent because a new object wakes only in the next
    /// frame; on an object already live, Awake would run first and miss them. Activity and parent
    /// are settled before the component is added.
    /// </summary>
    private Recorder Make(string label, GameObject? parent = null, bool active = true)
    {
        var go = new GameObject(label);
        if (!active) go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        var r = go.AddComponent<Recorder>();
        r.Calls = _calls;
        r.Label = label;
        return r;
    }

    private string[] Take()
    {
        // Copies before clearing, so the returned array survives the reuse of the list.
        var result = _calls.ToArray();
        _calls.Clear();
        return result;
    }

    [Fact]
    public void ObjectsCreatedInsideCallbacksJoinTheNextFrame()
    {
        var spawner = Make("s");
        Recorder? child = null;
        spawner.OnUpdate = _ =>
        {
            // Update runs each frame, so the guard keeps it from spawning a second child.
            if (child != null) return;
            child = Make("c");
        };
        Step();
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate" }, Take());
        Step();
        // The child wakes and starts before any update of its first full frame, then updates after
        // the spawner, which joined earlier.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate" }, Take());
    }

    [Fact]
    public void BehaviourEnabledDuringUpdateStartsBeforeItsFirstUpdateOnTheNextFrame()
    {
        var late = Make("l");
        late.enabled = false;
        var trigger = Make("t");
        trigger.OnUpdate = _ => late.enabled = true;
        Step();
        // Awake runs on a disabled component; OnEnable comes at once when it is switched on.
        Assert.Equal(new[] { "l.Awake", "t.Awake", "t.OnEnable", "t.Start", "t.Update", "l.OnEnable", "t.LateUpdate" }, Take());
        trigger.OnUpdate = null;
        Step();
        // The late one updates second although it was created first: update order follows the
        // moment of enabling, not of creation.
        Assert.Equal(new[] { "l.Start", "t.Update", "l.Update", "t.LateUpdate", "l.LateUpdate" }, Take());
    }

    [Fact]
    public void EnableAndDisableRunTheirCallbacksAndStartOnlyOnce()
    {
        var r = Make("r");
        Step();
        Take();
        r.enabled = false;
        Assert.Equal(new[] { "r.OnDisable" }, Take());
        Assert.False(r.isActiveAndEnabled);
        Step();
        Assert.Empty(Take());
        r.enabled = true;
        Step();
        // Enabling again brings OnEnable but neither Awake nor Start, which have already run.
        Assert.Equal(new[] { "r.OnEnable", "r.Update", "r.LateUpdate" }, Take());
    }

    [Fact]
    public void ActivatingAParentWakesItsChildrenAndDeactivatingDisablesThem()
    {
        var parent = Make("p", active: false);
        var child = Make("c", parent.gameObject);
        Step();
        Assert.Empty(Take());
        Assert.True(child.gameObject.activeSelf);
        Assert.False(child.gameObject.activeInHierarchy);

        parent.gameObject.SetActive(true);
        // These run inside SetActive, without a frame: each object gets Awake and OnEnable as a
        // pair, parent before child. Start still waits for the next frame.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Take());
        Step();
        Assert.Equal(new[] { "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate" }, Take());

        parent.gameObject.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Take());
        Step();
        Assert.Empty(Take());

        // A child switched off on its own stays off when the parent comes back.
        child.gameObject.SetActive(false);
        parent.gameObject.SetActive(true);
        // The parent was woken before, so it gets OnEnable without another Awake, and the child
        // adds no line.
        Assert.Equal(new[] { "p.OnEnable" }, Take());
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesTheWholeMovedSubtree()
    {
        var off = new GameObject("off");
        off.SetActive(false);
        // With nothing to notify on the moved object itself, the change must be carried down to
        // its descendants.
        var holder = new GameObject("holder"); // no behaviours of its own
        var child = Make("c", holder);
        Step();
        Take();

        holder.transform.SetParent(off.transform);
        // SetParent runs the callback at once, with no frame in between.
        Assert.Equal(new[] { "c.OnDisable" }, Take());
        Assert.False(child.gameObject.activeInHierarchy);

        holder.transform.SetParent(null);
        Assert.Equal(new[] { "c.OnEnable" }, Take());
        Step();
        Assert.Equal(new[] { "c.Update", "c.LateUpdate" }, Take());
    }

    /// <summary>
    /// Counts calls instead of listing them, so many objects can be compared frame by frame. Poke
    /// runs after the increment, so an update that switches its own object off is still counted.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates, LateUpdates;
        public Action? Poke;
        protected internal override void Update() { Updates++; Poke?.Invoke(); }
        protected internal override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void SwitchingBehavioursOnAndOffInsideUpdatesNeverSkipsOrRepeatsAnUpdate()
    {
        // The fixed seed replays the same switches on each run, so a failure can be repeated.
        var rng = new SeededRandom(5);
        // Holds the counters switched during the current frame; they are excused from the exact
        // check because their count depends on when the switch came.
        var touched = new HashSet<Counter>();
        var all = Enumerable.Range(0, 40).Select(i => new GameObject("n" + i).AddComponent<Counter>()).ToArray();
        Step();
        foreach (var c in all)
        {
            var self = c;
            self.Poke = () =>
            {
                // Each update switches a few others (or itself) off or on, in place or through the object.
                for (int k = 0; k < 2; k++)
                {
                    var other = all[rng.Range(0, all.Length)];
                    touched.Add(other);
                    if (rng.Value() < 0.5f) other.enabled = !other.enabled;
                    else other.gameObject.SetActive(!other.gameObject.activeSelf);
                }
            };
        }
        for (int frame = 0; frame < 200; frame++)
        {
            // State and counts are taken before the frame, because the updates change both while
            // it runs.
            var liveBefore = all.Select(c => c.isActiveAndEnabled).ToArray();
            var before = all.Select(c => (c.Updates, c.LateUpdates)).ToArray();
            touched.Clear();
            Step();
            for (int i = 0; i < all.Length; i++)
            {
                int updates = all[i].Updates - before[i].Updates;
                int lates = all[i].LateUpdates - before[i].LateUpdates;
                Assert.InRange(updates, 0, 1);
                Assert.InRange(lates, 0, 1);
                // Left alone while live: updated once; switched on during the frame: not before the next.
                if (liveBefore[i] && !touched.Contains(all[i])) Assert.Equal((1, 1), (updates, lates));
                // Something off at the start of a frame must not update in it, even if another
                // update switches it on halfway.
                if (!liveBefore[i]) Assert.Equal(0, updates);
            }
        }
        // Poke is cleared so that the closing frame runs undisturbed with all 40 on. One update
        // each and a live count of 40 show that the switching left no missing, doubled or stale
        // entries.
        foreach (var c in all) { c.Poke = null; c.enabled = true; c.gameObject.SetActive(true); }
        var counts = all.Select(c => c.Updates).ToArray();
        Step();
        Assert.All(all.Select((c, i) => c.Updates - counts[i]), d => Assert.Equal(1, d));
        Assert.Equal(all.Length, Engine.LiveUpdaterCount);
    }

    [Fact]
    public void AwakeThatDeactivatesItsObjectKeepsTheRestAsleep()
    {
        var first = Make("a");
        // Switching the object off inside its first Awake must stop the rest of the wake-up: no
        // OnEnable for "a", and nothing at all for its sibling "b" or the child "c".
        first.OnAwake = r => r.gameObject.SetActive(false);
        var second = first.gameObject.AddComponent<Recorder>();
        second.Calls = _calls;
        second.Label = "b";
        var child = Make("c", first.gameObject);
        Step();
        Assert.Equal(new[] { "a.Awake" }, Take());
        Assert.False(child.gameObject.activeInHierarchy);
    }

    [Fact]
    public void ComponentAddedToALiveObjectWakesAtOnceAndStartsNextFrame()
    {
        var host = Make("h");
        Step();
        Take();
        var added = host.gameObject.AddComponent<Recorder>();
        // Awake and OnEnable ran inside AddComponent, before the shared list and a label were set,
        // so the lines sit in the recorder's own list without a prefix.
        Assert.Equal(new[] { "Awake", "OnEnable" }, added.Calls);
        added.Calls = _calls;
        Step();
        Assert.Equal(new[] { "Start", "h.Update", "Update", "h.LateUpdate", "LateUpdate" }, Take());
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheChildren()
    {
        var victim = Make("v");
        var child = Make("c", victim.gameObject);
        var watcher = Make("w");
        bool seenAliveAfterDestroy = false;
        Step();
        Take();
        // The watcher updates last, so the victim and its child have already updated when Destroy
        // is called; they must still get their late updates in this frame.
        watcher.OnUpdate = _ =>
        {
            GameObject.Destroy(victim.gameObject);
            seenAliveAfterDestroy = !victim.gameObject.IsDestroyed && GameObject.Find("v") != null;
        };
        Step();
        Assert.True(seenAliveAfterDestroy);
        // At the end of the frame OnDisable goes from parent to child, but OnDestroy goes from
        // child to parent, so a parent's OnDestroy runs after its child's.
        Assert.Equal(new[] { "v.Update", "c.Update", "w.Update", "v.LateUpdate", "c.LateUpdate", "w.LateUpdate",
            "v.OnDisable", "c.OnDisable", "c.OnDestroy", "v.OnDestroy" }, Take());
        Assert.True(victim.gameObject.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("c"));
        Assert.DoesNotContain(victim.gameObject, SceneManager.GetActiveScene().rootObjects);
    }

    [Fact]
    public void ObjectCreatedAndDestroyedInOneFrameNeverWakes()
    {
        var r = Make("x");
        // Destroyed before its first frame, the object never gets Awake, and so it hears no
        // OnDisable or OnDestroy either.
        GameObject.Destroy(r.gameObject);
        Step(2);
        Assert.Empty(Take());
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void DisabledBehaviourStillHearsOnDestroyButNotOnDisable()
    {
        var r = Make("r");
        Step();
        r.enabled = false;
        // Discards the OnDisable caused by switching it off, so a second one during destruction
        // would show up below.
        Take();
        GameObject.Destroy(r.gameObject);
        Step();
        Assert.Equal(new[] { "r.OnDestroy" }, Take());
    }

    [Theory]
    [InlineData(1f, 0.5f, 2)]    // destroyed in the frame whose game time reaches the delay
    [InlineData(1f, 1.0f, 4)]
    [InlineData(2f, 1.0f, 2)]
    [InlineData(0f, 0.25f, -1)]  // a stopped game clock holds the destroy back
    public void DestroyWithDelayWaitsInGameSeconds(float timeScale, float delay, int expectedFrame)
    {
        // Each step is 0.25 s of real time. At scale 1 a delay of 0.5 takes 2 frames and 1.0 takes
        // 4; at scale 2 a step is worth 0.5 game seconds, so 1.0 takes 2.
        var r = Make("r");
        Step(1, 0.25f);
        Time.timeScale = timeScale;
        GameObject.Destroy(r.gameObject, delay);
        int destroyedAt = -1;
        // Stops at the frame that destroys the object; if 40 frames pass without that, the result
        // stays -1, which is what the stopped clock expects.
        for (int frame = 1; frame <= 40 && destroyedAt < 0; frame++)
        {
            Step(1, 0.25f);
            if (r.IsDestroyed) destroyedAt = frame;
        }
        Assert.Equal(expectedFrame, destroyedAt);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var r = Make("r");
        Step();
        Take();
        Component.Destroy(r);
        // Destroying a component is deferred as well: it can still be found now and gets one more
        // full frame before OnDisable and OnDestroy.
        Assert.NotNull(r.gameObject.GetComponent<Recorder>());
        Step();
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, Take());
        Assert.Null(r.gameObject.GetComponent<Recorder>());
        Assert.False(r.gameObject.IsDestroyed);
        Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheFrameGoesOn()
    {
        var log = new LogCapture();
        var bad = Make("bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        bad.OnStart = _ => throw new ArgumentException("start failed");
        var good = Make("good");
        Step(2);
        Assert.Equal(2, _calls.Count(c => c == "good.Update"));
        Assert.Equal(2, _calls.Count(c => c == "bad.Update"));
        // One exception from Start and two from Update. Start is not tried again after it throws,
        // and the behaviour goes on to update regardless.
        Assert.Equal(3, log.Count(LogType.Exception));
        Assert.Contains(log.Lines, l => l.type == LogType.Exception && l.text.Contains("boom") && l.trace.Length > 0);
    }

    [Fact]
    public void FindSeesOnlyActiveLiveObjectsByNameAndTag()
    {
        var a = new GameObject("Alpha") { tag = "Flesh" };
        var b = new GameObject("Beta") { tag = "Flesh" };
        var hidden = new GameObject("Hidden") { tag = "Flesh" };
        hidden.SetActive(false);
        var nested = new GameObject("Nested") { tag = "Usable" };
        // Makes it a child, so the lookups below must search whole trees and not just root
        // objects.
        nested.transform.SetParent(a.transform);
        var kept = new GameObject("Kept");
        Component.DontDestroyOnLoad(kept);

        // No frame has run yet, so lookups must already see objects that have not woken.
        Assert.Same(a, GameObject.Find("Alpha"));
        Assert.Same(nested, GameObject.Find("Nested"));
        // This one was moved out of the active scene, so Find has to search beyond it.
        Assert.Same(kept, GameObject.Find("Kept"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Null(GameObject.Find("alpha")); // names are case-sensitive
        Assert.Same(nested, GameObject.FindWithTag("Usable"));
        // The hidden object bears the same tag but is left out, and the result keeps the order of
        // creation.
        Assert.Equal(new[] { a, b }, GameObject.FindGameObjectsWithTag("Flesh"));
        Assert.True(a.CompareTag("Flesh"));

        GameObject.Destroy(b);
        Step();
        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("Flesh"));
        Assert.Null(GameObject.Find("Beta"));
    }

    [Fact]
    public void FindObjectOfTypeAndComponentLookupsHonourInactiveObjects()
    {
        var root = new GameObject("root");
        var off = new GameObject("off");
        off.transform.SetParent(root.transform);
        off.SetActive(false);
        // The component sits only on an inactive child, so each lookup below turns on whether
        // inactive objects are included.
        var r = off.AddComponent<Recorder>();

        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        Assert.Same(r, GameObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
        // The upward search starts from an inactive object and still gives an answer without any
        // flag.
        Assert.Same(root.transform, r.GetComponentInParent<Transform>()!.root);
    }

    [Fact]
    public void LayerAndTagAreKeptByTheObject()
    {
        var go = new GameObject("g") { layer = 31, tag = "NoHitMark" };
        // Layer and tag belong to the object and not to a component, so the copy must take them
        // over separately.
        var copy = GameObject.Instantiate(go);
        Assert.Equal(31, copy.layer);
        Assert.Equal("NoHitMark", copy.tag);
    }
}
