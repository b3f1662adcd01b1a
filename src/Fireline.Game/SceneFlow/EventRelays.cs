using Fireline.Engine;

namespace Fireline.Game.SceneFlow;

/// <summary>Invokes its event each time its object becomes enabled.</summary>
public sealed class EnableEvent : Behaviour
{
    public SceneEvent e = new();

    protected override void OnEnable() => e.Invoke();
}

/// <summary>Invokes its event each time its object becomes enabled.</summary>
public sealed class OnEnableEvent : Behaviour
{
    public SceneEvent @event = new();

    protected override void OnEnable() => @event.Invoke();
}

/// <summary>Invokes its event each time its object becomes disabled.</summary>
public sealed class OnDisableEvent : Behaviour
{
    public SceneEvent @event = new();

    protected override void OnDisable() => @event.Invoke();
}
