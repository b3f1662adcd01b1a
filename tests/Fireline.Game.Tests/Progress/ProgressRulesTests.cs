/*
 * Checks the rules that read and change saved progress in PlayerPrefs: cleared levels per mode and
 * their total, coins, the rank bar, video counters, flags, and ownership marks for guns and store
 * items. Tests usually store a value under a literal key, call a rule, and compare both its result
 * and what the store holds afterwards. The literals matter: they tie the rules to the names in
 * saved files, so a changed constant fails here. Several tests rely on starting with an empty
 * store, which is static and shared.
 */
using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Progress;

public class ProgressRulesTests : GameTest
{
    [Fact]
    public void FreshInstallOpensOnlyTheFirstLevelOfEveryModeAndOwnsNothing()
    {
        for (int mode = 0; mode < 3; mode++) Assert.Equal(0, ProgressRules.HighestOpenLevelIndex(mode, 20));
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Assert.False(ProgressRules.IsRemoveAdsSet());
        Assert.False(ProgressRules.IsGunOwned("Gun_03"));
        // Has to stand between the reads above and InitLevelTotal below, which does write.
        Assert.Equal(0, PlayerPrefs.Store.Count); // reading writes nothing

        Assert.Equal(0, ProgressRules.InitLevelTotal());
        // A missing key also reads as 0, so only HasKey shows that the zero was really stored.
        Assert.True(PlayerPrefs.HasKey(ProgressKeys.Level));
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.Level));
    }

    [Theory]
    [InlineData(0, 10, 0)]
    [InlineData(3, 10, 3)]    // levels 1 to 4 open, the selector on level 4
    [InlineData(9, 10, 9)]
    [InlineData(10, 10, 9)]
    [InlineData(20, 6, 5)]    // everything unlocked with fewer buttons: all open
    [InlineData(5, 0, -1)]    // no buttons: nothing opens
    [InlineData(-3, 10, 0)]   // a negative value reads as nothing cleared: level 1 stays open
    public void LevelButtonsOpenUpToTheClearedCountClampedToTheLastButton(int cleared, int buttons, int expected)
    {
        PlayerPrefs.SetInt("MaxLevelCleared_Mode_1", cleared);
        // The index is the cleared count, raised to at least 0 and then limited to buttons - 1.
        // With 10 cleared and 10 buttons that is 9; with no buttons the limit itself is -1, which
        // means none.
        Assert.Equal(expected, ProgressRules.HighestOpenLevelIndex(1, buttons));
        // At least one button is passed, since with none this mode would give -1 as well and the
        // check for 0 would fail.
        Assert.Equal(0, ProgressRules.HighestOpenLevelIndex(0, buttons < 1 ? 1 : buttons)); // other modes keep their own
    }

    [Theory]
    [InlineData(5, 2, 5)]   // replaying a lower level leaves the progress
    [InlineData(5, 5, 5)]   // replaying the highest cleared rewrites the same value
    [InlineData(5, 6, 6)]
    [InlineData(0, 1, 1)]
    public void CompletionRaisesTheModeProgressAndRecomputesTheTotalOfModesZeroAndOne(int stored, int played, int expected)
    {
        PlayerPrefs.SetInt("MaxLevelCleared_Mode_0", stored);
        // Modes 1 and 2 hold different values so that a wrong sum stands out: with 6 in mode 0 the
        // total is 6 + 4 = 10, and counting mode 2 would make it 17.
        PlayerPrefs.SetInt("MaxLevelCleared_Mode_1", 4);
        PlayerPrefs.SetInt("MaxLevelCleared_Mode_2", 7);
        int total = ProgressRules.RecordLevelCompletion(0, played);
        Assert.Equal(expected, PlayerPrefs.GetInt("MaxLevelCleared_Mode_0"));
        Assert.Equal(expected + 4, total);
        Assert.Equal(expected + 4, PlayerPrefs.GetInt("Level"));
        Assert.Equal(7, PlayerPrefs.GetInt("MaxLevelCleared_Mode_2"));
    }

    [Fact]
    public void ModeTwoProgressDoesNotCountTowardTheTotalAndACustomTotalKeyIsHonoured()
    {
        ProgressRules.RecordLevelCompletion(2, 3, totalKey: "LevelsForAds");
        Assert.Equal(3, PlayerPrefs.GetInt("MaxLevelCleared_Mode_2"));
        Assert.Equal(0, PlayerPrefs.GetInt("LevelsForAds"));
        // The total is 0 because only mode 2 has progress, so the key's presence is what proves it
        // was written, and the absence of Level proves it went nowhere else.
        Assert.True(PlayerPrefs.HasKey("LevelsForAds"));
        Assert.False(PlayerPrefs.HasKey("Level"));
    }

    // Stored values no build of the game writes (an edited file, or one from a build that wrapped), and what the
    // game makes of them: counts stay within 0 and the largest int on every read and add.
    [Theory]
    [InlineData("GameCoins", int.MaxValue - 123, "coins + 5000", int.MaxValue)]
    [InlineData("GameCoins", int.MaxValue, "coins + 1", int.MaxValue)]
    [InlineData("GameCoins", -500, "coins", 0)]
    [InlineData("GameCoins", -500, "coins + 100", 100)]
    [InlineData("GameCoins", 100, "coins - 3000", 0)]
    [InlineData("GameCoins", 4000, "coins - 3000", 1000)]
    [InlineData("UnlockAllGunsCounter", int.MaxValue, "video", int.MaxValue)]
    [InlineData("UnlockAllGunsCounter", -7, "video", 1)]
    [InlineData("WatchAdCount0", -2, "count", 0)]
    [InlineData("MaxLevelCleared_Mode_0", -5, "open level", 0)]
    [InlineData("MaxLevelCleared_Mode_0", -5, "total", 4)]
    [InlineData("MaxLevelCleared_Mode_0", int.MaxValue, "total", int.MaxValue)]
    [InlineData("MaxLevelCleared_Mode_0", -5, "clear level 2", 2)]
    public void StoredCountsAreKeptWithinTheirMeaning(string key, int stored, string action, int expected)
    {
        PlayerPrefs.SetInt(key, stored);
        // For the overflow row both modes hold the largest int, whose plain sum would wrap to -2;
        // the total has to stop at the largest int. In the other rows mode 1 adds 4, so a stored
        // -5 in mode 0 gives 0 + 4 = 4.
        PlayerPrefs.SetInt("MaxLevelCleared_Mode_1", key == "MaxLevelCleared_Mode_0" && stored == int.MaxValue ? int.MaxValue : 4);
        int result = action switch
        {
            "coins" => ProgressRules.Coins(),
            "coins + 5000" => ProgressRules.AddCoins(5000),
            "coins + 1" => ProgressRules.AddCoins(1),
            "coins + 100" => ProgressRules.AddCoins(100),
            "coins - 3000" => ProgressRules.AddCoins(-3000),
            "video" => Watched(key),
            "count" => ProgressRules.ReadCount(key),
            "open level" => ProgressRules.HighestOpenLevelIndex(0, 10),
            "total" => ProgressRules.RecomputeLevelTotal(),
            "clear level 2" => Record(0, 2),
            _ => throw new ArgumentException(action),
        };
        Assert.Equal(expected, result);
        // The space after coins leaves out the plain read, which returns 0 for -500 but is not
        // expected to repair the stored value.
        if (action.StartsWith("coins ") || action == "video") Assert.Equal(expected, PlayerPrefs.GetInt(key)); // stored as read back
    }

    /// <summary>
    /// Uses a maximum of 3 and drops the grant result, as the rows calling it only look at the
    /// count.
    /// </summary>
    private static int Watched(string counterKey)
    {
        ProgressRules.CountWatchedVideo(counterKey, 3, out int count);
        return count;
    }

    private static int Record(int mode, int level)
    {
        ProgressRules.RecordLevelCleared(mode, level);
        // Reads the store back, so the row checks what was saved for the mode.
        return PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(mode));
    }

    [Theory]
    [InlineData(7.5f, 1f, 0.2f)]
    [InlineData(-2f, 0f, 0.2f)]
    [InlineData(float.NaN, 0f, 0.2f)]
    [InlineData(float.NegativeInfinity, 0f, 0.2f)]
    [InlineData(0.6f, 0.6f, 0.8f)]
    public void TheRankBarFillIsReadWithinZeroAndOne(float stored, float read, float afterStep)
    {
        // A step starts from the limited value: 7.5 reads as 1, a full bar, and so restarts at
        // 0.2, while -2 reads as 0 and grows to 0.2.
        PlayerPrefs.SetFloat("PlayerRankFillBar", stored);
        Assert.Equal(read, ProgressRules.RankFill());
        Assert.Equal(afterStep, ProgressRules.AdvanceRankBar(), 5);
    }

    [Fact]
    public void FiveCompletionsFillTheRankBarAndTheSixthRestartsIt()
    {
        var seen = new List<float>();
        for (int i = 0; i < 5; i++) seen.Add(ProgressRules.AdvanceRankBar());
        // The steps are compared with a tolerance because repeated float addition may differ from
        // the literals in the last digits.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f }, seen, new Near());
        Assert.Equal(1.0f, PlayerPrefs.GetFloat("PlayerRankFillBar")); // exactly, from float sums
        // The restart already counts the sixth completion, so the bar goes from 1 to 0.2 and never
        // shows 0.
        Assert.Equal(0.2f, ProgressRules.AdvanceRankBar());
        Assert.Equal(0.4f, ProgressRules.AdvanceRankBar());
        Assert.Equal(0.4f, PlayerPrefs.GetFloat("PlayerRankFillBar"));
    }

    [Theory]
    [InlineData(1.3f, 0.2f)]   // a value above 1 (never written by the game) restarts too
    [InlineData(0.99f, 1.19f)] // just below 1 still grows
    public void RankBarStepsFromAnyStoredValue(float stored, float expected)
    {
        PlayerPrefs.SetFloat("PlayerRankFillBar", stored);
        Assert.Equal(expected, ProgressRules.AdvanceRankBar(), 5);
    }

    [Fact]
    public void RankBarSurvivesAReopenOfTheFileBitForBit()
    {
        // A fresh name for each run keeps test runs from reading each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "fireline-tests", Guid.NewGuid().ToString("N"));
        try
        {
            for (int i = 0; i < 5; i++)
            {
                // The value passes through the file between steps, with no explicit save in the
                // test. If it lost digits on the way, the fifth sum could miss 1 and the next step
                // would grow instead of restarting.
                PlayerPrefs.Configure(dir); // a new run each completion
                ProgressRules.AdvanceRankBar();
            }
            PlayerPrefs.Configure(dir);
            Assert.Equal(1.0f, PlayerPrefs.GetFloat("PlayerRankFillBar"));
            Assert.Equal(0.2f, ProgressRules.AdvanceRankBar());
        }
        finally
        {
            // The store is static, so it goes back to memory before its directory is deleted;
            // later tests would otherwise still be tied to that path.
            PlayerPrefs.UseMemory();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(0, 3, 1, false)]
    [InlineData(1, 3, 2, false)]
    [InlineData(2, 3, 3, true)]
    [InlineData(5, 3, 6, true)]   // past the maximum still grants
    [InlineData(0, 1, 1, true)]
    [InlineData(0, 0, 1, true)]
    public void EachWatchedVideoIsStoredAtOnceAndGrantsAtTheMaximum(int stored, int max, int expectedCount, bool granted)
    {
        // A row with 0 leaves the key absent, which covers the very first video.
        if (stored > 0) PlayerPrefs.SetInt("UnlockAllGunsCounter", stored);
        Assert.Equal(granted, ProgressRules.CountWatchedVideo(ProgressKeys.UnlockAllGunsCounter, max, out int count));
        Assert.Equal(expectedCount, count);
        // The grant compares the new count with the maximum, so 2 stored and a maximum of 3 grants
        // at 3. The count is stored on a grant too and is not reset.
        Assert.Equal(expectedCount, PlayerPrefs.GetInt("UnlockAllGunsCounter"));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]    // presence is enough
    [InlineData(-5, true)]
    public void RemoveAdsCountsWhenTheKeyExistsWhateverItHolds(int? stored, bool set)
    {
        // Null leaves the key out altogether, the only row in which the flag is unset.
        if (stored.HasValue) PlayerPrefs.SetInt("RemoveAds", stored.Value);
        Assert.Equal(set, ProgressRules.IsRemoveAdsSet());
        Assert.Equal(set, ProgressRules.IsFlagSet(ProgressKeys.RemoveAds));
    }

    [Fact]
    public void FlagsAreWrittenAsOne()
    {
        ProgressRules.SetFlag(ProgressKeys.UnlockEveryThing);
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockEveryThing"));
        Assert.False(ProgressRules.IsFlagSet(ProgressKeys.UnlockAllLevels));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("SOLD", true)]
    [InlineData("sold", false)]
    [InlineData("SOLD ", false)]
    [InlineData("", false)]
    [InlineData("Purchased", false)]
    public void AGunIsOwnedOnlyWhenItsNameHoldsExactlySold(string? stored, bool owned)
    {
        // The gun's name is itself the key. The comparison is exact, so a different case or a
        // trailing space means not owned.
        if (stored != null) PlayerPrefs.SetString("AK-47", stored);
        Assert.Equal(owned, ProgressRules.IsGunOwned("AK-47"));
        Assert.False(ProgressRules.IsGunOwned("M4"));
        ProgressRules.MarkGunOwned("M4");
        Assert.Equal("SOLD", PlayerPrefs.GetString("M4"));
    }

    [Fact]
    public void StoreItemsUseTheirOwnMark()
    {
        PlayerPrefs.SetString("Item1", "SOLD");
        // Guns and store items use different marks, so the gun mark under an item's key does not
        // count as a purchase; marking the item then overwrites it.
        Assert.False(ProgressRules.IsItemPurchased("Item1"));
        ProgressRules.MarkItemPurchased("Item1");
        Assert.True(ProgressRules.IsItemPurchased("Item1"));
        Assert.Equal("Purchased", PlayerPrefs.GetString("Item1"));
    }

    [Fact]
    public void UnlockAllLevelsRaisesModesZeroAndOneOnly()
    {
        PlayerPrefs.SetInt("MaxLevelCleared_Mode_2", 2);
        ProgressRules.UnlockAllLevelProgress();
        Assert.Equal((20, 20, 2), (PlayerPrefs.GetInt("MaxLevelCleared_Mode_0"), PlayerPrefs.GetInt("MaxLevelCleared_Mode_1"), PlayerPrefs.GetInt("MaxLevelCleared_Mode_2")));
        // 20 + 20 from modes 0 and 1; the 2 stored for mode 2 stays out of the total.
        Assert.Equal(40, ProgressRules.RecomputeLevelTotal());
    }

    /// <summary>
    /// The mode is not checked for range: it is appended as written, minus sign included.
    /// </summary>
    [Theory]
    [InlineData(0, "MaxLevelCleared_Mode_0")]
    [InlineData(2, "MaxLevelCleared_Mode_2")]
    [InlineData(3, "MaxLevelCleared_Mode_3")]
    [InlineData(-1, "MaxLevelCleared_Mode_-1")]
    public void ModeKeysAreThePrefixAndTheDecimalMode(int mode, string key) => Assert.Equal(key, ProgressKeys.MaxLevelCleared(mode));

    [Fact]
    public void KeyNamesAreSpelledAsTheSavedFilesHoldThem()
    {
        Assert.Equal("WatchAdCount0", ProgressKeys.WatchAdCount(0));
        Assert.Equal("WatchAdCount12", ProgressKeys.WatchAdCount(12));
        // The two arrays are matched by position, so a new name goes into both at the same place.
        // Spellings such as SenstivityPref must stay, or values already saved under them would no
        // longer be found. The last two entries are stored marks, not keys.
        Assert.Equal(
            new[] { "Level", "PlayerRankFillBar", "GameCoins", "LastSelectedGun", "RemoveAdsCounter", "UnlockEveryThingCounter",
                "UnlockAllLevelCounter", "UnlockAllGunsCounter", "RemoveAds", "UnlockEveryThing", "UnlockAllLevels", "UnlockAllGuns",
                "AutoShootStatus", "sensitivity", "SenstivityPref", "musicVol", "SoundVol", "PlayerCash", "SOLD", "Purchased" },
            new[] { ProgressKeys.Level, ProgressKeys.PlayerRankFillBar, ProgressKeys.GameCoins, ProgressKeys.LastSelectedGun,
                ProgressKeys.RemoveAdsCounter, ProgressKeys.UnlockEveryThingCounter, ProgressKeys.UnlockAllLevelCounter,
                ProgressKeys.UnlockAllGunsCounter, ProgressKeys.RemoveAds, ProgressKeys.UnlockEveryThing, ProgressKeys.UnlockAllLevels,
                ProgressKeys.UnlockAllGuns, ProgressKeys.AutoShootStatus, ProgressKeys.Sensitivity, ProgressKeys.SenstivityPref,
                ProgressKeys.MusicVol, ProgressKeys.SoundVol, ProgressKeys.PlayerCash, ProgressKeys.Sold, ProgressKeys.Purchased });
    }

    /// <summary>
    /// Treats floats less than a millionth apart as equal. The constant hash keeps the comparer's
    /// contract, since values that count as equal must have equal hashes.
    /// </summary>
    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-6f;
        public int GetHashCode(float f) => 0;
    }
}
