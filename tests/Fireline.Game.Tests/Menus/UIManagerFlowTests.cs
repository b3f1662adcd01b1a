/*
 * Follows the main menu's flow from a fresh start through mode, level and gun selection to the
 * loading bar, using buttons, Escape and direct calls on the UI manager. One panel is active at a
 * time, with the settings and the coin shop as overlays that close before the panel beneath moves
 * back. The selected mode and level are static fields, which the level buttons set and the loading
 * step reads to choose the mission scene. The last class covers the command line switch that names
 * a panel to open at start.
 */
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Menus;

public class UIManagerFlowTests : MenuTest
{
    [Fact]
    public void FreshStartShowsNoCoinsTheFirstGunOwnedAndEmptyOfferCounters()
    {
        OpenMenu();

        Assert.Equal("0$", Ui.playerCashText!.text);
        Assert.Equal("MAIN MENU", Ui.TopBarTextName!.text);
        Assert.Equal("Mainemnupanel", ActivePanel());
        Assert.True(Shown(Ui.mainMenuItems));
        Assert.False(Shown(Ui.weaponSelectionItems));
        // Ownership is stored under each gun's name. The first two are marked SOLD on a fresh
        // start, yet only gun 0 is selected and displayed; the others read as empty strings.
        Assert.Equal(new[] { "SOLD", "SOLD", "", "", "", "", "" }, Ui.Shopguns.Select(g => PlayerPrefs.GetString(g.name)).ToArray());
        Assert.Equal(0, UIManager.weaponSelected);
        Assert.True(Ui.Shopguns[0].activeSelf);
        Assert.All(Ui.Shopguns.Skip(1), g => Assert.False(g.activeSelf));
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus));
        Assert.Equal(300, Application.targetFrameRate);
        // Each offer has its own video target; unlocking everything takes 5 and the other three
        // take 3.
        Assert.Equal(
            new[] { "WATCH VIDEO : 0 / 3", "WATCH VIDEO : 0 / 5", "WATCH VIDEO : 0 / 3", "WATCH VIDEO : 0 / 3" },
            new[] { Ui.removeAdsBtnCounterData, Ui.unlockEverythingBtnCounterData, Ui.unlockAllLevelsBtnCounterData, Ui.unlockAllGunsCounterData }
                .Select(c => c!.text!.text).ToArray());

        // Through the real buttons: play, the first operation, then level selection shows only level 1 open.
        Click(Obj("PlayButton"));
        Click(Obj("Mode 0"));
        Assert.Equal("Levelselecitionpanel", ActivePanel());
        var levels = Ui.levelSystemHandler!.levelButtons;
        Assert.True(levels[0].GetComponent<Button>()!.interactable);
        Assert.All(levels.Skip(1), b => Assert.False(b.GetComponent<Button>()!.interactable));
        // The selector sits on the furthest open level, which is level 1 here.
        Assert.Equal(levels[0].transform.localPosition, Ui.levelSystemHandler.selectorImage!.localPosition);
    }

    [Fact]
    public void AClearedLevelShowsItsCoinsAndOpensTheNextLevelOfItsModeOnly()
    {
        // What a mission leaves in the store when it clears level 1 of mode 1: the level, the total and the pay.
        ProgressRules.RecordLevelCompletion(1, 1);
        PlayerPrefs.SetInt(ProgressKeys.GameCoins, 125);
        OpenMenu();
        Assert.Equal("125$", Ui.playerCashText!.text);

        Click(Obj("PlayButton"));
        Click(Obj("Mode 1"));
        var levels = Ui.levelSystemHandler!.levelButtons;
        // Completing level 1 opens level 2 and nothing beyond it.
        Assert.Equal(new[] { true, true, false }, levels.Take(3).Select(b => b.GetComponent<Button>()!.interactable).ToArray());
        Assert.Equal(levels[1].transform.localPosition, Ui.levelSystemHandler.selectorImage!.localPosition);

        // Mode 0 has its own progress: still only its first level.
        Ui.PreviousButton();
        Step();
        Click(Obj("Mode 0"));
        Assert.Equal(new[] { true, false }, levels.Take(2).Select(b => b.GetComponent<Button>()!.interactable).ToArray());
    }

    [Fact]
    public void StartUpTalksToTheAdLayerAndTheWholeWalkToLoadingAsksForTheTwoInterstitials()
    {
        // Installed before OpenMenu, because the menu asks for the banner and the first
        // interstitial as it starts.
        var ads = new RecordingAds();
        MenuServices.Ads = ads;
        OpenMenu();
        Assert.Equal(new[] { "banner", "request Start_Button" }, ads.Calls);

        Click("PlayButton");
        // Leaving a screen shows the interstitial requested earlier and requests the one for the
        // next screen, so each has time to load.
        Assert.Equal(new[] { "banner", "request Start_Button", "show Start_Button", "request Level_Selection" }, ads.Calls);
        Click("Mode 1");
        Assert.Equal(1, LevelSystemHandler.modeSelected);
        Click(Ui.levelSystemHandler!.levelButtons[0]);

        Assert.Equal("show Level_Selection", ads.Calls[^1]);
        // Levels count from 1, so button 0 selects level 1; modes count from 0.
        Assert.Equal(1, LevelSystemHandler.levelSelected);
        Assert.Equal("Gunselectionpanel", ActivePanel());
        Assert.Equal("WEAPON SELECTION", Ui.TopBarTextName!.text);
        Assert.True(Shown(Ui.weaponSelectionItems));
    }

    // N = NextButton, P = PreviousButton, S = open settings, C = open coin shop; from the main menu.
    [Theory]
    [InlineData("N", "Modeselecitionpanel", "MAIN MENU", false, false)]
    [InlineData("NN", "Levelselecitionpanel", "LEVEL SELECTION", false, false)]
    [InlineData("NNN", "Gunselectionpanel", "WEAPON SELECTION", false, true)]
    [InlineData("NNNN", "Loadingpanel", "WEAPON SELECTION", false, true)]
    [InlineData("NNNP", "Levelselecitionpanel", "LEVEL SELECTION", false, false)]
    [InlineData("NNP", "Modeselecitionpanel", "LEVEL SELECTION", false, false)]
    [InlineData("NP", "Mainemnupanel", "MAIN MENU", true, false)]
    [InlineData("P", "Quitpanel", "GAME QUIT", true, false)]
    [InlineData("PP", "Mainemnupanel", "MAIN MENU", true, false)]
    [InlineData("PN", "Mainemnupanel", "MAIN MENU", true, false)]
    [InlineData("SN", "Modeselecitionpanel", "MAIN MENU", false, false)]
    [InlineData("SP", "Mainemnupanel", "MAIN MENU", true, false)]
    [InlineData("SCP", "Mainemnupanel", "MAIN MENU", true, false)]
    [InlineData("SCPP", "Mainemnupanel", "MAIN MENU", true, false)]
    [InlineData("NNNPPPP", "Quitpanel", "GAME QUIT", true, false)]
    public void NextAndPreviousFollowTheFlowTables(string steps, string panel, string title, bool mainItems, bool weaponItems)
    {
        OpenMenu();
        // Each letter is one action followed by a frame. In "NNNPPPP" three steps forward reach
        // gun selection, three back return to the main menu, and the fourth back opens the quit
        // panel. In "SCP" the one step back closes only the coin shop, so the active panel stays
        // the main menu.
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'N': Ui.NextButton(); break;
                case 'P': Ui.PreviousButton(); break;
                case 'S': Ui.SettingBtn(); break;
                case 'C': Ui.StorePlusBtn(); break;
            }
            Step();
        }
        Assert.Equal(panel, ActivePanel());
        // Not every move rewrites the title: "NNP" is back on mode selection but still reads LEVEL
        // SELECTION, and the loading panel keeps WEAPON SELECTION.
        Assert.Equal(title, Ui.TopBarTextName!.text);
        Assert.Equal(mainItems, Shown(Ui.mainMenuItems));
        Assert.Equal(weaponItems, Shown(Ui.weaponSelectionItems));
    }

    [Fact]
    public void PreviousClosesOneOverlayAtATimeTheCoinShopFirst()
    {
        OpenMenu();
        Ui.SettingBtn();
        Ui.StorePlusBtn();
        // Both overlays are open, and the coin shop goes first although each call closes just one.
        Ui.PreviousButton();
        Assert.False(Shown(Ui.coinShoppanel));
        Assert.True(Shown(Ui.SettingPanel));
        Ui.PreviousButton();
        Assert.False(Shown(Ui.SettingPanel));
        Assert.Equal("Mainemnupanel", ActivePanel());
    }

    [Fact]
    public void OverlaysBlockThePointerFromThePanelsBehind()
    {
        OpenMenu();
        Ui.StorePlusBtn();
        // The button is still active behind the shop, but the click lands on the overlay covering
        // it, so the panel does not change.
        Click("PlayButton");
        Assert.Equal("Mainemnupanel", ActivePanel());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheLoadingBarLoadsTheSelectedModesMissionAfterSevenSecondsWithTheAudioSilenced(int mode)
    {
        OpenMenu();
        Ui.NextButton();
        Click("Mode " + mode);
        Click(Ui.levelSystemHandler!.levelButtons[0]);
        // Searched for under nextButton, because the main menu has a PlayButton of its own.
        Click(Obj("nextButton").transform.Find("PlayButton")!.gameObject);

        Assert.Equal("Loadingpanel", ActivePanel());
        Assert.True(Ui.IsLoading);
        var seen = new List<int>();
        float started = Time.time;
        // The eight-second limit ends the loop if the scene never changes, so the test fails
        // instead of hanging.
        while (Engine.Scenes.Active.buildIndex == MenuTest.MenuScene && Time.time - started < 8f)
        {
            seen.Add(int.Parse(Ui.loadingText!.text.TrimEnd('%')));
            // The audio stays at full volume while the bar runs and is silenced only when it ends.
            Assert.Equal(1f, AudioListener.volume);
            Step();
        }

        // Mission scenes follow the modes in build order from index 2, so mode 1 loads scene 3.
        Assert.Equal(mode + 2, Engine.Scenes.Active.buildIndex);
        Assert.Equal(0f, AudioListener.volume);
        Assert.InRange(Time.time - started, 6.95f, 7.1f);
        // A list equal to its own sorted copy never went down, though the percentage may repeat
        // between frames.
        Assert.Equal(seen.OrderBy(p => p), seen);
        // The last reading is taken a frame before the scene changes, so it need not be exactly
        // 100.
        Assert.InRange(seen[^1], 95, 100);
    }

    [Fact]
    public void AModeWithoutAMissionSceneLoadsNothing()
    {
        OpenMenu();
        LevelSystemHandler.modeSelected = 5;
        Ui.LoadLevel();
        // Half a second longer than the bar takes, so a load would have happened by now.
        StepSeconds(7.5f);
        Assert.Equal(MenuTest.MenuScene, Engine.Scenes.Active.buildIndex);
        // The volume drops when the bar ends, whether or not the mode has a scene to load.
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void EscapeStepsBackClosesOverlaysAndDoesNothingWhileLoading()
    {
        OpenMenu();
        Ui.NextButton();
        Ui.NextButton();
        Step();
        PressEscape();
        Assert.Equal("Modeselecitionpanel", ActivePanel());

        // With the shop open, Escape closes it and stays on mode selection. Two more presses then
        // go to the main menu and on to the quit panel.
        Ui.StorePlusBtn();
        PressEscape();
        Assert.False(Shown(Ui.coinShoppanel));
        Assert.Equal("Modeselecitionpanel", ActivePanel());

        PressEscape();
        PressEscape();
        Assert.Equal("Quitpanel", ActivePanel());

        // From the quit panel Next returns to the main menu; the calls after it jump to gun
        // selection and on to loading, where Escape is ignored.
        Ui.NextButton();
        Ui.ActiveGunSelection();
        Ui.NextButton();
        Ui.LoadLevel();
        PressEscape();
        Assert.Equal("Loadingpanel", ActivePanel());
    }

    [Fact]
    public void EscapeClosesTheOutOfCashNoteBeforeLeavingTheShowroom()
    {
        OpenMenu();
        Ui.ActiveGunSelection();
        // Gun 6 is not owned and a fresh start has no coins, so Buynow cannot go through and
        // brings up the note.
        Ui.showthisGun(6);
        Ui.Buynow();
        PressEscape();
        Assert.False(Shown(Ui.outOfCashPanel));
        Assert.Equal("Gunselectionpanel", ActivePanel());
    }

    [Fact]
    public void TheFlaresDriftToTheirTargetAndStartAgain()
    {
        OpenMenu();
        var flare = Ui.flare1!.transform;
        var start = flare.localPosition;
        StepSeconds(1f);
        var middle = flare.localPosition;
        // After one second the flare is about halfway, within five percent either side, so a full
        // trip takes about two seconds.
        Assert.InRange(middle.X, start.X + 0.45f * (UIManager.FlareTarget.X - start.X), start.X + 0.55f * (UIManager.FlareTarget.X - start.X));
        // 2.5 seconds have now passed, which puts the flare about a quarter of the way into its
        // second trip, short of the earlier middle.
        StepSeconds(1.5f);
        Assert.True(flare.localPosition.X < middle.X, "the second loop starts again from the start position");
    }
}

public class MenuPanelSwitchTests
{
    /// <summary>
    /// The switch and its value are both removed, and other arguments keep their order. A switch
    /// without a value is removed too and leaves the panel null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "1", "--menu-panel", "store", "--frames", "9" }, new[] { "--scene", "1", "--frames", "9" }, "store")]
    [InlineData(new[] { "--scene", "1" }, new[] { "--scene", "1" }, null)]
    [InlineData(new[] { "--menu-panel" }, new string[0], null)]
    public void ThePanelSwitchIsTakenOutOfTheCommandLine(string[] args, string[] rest, string? panel)
    {
        // PanelAtStart is static, so it is cleared first to rule out a value from elsewhere, and
        // again at the end so that no later menu opens on "store".
        Fireline.Game.Scenes.MenuScene.PanelAtStart = null;
        Assert.Equal(rest, Fireline.Game.Scenes.MenuScene.TakePanelSwitch(args));
        Assert.Equal(panel, Fireline.Game.Scenes.MenuScene.PanelAtStart);
        Fireline.Game.Scenes.MenuScene.PanelAtStart = null;
    }
}
