/*
 * Pins down the listener rules of SceneEvent: what happens when the list changes during a call,
 * when a handler is added twice, when one throws, and when the object owning the event is cloned.
 * The clone cases use small behaviours as listener targets and count calls on the template, the
 * copy and an outside object to see where each call went.
 */
namespace Fireline.Engine.Tests.UI;

public class SceneEventTests : EngineTest
{
    [Fact]
    public void InvokeWalksTheListAsItWasWhenItBegan()
    {
        var e = new SceneEvent();
        var log = new List<string>();
        Action? late = null;
        Action second = () => log.Add("second");
        e.AddListener(() =>
        {
            log.Add("first");
            // Keeps the added delegate in late so the test can remove that very one afterwards.
            // Neither this addition nor the removal below affects the call in progress: second
            // still runs and late does not.
            e.AddListener(late = () => log.Add("late"));
            e.RemoveListener(second);
        });
        e.AddListener(second);
        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        e.RemoveListener(late!); // the first listener adds another each time; drop this one
        e.Invoke();
        Assert.Equal(new[] { "first" }, log);
        // The second call ran first alone, and that added a fresh late listener, so the list holds
        // two again.
        Assert.Equal(2, e.ListenerCount);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void SameHandlerTwiceRunsTwiceAndRemovesOneAtATime()
    {
        var e = new SceneEvent<int>();
        int sum = 0;
        void Add(int v) => sum += v;
        e.AddListener(Add);
        e.AddListener(Add);
        e.Invoke(3);
        Assert.Equal(6, sum);
        // Passing the method again makes a new delegate, which still matches because delegates
        // compare by target and method. One of the two entries goes, so the sum rises by 1, from 6
        // to 7.
        e.RemoveListener(Add);
        e.Invoke(1);
        Assert.Equal(7, sum);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheRestStillRun()
    {
        var e = new SceneEvent();
        int after = 0;
        // The counter is process-wide and other cases log exceptions too, so compare against the count before.
        long before = Debug.CountOf(LogType.Exception);
        e.AddListener(() => throw new InvalidOperationException("bad handler"));
        e.AddListener(() => after++);
        e.Invoke();
        Assert.Equal(1, after);
        Assert.Equal(before + 1, Debug.CountOf(LogType.Exception));
    }

    private sealed class Spawner : Behaviour
    {
        public int Spawned;
        public void SpawnAI() => Spawned++;
    }

    private sealed class Damage : Behaviour
    {
        public SceneEvent onDie = new();
        public SceneEvent<float> onHit = new();
    }

    [Fact]
    public void ClonesBindListenersInsideTheCopyToTheCopies()
    {
        var template = new GameObject("soldier");
        var damage = template.AddComponent<Damage>();
        var ownCounter = template.AddComponent<Spawner>();
        var outside = new GameObject("NPC Manager").AddComponent<Spawner>();
        // This listener's target is a component of the template, so the clone must call its own
        // Spawner instead. The next one targets an object outside the template and stays bound to
        // it, as does the lambda on onHit, whose target is no component.
        damage.onDie.AddListener(ownCounter.SpawnAI);
        damage.onDie.AddListener(outside.SpawnAI);
        float lastHit = 0f;
        damage.onHit.AddListener(v => lastHit = v);

        var copy = GameObject.Instantiate(template);
        var copyDamage = copy.GetComponent<Damage>()!;
        var copyCounter = copy.GetComponent<Spawner>()!;
        Assert.NotSame(damage.onDie, copyDamage.onDie);

        copyDamage.onDie.Invoke();
        Assert.Equal(1, copyCounter.Spawned);
        Assert.Equal(0, ownCounter.Spawned);
        Assert.Equal(1, outside.Spawned);
        copyDamage.onHit.Invoke(12f);
        Assert.Equal(12f, lastHit);

        // The copy's list is its own.
        copyDamage.onDie.RemoveAllListeners();
        damage.onDie.Invoke();
        Assert.Equal(1, ownCounter.Spawned);
        // The outside object was called once through the copy and once through the template, whose
        // list survived the clearing of the copy's.
        Assert.Equal(2, outside.Spawned);
    }

    [Fact]
    public void ClonedButtonsClickTheirOwnCopies()
    {
        var row = new GameObject("row");
        var button = row.AddComponent<Button>();
        var handler = row.AddComponent<Spawner>();
        // The same rebinding must hold for an event that belongs to an engine control, here the
        // Button's onClick.
        button.onClick.AddListener(handler.SpawnAI);
        var copy = GameObject.Instantiate(row);
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, copy.GetComponent<Spawner>()!.Spawned);
        Assert.Equal(0, handler.Spawned);
    }
}
