using System.Globalization;
using Fireline.Engine;
using Fireline.Game.Cloud;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using Fireline.Services;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Desktop.Autopilot;

/// <summary>
/// Walks the main menu for <c>--autoplay</c> when a run starts at the splash or the menu: PLAY on the main menu,
/// the mode's card, the level's button, the gun in the showroom (bought when it is not owned and the coins cover
/// it, else the first owned gun), then the showroom's PLAY, whose loading bar opens the mission. Each step presses
/// the control a player would press: the control is selected in the event system and its click handlers run, so
/// the menu's own rules decide what happens. A step every <see cref="StepSeconds"/> of real time (each panel
/// stays in view a moment, so a windowed walk can be followed), and only while the control can be pressed: the
/// game is running (no consent form or ad lead-in holding the time scale at 0) and nothing lies over the control.
/// A step that cannot be taken (a locked level, a gun that is not in the showroom) logs one line and ends the walk;
/// a run that was to end with the level (--until-end) then quits, since no level will start.
/// </summary>
public sealed class MenuPilot
{
    public enum Step { WaitForMenu, Play, Mode, Level, Weapon, Buy, Deploy, Done, Stopped }

    public const string LogPrefix = "Autopilot menu: ";
    /// <summary>Real seconds between two steps, and from the menu's first frame to the first press.</summary>
    public const float StepSeconds = 1f;
    /// <summary>Real seconds a control may stay covered (by an ad, say) before the walk gives up on it.</summary>
    public const float CoveredGiveUpSeconds = 60f;

    private readonly int _mode, _level;
    private readonly int? _weapon;
    private readonly bool _quitOnStop;
    private UIManager? _menu;
    private float _coveredSince = -1f;
    private float _nextStepAt;

    public MenuPilot(int mode, int level, int? weapon, bool quitOnStop = false)
    {
        _mode = mode;
        _level = level;
        _weapon = weapon;
        _quitOnStop = quitOnStop;
    }

    public Step Current { get; private set; } = Step.WaitForMenu;

    /// <summary>The walk has pressed PLAY in the showroom, or has stopped at a step it could not take.</summary>
    public bool Finished => Current is Step.Done or Step.Stopped;

    /// <summary>Takes at most one step; call before <see cref="GameEngine.Tick"/>.</summary>
    public void BeforeTick(GameEngine engine)
    {
        if (Finished) return;
        var menu = UIManager.instance;
        // The instance is published in Awake, and Start runs in the same frame: a live instance of the active
        // scene has started (one of an earlier run's engine, or of a menu still loading behind the splash, has not).
        if (!menu.IsAlive() || !ReferenceEquals(menu!.gameObject.scene, engine.Scenes.Active))
        {
            if (Current != Step.WaitForMenu) Stop("the menu went away before the walk ended");
            return;
        }
        if (Time.timeScale <= 0f || Time.realtimeSinceStartup < _nextStepAt) return;
        _menu = menu;
        switch (Current)
        {
            case Step.WaitForMenu: Next(Step.Play); break;
            case Step.Play: PressPlay(); break;
            case Step.Mode: PressMode(); break;
            case Step.Level: PressLevel(); break;
            case Step.Weapon: ShowWeapon(); break;
            case Step.Buy: Buy(); break;
            case Step.Deploy: Deploy(); break;
        }
    }

    // ---------------- steps ----------------

    private void PressPlay()
    {
        var button = ButtonIn(_menu!.Mainemnupanel, "PlayButton");
        if (button == null) { Stop("the main menu has no PLAY button"); return; }
        if (Press(button, "PLAY")) Next(Step.Mode);
    }

    private void PressMode()
    {
        string name = "Mode " + _mode.ToString(CultureInfo.InvariantCulture);
        var button = ButtonIn(_menu!.Modeselecitionpanel, name);
        if (button == null) { Stop($"mode {_mode} has no card on the mode selection"); return; }
        if (Press(button, "mode " + _mode)) Next(Step.Level);
    }

    private void PressLevel()
    {
        var levels = _menu!.Levelselecitionpanel?.GetComponentInChildren<LevelSystemHandler>();
        string name = _level.ToString(CultureInfo.InvariantCulture);
        GameObject? found = null;
        if (levels != null)
            foreach (var b in levels.levelButtons)
                if (b.name == name) { found = b; break; }
        var button = found?.GetComponent<Button>();
        if (button == null) { Stop($"mode {_mode} has no level button {_level}"); return; }
        if (!button.IsInteractable()) { Stop($"level {_level} of mode {_mode} is locked"); return; }
        if (Press(button, "level " + _level)) Next(Step.Weapon);
    }

    private void ShowWeapon()
    {
        var menu = _menu!;
        int gun = _weapon ?? menu.ShownGun;
        if ((uint)gun >= (uint)menu.Shopguns.Length)
        {
            Stop($"gun {gun} is not in the showroom ({menu.Shopguns.Length} guns)");
            return;
        }
        if (!PressGun(gun)) return;
        Next(ProgressRules.IsGunOwned(menu.Shopguns[gun].name) ? Step.Deploy : Step.Buy);
    }

