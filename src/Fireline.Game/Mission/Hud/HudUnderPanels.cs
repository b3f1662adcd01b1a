using Fireline.Engine;

namespace Fireline.Game.Mission.Hud;

/// <summary>
/// One screen reads at a time: while any of the mission's panels (pause, the options pages, stars, results,
/// failed, loading) is up, the HUD under it is not drawn, so its crosshair, counters and prompts do not show
/// through the panel's shade, and nothing of it takes the pointer.
/// </summary>
public sealed class HudUnderPanels : Behaviour
{
    /// <summary>The HUD's canvas.</summary>
    public Canvas? hud;
    public GameObject[] panels = Array.Empty<GameObject>();

    /// <summary>Whether a panel covers the HUD this frame.</summary>
    public bool Covered { get; private set; }

    // After every Update, so a panel opened this frame hides the HUD before the frame is drawn.
    protected override void LateUpdate()
    {
        bool covered = false;
        for (int i = 0; i < panels.Length && !covered; i++)
            covered = panels[i] != null && panels[i].activeInHierarchy;
        Covered = covered;
        if (hud != null && hud.enabled == covered) hud.enabled = !covered;
    }

    protected override void OnDisable()
    {
        Covered = false;
        if (hud != null) hud.enabled = true;
    }
}
