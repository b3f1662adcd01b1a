/*
 * Walks the weapon store that opens from the menu's ARMORY button: its carousel of items,
 * purchases, pages and the way back to the menu. OpenStore does the shared set-up, and the store's
 * own start then overwrites the cash, so tests that need another amount set it after opening.
 * Purchases are recorded in PlayerPrefs under each item's name, and the cash is read from there
 * when Buy runs.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Menus;

public class StoreHandlerV3Tests : MenuTest
{
    private StoreHandlerV3 Store => Comp<StoreHandlerV3>("WeaponStore");

    private StoreHandlerV3 OpenStore()
    {
        // An amount unlike the store's own, so the first test can tell that starting the store
        // replaces it.
        PlayerPrefs.SetInt(ProgressKeys.PlayerCash, 12);
        OpenMenu();
        Click("ARMORYButton");
        Step();
        return Store;
    }

    private int ShownItem()
    {
        var items = Store.purchaseable_Items;
        // Gives the first active item, or -1 if none is shown. It would not notice a second active
        // item.
        return Array.FindIndex(items, i => i.gameObject.activeSelf);
    }

    [Fact]
    public void StartingTheStoreResetsItsCashAndOwnsTheFirstItem()
    {
        var store = OpenStore();
        Assert.Equal(5_000_000, PlayerPrefs.GetInt(ProgressKeys.PlayerCash));
        Assert.Equal("5000000", store.playerCashText!.text);
        Assert.Equal("Purchased", PlayerPrefs.GetString(store.purchaseable_Items[0].name));
        Assert.Equal(0, ShownItem());
        Assert.True(store.nextButton!.activeSelf);
        Assert.False(Shown(Comp<Canvas>("MenuCanvas").gameObject));
        // Its own names: a purchase never touches the showroom's ownership marks.
        Assert.All(store.purchaseable_Items, i => Assert.DoesNotContain(i.name, Ui.Shopguns.Select(g => g.name)));
    }

    [Fact]
    public void TheCarouselWrapsAtBothEnds()
    {
        var store = OpenStore();
        int n = store.purchaseable_Items.Length;
        // Going back from item 0 lands on the last item, and the next step forward returns to 0.
        Click("PreviousItem");
        Assert.Equal(n - 1, ShownItem());
        Assert.Equal(n - 1, store.ItemIndex);
        Click("NextItem");
        Assert.Equal(0, ShownItem());
        // A direction other than next or previous leaves the selection where it is.
        store.ShopItems_Navigation("Up");
        Assert.Equal(0, ShownItem());
    }

    [Fact]
    public void DirectSelectionWalksThroughTheItemsInBetween()
    {
        var store = OpenStore();
        store.WeaponSelector(1);
        // The walk from 1 to 4 passes items 2 and 3, and the count below proves that they were
        // hidden again. The later call from 4 to 2 walks the other way.
        store.DirectGunSelectHandler(4);
        Assert.Equal(4, ShownItem());
        Assert.Equal(4, store.ItemIndex);
        Assert.Equal(1, store.purchaseable_Items.Count(i => i.gameObject.activeSelf));
        Assert.Equal(store.purchaseable_Items[4].item_Price.ToString(), store.priceText!.text);
        store.DirectGunSelectHandler(2);
        Assert.Equal(2, ShownItem());
    }

    [Fact]
    public void BuyingSpendsStoreCashAndShowsTheRestWithASuffix()
    {
        var store = OpenStore();
        store.WeaponSelector(3);
        int price = store.purchaseable_Items[3].item_Price;
        Click(store.buyButton!);
        Assert.Equal("Purchased", PlayerPrefs.GetString(store.purchaseable_Items[3].name));
        Assert.Equal(5_000_000 - price, PlayerPrefs.GetInt(ProgressKeys.PlayerCash));
        // The amount carries a "$" after a purchase, whereas the text at the store's start is the
        // bare number.
        Assert.Equal((5_000_000 - price) + "$", store.playerCashText!.text);
        Assert.True(store.nextButton!.activeSelf);
        Assert.False(store.buyButton!.activeSelf);
        Assert.Equal(3, StoreHandlerV3.itemSelected);
    }

    [Fact]
    public void AnItemPricedAtTheWholeCashLeavesNothing()
    {
        var store = OpenStore();
        store.WeaponSelector(2);
        // Price and cash are equal, which pins the comparison: exact cash is enough and leaves 0.
        PlayerPrefs.SetInt(ProgressKeys.PlayerCash, store.purchaseable_Items[2].item_Price);
        store.Buy();
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.PlayerCash));
    }

    [Fact]
    public void TooLittleCashOpensThePopupWhichTheBackKeyAloneCloses()
    {
        var store = OpenStore();
        store.WeaponSelector(6);
        PlayerPrefs.SetInt(ProgressKeys.PlayerCash, 10);
        store.Buy();
        Assert.Equal(10, PlayerPrefs.GetInt(ProgressKeys.PlayerCash));
        Assert.Same(store.extraPanels[1], store.OpenPopup);
        Assert.True(store.extraPanels[1].activeSelf);

        // The first Escape is spent on the popup and leaves the page at 1. The next goes to page
        // 0, and one more returns to page 1.
        PressEscape();
        Assert.False(store.extraPanels[1].activeSelf);
        Assert.Equal(1, store.PageIndex);
        PressEscape();
        Assert.Equal(0, store.PageIndex);
        PressEscape();
        Assert.Equal(1, store.PageIndex);
        // The menu behind did not move with the key.
        Assert.True(Ui.Mainemnupanel!.activeSelf);
        Assert.False(Ui.Quitpanel!.activeSelf);
    }

    [Fact]
    public void PagesSwitchTheirDecorationsAndStopAtTheLast()
    {
        var store = OpenStore();
        var deco = store.extraObjects;
        Click("Equip");
        Assert.Equal(2, store.PageIndex);
        // Decoration 0 belongs to page 1, and the other two belong to page 2.
        Assert.Equal(new[] { false, true, true }, deco.Select(d => d.activeSelf).ToArray());
        // Page 2 is the last, so Next changes nothing there.
        store.Next();
        Assert.Equal(2, store.PageIndex);
        store.Previous();
        Assert.Equal(new[] { true, false, false }, deco.Select(d => d.activeSelf).ToArray());
        Assert.True(store.uIPanels[1].activeSelf);
        Assert.False(store.uIPanels[2].activeSelf);
    }

    [Fact]
    public void LeavingTheStoreReloadsTheMenu()
    {
        var store = OpenStore();
        store.LoadLevel();
        // The load needs a few frames to finish. The reloaded scene then holds a new store
        // component, so the old reference no longer matches.
        Step(3);
        Assert.Equal(MenuTest.MenuScene, Engine.Scenes.Active.buildIndex);
        Assert.True(Shown(Ui.Mainemnupanel));
        Assert.NotSame(store, Store);
    }
}
