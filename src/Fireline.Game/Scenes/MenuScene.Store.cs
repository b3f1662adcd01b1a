/*
 * Builds a second shop that takes the place of the menu on screen. BuildStore makes a rack of
 * hidden guns, a canvas with a StoreHandlerV3, three pages (welcome, browse, loadout) and two
 * popups, and hands them to the handler through its fields; the buttons then call the handler's
 * methods. The pages are built on storeScreen, so that field is set before the page methods run.
 * The rack and the canvas stay switched off until OpenStore swaps them with the menu's stand and
 * canvas.
 */
using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Content;
using Fireline.Game.Menus;

namespace Fireline.Game.Scenes;

// The paged weapon store: its own canvas over the menu and its own rack of guns on the stand.
internal sealed partial class MenuBuilder
{
    private GameObject storeRoot = null!, storeScreen = null!, storeRack = null!;

    /// <summary>The menu's ARMORY button: the store takes over the screen and the stand; leaving it reloads the menu.</summary>
    private void OpenStore()
    {
        // The rack stands at the same point as the menu's gun stand, so the stand has to go off
        // when the rack comes on, or guns from both could be drawn through each other. The
        // canvases are swapped in the same way.
        storeRoot.SetActive(true);
        storeRack.SetActive(true);
        stand.SetActive(false);
        menuCanvas.SetActive(false);
    }

