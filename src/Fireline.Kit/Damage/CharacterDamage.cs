using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// Hit points of a soldier (or any damageable body). The on-die event is raised once, at the hit that takes the
/// hit points from above zero to zero or below; the body is then left in place as a dead body and the live object
/// is destroyed. Hits on a dead body change nothing.
/// <para>
/// A soldier's mind on the same object hears every hit before the death check and the death itself through
/// <see cref="INpcDamageHandler"/>; that is where it turns on its attacker and leaves the registry.
/// </para>
/// </summary>
public class CharacterDamage : Behaviour
{
    public float hitPoints = 100f;
    public float initialHitPoints = 100f;
    /// <summary>Who fired the latest hit.</summary>
    public Transform? attacker;
    /// <summary>Bound by the scene (spawner, mission controller) to what a death must do.</summary>
    public SceneEvent onDie = new();
    /// <summary>Inactive template cloned in place of the soldier at death; null leaves nothing behind.</summary>
    public GameObject? deadBodyTemplate;
    /// <summary>The dead body left by the death, once there is one.</summary>
    public GameObject? deadBody;

    [NoClone] private bool _dead;
    [NoClone] private bool _lastHitHead;

    public bool IsDead => _dead;

    protected override void Awake()
    {
        if (initialHitPoints <= 0f) initialHitPoints = hitPoints;
    }

    /// <summary>Damage from a hit. Returns true when this hit killed.</summary>
    public virtual bool ApplyDamage(float damage, Transform? attackerTransform, bool fromPlayer, bool headShot = false, bool explosion = false)
    {
        if (_dead || IsDestroyed || float.IsNaN(damage)) return false;
        hitPoints -= damage;
        attacker = attackerTransform;
        _lastHitHead = headShot;
        var handler = GetComponent<INpcDamageHandler>();
        handler?.OnHit(this, damage, attackerTransform, fromPlayer, explosion);
        if (hitPoints > 0f) return false;

        _dead = true;
        onDie.Invoke();
        handler?.OnDeath(this);
        LeaveDeadBody();
        Destroy(gameObject);
        return true;
    }

    private void LeaveDeadBody()
    {
        if (deadBodyTemplate == null) return;
        var t = transform;
        deadBody = Instantiate(deadBodyTemplate, t.position, t.rotation);
        deadBody.transform.localScale = t.lossyScale;
        deadBody.SetActive(true);
        // The body falls away from whoever fired the killing round; with no one known, straight back.
        var fall = deadBody.GetComponentInChildren<IDeathFall>();
        if (fall == null) return;
        var from = attacker != null && !attacker.gameObject.IsDestroyed ? attacker.position : t.position + t.forward;
        fall.Fall(gameObject, from, _lastHitHead);
    }
}
