using System.Numerics;
using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// What the kit needs of the scene's mission controller. The controller lives in the game layer, which the kit
/// must not reference, so the player finds it through this interface.
/// </summary>
public interface IMissionHost
{
    /// <summary>The player fell below 1 hit point.</summary>
    void LevelFailed();

    /// <summary>Indicator flashed (deactivated, then activated) when a slow-motion head shot starts; may be null.</summary>
    GameObject? HeadShotIndicator { get; }

    /// <summary>Mixer group that every kit audio source routes into, so the sound volume setting applies.</summary>
    AudioMixerGroup? SoundGroup { get; }
}

/// <summary>
/// Receives the damage component's writes into a soldier's mind (hit bookkeeping, turning on the attacker, death).
/// The soldier's mind lives in the game layer and implements this.
/// </summary>
public interface INpcDamageHandler
{
    /// <summary>A hit that the soldier survives or not; called before hit points are compared with zero.</summary>
    void OnHit(CharacterDamage damage, float amount, Transform? attacker, bool fromPlayer, bool explosion);

    /// <summary>The hit that took the hit points to zero or below; called once.</summary>
    void OnDeath(CharacterDamage damage);
}

/// <summary>
/// A dead body that falls by the killing hit: told, as it appears, which living body it replaces (to take up its
/// pose), where the round came from and whether it was a head shot. The body's pose lives in the game layer.
/// </summary>
public interface IDeathFall
{
    void Fall(GameObject living, Vector3 shotFrom, bool headShot);
}

/// <summary>Finds the scene's mission controller. Called at rare moments (start, death), never per frame.</summary>
public static class MissionHost
{
    /// <summary>The first live (enabled, active) behaviour implementing <see cref="IMissionHost"/>, or null.</summary>
    public static IMissionHost? Find() => FindLive<IMissionHost>();

    /// <summary>The first component of an active object implementing <typeparamref name="T"/> (an enabled one, if a behaviour), or null.</summary>
    internal static T? FindLive<T>() where T : class
    {
        T? found = null;
        Fireline.Engine.Engine.Current.Scenes.Find(go =>
        {
            if (!go.activeInHierarchy) return false;
            var host = go.GetComponent<T>();
            if (host == null || host is Behaviour { isActiveAndEnabled: false }) return false;
            found = host;
            return true;
        });
        return found;
    }
}

/// <summary>
/// What a round leaves behind besides its damage: a tracer, a puff and a mark where it struck, the sound of the
/// strike. The effects live in the game layer; guns find them once, at start, through <see cref="Find"/>.
/// </summary>
public interface IShotEffects
{
    /// <summary>
    /// A round left a gun at <paramref name="from"/> and ended at <paramref name="to"/>: on <paramref name="hit"/>
    /// (facing <paramref name="normal"/>), or in the air at the end of its range when that is null.
    /// </summary>
    void ShotFired(Vector3 from, Vector3 to, Collider? hit, Vector3 normal, bool byPlayer);
}

public static class ShotEffects
{
    /// <summary>The scene's shot effects, or null (then rounds leave nothing behind). Called at start, never per frame.</summary>
    public static IShotEffects? Find() => MissionHost.FindLive<IShotEffects>();
}
