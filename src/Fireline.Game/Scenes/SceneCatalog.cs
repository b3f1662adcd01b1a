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

    public const int ModeCount = 3;

    /// <summary>True for the build indices of the three mission scenes.</summary>
    public static bool IsMissionScene(int buildIndex) => buildIndex >= FirstMission && buildIndex < FirstMission + ModeCount;

    /// <summary>The mode a mission scene plays; only for indices where <see cref="IsMissionScene"/> holds.</summary>
    public static int ModeOfMission(int buildIndex) => buildIndex - FirstMission;

    public static void RegisterAll(SceneDirector scenes)
    {
        scenes.Register(Splash, "Splash", SplashScene.Build);
        scenes.Register(MainMenu, "MainMenu", MenuScene.Build);
        scenes.Register(MissionScene(0), "Mission_Mode0", scene => DesertOutpostScene.Build(scene));
        scenes.Register(MissionScene(1), "Mission_Mode1", scene => HarborYardScene.Build(scene));
        scenes.Register(MissionScene(2), "Mission_Mode2", scene => SnowBaseScene.Build(scene));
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
