/*
 * Pins the difficulty curve by checking computed aim error, reaction time and threat tier against
 * fixed figures, then their order from level to level, and finally that the same numbers reach the
 * soldier templates built for a level.
 */
using Fireline.Game.Npc;
using Fireline.Kit;

namespace Fireline.Game.Tests.Npc;

public sealed class SoldierDifficultyTests : GameTest
{
    /// <summary>
    /// Inaccuracy falls by 0.593 a level from 1 to 4 (4.5, 3.907, 3.314, 2.721), then only about
    /// 0.026 a level down to 2.3 at 20; level 0 gives level 1's figures.
    /// </summary>
    [Theory]
    [InlineData(1, 4.5f, 0.7f, 1)]         // the gentle run-in of a new player's first levels
    [InlineData(2, 3.907f, 0.595f, 1)]
    [InlineData(3, 3.314f, 0.489f, 1)]
    [InlineData(4, 2.721f, 0.384f, 2)]     // the ramp's own figures from here on
    [InlineData(5, 2.695f, 0.379f, 2)]
    [InlineData(10, 2.563f, 0.353f, 3)]
    [InlineData(15, 2.432f, 0.326f, 4)]
    [InlineData(20, 2.3f, 0.3f, 5)]
    [InlineData(35, 2.3f, 0.3f, 5)]       // no harder past level 20
    [InlineData(0, 4.5f, 0.7f, 1)]
    public void SoldiersAimTighterAndFireSoonerUpToLevelTwentyAndTheHudReadsIt(int level, float inaccuracy, float reaction, int threat)
    {
        // The rows hold rounded figures, so the comparison is to three decimals.
        Assert.Equal(inaccuracy, SoldierDifficulty.Inaccuracy(level), 3);
        Assert.Equal(reaction, SoldierDifficulty.Reaction(level), 3);
        Assert.Equal(threat, SoldierDifficulty.ThreatTier(level));
    }

    [Fact]
    public void EveryLevelIsAtLeastAsHardAsTheOneBefore()
    {
        // Running to 25 crosses the plateau after level 20, where neighbours are equal; hence <=
        // in the loop.
        for (int level = 2; level <= 25; level++)
        {
            Assert.True(SoldierDifficulty.Inaccuracy(level) <= SoldierDifficulty.Inaccuracy(level - 1));
            Assert.True(SoldierDifficulty.Reaction(level) <= SoldierDifficulty.Reaction(level - 1));
        }
        // A flat curve would pass the loop, so these two demand a real drop.
        Assert.True(SoldierDifficulty.Inaccuracy(10) < SoldierDifficulty.Inaccuracy(1));
        Assert.True(SoldierDifficulty.Reaction(SoldierDifficulty.GentleLevels) > SoldierDifficulty.Reaction(SoldierDifficulty.GentleLevels + 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void TheTemplatesOfALevelCarryItsAimAndReaction(int level)
    {
        var soldiers = SoldierTemplates.Build(Fireline.Engine.SceneManager.GetActiveScene(), 0, null, SoldierDifficulty.OptionsFor(level));
        foreach (var template in soldiers.Templates)
        {
            // Compared without tolerance: the template must carry the exact computed value.
            Assert.Equal(SoldierDifficulty.Inaccuracy(level), template.GetComponent<NPCAttack>()!.inaccuracy);
            Assert.Equal(SoldierDifficulty.Reaction(level), template.GetComponent<AI>()!.delayShootTime);
        }
    }
}
