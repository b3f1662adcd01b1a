using Fireline.Engine;

namespace Fireline.Kit;

/// <summary>
/// The kit's rumble: what a shot, a hit taken and a kill feel like on the pad. Pulses go to the engine's
/// <see cref="Rumble"/> scaled by the player's rumble strength, and only while the player is on the pad: a pad
/// left on the desk while the mouse plays stays still.
/// </summary>
public static class PadRumble
{
    /// <summary>A shot's weight (damage of all its pellets) at which it kicks the heavy motor fully.</summary>
    public const float FullKickDamage = 100f;

    /// <summary>
    /// A shot of <paramref name="gun"/>: heavy guns kick the heavy motor long and hard, light quick-firing ones buzz
    /// the light motor briefly, never longer than the gap to the next shot so full-auto stays a beat, not a hum.
    /// </summary>
    public static void Shot(WeaponBehavior gun)
    {
        float weight = Math.Clamp(gun.damage * Math.Max(1, gun.projectileCount) / FullKickDamage, 0.15f, 1f);
        float seconds = MathF.Min(0.06f + 0.14f * weight, MathF.Max(0.04f, 0.8f * gun.SecondsBetweenShots));
        Play(weight, 0.3f + 0.5f * (1f - weight), seconds);
    }

    /// <summary>A hit taken: the larger its share of the player's full hit points, the harder and longer.</summary>
    public static void Hit(float damage, float maximumHitPoints)
    {
        if (!(damage > 0f)) return;
        float share = damage / MathF.Max(1f, maximumHitPoints);
        float strength = Math.Clamp(0.3f + 2f * share, 0.3f, 1f);
        Play(strength, strength * 0.6f, 0.12f + 0.25f * strength);
    }

    /// <summary>A soldier fell to the player: a short sharp knock on both motors.</summary>
    public static void Kill() => Play(0.55f, 0.9f, 0.16f);

    private static void Play(float low, float high, float seconds)
    {
        if (!Engine.Engine.HasCurrent) return;
        var engine = Engine.Engine.Current;
        float strength = InputOptions.RumbleStrength;
        if (strength <= 0f || engine.Input.LastDevice != InputDevice.Pad) return;
        engine.Rumble.Play(low * strength, high * strength, seconds);
    }
}
