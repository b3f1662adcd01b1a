using System.Collections;
using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;

namespace Fireline.Game.Scenes;

/// <summary>
/// Opens one panel of the menu once it has started, through the same handlers its buttons call; made only when
/// the host was started with "--menu-panel NAME" (for screenshots of each panel).
/// </summary>
public sealed class MenuPanelPreview : Behaviour
{
    public static readonly string[] Panels = { "main", "mode", "level", "showroom", "loading", "coinshop", "settings", "quit", "store", "outofcash", "lowquality", "options", "controls", "accessibility" };

    /// <summary>The showroom gun the previews show: one that is not owned on a fresh start, so the price shows.</summary>
    public const int PreviewGun = 3;

    public string panel = "main";
    internal LevelSystemHandler? levels;
    internal Action? openStore;

    protected override void Start() => StartRoutine(Open());

    private IEnumerator Open()
    {
        // One frame, so the menu's own start-up has run.
        yield return null;
        var ui = UIManager.instance;
        if (ui == null) yield break;
        switch (panel)
        {
            case "main": break;
            case "mode": ui.NextButton(); break;
            case "level":
                ui.NextButton();
                levels?.SelectMode(0);
                ui.NextButton();
                break;
            case "showroom":
                ui.ActiveGunSelection();
                ui.showthisGun(PreviewGun);
                break;
            case "loading":
                ui.ActiveGunSelection();
                ui.NextButton();
                ui.LoadLevel();
                break;
            case "coinshop": ui.StorePlusBtn(); break;
            case "settings": ui.SettingBtn(); break;
            case "lowquality":
                ui.SettingBtn();
                ui.SetGameQuality(RenderQuality.Low);
                break;
            case "options" or "controls" or "accessibility":
                ui.SettingBtn();
                var options = Fireline.Engine.Engine.Current.Scenes.Find(go => go.name == OptionsPages.OptionsName)?.GetComponent<OptionsPanel>();
                if (panel == "options") options?.gameObject.SetActive(true);
                else if (panel == "controls") options?.OpenControls();
                else options?.OpenAccessibility();
                break;
            case "quit": ui.PreviousButton(); break;
            case "store": openStore?.Invoke(); break;
            case "outofcash":
                ui.ActiveGunSelection();
                ui.showthisGun(GunCount() - 1);
                ui.Buynow();
                break;
            default:
                Debug.LogWarning("Unknown menu panel '" + panel + "'; known: " + string.Join(", ", Panels));
                break;
        }
    }

    private static int GunCount() => Math.Max(1, Content.GunCatalog.Guns.Count);
}