    private GameObject BuildStore()
    {
        storeRack = new GameObject("StoreRack");
        // Same place and same starting turn as the menu's stand, so the pedestal and the camera
        // set up for the showroom serve the store as well.
        storeRack.transform.position = StandPosition;
        storeRack.transform.localRotation = VectorMath.Euler(0, -25, 0);
        storeRack.AddComponent<RotateGuns>();
        var storeItems = GunCatalog.StoreItems;
        var items = new PurchaseAbleItem[storeItems.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var entry = storeItems[i];
            // A store item has to name a gun that is in the catalog: the ! only silences the
            // compiler's null warning, and Model is read at once, so a failed lookup would stop
            // the whole menu from being built.
            var model = GunCatalog.ByObjectName(entry.GunObjectName)!.Model;
            var go = GunOnStand(storeRack, entry.ObjectName, model);
            var item = go.AddComponent<PurchaseAbleItem>();
            item.item_Price = entry.Price;
            item.purchaseString = entry.DisplayName;
            // The guns share one spot on the rack, so each starts hidden. Their order in items is
            // the index that the pick buttons pass to the handler.
            go.SetActive(false);
            items[i] = item;
        }
        storeRack.SetActive(false);

        storeRoot = new GameObject("WeaponStore");
        storeRoot.AddComponent<Canvas>().sortingOrder = 10;
        var store = storeRoot.AddComponent<StoreHandlerV3>();
        storeScreen = BannerSafe(storeRoot, "StoreScreen");
        store.purchaseable_Items = items;

        var top = Strip(storeScreen, "Header", -16, 72, inset: 20);
        Card(top, 18);
        Btn(top, "Back", "", Left, new Vector2(10, 0), new Vector2(52, 52), Look.Quiet, store.Previous, UiIcons.Back).AsBack();
        Label(top, "Title", "ARMORY", 28, Left, new Vector2(78, 0), new Vector2(300, 60), TextAnchor.MiddleLeft, bold: true);
        Btn(top, "Exit", "MENU", Right, new Vector2(-10, 0), new Vector2(140, 52), Look.Secondary, store.LoadLevel, UiIcons.Home, 18);
        var cash = Box(top, "Cash", Right, -162, 0, 260, 50);
        Paint(cash, new Color(0f, 0f, 0f, 0.45f), 25);
        Icon(cash, UiIcons.Coin, Style.Gold, Left, new Vector2(10, 0), 32);
        Label(cash, "Caption", "STORE CASH", 12, Left, new Vector2(48, 0), new Vector2(80, 40), TextAnchor.MiddleLeft, bold: true, color: Style.Muted);
        // Clear of the caption; a sum too long for the room is drawn smaller rather than over it.
        store.playerCashText = Label(cash, "playerCashText", "", 24, Right, new Vector2(-14, 0), new Vector2(112, 50), TextAnchor.MiddleRight, bold: true, color: Style.Gold);
        // The caption ends at 48 + 80 = 128 and this text starts at 260 - 14 - 112 = 134, so a
        // long sum has no room to grow to the left. It stays on one line and may shrink from size
        // 24 down to 12.
        store.playerCashText.wrap = false;
        store.playerCashText.bestFit = true;
        store.playerCashText.minFontSize = 12;

        store.itemNameText = Label(storeScreen, "ItemName", "", 38, Top, new Vector2(0, -104), new Vector2(800, 50), bold: true);
        store.itemNameText.shadow = true;

        // Decorations switched between the browse page (entry 0) and the loadout page (entries 1 and 2).
        var browseRibbon = Box(storeScreen, "BrowseRibbon", Top, 0, -156, 360, 34);
        // The ribbons and the stamp are for looking at only, so their images let the pointer
        // through to whatever lies under them.
        Paint(browseRibbon, new Color(0f, 0f, 0f, 0.5f), 17).raycastTarget = false;
        Label(browseRibbon, "Label", "USE THE ARROWS OR PICK BELOW", 15, Center, Vector2.Zero, new Vector2(340, 34), bold: true, color: Style.Muted);
        var loadoutRibbon = Box(storeScreen, "LoadoutRibbon", Top, 0, -156, 300, 34);
        Paint(loadoutRibbon, new Color(0f, 0f, 0f, 0.5f), 17).raycastTarget = false;
        Label(loadoutRibbon, "Label", "READY FOR THE NEXT OPERATION", 15, Center, Vector2.Zero, new Vector2(290, 34), bold: true, color: Style.Muted);
        var stamp = Box(storeScreen, "ReadyStamp", Left, 60, -10, 150, 150);
        Paint(stamp, new Color(0.35f, 0.85f, 0.45f, 0.16f), 75, 3f, Style.Good).raycastTarget = false;
        Icon(stamp, UiIcons.Check, Style.Good, Center, new Vector2(0, 12), 56);
        Label(stamp, "Label", "EQUIPPED", 16, Center, new Vector2(0, -38), new Vector2(140, 24), bold: true, color: Style.Good);
        loadoutRibbon.SetActive(false);
        stamp.SetActive(false);
        store.extraObjects = new[] { browseRibbon, loadoutRibbon, stamp };

        // The place in this array is the page's number: 0 welcome, 1 browse, 2 loadout. The calls
        // also fill the handler's price, buy and equip fields on the way. Pages 0 and 2 are
        // switched off below, which leaves the browse page and its ribbon as the active pair in
        // the built state.
        store.uIPanels = new[] { BuildStoreWelcome(store), BuildStoreBrowse(store, items), BuildStoreLoadout(store) };
        store.uIPanels[0].SetActive(false);
        store.uIPanels[2].SetActive(false);

        var info = Dialog(storeScreen, "InfoPopup", 560, 300, out var infoCard);
        Header(infoCard, "HOW IT WORKS");
        Label(infoCard, "Text", "The armory runs on store cash, topped up to 5,000,000 each visit. What you buy here stays yours.", 18, Top,
            new Vector2(0, -90), new Vector2(480, 80), color: Style.Muted).wrap = true;
        Btn(infoCard, "Ok", "GOT IT", Bottom, new Vector2(0, 24), new Vector2(220, 56), Look.Primary, store.Previous, UiIcons.Check).AsBack();
        info.SetActive(false);
        var lessCash = Dialog(storeScreen, "LessCashPopup", 540, 300, out var lessCard);
        Header(lessCard, "NOT ENOUGH CASH");
        Label(lessCard, "Text", "This weapon costs more than your store cash. Pick another one.", 18, Top,
            new Vector2(0, -90), new Vector2(460, 80), color: Style.Muted).wrap = true;
        Btn(lessCard, "Ok", "OK", Bottom, new Vector2(0, 24), new Vector2(220, 56), Look.Primary, store.Previous, UiIcons.Check).AsBack();
        lessCash.SetActive(false);
        // The order matters: the browse page's "?" button opens entry 0, the info popup. The cash
        // popup is also given by name below, so both fields point at one object.
        store.extraPanels = new[] { info, lessCash };
        store.lessCashPanel = lessCash;

        // Switched off last, with its pages and popups already in place; OpenStore turns on just
        // this root and the rack.
        storeRoot.SetActive(false);
        return storeRoot;
    }

    private GameObject BuildStoreWelcome(StoreHandlerV3 store)
    {
        var page = Box(storeScreen, "Page Welcome", Center, 0, -30, 620, 330);
        Card(page, 22);
        Header(page, "BLACK MARKET ARMORY");
        Label(page, "Text", "A second armory with its own cash. Browse the rack, buy what you like, and take it to the front.", 18, Top,
            new Vector2(0, -96), new Vector2(540, 70), color: Style.Muted).wrap = true;
        Btn(page, "Browse", "BROWSE", Bottom, new Vector2(-124, 28), new Vector2(220, 58), Look.Primary, store.Next, UiIcons.Next).AsFirstFocus();
        Btn(page, "Exit", "MENU", Bottom, new Vector2(124, 28), new Vector2(220, 58), Look.Secondary, store.LoadLevel, UiIcons.Home);
        return page;
    }

