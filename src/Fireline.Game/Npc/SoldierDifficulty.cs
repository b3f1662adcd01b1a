namespace Fireline.Game.Npc;

/// <summary>
/// How much harder the soldiers get as the level number rises: they aim tighter and open fire sooner, in equal steps
/// from level 1 to <see cref="HardestLevel"/> and no further. The limits come from runs of the hunting autopilot
/// with the starting pistol: at the hardest setting about a third of level-20 runs are still won.
/// </summary>
public static class SoldierDifficulty
{
    public const int HardestLevel = 20;
    /// <summary>Half-angle of a soldier's scatter cone at level 1 and at the hardest level, degrees.</summary>
    public const float EasyInaccuracy = 2.8f, HardInaccuracy = 2.3f;
    /// <summary>Seconds from taking aim to the first round at level 1 and at the hardest level.</summary>
    public const float EasyReaction = 0.4f, HardReaction = 0.3f;

    /// <summary>0 at level 1, 1 at <see cref="HardestLevel"/> and above.</summary>
    public static float Step(int level) => Math.Clamp((level - 1) / (float)(HardestLevel - 1), 0f, 1f);

    public static float Inaccuracy(int level) => Lerp(EasyInaccuracy, HardInaccuracy, Step(level));

    public static float Reaction(int level) => Lerp(EasyReaction, HardReaction, Step(level));

    public const int ThreatTiers = 5;

    /// <summary>The HUD's threat reading of a level: 1 at level 1 up to <see cref="ThreatTiers"/> at the hardest.</summary>
    public static int ThreatTier(int level) => 1 + (int)MathF.Round(Step(level) * (ThreatTiers - 1));

    /// <summary>The game's soldier tuning for a level.</summary>
    public static SoldierTemplateOptions OptionsFor(int level) => new()
    {
        Inaccuracy = Inaccuracy(level),
        ReactionSeconds = Reaction(level),
    };

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
