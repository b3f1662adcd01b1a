namespace Fireline.Desktop.Ui;

/// <summary>Draws the UI model over the 3D frame. (Fonts, panels and bars land with the UI renderer.)</summary>
public static class UiRenderer
{
    public static void Load(string assetsDirectory) { }
    public static void Draw(Fireline.Engine.Engine engine) { }
    public static void Unload() { }
}
