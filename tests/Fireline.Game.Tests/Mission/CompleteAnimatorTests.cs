/*
 * Checks the timed run of the results panel: three check marks, the counted statistics, the
 * badges, and last the buttons together with the coin payment. Setting the panel active starts the
 * run, which keeps real time, so tests either wait for a condition with SecondsUntil or run to a
 * set moment. Values the panel reads as it opens, such as the rank bar, must be in PlayerPrefs
 * before Show.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Diagnostics;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Mission;

public sealed class CompleteAnimatorTests : MissionTest
{
    /// <summary>
    /// v1 to v3 are the three counted statistics, and v3 is also the sum paid out. No frame is
    /// stepped after the panel is activated, so a time read on return marks the start of the run.
    /// </summary>
    private Results Show(float v3 = 150f, bool levelComplete = true, float v1 = 120f, float v2 = 45f)
    {
        var r = Results.Build("Results", v1, v2, v3, levelComplete);
        Step();
        r.Panel.SetActive(true);
        return r;
    }

    private static int Coins => PlayerPrefs.GetInt(ProgressKeys.GameCoins);

    [Fact]
    public void CoinsArePaidWhenTheButtonsAppearAbout7Point4SecondsAfterShowing()
    {
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, 1000);
        var r = Show(150f);

        double paid = SecondsUntil(() => Coins != 1000);
        // The payment may come up to three frames late but never early.
        Assert.InRange(paid, 7.42, 7.42 + 3 * Dt);
        // 1000 stored plus 150, so the reward is added and does not replace the balance.
        Assert.Equal(1150, Coins);
        Assert.All(r.Buttons, b => Assert.True(b.activeSelf));
        Assert.True(RunStats.LevelEnded);
    }

    /// <summary>
    /// 2.5 pays 2 coins but shows 3, because the two roundings treat halves differently; 3.5 gives
    /// 4 either way.
    /// </summary>
    [Theory]
    [InlineData(150f, 150, "150")]
    [InlineData(2.5f, 2, "3")]
    [InlineData(3.5f, 4, "4")]
    [InlineData(0.4f, 0, "0")]
    public void CoinsRoundHalfToEvenWhileTheCountShowsHalvesAwayFromZero(float value, int coins, string shown)
    {
        var r = Show(value);
        SecondsUntil(() => r.Buttons[0].activeSelf);
        Assert.Equal(coins, Coins);
        Assert.Equal(shown, r.Stats[2].text);
    }

    [Fact]
    public void StepsRunInOrderAtTheirTimesInRealSeconds()
    {
        var r = Show();
        // With game time stopped, only a run on real seconds can go on.
        Time.timeScale = 0f;
        double shown = RealNow;

        // Each call waits on from where the last one stopped but returns the time since the panel
        // was shown, so the calls have to be made in order.
        double Check(int i) { SecondsUntil(() => r.Checks[i].activeSelf); return RealNow - shown; }
        Assert.InRange(Check(0), 2.2, 2.2 + 3 * Dt);
        Assert.InRange(Check(1), 3.61, 3.61 + 3 * Dt);
        Assert.InRange(Check(2), 5.12, 5.12 + 3 * Dt);
        Assert.All(r.Buttons, b => Assert.False(b.activeSelf));
        SecondsUntil(() => r.Buttons[0].activeSelf);
        Assert.InRange(RealNow - shown, 7.42, 7.42 + 3 * Dt);
    }

    [Fact]
    public void RunEndsWithTheStatisticsCountedTheBadgesCaptionedAndBackAtRest()
    {
        // 44.5 is expected as "45": the shown count rounds halves away from zero.
        var r = Show(150f, v1: 120f, v2: 44.5f);
        r.Animator.badgeCaptions = new[] { "1250", "4", "310" };
        SecondsUntil(() => r.Buttons[0].activeSelf);
        // Gives the last movements time to finish before the exact comparison with the rest poses.
        Step(30);

        Assert.Equal(new[] { "120", "45", "150" }, new[] { r.Stats[0].text, r.Stats[1].text, r.Stats[2].text });
        Assert.Equal(new[] { "1250", "4", "310" }, new[] { r.Caption(0), r.Caption(1), r.Caption(2) });
        Assert.Equal(1f, r.Group.alpha, 4);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(r.Animator.subStatsInitialPos[i].localPosition, r.Badges[i].localPosition);
            Assert.Equal(r.Animator.subStatsInitialPos[i].localScale, r.Badges[i].localScale);
            Assert.Equal(Vector3.One, r.Stats[i].transform.localScale);
        }
    }

    [Fact]
    public void BadgePopsOutToItsTargetPoseBeforeReturning()
    {
        var r = Show();
        double shown = RealNow;
        // At this moment the first badge is fully out at its target pose and has not started back,
        // and its caption still reads 0.
        RunUntil(shown + 5.70);
        Assert.Equal(r.Animator.subStatsTargetPos[0].localPosition, r.Badges[0].localPosition);
        Assert.Equal(r.Animator.subStatsTargetPos[0].localScale, r.Badges[0].localScale);
        Assert.Equal("0", r.Caption(0));
    }

    [Theory]
    [InlineData(true, 0.8f)]
    [InlineData(false, 0.6f)]
    public void RankBarStartsAtTheStoredValueAndAnimatesOnlyOnTheLevelCompletePanel(bool levelComplete, float end)
    {
        PlayerPrefs.SetFloat(ProgressKeys.PlayerRankFillBar, 0.6f);
        var r = Show(levelComplete: levelComplete);
        Assert.Equal(0.6f, r.Bar.fillAmount, 5);
        // Changed after the panel opened, so the bar can reach 0.8 only by reading the key later
        // in the run; the other panel keeps the 0.6 it started with.
        PlayerPrefs.SetFloat(ProgressKeys.PlayerRankFillBar, 0.8f);

        SecondsUntil(() => r.Buttons[0].activeSelf);
        Assert.Equal(end, r.Bar.fillAmount, 5);
        // The coins are paid on both kinds of panel.
        Assert.Equal(150, Coins);
    }

    [Fact]
    public void ShowingThePanelAgainReplaysTheRunAndPaysAgain()
    {
        var r = Show(150f);
        SecondsUntil(() => r.Buttons[0].activeSelf);
        r.Panel.SetActive(false);
        // The test hides the buttons itself, so that they start the second run hidden.
        foreach (var b in r.Buttons) b.SetActive(false);
        Step();

        r.Panel.SetActive(true);
        // 150 from each run. The second payment takes the full delay again, counted from the new
        // showing.
        double paid = SecondsUntil(() => Coins == 300);
        Assert.InRange(paid, 7.42, 7.42 + 3 * Dt);
        Assert.All(r.Checks, c => Assert.True(c.activeSelf));
    }

    [Fact]
    public void HidingThePanelBeforeTheButtonsAppearPaysNothing()
    {
        var r = Show(150f);
        // Just short of the 7.42 seconds at which the payment is due.
        StepSeconds(7.3f);
        r.Panel.SetActive(false);
        // Long enough for a run that went on behind the hidden panel to show itself by paying.
        StepSeconds(5f);
        Assert.Equal(0, Coins);
        Assert.False(RunStats.LevelEnded);
        Assert.All(r.Buttons, b => Assert.False(b.activeSelf));
    }
}
