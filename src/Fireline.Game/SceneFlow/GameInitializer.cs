using Fireline.Engine;

namespace Fireline.Game.SceneFlow;

/// <summary>Start-up hooks that scene wiring may call; none of them has anything to do yet.</summary>
public sealed class GameInitializer : Behaviour
{
    public enum InitializationCategory { AI = 0, Levels = 1, Player = 2, ClanMode = 3, PVPMode = 4, QuickPlay = 5, Weapon = 6 }

    public InitializationCategory myCategory;

    public void InitAI() { }
    public void InitLevels() { }
    public void InitPlayer() { }
    public void InitClanMode() { }
    public void InitPVP() { }
    public void InitQuickPlay() { }
    public void InitWeapons() { }
}
