using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

// The weapon showroom: one gun on the stand, its stat bars, and its price or the continue control.
public partial class UIManager
{
    public const int GunPricePerIndex = 3000;
    public const float SpecBarSeconds = 0.5f;

    public static int GunPrice(int weaponIndex) => weaponIndex * GunPricePerIndex;

    /// <summary>Shows the gun with this showroom index (the gun buttons, and the menu start with "LastSelectedGun").</summary>
    public void showthisGun(int weaponIndex)
    {
        Mygun = weaponIndex;
        weaponSelected = weaponIndex;
        for (int j = 0; j < Shopguns.Length; j++)
        {
            bool shown = j == weaponIndex;
            Shopguns[j].SetActive(shown);
            if (j < ShopgunsOutlines.Length) ShopgunsOutlines[j].SetActive(shown);
            if (shown && j < gun_Specs.Length) SetText(wpGunNameText, gun_Specs[j].gunName);
        }
        for (int i = 0; i < specsBar.Length; i++)
        {
            float v = SpecShare(weaponIndex, i);
            specsBar[i].FillTo(v, SpecBarSeconds);
            if (i < specsPercentageText.Length) SetText(specsPercentageText[i], MenuTexts.Percent(v));
        }
        if (IsGunOwned(weaponIndex))
        {
            Hide(buyButton);
            Show(nextButton);
            PlayerPrefs.SetInt(ProgressKeys.LastSelectedGun, weaponIndex);
        }
        else
        {
            Debug.Log(MenuTexts.LogGunNotOwned + weaponIndex);
            SetText(priceText, MenuTexts.Coins(GunPrice(weaponIndex)));
            Show(buyButton);
            Hide(nextButton);
        }
    }

    /// <summary>
    /// The gun's figure for one stat as a share of the best figure any showroom gun has for it (the best gun fills
    /// the bar); 0 when the record carries no such figure.
    /// </summary>
    public float SpecShare(int weaponIndex, int stat)
    {
        float best = 0f;
        for (int j = 0; j < gun_Specs.Length; j++)
        {
            var figures = gun_Specs[j].gunSpecs;
            if (stat < figures.Length && figures[stat] > best) best = figures[stat];
        }
        if (best <= 0f || (uint)weaponIndex >= (uint)gun_Specs.Length) return 0f;
        var own = gun_Specs[weaponIndex].gunSpecs;
        return stat < own.Length ? Mathf.Clamp01(own[stat] / best) : 0f;
    }

    /// <summary>Buys the gun on show with coins, or opens the out-of-cash overlay when they do not cover it.</summary>
    public void Buynow()
    {
        int coins = ProgressRules.Coins();
        int price = GunPrice(Mygun);
        if (coins < price)
        {
            Show(outOfCashPanel);
            return;
        }
        if ((uint)Mygun < (uint)Shopguns.Length) ProgressRules.MarkGunOwned(Shopguns[Mygun].name);
        PlayerPrefs.SetInt(ProgressKeys.LastSelectedGun, Mygun);
        ProgressRules.AddCoins(-price);
        UpdateCoinTxt();
        Hide(buyButton);
        Show(nextButton);
        DisableLockImages();
    }

    /// <summary>Hides the lock mark of every owned gun (marks are never shown again here).</summary>
    public void DisableLockImages()
    {
        for (int j = 0; j < Shopguns.Length; j++)
            if (j < UnlockImages.Length && ProgressRules.IsGunOwned(Shopguns[j].name)) UnlockImages[j].SetActive(false);
    }

    /// <summary>From the out-of-cash overlay to the coin shop.</summary>
    public void OutOfCashStorePanel()
    {
        Hide(outOfCashPanel);
        Show(coinShoppanel);
    }

    private bool IsGunOwned(int index) => (uint)index < (uint)Shopguns.Length && ProgressRules.IsGunOwned(Shopguns[index].name);
}
