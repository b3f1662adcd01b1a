/*
 * Checks the menu's settings panel by comparing its sliders and marks with PlayerPrefs, the render
 * quality and the mixer's decibel parameters, and covers the share, store page and privacy buttons
 * as well. Stored values and the recording host or ad layer go in before OpenMenu, because the
 * menu reads or uses them from its start. After that the tests click, drag or assign slider values
 * and read the results back. A separate class at the end checks that the mission's player rig
 * picks up the same stored sensitivity when it is built.
 */
using Fireline.Engine;
using Fireline.Game.Cloud;
using Fireline.Game.Menus;
using Fireline.Game.Scenes;
using Fireline.Game.Progress;

namespace Fireline.Game.Tests.Menus;

public class SettingsTests : MenuTest
{
    /// <summary>
    /// Looked up again at each use through Ui, so it needs OpenMenu to have run first.
    /// </summary>
    private Settings Settings => Ui.GetComponent<Settings>()!;

    /// <summary>
    /// The inner assertion makes an unknown parameter name fail here, instead of letting a default
    /// value reach the comparison.
    /// </summary>
    private float Db(string parameter)
    {
        Assert.True(Engine.Audio.Mixer.GetFloat(parameter, out float db));
        return db;
    }

    [Fact]
    public void AFreshStartHasEverySliderAtOneAndBothVolumesAtZeroDecibels()
    {
        // Both volumes start well away from 0 dB, so the later zeros can only come from the menu's
        // start.
        Engine.Audio.Mixer.SetFloat(AudioMixer.MusicVolumeParameter, -30f);
        Engine.Audio.Mixer.SetFloat(AudioMixer.SoundVolumeParameter, -30f);
        OpenMenu();
        Assert.Equal(1f, Settings.sensitivitySlider!.value);
        Assert.Equal(1f, Settings.musicSlider!.value);
        Assert.Equal(1f, Settings.soundSlider!.value);
        Assert.Equal(0f, Db(AudioMixer.MusicVolumeParameter), 4);
        Assert.Equal(0f, Db(AudioMixer.SoundVolumeParameter), 4);
        // Showing a default does not store it: the key stays absent until the player moves the
        // slider.
        Assert.False(PlayerPrefs.HasKey(ProgressKeys.MusicVol));
    }

    [Fact]
    public void StoredVolumesReachTheMixerAtSceneStartWithoutOpeningTheSettings()
    {
        PlayerPrefs.SetFloat(ProgressKeys.MusicVol, 0.25f);
        PlayerPrefs.SetFloat(ProgressKeys.SoundVol, 0.1f);
        PlayerPrefs.SetFloat(ProgressKeys.Sensitivity, 2.5f);
        OpenMenu();
        // The stored value is linear and the mixer's is in decibels: 20 * log10(0.25) = -12.04.
        // The slider below keeps the linear 0.25.
        Assert.Equal(-12.04f, Db(AudioMixer.MusicVolumeParameter), 2);
        Assert.Equal(-20f, Db(AudioMixer.SoundVolumeParameter), 3);
        Assert.Equal(0.25f, Settings.musicSlider!.value);
        Assert.Equal(2.5f, Settings.sensitivitySlider!.value);
        Assert.Equal(2.5f, Fireline.Game.Menus.Settings.StoredSensitivity());
    }

    /// <summary>
    /// Each pair is a slider value and 20 * log10 of it: 0.5 gives -6.02 and 0.0001 gives -80. Zero
    /// is not among the cases, as its logarithm has no finite value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -6.02f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0.8f, -1.94f)]
    public void MovingAVolumeSliderStoresItAndSetsTheMixerInDecibels(float value, float decibels)
    {
        OpenMenu();
        Ui.SettingBtn();
        Step();
        // Assigning the value runs the slider's change handling at once, so no frame is needed
        // before the checks.
        Settings.musicSlider!.value = value;
        Settings.soundSlider!.value = value;
        Assert.Equal(value, PlayerPrefs.GetFloat(ProgressKeys.MusicVol));
        Assert.Equal(value, PlayerPrefs.GetFloat(ProgressKeys.SoundVol));
        Assert.Equal(decibels, Db(AudioMixer.MusicVolumeParameter), 2);
        Assert.Equal(decibels, Db(AudioMixer.SoundVolumeParameter), 2);
        // What is heard: every voice of the group is scaled by the group's gain, back at the slider's value.
        Assert.Equal(value, Engine.Audio.Mixer.Music.Gain, 3);
        Assert.Equal(value, Engine.Audio.Mixer.Sound.Gain, 3);
    }

