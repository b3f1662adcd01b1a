/*
 * Checks the order of a behaviour's callbacks over its whole life: a nested behaviour appends each
 * callback's name to a list, which is compared after single steps.
 */
namespace Fireline.Engine.Tests.Core;

public class LifecycleSmokeTests : EngineTest
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Nothing runs inside AddComponent; Awake and OnEnable wait for the first step, which then
        // goes on to Start and the updates.
        Assert.Empty(r.Calls);
        Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
        r.Calls.Clear();
        GameObject.Destroy(go);
        Step();
        // Destroy takes effect late in the step, so the object still gets one Update and
        // LateUpdate before its teardown callbacks.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.True(go.IsDestroyed);
    }
}
