using Fireline.Engine;
using Fireline.Game.Cloud;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

// The settings overlay's handlers, sharing and the store-page links.
public partial class UIManager
{
    public const float ToastSeconds = 2f;
    public const float ToastFadeSeconds = 0.5f;

    public void SettingBtn() => Show(SettingPanel);

    public void SettingsPanelClose() => Hide(SettingPanel);

    /// <summary>The values are already stored by the sliders; saving only closes.</summary>
    public void SettingsPanelSave() => Hide(SettingPanel);

    public void Senstivity_Controller(float val) => PlayerPrefs.SetFloat(ProgressKeys.SenstivityPref, val);

    /// <summary>Marks the chosen quality button, applies that level to the renderer and stores it for the next run.</summary>
    public void SetGameQuality(int index)
    {
        PlayClickSfx();
        for (int i = 0; i < qualityEnabledButtons.Length; i++) qualityEnabledButtons[i].SetActive(false);
        if ((uint)index < (uint)qualityEnabledButtons.Length) qualityEnabledButtons[index].SetActive(true);
        RenderQuality.level = index;
        GameOptions.Quality = index;
    }

    /// <summary>A true status turns auto-shoot off: the "off" mark shows and 0 is stored.</summary>
    public void AutoShootToggle(bool status)
    {
        PlayClickSfx();
        autoShootEnabled?.SetActive(!status);
        autoShootDisabled?.SetActive(status);
        PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, status ? 0 : 1);
    }

    /// <summary>Creates "AutoShootStatus" as 1 when absent; a stored 0 shows the toggle as off.</summary>
    public void InitPlayerPrefs()
    {
        if (!PlayerPrefs.HasKey(ProgressKeys.AutoShootStatus)) PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, 1);
        if (PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus) == 0) AutoShootToggle(true);
    }

    public void VFXController(bool status) => PlayClickSfx();

    /// <summary>The consent form says the choice can be changed in the settings: this is where.</summary>
    public void PrivacyOptionsBtn()
    {
        PlayClickSfx();
        MenuServices.Ads.ShowPrivacyOptions();
    }

    /// <summary>
    /// Shares a text. The desktop has no send intent: the text (after the subject, when there is one) goes to the
    /// clipboard, and the note says whether it got there.
    /// </summary>
    public void ShareText(string body)
    {
        string text = string.IsNullOrEmpty(subject) ? body : subject + "\n" + body;
        bool copied = Application.CopyToClipboard(text);
        Debug.Log(copied ? MenuTexts.LogShareCopied : MenuTexts.LogShareNotCopied);
        ShowToast(copied ? MenuTexts.ShareToast : MenuTexts.ShareFailedToast);
    }

    /// <summary>The SHARE button: the configured share text.</summary>
    public void ShareButton() => ShareText(GameLinks.ShareText);

    /// <summary>
    /// "More" opens the developer's page, "RateUS" the game's own page; any other name does nothing. A page that
    /// cannot be opened is shown with its address by the link notice.
    /// </summary>
    public void OpenExternalUrl(string btnName)
    {
        switch (btnName)
        {
            case "More": Application.OpenURL(GameLinks.DeveloperPageUrl); break;
            case "RateUS": Application.OpenURL(GameLinks.AppPageUrl); break;
        }
    }

    [NoClone] private Tween _toastFade;

    public void ShowToast(string message)
    {
        if (toast == null) return;
        _toastFade.Kill();
        SetText(toastText, message);
        toast.gameObject.SetActive(true);
        toast.alpha = 1f;
        _toastFade = toast.FadeTo(0f, ToastFadeSeconds).SetDelay(ToastSeconds).SetRealTime();
    }
}
