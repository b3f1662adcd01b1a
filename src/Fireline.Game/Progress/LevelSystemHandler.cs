using Fireline.Engine;

namespace Fireline.Game.Progress;

/// <summary>The level-selection panel. The picked mode and level belong to the process and outlive scene loads.</summary>
public partial class LevelSystemHandler : Behaviour
{
    public static int modeSelected;
    public static int levelSelected;
}
