using System.Numerics;
using Fireline.Engine;
using Fireline.Game.Progress;

namespace Fireline.Game.Menus;

/// <summary>
/// The main menu controller. It owns the menu's panels and leads the player from the main menu through mode,
/// level and weapon selection to the loading bar and the mission scene, with the coin shop and settings as
/// overlays. Split by concern: this file holds the fields and the life cycle; UIManager.Flow.cs the panel flow and
/// loading, UIManager.Showroom.cs the weapon showroom, UIManager.Offers.cs the unlock offers and coins,
/// UIManager.Settings.cs the settings, sharing and store links. Every public operation is a handler for a control.
/// </summary>
public partial class UIManager : Behaviour
{
    /// <summary>The single live menu controller, published when it is created.</summary>
    public static UIManager? instance;

    private string subject = "";
    public RectTransform? flare1, flare2;
    public Text? TopBarTextName;
    public GameObject[] UnlockImages = Array.Empty<GameObject>();
    public GameObject? coinShoppanel;
    public GameObject? SettingPanel;
    public GameObject? Quitpanel;
    public GameObject? Mainemnupanel;
    public GameObject? Levelselecitionpanel;
    public GameObject? Modeselecitionpanel;
    public GameObject? Gunselectionpanel;
    public GameObject? Loadingpanel;
    public GameObject? outOfCashPanel;
    private bool updateLoadingPText;
    public Text? wpGunNameText;
    public GameObject? mainMenuItems;
    public GameObject? weaponSelectionItems;
    public Image? loadingBarImage;
    public Text? loadingText;
    public AudioClip? clickSound;
    private AudioSource? clickAudioSource;
    public Text? priceText;
    public Text? playerCashText;
    public GameObject? buyButton, nextButton;
    public Text? lessCashPanelText;

    /// <summary>Showroom index of the gun chosen for the next mission; kept across scene loads, not stored.</summary>
    public static int weaponSelected;
    /// <summary>
    /// Showroom index of a gun the player holds in every mission of this process without owning it (a run started
    /// in a mission with a gun the store does not own); -1 for none. Never stored.
    /// </summary>
    public static int weaponLent = -1;

    public GunSpecs[] gun_Specs = Array.Empty<GunSpecs>();
    public Image[] specsBar = Array.Empty<Image>();
    public Text[] specsPercentageText = Array.Empty<Text>();
    public GameObject[] Shopguns = Array.Empty<GameObject>();
    public GameObject[] ShopgunsOutlines = Array.Empty<GameObject>();
    public GameObject? autoShootEnabled, autoShootDisabled;
    public GameObject[] qualityEnabledButtons = Array.Empty<GameObject>();

    // Set in the scene.
    internal LevelSystemHandler? levelSystemHandler;
    internal CanvasGroup? unlockEveryThingBtn, unlockRemoveAdsBtn, unlockAllLevelsBtn, unlockAllGunsBtn;
    internal CounterButtonData? removeAdsBtnCounterData, unlockEverythingBtnCounterData, unlockAllLevelsBtnCounterData, unlockAllGunsCounterData;

    private int Mygun;

    // ---- desktop additions: the share toast (the back key is the top bar's back arrow, which B and Escape press) ----
    /// <summary>A short message over the menu (the share action's "copied" note).</summary>
    public CanvasGroup? toast;
    public Text? toastText;

    /// <summary>Where the flares drift to, from wherever they start, every 2 seconds.</summary>
    public static readonly Vector3 FlareTarget = new(105f, -237f, 6.5f);
    public const float FlareSeconds = 2f;
    public const int MenuFrameRate = 300;

    /// <summary>Index of the gun on show.</summary>
    public int ShownGun => Mygun;
    public bool IsLoading => updateLoadingPText;

    protected override void Awake()
    {
        instance = this;
        Application.targetFrameRate = MenuFrameRate;
    }

    protected override void Start()
    {
        MenuServices.Ads.ShowBanner();
        StartFlare(flare1);
        StartFlare(flare2);
        for (int i = 0; i < Shopguns.Length && i < 2; i++) ProgressRules.MarkGunOwned(Shopguns[i].name);
        AudioListener.volume = 1f;
        Time.timeScale = 1f;
        UpdateCoinTxt();
        clickAudioSource = GetComponent<AudioSource>();
        showthisGun(StoredLastGun());
        CheckUnlockedOffers();
        WriteCounter(removeAdsBtnCounterData, ProgressRules.ReadCount(ProgressKeys.RemoveAdsCounter));
        WriteCounter(unlockEverythingBtnCounterData, ProgressRules.ReadCount(ProgressKeys.UnlockEveryThingCounter));
        WriteCounter(unlockAllLevelsBtnCounterData, ProgressRules.ReadCount(ProgressKeys.UnlockAllLevelCounter));
        WriteCounter(unlockAllGunsCounterData, ProgressRules.ReadCount(ProgressKeys.UnlockAllGunsCounter));
        MenuServices.Ads.RequestInterstitial(MenuPlacements.StartButton, false);
        if (PlayerPrefs.HasKey(ProgressKeys.RemoveAds) && unlockRemoveAdsBtn != null) DisableButton(unlockRemoveAdsBtn);
        InitPlayerPrefs();
    }

    protected override void Update()
    {
        if (updateLoadingPText) RedrawLoadingText();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The stored last gun; a value outside the showroom (an edited or older file) falls back to the first gun.</summary>
    private int StoredLastGun()
    {
        int gun = PlayerPrefs.GetInt(ProgressKeys.LastSelectedGun);
        if ((uint)gun < (uint)Shopguns.Length || Shopguns.Length == 0) return gun;
        Debug.LogWarning("Stored last gun " + gun + " is not in the showroom; showing the first gun");
        return 0;
    }

    private static void StartFlare(RectTransform? flare)
    {
        if (flare == null) return;
        flare.transform.LocalMoveTo(FlareTarget, FlareSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    private static void SetText(Text? label, string value)
    {
        if (label != null && label.text != value) label.text = value;
    }
}