    private GameObject BuildStoreBrowse(StoreHandlerV3 store, PurchaseAbleItem[] items)
    {
        var page = Fill(storeScreen, "Page Browse", top: 100);
        Btn(page, "PreviousItem", "", Center, new Vector2(-390, 60), new Vector2(72, 72), Look.Secondary, () => store.ShopItems_Navigation(StoreHandlerV3.Left), UiIcons.Back)
            .AsPageStep(-1);
        Btn(page, "NextItem", "", Center, new Vector2(390, 60), new Vector2(72, 72), Look.Secondary, () => store.ShopItems_Navigation(StoreHandlerV3.Right), UiIcons.Next)
            .AsPageStep(1);
        Btn(page, "Info", "?", TopRight, new Vector2(-24, -8), new Vector2(52, 52), Look.Quiet, () => store.ActivateExtraPanel(0), fontSize: 26);

        var bottom = Box(page, "Counter", Bottom, 0, 20, 1100, 150);
        Card(bottom);
        for (int k = 0; k < items.Length; k++)
        {
            // A copy for each turn of the loop. The lambda would otherwise share k, and after the
            // loop each button would pass items.Length, one past the last item.
            int index = k;
            string shortName = items[k].purchaseString;
            int space = shortName.IndexOf(' ');
            // Keeps the first word so the name fits a 146 wide button: a name like "Long Rifle"
            // becomes "Long". The test is for more than 0, so a name without a space (-1) or with
            // a leading one (0) is left whole.
            if (space > 0) shortName = shortName.Substring(0, space);
            // Seven buttons fill the 1100 wide counter: the last starts at 15 + 6 * 154 = 939 and
            // ends at 1085. An eighth would run past the edge.
            Btn(bottom, "Pick " + k, shortName, TopLeft, new Vector2(15 + k * 154, -14), new Vector2(146, 44), Look.Quiet,
                () => store.DirectGunSelectHandler(index), fontSize: 16);
        }
        var price = Box(bottom, "priceBG", BottomLeft, 16, 16, 320, 64);
        Paint(price, new Color(0f, 0f, 0f, 0.45f), 14);
        Icon(price, UiIcons.Coin, Style.Gold, Left, new Vector2(14, 0), 34);
        store.priceText = Label(price, "priceText", "", 30, Left, new Vector2(60, 0), new Vector2(250, 56), TextAnchor.MiddleLeft, bold: true, color: Style.Gold);
        store.priceBG = price;
        store.buyButton = Btn(bottom, "buyButton", "BUY", BottomRight, new Vector2(-16, 16), new Vector2(260, 64), Look.Primary, store.Buy, UiIcons.Cart, 24).AsFirstFocus().gameObject;
        // Sits in the same corner as the buy button, and its EQUIP button has the same 260 by 64
        // size, so the two would overlap if both were active. The handler gets them as separate
        // objects and can show either.
        var next = Box(bottom, "nextButton", BottomRight, -16, 16, 600, 64);
        Icon(next, UiIcons.Check, Style.Good, Left, new Vector2(4, 0), 30);
        Label(next, "Owned", "IN YOUR RACK", 22, Left, new Vector2(44, 0), new Vector2(260, 40), TextAnchor.MiddleLeft, bold: true, color: Style.Good);
        Btn(next, "Equip", "EQUIP", Right, Vector2.Zero, new Vector2(260, 64), Look.Primary, store.Next, UiIcons.Check, 24).AsFirstFocus();
        store.nextButton = next;
        return page;
    }

    private GameObject BuildStoreLoadout(StoreHandlerV3 store)
    {
        // Placed at the right edge because the gun turns in the middle of the view and the
        // EQUIPPED stamp stands on the left.
        var page = Box(storeScreen, "Page Loadout", Right, -40, -30, 420, 330);
        Card(page, 22);
        Header(page, "LOADOUT");
        Label(page, "Text", "Your pick is racked and ready. Head back to the menu to start an operation.", 18, Top,
            new Vector2(0, -92), new Vector2(360, 80), color: Style.Muted).wrap = true;
        Btn(page, "Menu", "BACK TO MENU", Bottom, new Vector2(0, 96), new Vector2(300, 58), Look.Primary, store.LoadLevel, UiIcons.Home).AsFirstFocus();
        Btn(page, "Browse", "KEEP BROWSING", Bottom, new Vector2(0, 26), new Vector2(300, 54), Look.Secondary, store.Previous, UiIcons.Back);
        return page;
    }
}
