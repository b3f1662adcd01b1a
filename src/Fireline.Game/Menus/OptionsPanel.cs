using Fireline.Engine;
using Fireline.Game.Progress;
using Fireline.Kit;

namespace Fireline.Game.Menus;

/// <summary>
/// The options page, the same in the main menu's settings and in the pause menu. Every control stores its value at
/// once and the game applies it at once (the mixer here, the view, crosshair and window where they live); when the
/// page opens each control shows what the store holds.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    /// <summary>Panel opened by the page's controls button.</summary>
    public GameObject? controlsPanel;
    /// <summary>Panel opened by the page's accessibility button (none on the accessibility page itself).</summary>
    public GameObject? accessibilityPanel;
    /// <summary>The page itself (its box); hidden while the controls page is open over it, so one page reads at a time.</summary>
    public GameObject? page;
    /// <summary>The settings overlay's sliders, brought up to date when this page closes (main menu only).</summary>
    public Settings? settings;
    public AudioMixer? audioMixer;

    [NoClone] private readonly List<Action> _refreshers = new();

    [ThreadStatic] private static int _openPages;
    [ThreadStatic] private static int _escapeTakenFrame;

    /// <summary>
    /// An options or controls page is open, or one took Escape this frame: Escape is theirs (it closes the top
    /// page), and the menu's back key and the mission's pause leave it alone.
    /// </summary>
    public static bool OwnsEscape
    {
        get
        {
            Sync();
            return _openPages > 0 || _escapeTakenFrame == Time.frameCount;
        }
    }

    internal static void PageOpened()
    {
        Sync();
        _openPages++;
    }

    internal static void PageClosed()
    {
        Sync();
        _openPages = Math.Max(0, _openPages - 1);
    }

    /// <summary>A page takes this frame's Escape; false when another page already took it.</summary>
    internal static bool TakeEscape()
    {
        Sync();
        if (_escapeTakenFrame == Time.frameCount) return false;
        _escapeTakenFrame = Time.frameCount;
        return true;
    }

    // The count belongs to one engine: tests and repeated runs make a new one, whose pages start closed.
    [ThreadStatic] private static Fireline.Engine.Engine? _engine;

    private static void Sync()
    {
        var current = Fireline.Engine.Engine.Current;
        if (ReferenceEquals(current, _engine)) return;
        _engine = current;
        _openPages = 0;
        _escapeTakenFrame = -1;
    }

    /// <summary>Adds a control's "show the stored value" step; the builder calls it once per control.</summary>
    public void AddRefresh(Action refresh) => _refreshers.Add(refresh);

    protected override void OnEnable()
    {
        PageOpened();
        if (page != null) page.SetActive(!Covered);
        Refresh();
    }

    protected override void OnDisable() => PageClosed();

    protected override void Update()
    {
        // B and Escape press the page's BACK, which the focus finds; the controls or accessibility page over this one hides it.
        bool covered = Covered;
        if (page != null && page.activeSelf == covered) page.SetActive(!covered);
    }

    public void Refresh()
    {
        for (int i = 0; i < _refreshers.Count; i++) _refreshers[i]();
    }

    public void Close()
    {
        gameObject.SetActive(false);
        settings?.Refresh();
    }

    public void OpenControls()
    {
        if (controlsPanel != null) controlsPanel.SetActive(true);
        if (page != null && gameObject.activeInHierarchy) page.SetActive(false);
    }

    public void OpenAccessibility()
    {
        if (accessibilityPanel != null) accessibilityPanel.SetActive(true);
        if (page != null && gameObject.activeInHierarchy) page.SetActive(false);
    }

    /// <summary>A page opened from this one is up over it.</summary>
    private bool Covered => (controlsPanel != null && controlsPanel.activeSelf) || (accessibilityPanel != null && accessibilityPanel.activeSelf);

    // ---- what each control does ----

    public static float Sensitivity { get => Settings.StoredSensitivity(); set => PlayerPrefs.SetFloat(ProgressKeys.Sensitivity, value); }

    public void SetVolume(string key, string parameter, float value)
    {
        PlayerPrefs.SetFloat(key, value);
        Settings.SetMixerVolume(audioMixer, parameter, value);
    }

    /// <summary>A level, or <see cref="GameOptions.AutoQuality"/>: then Auto's pick, or high until it has measured.</summary>
    public static void SetQuality(int choice)
    {
        GameOptions.QualityChoice = choice;
        RenderQuality.level = GameOptions.Quality;
    }

    /// <summary>The quality row's choices: the three levels, then Auto (with its pick once it has one).</summary>
    public static string[] QualityChoices(string[] levels) => new[] { levels[0], levels[1], levels[2], AutoQuality.ChoiceLabel() };

    public static int QualityChoiceIndex => GameOptions.QualityChoice == GameOptions.AutoQuality ? RenderQuality.High + 1 : GameOptions.QualityChoice;

    public static void SetQualityChoiceIndex(int index) => SetQuality(index > RenderQuality.High ? GameOptions.AutoQuality : index);

    public static float AimRatio
    {
        get => InputOptions.AimSensitivityRatio;
        set => PlayerPrefs.SetFloat(InputKeys.AimSensitivityRatio, value);
    }

    public static float FieldOfView
    {
        get => InputOptions.HorizontalFov;
        set => PlayerPrefs.SetFloat(InputKeys.FieldOfView, MathF.Round(value));
    }
}