    private void Buy()
    {
        var menu = _menu!;
        int gun = menu.ShownGun;
        int price = UIManager.GunPrice(gun);
        int coins = PlayerPrefs.GetInt(ProgressKeys.GameCoins);
        if (coins >= price)
        {
            var buy = ButtonIn(menu.buyButton, "BuyNow");
            if (buy == null) { Stop("the showroom has no BUY button"); return; }
            if (Press(buy, $"buy gun {gun} for {MenuTexts.Coins(price)}")) Next(Step.Deploy);
            return;
        }
        int owned = FirstOwnedGun(menu);
        if (owned < 0) { Stop("no gun in the showroom is owned"); return; }
        Debug.Log($"{LogPrefix}gun {gun} costs {MenuTexts.Coins(price)} and only {MenuTexts.Coins(coins)} are stored; taking gun {owned}");
        if (PressGun(owned)) Next(Step.Deploy);
    }

    private void Deploy()
    {
        var menu = _menu!;
        if (menu.nextButton == null || !menu.nextButton.activeInHierarchy)
        {
            Stop($"gun {menu.ShownGun} is on show but the showroom offers no PLAY");
            return;
        }
        var play = ButtonIn(menu.nextButton, "PlayButton");
        if (play == null) { Stop("the showroom has no PLAY button"); return; }
        if (Press(play, $"PLAY with gun {menu.ShownGun}")) Next(Step.Done);
    }

    /// <summary>
    /// Answers the notification question with "Not now" when it is up, as a player would before going on; it
    /// takes the pointer from everything under it. Call once a frame, in the menu and in a mission alike.
    /// </summary>
    public static void AnswerNotificationQuestion()
    {
        if (FirelineServices.Current?.Platform.PermissionDialog is not NotificationPermissionDialog { IsOpen: true } dialog) return;
        var button = ButtonIn(dialog.panel, NotNowButton);
        Debug.Log(LogPrefix + "notification question answered: not now");
        if (button != null && button.IsInteractable())
        {
            EventSystem.current.SetSelectedGameObject(button.gameObject);
            button.onClick.Invoke();
        }
        else dialog.NotNow();
    }

    /// <summary>Name of the notification question's refusing button.</summary>
    public const string NotNowButton = "Not Now";

    // ---------------- pressing ----------------

    private bool PressGun(int gun)
    {
        var button = ButtonIn(_menu!.Gunselectionpanel, "GunButton " + gun.ToString(CultureInfo.InvariantCulture));
        if (button == null) { Stop($"the showroom has no button for gun {gun}"); return false; }
        return Press(button, "gun " + gun);
    }

    /// <summary>
    /// Presses a control as the event system does on a click: selects it, then runs its click handlers. False
    /// while the control is covered (tried again next frame) or when it cannot be pressed at all (the walk stops).
    /// </summary>
    private bool Press(Button button, string what)
    {
        if (!button.IsInteractable())
        {
            Stop(what + " cannot be pressed");
            return false;
        }
        if (Covered(button))
        {
            float now = Time.realtimeSinceStartup;
            if (_coveredSince < 0f) _coveredSince = now;
            else if (now - _coveredSince > CoveredGiveUpSeconds) Stop($"{what} stayed covered for {CoveredGiveUpSeconds:0} s (by {Cover(button)})");
            return false;
        }
        _coveredSince = -1f;
        Debug.Log(LogPrefix + what);
        EventSystem.current.SetSelectedGameObject(button.gameObject);
        button.onClick.Invoke();
        return true;
    }

    /// <summary>Something other than the control takes the pointer at its middle (an ad, an overlay).</summary>
    private static bool Covered(Button button)
    {
        var hit = TopAt(button);
        if (hit == null) return false;
        for (var t = hit.transform; t != null; t = t.parent)
            if (ReferenceEquals(t.gameObject, button.gameObject)) return false;
        return true;
    }

    /// <summary>What takes the pointer at the middle of the control; null off any canvas.</summary>
    private static GameObject? TopAt(Button button)
    {
        var rt = button.GetComponent<RectTransform>();
        var canvas = rt?.canvas;
        if (rt == null || canvas == null) return null;
        return EventSystem.current.Raycast(canvas.CanvasToScreen(rt.GetCanvasRect()).center);
    }

    private static string Cover(Button button) => TopAt(button)?.name ?? "nothing";

    private void Next(Step step)
    {
        Current = step;
        _nextStepAt = Time.realtimeSinceStartup + StepSeconds;
    }

    private void Stop(string why)
    {
        Current = Step.Stopped;
        Debug.LogWarning(LogPrefix + why + "; the walk stops");
        if (_quitOnStop) Application.Quit();
    }

    private static int FirstOwnedGun(UIManager menu)
    {
        for (int j = 0; j < menu.Shopguns.Length; j++)
            if (ProgressRules.IsGunOwned(menu.Shopguns[j].name)) return j;
        return -1;
    }

    /// <summary>The button on the object with this name under a panel (the panel itself included).</summary>
    private static Button? ButtonIn(GameObject? panel, string name)
    {
        if (panel == null) return null;
        return Find(panel.transform, name)?.GetComponent<Button>();
    }

    private static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name && t.gameObject.GetComponent<Button>() != null) return t.gameObject;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (Find(children[i], name) is { } found) return found;
        return null;
    }
}
