using Fireline.Engine;
using Fireline.Game.Diagnostics;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Puts the level's real kill count and playing time into the results presentation just before it starts
/// counting, so the panel shows what happened rather than fixed numbers. It must sit before the
/// <see cref="CompleteAnimator"/> on the panel so that its enable runs first; the coins figure stays scene data.
/// </summary>
public sealed class ResultFigures : Behaviour
{
    public CompleteAnimator? results;

    protected override void OnEnable()
    {
        if (results == null) return;
        results.statsVal = RunStats.Kills;
        results.statsVal2 = MathF.Round(Time.timeSinceLevelLoad);
    }
}
