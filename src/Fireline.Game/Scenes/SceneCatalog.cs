using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Scenes;

/// <summary>
/// Every scene of the game by build index: 0 splash, 1 main menu, 2 to 4 the mission scenes of modes 0 to 2.
/// The splash and menu builders here are placeholders (a camera, a sun, ground and a few boxes) until their own
/// builders land; the mission scenes have theirs (<see cref="Scenes.MissionScene"/>).
/// </summary>
public static class SceneCatalog
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int FirstMission = 2;

    /// <summary>The mission scene of a mode (0, 1 or 2).</summary>
    public static int MissionScene(int mode) => FirstMission + mode;

    public static void RegisterAll(SceneDirector scenes)
    {
        scenes.Register(Splash, "Splash", BuildSplash);
        scenes.Register(MainMenu, "MainMenu", MenuScene.Build);
        scenes.Register(MissionScene(0), "Mission_Mode0", scene => DesertOutpostScene.Build(scene));
        scenes.Register(MissionScene(1), "Mission_Mode1", scene => HarborYardScene.Build(scene));
        scenes.Register(MissionScene(2), "Mission_Mode2", scene => SnowBaseScene.Build(scene));
    }

    private static void BuildSplash(Scene scene)
    {
        ServicesRoot.Create();
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.3f, 0.28f, 0.3f);
        RenderSettings.skyTop = new Color(0.08f, 0.06f, 0.12f);
        RenderSettings.skyHorizon = new Color(0.55f, 0.25f, 0.15f);
        AddCamera(new Vector3(0, 1.5f, -6), new Vector3(0, 1, 0));
        AddSun(new Vector3(40, -30, 0), 1.1f);
        AddShape("Ground", PrimitiveShape.Plane, new Vector3(0, 0, 0), new Vector3(40, 1, 40), new Color(0.2f, 0.18f, 0.2f));
        AddShape("Logo Block", PrimitiveShape.Box, new Vector3(0, 1, 0), new Vector3(3, 1.2f, 0.6f), new Color(0.95f, 0.45f, 0.1f));
        AddShape("Logo Bar", PrimitiveShape.Box, new Vector3(0, 2.1f, 0), new Vector3(4, 0.2f, 0.4f), new Color(0.95f, 0.8f, 0.2f));
    }

    // ---- small helpers so a builder reads as a list of what is in the scene ----

    private static void AddCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.LookAt(lookAt);
        go.AddComponent<Camera>();
    }

    private static void AddSun(Vector3 eulerDegrees, float intensity)
    {
        var go = new GameObject("Directional Light");
        go.transform.eulerAngles = eulerDegrees;
        go.AddComponent<Light>().intensity = intensity;
    }

    private static void AddShape(string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = size;
        var r = go.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.color = color;
    }
}
