/*
 * Checks the coin shop, where a pack pays out after a set number of rewarded videos. Each click
 * asks for a video and the reward arrives in a later frame, so tests step before reading the
 * counter, the stored count and the coins. Every pack keeps its count under its own key, and the
 * panel shows the stored counts when it opens.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Menus;

public class ShopPanelTests : MenuTest
{
    private ShopPanel Shop => Ui.coinShoppanel!.GetComponent<ShopPanel>()!;

    [Theory]
    [InlineData(0, 1000, 1)]
    [InlineData(1, 5000, 3)]
    [InlineData(2, 12000, 5)]
    public void APackPaysItsCoinsAfterItsVideosAndCountsAgainFromZero(int pack, int reward, int videos)
    {
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, 250);
        OpenMenu();
        Ui.StorePlusBtn();
        Step();
        var counter = Shop.shopData[pack].counterTxt!;
        Assert.Equal($"WATCH VIDEO : 0 / {videos}", counter.text);
        var watch = Obj("Pack " + new[] { "POUCH", "STACK", "VAULT" }[pack]).transform.Find("Watch")!.gameObject;
        // Stops one video short of the payout: a pack of 3 runs for i = 1 and 2, and the coins
        // must still be 250 afterwards.
        for (int i = 1; i < videos; i++)
        {
            Click(watch);
            Step();
            Assert.Equal($"WATCH VIDEO : {i} / {videos}", counter.text);
            Assert.Equal(i, PlayerPrefs.GetInt(ProgressKeys.WatchAdCount(pack)));
        }
        Assert.Equal(250, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Click(watch);
        Step();

        // The last video pays and resets the count together: pack 1 ends with 250 + 5000 = 5250
        // coins and a count of 0.
        Assert.Equal(250 + reward, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.WatchAdCount(pack)));
        Assert.Equal($"WATCH VIDEO : 0 / {videos}", counter.text);
        Assert.Equal((250 + reward) + "$", Ui.playerCashText!.text);
    }

    [Fact]
    public void PacksCountUnderTheirOwnKeysAndStartFromTheStoredCounts()
    {
        PlayerPrefs.SetInt(ProgressKeys.WatchAdCount(2), 3);
        OpenMenu();
        Ui.StorePlusBtn();
        Step();
        Assert.Equal("WATCH VIDEO : 3 / 5", Shop.shopData[2].counterTxt!.text);
        Shop.OnClickButton(1);
        Step();
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.WatchAdCount(1)));
        Assert.Equal(3, PlayerPrefs.GetInt(ProgressKeys.WatchAdCount(2)));
    }

    [Fact]
    public void ASecondClickBeforeTheRewardCountsTheVideoForTheLastPackClicked()
    {
        OpenMenu();
        Ui.StorePlusBtn();
        Step();
        // No frame runs between the two calls, so both come before any reward. The panel remembers
        // one pack, the latest, and the single video is counted for pack 1.
        Shop.OnClickButton(2);
        Shop.OnClickButton(1);
        Step(3);
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.WatchAdCount(2)));
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.WatchAdCount(1)));
    }

    [Fact]
    public void TheCloseButtonLeavesTheShopThroughPreviousButton()
    {
        OpenMenu();
        Ui.StorePlusBtn();
        Step();
        Click(Ui.coinShoppanel!.transform.FindDeep("Close")!.gameObject);
        Assert.False(Shown(Ui.coinShoppanel));
    }
}
