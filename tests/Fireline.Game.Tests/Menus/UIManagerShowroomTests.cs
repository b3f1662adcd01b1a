/*
 * Drives a built menu through its gun showroom: buying, spec bars, what gets stored and the
 * turning stand. A test puts the stored preferences it needs in place, opens the menu, calls the
 * showroom's handlers or clicks its objects, then reads labels, panels and preferences back. The
 * stored coins, ownership marks and last selected gun are shared between test and menu, so they
 * are written before the call that reads them. The two stand tests work on RotateGuns, once by
 * direct calls and once through simulated mouse input.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Menus;

public class UIManagerShowroomTests : MenuTest
{
    /// <summary>
    /// The price is index × 3000, so gun 2 costs 6000: 6500 coins leave 500, and 5999 stay
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData(1, 3000, true, 0)]      // exactly the price: bought, 0 left
    [InlineData(1, 2999, false, 2999)]  // one coin short
    [InlineData(2, 6500, true, 500)]
    [InlineData(2, 5999, false, 5999)]
    [InlineData(6, 18000, true, 0)]
    public void BuyingCostsThreeThousandPerIndexOrOpensTheOutOfCashOverlay(int gun, int coins, bool bought, int left)
    {
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, coins);
        OpenMenu();
        Ui.ActiveGunSelection();
        Ui.showthisGun(gun);
        // Gun 1 is owned from the start, so its buy control is hidden; the handler still charges its price.
        if (Shown(Ui.buyButton)) Click(Obj("BuyNow"));
        else Ui.Buynow();

        Assert.Equal(left, PlayerPrefs.GetInt(ProgressKeys.GameCoins));
        Assert.Equal(left + "$", Ui.playerCashText!.text);
        Assert.Equal(!bought, Shown(Ui.outOfCashPanel));
        // Guns 0 and 1 count as owned without a purchase, so a refused purchase of gun 1 still
        // finds it owned.
        Assert.Equal(bought || gun < 2, ProgressRules.IsGunOwned(Ui.Shopguns[gun].name));
        if (bought)
        {
            Assert.Equal(gun, PlayerPrefs.GetInt(ProgressKeys.LastSelectedGun));
            Assert.False(Ui.UnlockImages[gun].activeSelf);
            Assert.True(Shown(Ui.nextButton));
            Assert.False(Shown(Ui.buyButton));
        }
        else
        {
            // Only showing an owned gun stores it; a failed purchase stores nothing.
            Assert.Equal(gun < 2 ? gun : 0, PlayerPrefs.GetInt(ProgressKeys.LastSelectedGun));
        }
    }

    [Fact]
    public void TheOutOfCashOverlayLeadsToTheCoinShop()
    {
        OpenMenu();
        Ui.ActiveGunSelection();
        Ui.showthisGun(4);
        Ui.Buynow();
        // The click goes through the overlay's own button, so its wiring is tested along with the
        // panel switch.
        Click(Ui.outOfCashPanel!.transform.FindDeep("CoinShop")!.gameObject);
        Assert.False(Shown(Ui.outOfCashPanel));
        Assert.True(Shown(Ui.coinShoppanel));
    }

    // Damage, fire rate, range, accuracy: each gun's own figure against the best of the catalogue (the shotgun's
    // ten pellets, the SMG's rate, the sniper's range and spread).
    [Theory]
    [InlineData(0, "15%", "33%", "25%", "84%")]
    [InlineData(1, "11%", "100%", "30%", "65%")]
    [InlineData(3, "100%", "12%", "15%", "36%")]
    [InlineData(6, "75%", "7%", "100%", "100%")]
    public void SpecBarsShowTheGunsOwnFiguresAgainstTheBestGunInHalfASecond(int gun, string damage, string rate, string range, string accuracy)
    {
        OpenMenu();
        Ui.ActiveGunSelection();
        Ui.showthisGun(gun);
        var expected = new[] { damage, rate, range, accuracy };
        // The percentage texts are right as soon as the gun is shown, with no frame run, while the
        // bars need time to fill.
        Assert.Equal(expected, Ui.specsPercentageText.Select(t => t.text).ToArray());
        StepSeconds(0.5f);
        // One frame beyond the half second keeps rounding in the summed frame times from leaving a
        // bar just short of its end.
        Step();
        for (int k = 0; k < expected.Length; k++)
            Assert.Equal(int.Parse(expected[k].TrimEnd('%')) / 100f, Ui.specsBar[k].fillAmount, 2);
        Assert.Equal(Fireline.Game.Content.GunCatalog.Guns[gun].DisplayName, Ui.wpGunNameText!.text);
        for (int j = 0; j < Ui.Shopguns.Length; j++)
        {
            Assert.Equal(j == gun, Ui.Shopguns[j].activeSelf);
            Assert.Equal(j == gun, Ui.ShopgunsOutlines[j].activeSelf);
        }
    }

    [Fact]
    public void SpecBarsFollowTheRecordsFiguresAndAShortRecordShowsNothing()
    {
        OpenMenu();
        Ui.ActiveGunSelection();
        // Records with figures of their own: the bars read them, not the gun's place in the list.
        for (int j = 0; j < Ui.gun_Specs.Length; j++) Ui.gun_Specs[j].gunSpecs = new[] { 1f, 2f, 0f };
        // The best figures are now 4, 2 and 0. Gun 5 with 1 and 2 gets 1/4 = 25% and 2/2 = 100%;
        // gun 2 gets 4/4 and 1/2. A best of zero gives 0% and not a division by zero, and the
        // missing fourth figure also reads 0%.
        Ui.gun_Specs[2].gunSpecs = new[] { 4f, 1f, 0f };
        Ui.showthisGun(5);
        Assert.Equal(new[] { "25%", "100%", "0%", "0%" }, Ui.specsPercentageText.Select(t => t.text).ToArray());
        Ui.showthisGun(2);
        Assert.Equal(new[] { "100%", "50%", "0%", "0%" }, Ui.specsPercentageText.Select(t => t.text).ToArray());
    }

    [Fact]
    public void ShowingAGunNotOwnedSelectsItForTheMissionButKeepsTheLastOwnedGunStored()
    {
        OpenMenu();
        Ui.showthisGun(1);
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.LastSelectedGun));
        Ui.showthisGun(5);
        // The mission's choice and the stored choice part here: weaponSelected follows the gun on
        // show, the preference stays on owned gun 1.
        Assert.Equal(5, UIManager.weaponSelected);
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.LastSelectedGun));
        Assert.Equal("15000$", Ui.priceText!.text);
        Assert.False(Ui.nextButton!.activeSelf);
        Assert.True(Ui.buyButton!.activeSelf);
    }

    [Fact]
    public void TheMenuOpensOnTheStoredGunAndFallsBackWhenTheStoredIndexIsOutsideTheShowroom()
    {
        // The ownership mark is stored with the index, before the menu opens and reads them.
        PlayerPrefs.SetString("Gun_M4", "SOLD");
        PlayerPrefs.SetInt(ProgressKeys.LastSelectedGun, 2);
        OpenMenu();
        Assert.Equal(2, Ui.ShownGun);
        Assert.True(Ui.Shopguns[2].activeSelf);

        // The index is read when the menu opens, so it takes a second OpenMenu for 40 to be met
        // and replaced by gun 0.
        PlayerPrefs.SetInt(ProgressKeys.LastSelectedGun, 40);
        OpenMenu();
        Assert.Equal(0, Ui.ShownGun);
    }

    [Fact]
    public void ADragTurnsTheStandAndAClearDragSetsTheSpinDirection()
    {
        OpenMenu();
        var stand = Obj("GunStand").GetComponent<RotateGuns>()!;
        float Yaw() => VectorMath.ToEuler(stand.transform.rotation).Y;

        float before = Yaw();
        StepSeconds(1f);
        // DeltaAngle gives the shortest signed turn, so the 25 degrees of one second come out
        // right even when the yaw passes 360.
        Assert.Equal(25f, Mathf.DeltaAngle(before, Yaw()), 1);
        Assert.True(stand.RotatingLeft);

        before = Yaw();
        stand.OnDrag(0.2f); // 0.2 * 25 * 0.01745 = 0.087: turns, direction kept
        Assert.Equal(-0.0873f, Mathf.DeltaAngle(before, Yaw()), 3);
        Assert.True(stand.RotatingLeft);
        // 10 * 25 * 0.01745 is about 4.4 degrees, enough to flip the direction, where 0.087 was
        // not. A positive drag ends the left spin and a negative one brings it back.
        stand.OnDrag(10f);
        Assert.False(stand.RotatingLeft);
        before = Yaw();
        StepSeconds(1f);
        Assert.Equal(-25f, Mathf.DeltaAngle(before, Yaw()), 1);
        stand.OnDrag(-10f);
        Assert.True(stand.RotatingLeft);
    }

    [Fact]
    public void DraggingTheShowroomAreaWithTheMouseTurnsTheStand()
    {
        OpenMenu();
        Ui.ActiveGunSelection();
        Step();
        var stand = Obj("GunStand").GetComponent<RotateGuns>()!;
        var area = Obj("DragArea");
        var rect = area.GetComponent<RectTransform>()!;
        // The pointer is placed at the area's centre in screen pixels, and a frame runs before the
        // press so the press lands on the area.
        Engine.Input.MousePosition = rect.canvas!.CanvasToScreen(rect.GetCanvasRect()).center;
        Step();
        Engine.Input.SetMouseButton(0, true);
        Step();
        for (int i = 0; i < 5; i++)
        {
            // The delta is set anew for each of the five frames, with the button held throughout;
            // EndFrame closes the frame's input after the step has used it.
            Engine.Input.MouseDelta = new System.Numerics.Vector2(40, 0);
            Step();
            Engine.Input.EndFrame();
        }
        Engine.Input.SetMouseButton(0, false);
        Step();
        // Moving right acts as a positive OnDrag, so the left spin has ended.
        Assert.False(stand.RotatingLeft);
    }
}
