using Fireline.Engine;

namespace Fireline.Game.Menus;

/// <summary>
/// The main menu controller. Split by concern across UIManager.*.cs files; this file holds its process-wide state.
/// </summary>
public partial class UIManager : Behaviour
{
    /// <summary>The single live menu controller, published when it is created.</summary>
    public static UIManager? instance;

    /// <summary>Showroom index of the gun chosen for the next mission; kept across scene loads, not stored.</summary>
    public static int weaponSelected;

    /// <summary>Moves the menu from the current panel to the next one.</summary>
    public partial void NextButton();
}
