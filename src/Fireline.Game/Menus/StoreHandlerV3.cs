using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

/// <summary>
/// The paged weapon store: pages with a back key, a wrapping carousel of items, pop-ups over the pages, and its
/// own cash ("PlayerCash", reset to 5,000,000 at every start) and ownership mark ("Purchased" under an item's
/// name), kept apart from the showroom's coins and "SOLD" marks.
/// </summary>
public sealed class StoreHandlerV3 : Behaviour
{
    public const int StartingCash = 5_000_000;
    public const int MenuScene = 1;
    /// <summary>Index of the not-enough-cash pop-up in <see cref="extraPanels"/>.</summary>
    public const int LessCashPopup = 1;

    public GameObject[] uIPanels = Array.Empty<GameObject>();
    public GameObject[] extraPanels = Array.Empty<GameObject>();
    /// <summary>Decorations: entry 0 goes with page 1, entries 1 and 2 with page 2.</summary>
    public GameObject[] extraObjects = Array.Empty<GameObject>();
    public PurchaseAbleItem[] purchaseable_Items = Array.Empty<PurchaseAbleItem>();
    public GameObject[] specs_Items = Array.Empty<GameObject>();

    private int uICounter = 1;
    private int shopCounter;
    private int dummyVal;
    private PurchaseAbleItem? selectedItem;
    private GameObject? extraPanel;

    public GameObject? priceBG;
    public GameObject? lessCashPanel;
    public GameObject? buyButton, nextButton;
    public Text? playerCashText, priceText;
    /// <summary>Name of the item on show (its <see cref="PurchaseAbleItem.purchaseString"/>).</summary>
    public Text? itemNameText;

    /// <summary>Index of the owned item last shown.</summary>
    public static int itemSelected;

    public int PageIndex => uICounter;
    public int ItemIndex => shopCounter;
    public PurchaseAbleItem? SelectedItem => selectedItem;
    public GameObject? OpenPopup => extraPanel;

    protected override void Start()
    {
        PlayerPrefs.SetInt(ProgressKeys.PlayerCash, StartingCash);
        SetText(playerCashText, PlayerPrefs.GetInt(ProgressKeys.PlayerCash).ToString(CultureInfo.InvariantCulture));
        if (purchaseable_Items.Length > 0) ProgressRules.MarkItemPurchased(purchaseable_Items[0].name);
        // An item is on show from the start, so the buy control always has one to act on.
        if (purchaseable_Items.Length > 0) WeaponSelector(Math.Clamp(itemSelected, 0, purchaseable_Items.Length - 1));
    }

    // ---------------- pages ----------------

    public void Next()
    {
        if (uICounter >= uIPanels.Length - 1) return;
        uIPanels[uICounter].SetActive(false);
        uICounter++;
        uIPanels[uICounter].SetActive(true);
        ExtraFunctionAlityHandler(true);
    }

    public void Previous()
    {
        if (extraPanel != null)
        {
            extraPanel.SetActive(false);
            extraPanel = null;
            return;
        }
        if (uICounter < 1)
        {
            Next();
            return;
        }
        uIPanels[uICounter].SetActive(false);
        uICounter--;
        uIPanels[uICounter].SetActive(true);
        ExtraFunctionAlityHandler(false);
    }

    public void ActivateExtraPanel(int index)
    {
        extraPanel = extraPanels[index];
        extraPanel.SetActive(true);
    }

    /// <summary>Switches the decorations after a page move (forward true).</summary>
    public void ExtraFunctionAlityHandler(bool direction)
    {
        if (extraObjects.Length < 3) return;
        if (direction && uICounter == 2)
        {
            extraObjects[0].SetActive(false);
            extraObjects[1].SetActive(true);
            extraObjects[2].SetActive(true);
        }
        else if (!direction && uICounter == 1)
        {
            extraObjects[0].SetActive(true);
            extraObjects[1].SetActive(false);
            extraObjects[2].SetActive(false);
        }
    }

    // ---------------- items ----------------

    public const string Right = "Right";
    public const string Left = "Left";

    /// <summary>One carousel step, "Right" or "Left", wrapping at both ends; any other text does nothing.</summary>
    public void ShopItems_Navigation(string direction)
    {
        int n = purchaseable_Items.Length;
        if (n == 0) return;
        if (direction == Right)
        {
            if (shopCounter == n - 1) { SwapItem(1 - n); shopCounter = 0; }
            else { SwapItem(1); shopCounter++; }
        }
        else if (direction == Left)
        {
            if (shopCounter == 0) { SwapItem(n - 1); shopCounter = n - 1; }
            else { SwapItem(-1); shopCounter--; }
        }
    }

    /// <summary>Hides the item on show and shows the one <paramref name="val"/> places away.</summary>
    public void SwapItem(int val)
    {
        purchaseable_Items[shopCounter].gameObject.SetActive(false);
        int index = shopCounter + val;
        selectedItem = purchaseable_Items[index];
        selectedItem.gameObject.SetActive(true);
        dummyVal = index;
        PurchaseCheck();
    }

    /// <summary>Walks the carousel step by step to the item at <paramref name="index"/>.</summary>
    public void DirectGunSelectHandler(int index)
    {
        if (index > dummyVal)
        {
            for (int steps = index - dummyVal; steps > 0; steps--) ShopItems_Navigation(Right);
        }
        else if (index < dummyVal)
        {
            for (int steps = dummyVal - index; steps > 0; steps--) ShopItems_Navigation(Left);
        }
    }

    /// <summary>Shows only the item at <paramref name="weaponIndex"/>.</summary>
    public void WeaponSelector(int weaponIndex)
    {
        for (int i = 0; i < purchaseable_Items.Length; i++) purchaseable_Items[i].gameObject.SetActive(i == weaponIndex);
        shopCounter = weaponIndex;
        dummyVal = weaponIndex;
        selectedItem = purchaseable_Items[weaponIndex];
        PurchaseCheck();
    }

    public void PurchaseCheck()
    {
        var item = selectedItem;
        if (item == null) return;
        SetText(itemNameText, item.purchaseString);
        if (!ProgressRules.IsItemPurchased(item.name))
        {
            SetText(priceText, item.item_Price.ToString(CultureInfo.InvariantCulture));
            priceBG?.SetActive(true);
            buyButton?.SetActive(true);
            nextButton?.SetActive(false);
        }
        else
        {
            priceBG?.SetActive(false);
            buyButton?.SetActive(false);
            nextButton?.SetActive(true);
            itemSelected = dummyVal;
        }
    }

    public void Buy()
    {
        var item = selectedItem;
        if (item == null) return;
        int cash = ProgressRules.ReadCount(ProgressKeys.PlayerCash);
        if (cash < item.item_Price)
        {
            ActivateExtraPanel(LessCashPopup);
            return;
        }
        ProgressRules.MarkItemPurchased(item.name);
        SetText(playerCashText, MenuTexts.Coins(ProgressRules.AddToCount(ProgressKeys.PlayerCash, -item.item_Price)));
        PurchaseCheck();
    }

    /// <summary>Leaves the store for the menu scene.</summary>
    public void LoadLevel() => SceneManager.LoadScene(MenuScene);

    private static void SetText(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
