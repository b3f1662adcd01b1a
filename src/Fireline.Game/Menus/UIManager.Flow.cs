using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

// Panel flow, overlays and the loading bar.
public partial class UIManager
{
    public const float LoadingSeconds = 7f;

    /// <summary>Moves on from the first active panel: quit, main menu, mode, level, weapon selection. Overlays are not looked at.</summary>
    public void NextButton()
    {
        if (IsShown(Quitpanel))
        {
            Hide(Quitpanel);
            Show(Mainemnupanel);
            Show(mainMenuItems);
            SetTitle(MenuTexts.MainMenuTitle);
            Hide(weaponSelectionItems);
        }
        else if (IsShown(Mainemnupanel))
        {
            MenuServices.Ads.ShowInterstitial(MenuPlacements.StartButton);
            MenuServices.Ads.RequestInterstitial(MenuPlacements.LevelSelection, false);
            Hide(Mainemnupanel);
            Show(Modeselecitionpanel);
            Hide(mainMenuItems);
        }
        else if (IsShown(Modeselecitionpanel))
        {
            Hide(Modeselecitionpanel);
            Show(Levelselecitionpanel);
            SetTitle(MenuTexts.LevelSelectionTitle);
        }
        else if (IsShown(Levelselecitionpanel))
        {
            Hide(Levelselecitionpanel);
            Show(Gunselectionpanel);
            SetTitle(MenuTexts.WeaponSelectionTitle);
            Show(weaponSelectionItems);
            DisableLockImages();
        }
        else if (IsShown(Gunselectionpanel))
        {
            Hide(Gunselectionpanel);
            Show(Loadingpanel);
        }
    }

    /// <summary>Closes one overlay (the coin shop first), or else steps back from the first active panel.</summary>
    public void PreviousButton()
    {
        if (IsShown(coinShoppanel) || IsShown(SettingPanel))
        {
            if (IsShown(coinShoppanel)) Hide(coinShoppanel);
            else Hide(SettingPanel);
            return;
        }
        if (IsShown(Quitpanel))
        {
            Hide(Quitpanel);
            Show(Mainemnupanel);
            SetTitle(MenuTexts.MainMenuTitle);
            Show(mainMenuItems);
            Hide(weaponSelectionItems);
        }
        else if (IsShown(Mainemnupanel))
        {
            Show(Quitpanel);
            SetTitle(MenuTexts.GameQuitTitle);
            Hide(Mainemnupanel);
        }
        else if (IsShown(Levelselecitionpanel))
        {
            Show(Modeselecitionpanel);
            Hide(Levelselecitionpanel);
        }
        else if (IsShown(Modeselecitionpanel))
        {
            Show(Mainemnupanel);
            SetTitle(MenuTexts.MainMenuTitle);
            Hide(Modeselecitionpanel);
            Show(mainMenuItems);
        }
        else if (IsShown(Gunselectionpanel))
        {
            Show(Levelselecitionpanel);
            SetTitle(MenuTexts.LevelSelectionTitle);
            Hide(Gunselectionpanel);
            Hide(weaponSelectionItems);
        }
    }

    /// <summary>
    /// The back key (Escape on the desktop): closes the out-of-cash note when it is up, otherwise one step back
    /// as <see cref="PreviousButton"/>. Nothing while the loading bar runs.
    /// </summary>
    public void BackKey()
    {
        if (updateLoadingPText) return;
        if (IsShown(outOfCashPanel))
        {
            Hide(outOfCashPanel);
            return;
        }
        PlayClickSfx();
        PreviousButton();
    }

    /// <summary>Jumps straight to weapon selection.</summary>
    public void ActiveGunSelection()
    {
        Hide(Levelselecitionpanel);
        Show(Gunselectionpanel);
        DisableLockImages();
        Hide(Mainemnupanel);
        Hide(mainMenuItems);
        Show(weaponSelectionItems);
        SetTitle(MenuTexts.WeaponSelectionTitle);
    }

    /// <summary>Opens the coin shop overlay.</summary>
    public void StorePlusBtn() => Show(coinShoppanel);

    /// <summary>Starts the 7-second loading bar; the mission scene loads when it is full.</summary>
    public void LoadLevel()
    {
        if (updateLoadingPText) return;
        updateLoadingPText = true;
        Show(Loadingpanel);
        if (loadingBarImage == null)
        {
            loadgamescene();
            return;
        }
        loadingBarImage.FillTo(1f, LoadingSeconds).OnComplete(loadgamescene);
        RedrawLoadingText();
    }

    /// <summary>The loading bar's end: silence the audio and load the selected mode's mission scene.</summary>
    public void loadgamescene()
    {
        AudioListener.volume = 0f;
        int mode = LevelSystemHandler.modeSelected;
        if (mode >= 0 && mode <= 2) SceneManager.LoadScene(mode + 2);
        else Debug.LogWarning("No mission scene for mode " + mode);
    }

    public void PlayClickSfx()
    {
        if (clickAudioSource != null && clickSound != null) clickAudioSource.PlayOneShot(clickSound);
    }

    public void GameQuit() => Application.Quit();

    private void RedrawLoadingText()
    {
        if (loadingBarImage != null) SetText(loadingText, MenuTexts.Percent(loadingBarImage.fillAmount));
    }

    private void SetTitle(string title) => SetText(TopBarTextName, title);

    private static bool IsShown(GameObject? panel) => panel != null && panel.activeInHierarchy;

    private static void Show(GameObject? go) => go?.SetActive(true);

    private static void Hide(GameObject? go) => go?.SetActive(false);
}
