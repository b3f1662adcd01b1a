using System.Collections;
using BenchmarkDotNet.Attributes;
using Fireline.Engine;
using EngineRuntime = Fireline.Engine.Engine;

namespace Fireline.Bench;

/// <summary>One engine frame with 1,000 updating components and 1,000 running routines, in steady state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private EngineRuntime _engine = null!;
    private static readonly WaitForSeconds Pause = new(0.3f);

    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void Update() => angle += Time.deltaTime * 90f;
        protected internal override void LateUpdate() => transform.localRotation = VectorMath.Euler(0, angle, 0);
    }

    private sealed class Ticker : Behaviour
    {
        public int passes;
        protected internal override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                passes++;
                // Half wait a frame, half wait game seconds, like sight tests and per-frame turns.
                if ((passes & 1) == 0) yield return null;
                else yield return Pause;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.EchoToConsole = false;
        _engine = new EngineRuntime(7);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Spinner " + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Ticker>();
        }
        // Take everything in and let the routines settle into their waits.
        for (int i = 0; i < 120; i++) _engine.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Description = "frame: 1000 components + 1000 routines")]
    public void Frame() => _engine.Tick(1f / 60f);
}
