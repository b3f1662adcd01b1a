namespace Fireline.Game.Menus;

public partial class UIManager
{
    /// <summary>Placeholder until the menu flow lands: the level-selection scene reports that it would move on.</summary>
    public partial void NextButton() => Fireline.Engine.Debug.Log("Menu: next panel");
}
