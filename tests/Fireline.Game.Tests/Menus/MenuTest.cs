using Fireline.Engine;
using Fireline.Game.Menus;
using Fireline.Game.Progress;
using Fireline.Game.Scenes;

namespace Fireline.Game.Tests.Menus;

/// <summary>An ad layer that records what the menu asked and pays a rewarded video only when the test says so.</summary>
internal sealed class RecordingAds : IMenuAds
{
    public readonly List<string> Calls = new();
    public Action? PendingReward;

    public void ShowBanner() => Calls.Add("banner");
    public void ShowInterstitial(string placement) => Calls.Add("show " + placement);
    public void RequestInterstitial(string placement, bool showAtLoad) => Calls.Add("request " + placement + (showAtLoad ? " at load" : ""));

    public void RequestRewarded(Action onReward, string placement)
    {
        Calls.Add("rewarded " + placement);
        PendingReward = onReward;
    }

    public void CheckRemoveAds() => Calls.Add("check remove ads");
    public void ShowPrivacyOptions() => Calls.Add("privacy options");

    public void Earn()
    {
        var reward = PendingReward ?? throw new InvalidOperationException("no rewarded video was requested");
        PendingReward = null;
        reward();
    }
}

internal sealed class RecordingHost : IPlatformHost
{
    public readonly List<string> Urls = new();
    public readonly List<string> Clipboard = new();
    /// <summary>False plays a desktop without an opener and a clipboard that refuses the text.</summary>
    public bool Works = true;
    public bool OpenUrl(string url) { Urls.Add(url); return Works; }
    public bool SetClipboardText(string text) { if (Works) Clipboard.Add(text); return Works; }
}

/// <summary>The real menu scene built by its builder, with empty mission scenes to load into.</summary>
public abstract class MenuTest : GameTest
{
    internal const int MenuScene = 1;

    protected MenuTest()
    {
        Screen.width = 1280;
        Screen.height = 720;
        LevelSystemHandler.modeSelected = 0;
        LevelSystemHandler.levelSelected = 0;
        UIManager.weaponSelected = 0;
        UIManager.weaponLent = -1;
        StoreHandlerV3.itemSelected = 0;
        RenderQuality.level = RenderQuality.High;
        Fireline.Game.Scenes.MenuScene.PanelAtStart = null;
        MenuServices.Reset();
        Engine.Scenes.Register(MenuScene, "MainMenu", Fireline.Game.Scenes.MenuScene.Build);
        for (int mode = 0; mode < 3; mode++)
        {
            int m = mode;
            Engine.Scenes.Register(SceneCatalog.MissionScene(m), "Mission " + m, _ => new GameObject("Mission " + m));
        }
    }

    public override void Dispose()
    {
        MenuServices.Reset();
        LevelSystemHandler.ShowInterstitial = null;
        RenderQuality.level = RenderQuality.High;
        base.Dispose();
    }

    protected UIManager Ui => UIManager.instance!;

    protected void OpenMenu()
    {
        Engine.Scenes.LoadSceneImmediate(MenuScene);
        Step(2);
    }

    /// <summary>Any object of the loaded scenes by name, active or not.</summary>
    protected GameObject Obj(string name) =>
        Engine.Scenes.Find(go => go.name == name) ?? throw new InvalidOperationException("no object named " + name);

    protected T Comp<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new InvalidOperationException(name + " has no " + typeof(T).Name);

    /// <summary>Presses and releases the mouse over the middle of a UI element, as a player would.</summary>
    protected void Click(GameObject element) => ClickElement(element);

    protected void Click(string name) => Click(Obj(name));

    /// <summary>One press of Escape, after a frame with it up so the press is a fresh key-down.</summary>
    protected void PressEscape()
    {
        Step();
        Engine.Input.Tap(Key.Escape);
        Step();
    }

    protected static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>Name of the one main panel that is showing.</summary>
    protected string ActivePanel()
    {
        var panels = new[] { Ui.Quitpanel, Ui.Mainemnupanel, Ui.Modeselecitionpanel, Ui.Levelselecitionpanel, Ui.Gunselectionpanel, Ui.Loadingpanel };
        var shown = panels.Where(Shown).Select(p => p!.name).ToArray();
        return string.Join("+", shown);
    }
}
