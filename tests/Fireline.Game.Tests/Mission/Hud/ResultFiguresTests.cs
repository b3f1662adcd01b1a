using Fireline.Game.Diagnostics;
using Fireline.Game.Mission;

namespace Fireline.Game.Tests.Mission.Hud;

public sealed class ResultFiguresTests : MissionTest
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(9, 0, 900)]
    [InlineData(7, 3, 850)]
    [InlineData(12, 12, 1800)]
    public void ScoreIsAHundredAKillAndFiftyMoreAHeadShot(int kills, int headShots, int score) =>
        Assert.Equal(score, RunScore.Score(kills, headShots));

    [Theory]
    [InlineData(60f, 9, 300)]       // par 90 s: 30 s under
    [InlineData(59.6f, 9, 300)]     // the shown time, 60 s
    [InlineData(89.4f, 9, 10)]
    [InlineData(90f, 9, 0)]
    [InlineData(250f, 18, 0)]       // over par
    [InlineData(100.2f, 18, 800)]
    [InlineData(float.NaN, 9, 0)]
    public void TimeBonusIsTenASecondOfTheShownTimeUnderPar(float seconds, int killsNeeded, int bonus) =>
        Assert.Equal(bonus, RunScore.TimeBonus(seconds, killsNeeded));

    /// <summary>
    /// The badges read this run's figures, two runs with different play give different captions, and the time
    /// figure is the completing kill's, not the moment the panel opened 4.5 s later.
    /// </summary>
    [Theory]
    [InlineData(9, 2, 5, 40f, "1000", "5", "500", "40")]
    [InlineData(6, 0, 2, 95f, "600", "2", "0", "95")]
    public void BadgesShowTheRunsScoreBestStreakAndTimeBonus(int kills, int headShots, int streak, float seconds,
        string score, string best, string bonus, string time)
    {
        var rig = StartMission(1, withFigures: true);
        rig.FpsPlayer.kills = kills;
        rig.FpsPlayer.headShotKills = headShots;
        rig.FpsPlayer.bestKillStreak = streak;

        StepSeconds(seconds - Dt);
        Kill(rig, 9);
        SecondsUntil(() => rig.Results.Buttons[0].activeSelf);
        Step(30);

        Assert.Equal(new[] { score, best, bonus }, new[] { rig.Results.Caption(0), rig.Results.Caption(1), rig.Results.Caption(2) });
        Assert.Equal("9", rig.Results.Stats[0].text);
        Assert.Equal(time, rig.Results.Stats[1].text);
        Assert.Equal(9, RunStats.Kills);
    }
}