    [Fact]
    public void DraggingTheSensitivitySliderStoresBothSensitivityKeys()
    {
        OpenMenu();
        Ui.SettingBtn();
        Step();
        var slider = Settings.sensitivitySlider!;
        var rect = slider.GetComponent<RectTransform>()!;
        // The slider's rectangle is in canvas units while the mouse position is in screen pixels,
        // hence the conversion.
        var screen = rect.canvas!.CanvasToScreen(rect.GetCanvasRect());
        // One pixel inside the right edge still hits the slider but may stop just short of its
        // end, so the check below accepts 2.9 to 3.
        Engine.Input.MousePosition = new System.Numerics.Vector2(screen.xMax - 1, screen.center.Y);
        // Lets the pointer arrive over the slider before the button goes down.
        Step();
        Engine.Input.SetMouseButton(0, true);
        Step();
        Engine.Input.SetMouseButton(0, false);
        Step();
        Assert.InRange(PlayerPrefs.GetFloat(ProgressKeys.Sensitivity), 2.9f, 3f);
        // The sensitivity is kept under two keys, and a change has to write the same number to
        // both.
        Assert.Equal(PlayerPrefs.GetFloat(ProgressKeys.Sensitivity), PlayerPrefs.GetFloat(ProgressKeys.SenstivityPref));
    }

    [Fact]
    public void AQualityButtonLeavesOnlyItsMarkAndSetsTheRenderQuality()
    {
        OpenMenu();
        Ui.SettingBtn();
        Step();
        // The marks run from LOW upwards, and High is the level in force when the menu opens.
        Assert.Equal(new[] { false, false, true }, Ui.qualityEnabledButtons.Select(m => m.activeSelf).ToArray());
        Click("Quality LOW");
        Assert.Equal(new[] { true, false, false }, Ui.qualityEnabledButtons.Select(m => m.activeSelf).ToArray());
        Assert.Equal(RenderQuality.Low, RenderQuality.level);
        Assert.Equal(0.5f, RenderQuality.RenderScale);
        // The choice goes to the static render quality; no "quality" key is written.
        Assert.False(PlayerPrefs.HasKey("quality"));
    }

