/*
 * Lets the player earn ad removal, all levels, all guns or everything by watching videos, and pays
 * out coin rewards. A click only asks the ad layer for a rewarded video and hands it a callback;
 * the callback counts the video through CountVideo and runs the grant once the count is reported
 * as due. Each grant applies its effect, stores a flag under its own key and greys out its button.
 * The stored flags are the shared state: CheckUnlockedOffers reads them at menu start to grey the
 * buttons again, and CheckDisableUnlockEveryThingBtn combines three of them.
 */
using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

// The four unlock offers paid for with watched videos, and the coin rewards.
public partial class UIManager
{
    public const int GiveRewardCoins = 5000;
    public const int LessCashRewardCoins = 1000;
    public const float DisabledButtonAlpha = 0.5f;

    // Callbacks made once, so a click hands the ad layer no new delegate.
    [NoClone] private Action? _removeAdsReward, _unlockEveryThingReward, _unlockAllLevelsReward, _unlockAllGunsReward;

    // ---------------- clicks ----------------

    public void OnClickRemoveAds()
    {
        Debug.Log(MenuTexts.LogClickRemoveAd);
        MenuServices.Ads.RequestRewarded(_removeAdsReward ??= RemoveAdsReward, MenuPlacements.RemoveAds);
    }

    public void OnClickUnlockEveryThing()
    {
        Debug.Log(MenuTexts.LogClickUnlockEverything);
        MenuServices.Ads.RequestRewarded(_unlockEveryThingReward ??= UnlockEveryThingReward, MenuPlacements.UnlockEverything);
    }

    public void OnClickUnlockAllLevels() =>
        MenuServices.Ads.RequestRewarded(_unlockAllLevelsReward ??= UnlockAllLevelsReward, MenuPlacements.UnlockAllLevels);

    public void OnClickUnlockAllGuns() =>
        MenuServices.Ads.RequestRewarded(_unlockAllGunsReward ??= UnlockAllGunsReward, MenuPlacements.UnlockAllGuns);

    // ---------------- rewards: count the video, grant at the target ----------------

    public void RemoveAdsReward()
    {
        Debug.Log(MenuTexts.LogRemoveAdsReward);
        if (CountVideo(ProgressKeys.RemoveAdsCounter, removeAdsBtnCounterData)) RemoveAds();
    }

    public void UnlockEveryThingReward()
    {
        Debug.Log(MenuTexts.LogUnlockEverythingReward);
        if (CountVideo(ProgressKeys.UnlockEveryThingCounter, unlockEverythingBtnCounterData)) UnlockEveryThing();
    }

    public void UnlockAllLevelsReward()
    {
        if (CountVideo(ProgressKeys.UnlockAllLevelCounter, unlockAllLevelsBtnCounterData)) UnlockAllLevels();
    }

    public void UnlockAllGunsReward()
    {
        if (CountVideo(ProgressKeys.UnlockAllGunsCounter, unlockAllGunsCounterData)) UnlockAllGuns();
    }

    /// <summary>
    /// Records one watched video under the key, redraws that offer's counter whether or not the
    /// target is reached, and returns true when the caller should grant.
    /// </summary>
    private static bool CountVideo(string counterKey, CounterButtonData? data)
    {
        // An offer with no counter data in the scene gets a target of 1 instead of failing.
        int max = data?.maxCount ?? 1;
        bool due = ProgressRules.CountWatchedVideo(counterKey, max, out int count);
        WriteCounter(data, count);
        return due;
    }

    /// <summary>
    /// Also called by Start to draw the stored counts; a missing counter or label is skipped.
    /// </summary>
    private static void WriteCounter(CounterButtonData? data, int count)
    {
        if (data?.text != null) data.text.text = MenuTexts.WatchVideo(count, data.maxCount);
    }

    // ---------------- grants ----------------

    public void RemoveAds()
    {
        DisableButton(unlockRemoveAdsBtn);
        // The flag must be stored before the next call, which looks for this key to decide whether
        // unlock-everything has anything left to give.
        ProgressRules.SetFlag(ProgressKeys.RemoveAds);
        CheckDisableUnlockEveryThingBtn();
        MenuServices.Ads.CheckRemoveAds();
    }

