/*
 * Checks the menu's rewarded-video offers and its coin rewards. Each test seeds PlayerPrefs before
 * OpenMenu where the menu must start from stored values, then clicks offers by object name or
 * calls handlers on Ui, and compares the stored keys with the buttons and labels. WatchVideos
 * relies on the default ad layer, while two tests put a RecordingAds into MenuServices.Ads before
 * opening, so that they decide whether a video is earned.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Menus;

public class UIManagerOffersTests : MenuTest
{
    /// <summary>
    /// A grant is recorded by the presence of its key, so the tests ask HasKey and not for a value.
    /// </summary>
    private static readonly string[] Flags = { ProgressKeys.RemoveAds, ProgressKeys.UnlockEveryThing, ProgressKeys.UnlockAllLevels, ProgressKeys.UnlockAllGuns };

    /// <summary>
    /// Evaluated on each use, so it reads the groups from the current Ui instead of holding on to
    /// earlier ones.
    /// </summary>
    private CanvasGroup[] Buttons => new[] { Ui.unlockRemoveAdsBtn!, Ui.unlockEveryThingBtn!, Ui.unlockAllLevelsBtn!, Ui.unlockAllGunsBtn! };

    /// <summary>
    /// Both halves must hold: the group refuses clicks and is drawn at half strength. 0.5 has an
    /// exact float form, so the equality needs no tolerance.
    /// </summary>
    private static bool Disabled(CanvasGroup g) => !g.interactable && g.alpha == 0.5f;

    /// <summary>Clicks an offer button with the default ad layer, which pays each video on the next frame.</summary>
    private void WatchVideos(string offerObject, int count)
    {
        for (int i = 0; i < count; i++) Click(offerObject);
        // The last click is paid only on the following frame; without this step the caller would
        // see one video too few.
        Step();
    }

    [Fact]
    public void WithoutAnAdLayerEachClickPaysOneVideoOnTheNextFrame()
    {
        OpenMenu();
        Ui.OnClickRemoveAds();
        // The click alone pays nothing yet.
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.RemoveAdsCounter));
        Step();
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.RemoveAdsCounter));
        Assert.Equal("WATCH VIDEO : 1 / 3", Ui.removeAdsBtnCounterData!.text!.text);
        // Five more frames show that one click is not paid a second time.
        Step(5);
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.RemoveAdsCounter));
    }

    [Fact]
    public void UnlockAllLevelsAfterItsVideosOpensModesZeroAndOneButNotTwo()
    {
        // Mode 2 gets progress of its own, so a grant that reached it would change the 4.
        PlayerPrefs.SetInt(ProgressKeys.MaxLevelCleared(2), 4);
        OpenMenu();
        WatchVideos("Offer UNLOCK ALL LEVELS", 2);
        // Two of three videos give no partial grant: neither the flag nor the level progress
        // moves.
        Assert.False(PlayerPrefs.HasKey(ProgressKeys.UnlockAllLevels));
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(0)));
        WatchVideos("Offer UNLOCK ALL LEVELS", 1);

        Assert.Equal(20, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(0)));
        Assert.Equal(20, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(1)));
        Assert.Equal(4, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(2)));
        Assert.True(PlayerPrefs.HasKey(ProgressKeys.UnlockAllLevels));
        Assert.Equal("WATCH VIDEO : 3 / 3", Ui.unlockAllLevelsBtnCounterData!.text!.text);
        Assert.True(Disabled(Ui.unlockAllLevelsBtn!));
        // The level buttons follow the grant in the open menu, without a second OpenMenu.
        Assert.All(Ui.levelSystemHandler!.levelButtons, b => Assert.True(b.GetComponent<Button>()!.interactable));
    }

    [Fact]
    public void UnlockAllGunsMarksEveryGunOwnedAndSwitchesTheShowroomToPlay()
    {
        OpenMenu();
        // Gun 5 is not owned at first, so the showroom offers to buy it and the grant has to
        // switch that control to the next button.
        Ui.showthisGun(5);
        WatchVideos("Offer UNLOCK ALL GUNS", 3);
        // Ownership is stored as "SOLD" under the gun object's own name.
        Assert.All(Ui.Shopguns, g => Assert.Equal("SOLD", PlayerPrefs.GetString(g.name)));
        Assert.All(Ui.UnlockImages, l => Assert.False(l.activeSelf));
        Assert.True(Ui.nextButton!.activeSelf);
        Assert.False(Ui.buyButton!.activeSelf);
        Assert.True(Disabled(Ui.unlockAllGunsBtn!));
    }

    [Fact]
    public void RemoveAdsTellsTheAdLayerAndAGreyedButtonTakesNoMoreClicks()
    {
        var ads = new RecordingAds();
        MenuServices.Ads = ads;
        OpenMenu();
        for (int i = 0; i < 3; i++)
        {
            Click("Offer REMOVE ADS");
            // A click only leaves a reward pending here; Earn completes that video, so every pass
            // counts exactly one.
            ads.Earn();
        }
        Assert.True(PlayerPrefs.HasKey(ProgressKeys.RemoveAds));
        // The last recorded call shows that the ad layer was told after the third video was
        // earned.
        Assert.Equal("check remove ads", ads.Calls[^1]);
        Assert.True(Disabled(Ui.unlockRemoveAdsBtn!));
        // A fourth click on the greyed button must not reach the ad layer: no reward is pending
        // and the request count stays at 3.
        Click("Offer REMOVE ADS");
        Assert.Null(ads.PendingReward);
        Assert.Equal(3, ads.Calls.Count(c => c == "rewarded Remove_Ads"));
    }

    [Fact]
    public void ASkippedVideoCountsNothing()
    {
        var ads = new RecordingAds();
        MenuServices.Ads = ads;
        OpenMenu();
        Click("Offer UNLOCK ALL GUNS");
        // Ten frames pass without Earn, so the counter can only stay at 0.
        Step(10);
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.UnlockAllGunsCounter));
        Assert.Equal("WATCH VIDEO : 0 / 3", Ui.unlockAllGunsCounterData!.text!.text);
    }

    [Fact]
    public void UnlockEverythingGrantsAllThreeAndLeavesTheirCountersAlone()
    {
        // A counter of 1 tells the possible outcomes apart: a reset would leave 0 and a filled
        // counter 3.
        PlayerPrefs.SetInt(ProgressKeys.RemoveAdsCounter, 1);
        OpenMenu();
        // This offer takes five videos, where the separate ones take three.
        WatchVideos("Offer UNLOCK EVERYTHING", 5);
        Assert.All(Flags, f => Assert.True(PlayerPrefs.HasKey(f)));
        Assert.All(Buttons, b => Assert.True(Disabled(b)));
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.RemoveAdsCounter));
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.UnlockAllGunsCounter));
        Assert.Equal(20, PlayerPrefs.GetInt(ProgressKeys.MaxLevelCleared(1)));
    }

    [Fact]
    public void TheThreeSeparateGrantsGreyOutUnlockEverythingWithoutStoringIt()
    {
        OpenMenu();
        WatchVideos("Offer REMOVE ADS", 3);
        WatchVideos("Offer UNLOCK ALL LEVELS", 3);
        // Two of the three grants are not enough to grey out the combined offer.
        Assert.False(Disabled(Ui.unlockEveryThingBtn!));
        WatchVideos("Offer UNLOCK ALL GUNS", 3);
        Assert.True(Disabled(Ui.unlockEveryThingBtn!));
        // The grey state follows from the three separate flags, so the combined key stays absent.
        Assert.False(PlayerPrefs.HasKey(ProgressKeys.UnlockEveryThing));
    }

    [Fact]
    public void GrantedOffersAreGreyAgainAtTheNextStartAndCountersShowTheirRealCount()
    {
        PlayerPrefs.SetInt(ProgressKeys.UnlockAllGuns, 1);
        PlayerPrefs.SetInt(ProgressKeys.RemoveAds, 0); // presence is enough
        // A count above the goal is kept to check that the label shows 5 / 3 and is not cut to 3 /
        // 3.
        PlayerPrefs.SetInt(ProgressKeys.UnlockAllGunsCounter, 5);
        OpenMenu();
        Assert.True(Disabled(Ui.unlockAllGunsBtn!));
        Assert.True(Disabled(Ui.unlockRemoveAdsBtn!));
        Assert.False(Disabled(Ui.unlockAllLevelsBtn!));
        // Ads and guns are granted but levels are not, so the combined offer stays open.
        Assert.False(Disabled(Ui.unlockEveryThingBtn!));
        Assert.Equal("WATCH VIDEO : 5 / 3", Ui.unlockAllGunsCounterData!.text!.text);
    }

    [Fact]
    public void CoinRewardsAddToTheStoredCoins()
    {
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, 100);
        OpenMenu();
        Ui.GiveReward();
        // 100 stored plus a reward of 5000.
        Assert.Equal(5100, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Assert.Equal("5100", Ui.playerCashText!.text);
        Ui.AdCoins(250);
        // 5100 + 250 = 5350. This path writes the label with a "$", the one above without.
        Assert.Equal("5350$", Ui.playerCashText.text);

        Ui.ActiveGunSelection();
        Ui.LessCashWatchVideoReward();
        // 5350 + 1000 = 6350. The gun selection was opened first, so the level panel found below
        // shows that the reward also moves the player on.
        Assert.Equal(6350, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Assert.Equal("Congrat's You Got 1000 Cash", Ui.lessCashPanelText!.text);
        Assert.Equal("Levelselecitionpanel", ActivePanel());
    }
}