    [Fact]
    public void TheAutoShootSwitchStoresTheOppositeOfTheStatusItIsGiven()
    {
        OpenMenu();
        Ui.SettingBtn();
        Step();
        // The switch is two objects, and the visible one names the current state. Clicking the
        // enabled one therefore stores 0 and reveals the other, and clicking that one stores 1
        // again.
        Click("autoShootEnabled");
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus));
        Assert.True(Ui.autoShootDisabled!.activeSelf);
        Assert.False(Ui.autoShootEnabled!.activeSelf);
        Click("autoShootDisabled");
        Assert.Equal(1, PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus));
        Assert.True(Ui.autoShootEnabled.activeSelf);
    }

    [Fact]
    public void AStoredAutoShootOffShowsTheOffMarkAtStart()
    {
        PlayerPrefs.SetInt(ProgressKeys.AutoShootStatus, 0);
        OpenMenu();
        Assert.True(Ui.autoShootDisabled!.activeSelf);
        Assert.False(Ui.autoShootEnabled!.activeSelf);
        // The menu writes 1 only when nothing is stored; a stored 0 has to survive the start.
        Assert.Equal(0, PlayerPrefs.GetInt(ProgressKeys.AutoShootStatus));
    }

    [Fact]
    public void ShareCopiesToTheClipboardAndOnlyTwoNamesOpenStorePages()
    {
        var host = new RecordingHost();
        Engine.App.Host = host;
        OpenMenu();
        Click("Share");
        Assert.Equal(new[] { GameLinks.ShareText }, host.Clipboard);
        Assert.True(Ui.toast!.gameObject.activeSelf);
        Assert.Equal(MenuTexts.ShareToast, Ui.toastText!.text);

        // Neither name opens a page, the second not even as a lower-case spelling of the RateUs
        // button's name.
        Ui.OpenExternalUrl("Share");
        Ui.OpenExternalUrl("rateus");
        Assert.Empty(host.Urls);
        Click("MoreGames");
        Click("RateUs");
        Assert.Equal(new[] { GameLinks.DeveloperPageUrl, GameLinks.AppPageUrl }, host.Urls);
    }

    [Fact]
    public void WithoutAnOpenerOrClipboardTheMenuSaysSoAndOffersTheAddress()
    {
        // With Works off the host refuses both services. It still records the URL it was asked to
        // open, but its clipboard list stays empty.
        var host = new RecordingHost { Works = false };
        Engine.App.Host = host;
        var kept = new GameObject("Notifications");
        // OpenMenu loads a scene, so the notice's root must be marked to survive that load.
        Component.DontDestroyOnLoad(kept);
        kept.AddComponent<Canvas>().sortingOrder = ServicesRoot.NotificationsSortingOrder;
        var notice = ServicesRoot.BuildLinkNotice(kept);
        OpenMenu();

        Click("Share");
        Assert.Empty(host.Clipboard);
        Assert.Equal(MenuTexts.ShareFailedToast, Ui.toastText!.text);
        // A failed share is reported by the toast alone; the notice belongs to links that could
        // not be opened.
        Assert.False(notice.IsShowing);

        Click("RateUs");
        Assert.Equal(new[] { GameLinks.AppPageUrl }, host.Urls);
        Assert.True(notice.IsShowing);
        Assert.Equal(CloudTexts.LinkNotOpenedTitle, notice.titleText!.text);
        Assert.Equal(GameLinks.AppPageUrl, notice.addressText!.text);

        // The address can still be taken away by hand: once the clipboard works, COPY LINK puts it there.
        host.Works = true;
        Click(kept.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.name == "Copy Link").gameObject);
        Assert.Equal(new[] { GameLinks.AppPageUrl }, host.Clipboard);
        Assert.Equal(CloudTexts.LinkCopiedLabel, notice.copyLabel!.text);
        // It clears by itself in real time, also while the game is frozen.
        Time.timeScale = 0f;
        // Runs a tenth of a second past the notice's own display time.
        StepSeconds(notice.showSeconds + 0.1f);
        Assert.False(notice.IsShowing);
    }

    [Fact]
    public void PrivacyOptionsInTheSettingsOpenTheAdLayersForm()
    {
        var ads = new RecordingAds();
        MenuServices.Ads = ads;
        OpenMenu();
        Click("SettingsButton");
        Assert.Equal(MenuTexts.PrivacyOptionsLabel, Obj("PrivacyOptions").GetComponentInChildren<Text>()!.text);
        Click("PrivacyOptions");
        // Only the last call is compared, because the menu's start has already put its own calls
        // on the list.
        Assert.Equal("privacy options", ads.Calls[^1]);
    }

    [Fact]
    public void MenuMusicPlaysThroughTheMusicGroup()
    {
        OpenMenu();
        var music = Comp<AudioSource>("MenuMusic");
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Same(Engine.Audio.Mixer.Music, music.outputAudioMixerGroup);
        // Ui's own source plays through the other group, so the music slider leaves it alone.
        Assert.Same(Engine.Audio.Mixer.Sound, Ui.GetComponent<AudioSource>()!.outputAudioMixerGroup);
    }
}

/// <summary>
/// The rig reads the stored sensitivity while it is being built, which is why a second rig is built
/// after the value changes. With nothing stored the first one gets 1.
/// </summary>
public class MissionSensitivityTests : GameTest
{
    [Fact]
    public void ThePlayersMouseLookTakesTheStoredSensitivity()
    {
        var fresh = Fireline.Game.Mission.PlayerRig.Build(Engine.Scenes.Active, System.Numerics.Vector3.Zero);
        Assert.Equal(1f, fresh.MouseLook.sensitivity);
        PlayerPrefs.SetFloat(Fireline.Game.Progress.ProgressKeys.Sensitivity, 1.75f);
        var rig = Fireline.Game.Mission.PlayerRig.Build(Engine.Scenes.Active, System.Numerics.Vector3.Zero);
        Assert.Equal(1.75f, rig.MouseLook.sensitivity);
    }
}
