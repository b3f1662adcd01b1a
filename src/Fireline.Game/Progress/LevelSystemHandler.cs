using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Menus;

namespace Fireline.Game.Progress;

/// <summary>
/// The level-selection panel: opens the levels the player has earned in the selected mode, locks the rest, and
/// records the picked mode and level in process-wide state that outlives scene loads (never stored).
/// </summary>
public partial class LevelSystemHandler : Behaviour
{
    /// <summary>Selected game mode 0-2, set by the mode buttons without a range check.</summary>
    public static int modeSelected;
    /// <summary>Selected 1-based level number, read from the pressed level button's name.</summary>
    public static int levelSelected;

    /// <summary>Level buttons in level order; button i stands for level i + 1 and is named "i + 1".</summary>
    public GameObject[] levelButtons = Array.Empty<GameObject>();
    /// <summary>Index of the lock-image child inside every level button.</summary>
    public int lockImageIndex;
    /// <summary>Marker moved onto the highest open level, the next one to play.</summary>
    public Transform? selectorImage;
    /// <summary>Scroll bar of the level list; held, not driven.</summary>
    public Scrollbar? levelsScrollBar;

    /// <summary>Where the level-selection interstitial goes; the ads layer fills it in.</summary>
    public static Action<string>? ShowInterstitial;

    protected override void OnEnable() => InitLevelsData();

    /// <summary>Rebuilds locks and selector from the stored progress of the selected mode.</summary>
    public void InitLevelsData()
    {
        foreach (var button in levelButtons)
        {
            button.transform.GetChild(lockImageIndex).gameObject.SetActive(true);
            if (button.GetComponent<Button>() is { } b) b.interactable = false;
        }
        int highest = ProgressRules.HighestOpenLevelIndex(modeSelected, levelButtons.Length);
        for (int i = 0; i <= highest; i++)
        {
            var button = levelButtons[i];
            button.transform.GetChild(lockImageIndex).gameObject.SetActive(false);
            if (button.GetComponent<Button>() is { } b) b.interactable = true;
            if (i == highest && selectorImage != null) selectorImage.localPosition = button.transform.localPosition;
        }
    }

    public void SelectMode(int index) => modeSelected = index;

    /// <summary>Bound to every level button: asks for the interstitial, records the level, moves the menu on.</summary>
    public void SelectLevel()
    {
        if (ShowInterstitial != null) ShowInterstitial(LevelSelectionPlacement);
        else Debug.Log("Ads: show interstitial " + LevelSelectionPlacement);

        var pressed = EventSystem.current.currentSelectedGameObject;
        // A button whose name is not a number is a scene error: the level stays and the menu does not move on.
        if (pressed == null || !int.TryParse(pressed.name, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
        {
            Debug.LogWarning($"Level button name is not a level number: {pressed?.name ?? "nothing selected"}");
            return;
        }
        levelSelected = level;
        FindObjectOfType<UIManager>()?.NextButton();
    }

    public const string LevelSelectionPlacement = "Level_Selection";

    // Hooks bound in the scene that have no effect.
    public void Mode1Ad() { }
    public void Mode2Ad() { }
    public void SetScrollbarVal() { }
}
