using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>The main menu controller. The showroom's pick outlives the scene load into the mission.</summary>
public partial class UIManager : Behaviour
{
    public static int weaponSelected;
}
