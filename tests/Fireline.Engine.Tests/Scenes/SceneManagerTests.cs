/*
 * Checks when a scene change takes effect, what it destroys and what survives it. The constructor
 * registers three scenes whose builders note their index in _built and add a Recorder that writes
 * its callbacks to _calls, then loads scene 0 and runs one frame. Tests ask for another scene,
 * directly or in the background, step in tenths of a second and compare both lists with the active
 * scene. Small behaviours ask for loads, wait on them or make objects during teardown.
 */
using System.Collections;
using Fireline.Engine.Tests.Core;

namespace Fireline.Engine.Tests.Scenes;

public class SceneManagerTests : EngineTest
{
    private const float Frame = 0.1f;
    private readonly List<string> _calls = new();
    private readonly List<int> _built = new();

    public SceneManagerTests()
    {
        for (int i = 0; i < 3; i++)
        {
            // The builders run later, so each needs its own copy. Capturing i would give them all
            // its final value, 3.
            int index = i;
            Engine.Scenes.Register(index, "scene" + index, scene =>
            {
                _built.Add(index);
                var r = new GameObject("in" + index).AddComponent<Recorder>();
                r.Calls = _calls;
                r.Label = "in" + index;
            });
        }
        Engine.Scenes.LoadSceneImmediate(0);
        Step(1, Frame);
        // Drops the start-up calls of scene 0. _built is not cleared, so it begins with 0 in every
        // test.
        _calls.Clear();
    }

    private sealed class Loader : Behaviour
    {
        /// <summary>
        /// A negative value means there is nothing to ask for. Update sets it to -1 after asking,
        /// so one target leads to one request.
        /// </summary>
        public int Target;
        public string SeenAfterAsk = "";
        protected internal override void Update()
        {
            if (Target < 0) return;
            SceneManager.LoadScene(Target);
            // Read straight after the request to show that the old scene is still active for the
            // rest of the frame.
            SeenAfterAsk = SceneManager.GetActiveScene().name;
            Target = -1;
        }
    }

    [Fact]
    public void LoadIsAppliedAtTheEndOfTheFrameAndReplacesTheScene()
    {
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.Target = 2;
        int loadedEvents = 0;
        SceneManager.sceneLoaded += s => loadedEvents += s.buildIndex == 2 ? 1 : 0;
        Step(1, Frame);
        Assert.Equal("scene0", loader.SeenAfterAsk);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal("scene2", SceneManager.GetActiveScene().name);
        Assert.True(loader.IsDestroyed);
        // The old scene finishes its whole frame before it is torn down. Scene 2 is built in the
        // same step, but its Awake comes in the next one, so no in2 call is here yet.
        Assert.Equal(new[] { "in0.Update", "in0.LateUpdate", "in0.OnDisable", "in0.OnDestroy" }, _calls);
        Assert.Equal(new[] { 0, 2 }, _built);
        Assert.Equal(1, loadedEvents);
        Assert.Equal(3, SceneManager.sceneCountInBuildSettings);
        _calls.Clear();
        Step(1, Frame);
        Assert.Equal(new[] { "in2.Awake", "in2.OnEnable", "in2.Start", "in2.Update", "in2.LateUpdate" }, _calls);
    }

    [Fact]
    public void UnknownBuildIndexIsLoggedAndIgnored()
    {
        var log = new LogCapture();
        // Both ways of loading log an error for the unregistered index, which makes two, and the
        // background one returns null instead of an operation.
        SceneManager.LoadScene(9);
        Assert.Null(SceneManager.LoadSceneAsync(9));
        Step(1, Frame);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(2, log.Count(LogType.Error));
    }

    private sealed class AsyncWaiter : Behaviour
    {
        public AsyncOperation? Op;
        public bool Resumed;
        protected internal override void Start() => StartRoutine(Wait());
        private IEnumerator Wait()
        {
            yield return Op;
            Resumed = true;
        }
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsReleased()
    {
        // At 0.1 seconds a frame the load is prepared in three frames, so one step brings it about
        // a third of the way.
        Engine.Scenes.BackgroundLoadSeconds = 0.3f;
        var op = SceneManager.LoadSceneAsync(1)!;
        op.allowSceneActivation = false;
        bool completedEvent = false;
        op.completed += _ => completedEvent = true;
        var kept = new GameObject("kept").AddComponent<AsyncWaiter>();
        kept.Op = op;
        // The load would otherwise destroy the waiting component and end its routine with it.
        Component.DontDestroyOnLoad(kept.gameObject);

        Step(1, Frame);
        Assert.InRange(op.progress, 0.2f, 0.4f);
        Step(20, Frame);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Equal(0, SceneManager.GetActiveScene().buildIndex);
        // Scene 0 goes on updating while the prepared scene is held, and the builder of scene 1
        // has not run.
        Assert.Contains("in0.Update", _calls);
        Assert.Equal(new[] { 0 }, _built);

        op.allowSceneActivation = true;
        Step(1, Frame);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.True(completedEvent);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // Gives the waiting routine one more frame to notice that the operation is done.
        Step(1, Frame);
        Assert.True(kept.Resumed);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void BackgroundLoadWithActivationAllowedActivatesWhenPrepared()
    {
        Engine.Scenes.BackgroundLoadSeconds = 0.5f;
        var op = SceneManager.LoadSceneAsync(2)!;
        // Three frames are 0.3 of the 0.5 seconds. Three more make 0.6, past the end by one frame.
        Step(3, Frame);
        Assert.False(op.isDone);
        Step(3, Frame);
        Assert.True(op.isDone);
        Assert.Equal(2, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveWithTheirChildrenAndKeepRunning()
    {
        var root = new GameObject("root").AddComponent<Recorder>();
        root.Calls = _calls;
        root.Label = "root";
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var loose = new GameObject("loose");
        loose.transform.SetParent(root.transform);
        // The whole tree is moved, so both children have to be parented before this call to go
        // with the root.
        Component.DontDestroyOnLoad(root.gameObject);
        loose.transform.SetParent(null); // set loose from a kept object, it stays kept
        var persistent = Engine.Scenes.Persistent;
        Assert.Same(persistent, root.gameObject.scene);
        Assert.Same(persistent, child.scene);
        Assert.Same(persistent, loose.scene);

        SceneManager.LoadScene(1);
        Step(1, Frame);
        SceneManager.LoadScene(2);
        Step(1, Frame);
        Assert.False(root.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.False(loose.IsDestroyed);
        Assert.Same(child, GameObject.Find("child"));
        Assert.DoesNotContain("root.OnDisable", _calls);
        // One update for each of the two steps, so neither load cost the kept object a frame.
        Assert.Equal(2, _calls.Count(c => c == "root.Update"));
    }

    [Fact]
    public void ObjectsMadeDuringTeardownDoNotOutliveTheScene()
    {
        var maker = new GameObject("maker").AddComponent<MakesOnDestroy>();
        Step(1, Frame);
        SceneManager.LoadScene(1);
        // Scene 0 is torn down in the first frame, which makes the new object. The second frame
        // shows that it has not carried over into scene 1.
        Step(2, Frame);
        Assert.NotNull(maker.Made);
        Assert.True(maker.Made!.IsDestroyed);
        Assert.Null(GameObject.Find("made in teardown"));
    }

    private sealed class MakesOnDestroy : Behaviour
    {
        public GameObject? Made;
        protected internal override void OnDestroy() => Made = new GameObject("made in teardown");
    }
}
