using Fireline.Engine;

namespace Fireline.Game.Mission.Supplies;

/// <summary>On a soldier: where it falls it leaves an ammunition pack. Bound in the scene to the soldier's death.</summary>
public sealed class SupplyDrop : Behaviour
{
    /// <summary>Inactive pack cloned at the soldier's feet (outside the soldier, so clones share it).</summary>
    public GameObject? packTemplate;

    [NoClone] private bool _dropped;

    public void Drop()
    {
        if (_dropped || packTemplate == null) return;
        _dropped = true;
        var t = transform;
        var pack = Instantiate(packTemplate, t.position, VectorMath.Euler(0f, VectorMath.ToEuler(t.rotation).Y, 0f));
        pack.SetActive(true);
    }
}
