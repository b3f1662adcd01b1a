namespace Fireline.Engine;

/// <summary>Advances running tweens once per frame, after the routines. (Filled in by the tween library.)</summary>
public sealed class TweenRunner
{
    private readonly Engine _engine;
    internal TweenRunner(Engine engine) => _engine = engine;
    internal void Advance(float gameDelta, float realDelta) { }
}
