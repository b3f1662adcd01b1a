using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Kit;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Puts this run's figures into the results presentation just before it starts counting: the kills counted, the
/// seconds the level took to the completing kill, and the badges' score, best streak and time bonus, so the panel
/// shows what happened rather than fixed numbers. It must sit before the <see cref="CompleteAnimator"/> on the
/// panel so that its enable runs first; the coins figure stays scene data.
/// </summary>
public sealed class ResultFigures : Behaviour
{
    public CompleteAnimator? results;
    public UIHandle? controller;
    /// <summary>The player whose kill tally the badges show.</summary>
    public FPSPlayer? player;

    [NoClone] private readonly string[] _captions = new string[3];

    protected override void OnEnable()
    {
        if (results == null) return;
        float seconds = controller != null && !float.IsNaN(controller.CompletionSeconds)
            ? controller.CompletionSeconds
            : Time.timeSinceLevelLoad;
        results.statsVal = RunStats.Kills;
        results.statsVal2 = RunScore.ShownSeconds(seconds);

        int kills = player != null ? player.kills : 0;
        int headShots = player != null ? player.headShotKills : 0;
        int streak = player != null ? player.bestKillStreak : 0;
        int needed = controller != null ? controller.MaxenemyCount + 1 : RunStats.Quota;
        _captions[0] = MissionTexts.Whole(RunScore.Score(kills, headShots));
        _captions[1] = MissionTexts.Whole(streak);
        _captions[2] = MissionTexts.Whole(RunScore.TimeBonus(seconds, needed));
        results.badgeCaptions = _captions;
    }
}
