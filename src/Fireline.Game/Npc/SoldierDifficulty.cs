namespace Fireline.Game.Npc;

/// <summary>
/// How much harder the soldiers get as the level number rises: they aim tighter and open fire sooner, in equal steps
/// from level 1 to <see cref="HardestLevel"/> and no further. The limits come from runs of the hunting autopilot
/// with the starting pistol: at the hardest setting about a third of level-20 runs are still won.
/// <para>
/// The first <see cref="GentleLevels"/> levels are a run-in for a new player: the soldiers there scatter wider and
/// take longer over each shot, and close the gap in equal steps, so that from level <see cref="GentleLevels"/> + 1
/// on every figure is that of the ramp above. Played by hand at the ramp's own level-1 figures, two soldiers in the
/// open took a full bar of hit points in about 20 seconds, before a new player had learnt the controls.
/// </para>
/// </summary>
public static class SoldierDifficulty
{
    public const int HardestLevel = 20;
    /// <summary>Half-angle of a soldier's scatter cone at level 1 and at the hardest level, degrees.</summary>
    public const float EasyInaccuracy = 2.8f, HardInaccuracy = 2.3f;
    /// <summary>Seconds from taking aim to the first round at level 1 and at the hardest level.</summary>
    public const float EasyReaction = 0.4f, HardReaction = 0.3f;

    /// <summary>Levels that are gentler than the ramp; the one after them is the first at the ramp's figures.</summary>
    public const int GentleLevels = 3;
    /// <summary>
    /// Scatter and shot delay at level 1. At 10 m a round then finds the player about one time in three instead
    /// of two in three, and a soldier's shots come about a third further apart (the delay is paid before and
    /// after each burst).
    /// </summary>
    public const float FirstInaccuracy = 4.5f, FirstReaction = 0.7f;

    /// <summary>0 at level 1, 1 at <see cref="HardestLevel"/> and above.</summary>
    public static float Step(int level) => Math.Clamp((level - 1) / (float)(HardestLevel - 1), 0f, 1f);

    public static float Inaccuracy(int level) => RunIn(FirstInaccuracy, level, l => Lerp(EasyInaccuracy, HardInaccuracy, Step(l)));

    public static float Reaction(int level) => RunIn(FirstReaction, level, l => Lerp(EasyReaction, HardReaction, Step(l)));

    public const int ThreatTiers = 5;

    /// <summary>The HUD's threat reading of a level: 1 at level 1 up to <see cref="ThreatTiers"/> at the hardest.</summary>
    public static int ThreatTier(int level) => 1 + (int)MathF.Round(Step(level) * (ThreatTiers - 1));

    /// <summary>The game's soldier tuning for a level.</summary>
    public static SoldierTemplateOptions OptionsFor(int level) => new()
    {
        Inaccuracy = Inaccuracy(level),
        ReactionSeconds = Reaction(level),
    };

    /// <summary>
    /// The ramp's figure, or within the gentle levels a step of the way from the level-1 figure to the ramp's
    /// figure of the first level after them.
    /// </summary>
    private static float RunIn(float first, int level, Func<int, float> ramp)
    {
        const int joined = GentleLevels + 1;
        if (level >= joined) return ramp(level);
        float t = Math.Clamp((level - 1) / (float)GentleLevels, 0f, 1f);
        return Lerp(first, ramp(joined), t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