    public void UnlockAllLevels()
    {
        ProgressRules.UnlockAllLevelProgress();
        levelSystemHandler?.InitLevelsData();
        ProgressRules.SetFlag(ProgressKeys.UnlockAllLevels);
        DisableButton(unlockAllLevelsBtn);
        CheckDisableUnlockEveryThingBtn();
    }

    public void UnlockAllGuns()
    {
        // Ownership comes first because DisableLockImages hides only the marks of guns already
        // recorded as owned.
        for (int i = 0; i < Shopguns.Length; i++) ProgressRules.MarkGunOwned(Shopguns[i].name);
        DisableLockImages();
        // The gun on show has just become owned, so the price control gives way to the continue
        // control without a new showthisGun call.
        Hide(buyButton);
        Show(nextButton);
        ProgressRules.SetFlag(ProgressKeys.UnlockAllGuns);
        DisableButton(unlockAllGunsBtn);
        CheckDisableUnlockEveryThingBtn();
    }

    /// <summary>
    /// Runs the three single grants, so their flags and buttons end up as if each had been earned
    /// separately, then stores its own flag.
    /// </summary>
    public void UnlockEveryThing()
    {
        RemoveAds();
        UnlockAllLevels();
        UnlockAllGuns();
        ProgressRules.SetFlag(ProgressKeys.UnlockEveryThing);
        DisableButton(unlockEveryThingBtn);
    }

    /// <summary>The three separate grants together leave nothing for unlock-everything to give.</summary>
    public void CheckDisableUnlockEveryThingBtn()
    {
        // Only the presence of a key counts, not its value. Once unlock-everything has its own
        // flag, its button is greyed by the grant itself or by CheckUnlockedOffers, so nothing is
        // done here.
        if (!PlayerPrefs.HasKey(ProgressKeys.UnlockEveryThing)
            && PlayerPrefs.HasKey(ProgressKeys.RemoveAds)
            && PlayerPrefs.HasKey(ProgressKeys.UnlockAllLevels)
            && PlayerPrefs.HasKey(ProgressKeys.UnlockAllGuns))
            DisableButton(unlockEveryThingBtn);
    }

    /// <summary>Greys out the granted offers' buttons at menu start.</summary>
    public void CheckUnlockedOffers()
    {
        if (PlayerPrefs.HasKey(ProgressKeys.UnlockEveryThing)) DisableButton(unlockEveryThingBtn);
        if (PlayerPrefs.HasKey(ProgressKeys.RemoveAds)) DisableButton(unlockRemoveAdsBtn);
        if (PlayerPrefs.HasKey(ProgressKeys.UnlockAllLevels)) DisableButton(unlockAllLevelsBtn);
        if (PlayerPrefs.HasKey(ProgressKeys.UnlockAllGuns)) DisableButton(unlockAllGunsBtn);
        CheckDisableUnlockEveryThingBtn();
    }

    /// <summary>
    /// Changes only the canvas group and stores nothing, so the state has to be rebuilt from the
    /// flags at each menu start. A button not set in the scene is ignored.
    /// </summary>
    public void DisableButton(CanvasGroup? button)
    {
        if (button == null) return;
        button.interactable = false;
        button.alpha = DisabledButtonAlpha;
    }

    // ---------------- coins ----------------

    public void UpdateCoinTxt() => SetText(playerCashText, MenuTexts.Coins(ProgressRules.Coins()));

    public void AdCoins(int coins)
    {
        int total = ProgressRules.AddCoins(coins);
        SetText(playerCashText, MenuTexts.Coins(total));
    }

    /// <summary>5000 coins; the coin text shows the total without "$".</summary>
    public void GiveReward()
    {
        int total = ProgressRules.AddCoins(GiveRewardCoins);
        SetText(playerCashText, total.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One step back, then 1000 coins and the congratulation on the out-of-cash overlay.</summary>
    public void LessCashWatchVideoReward()
    {
        // PreviousButton closes the coin shop or settings if one is open; otherwise it changes the
        // panel, for example from weapon selection to level selection. It does not look at the
        // out-of-cash overlay, which stays as it was.
        PreviousButton();
        int total = ProgressRules.AddCoins(LessCashRewardCoins);
        SetText(playerCashText, total.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(lessCashPanelText, MenuTexts.LessCashReward);
    }
}
