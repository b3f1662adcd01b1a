using Fireline.Engine;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// Shows one of two faces after the auto-fire switch, for a second copy of the toggle (the pause menu's) that the
/// mission controller does not know about.
/// </summary>
public sealed class AutoFireFaces : Behaviour
{
    public GameObject? on;
    public GameObject? off;

    protected override void OnEnable() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        bool state = AutoFire.isAutoFire;
        if (on != null && on.activeSelf != state) on.SetActive(state);
        if (off != null && off.activeSelf == state) off.SetActive(!state);
    }
}
