/*
 * Shoots a soldier through ApplyDamage and checks how its death is reported and what it leaves
 * behind. The constructor builds a fresh soldier, a recording handler and an inactive body
 * template for each test, then runs one frame. Hits then flow from ApplyDamage to the handler and
 * to onDie, and a further frame shows the soldier gone.
 */
using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit.Tests.Damage;

public class CharacterDamageTests : KitTest
{
    /// <summary>
    /// Logs calls in order, with the hit points as they stand when OnHit runs, so the test can tell
    /// that damage is subtracted before the handler hears of it.
    /// </summary>
    private sealed class Mind : Behaviour, INpcDamageHandler
    {
        public readonly List<string> calls = new();
        public void OnHit(CharacterDamage d, float amount, Transform? attacker, bool fromPlayer, bool explosion) =>
            calls.Add($"hit {amount} {d.hitPoints} {fromPlayer}");
        public void OnDeath(CharacterDamage d) => calls.Add("death");
    }

    private readonly GameObject _soldier;
    private readonly CharacterDamage _damage;
    private readonly Mind _mind;
    private readonly GameObject _template;

    public CharacterDamageTests()
    {
        _soldier = new GameObject("Soldier");
        _soldier.transform.SetPositionAndRotation(new Vector3(3, 0, 4), VectorMath.Euler(0, 90, 0));
        _damage = _soldier.AddComponent<CharacterDamage>();
        _mind = _soldier.AddComponent<Mind>();
        _template = new GameObject("DeadBody");
        _template.SetActive(false);
        _damage.deadBodyTemplate = _template;
        Step();
    }

    [Fact]
    public void TheKillingHitRaisesOnDieOnceAndLeavesADeadBody()
    {
        int died = 0;
        _damage.onDie.AddListener(() => died++);
        var attacker = new GameObject("Player").transform;

        // True is returned by the killing call alone: 100 - 60 leaves 40 and gives false, the next
        // 40 reaches 0 and gives true, and later hits give false and change nothing.
        Assert.False(_damage.ApplyDamage(60f, attacker, true));
        Assert.Same(attacker, _damage.attacker);
        Assert.Equal(0, died);
        Assert.True(_damage.ApplyDamage(40f, attacker, true));   // exactly zero is dead
        Assert.Equal(1, died);
        Assert.False(_damage.ApplyDamage(40f, attacker, true));
        Assert.False(_damage.ApplyDamage(40f, null, false));
        Assert.Equal(1, died);
        Assert.Equal(0f, _damage.hitPoints);
        Assert.Equal(new[] { "hit 60 40 True", "hit 40 0 True", "death" }, _mind.calls);

        var body = _damage.deadBody!;
        Assert.True(body.activeSelf);
        Assert.Equal(new Vector3(3, 0, 4), body.transform.position);
        Assert.True(VectorMath.AngleBetween(_soldier.transform.rotation, body.transform.rotation) < 0.01f);
        Step();
        Assert.True(_soldier.IsDestroyed);
        Assert.False(body.IsDestroyed);
        Assert.False(_template.activeSelf);
    }

    [Fact]
    public void OneBigHitFromFullHealthStillDiesOnce()
    {
        int died = 0;
        _damage.onDie.AddListener(() => died++);
        Assert.True(_damage.ApplyDamage(1000f, null, false));
        Assert.Equal(1, died);
        // Overkill is not clamped: 100 - 1000 stays at -900.
        Assert.Equal(-900f, _damage.hitPoints);
    }
}
