using System.Numerics;
using Fireline.Engine;

namespace Fireline.Game.Scenes;

/// <summary>
/// Every scene of the game by build index: 0 splash, 1 main menu, 2 to 4 the mission scenes of modes 0 to 2.
/// The builders here are placeholders (a camera, a sun, ground and a few coloured boxes per scene) until each
/// scene's own builder lands.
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
        scenes.Register(Splash, "Splash", SplashScene.Build);
        scenes.Register(MainMenu, "MainMenu", BuildMenu);
        scenes.Register(MissionScene(0), "Mission_Mode0", scene => BuildMission(0));
        scenes.Register(MissionScene(1), "Mission_Mode1", scene => BuildMission(1));
        scenes.Register(MissionScene(2), "Mission_Mode2", scene => BuildMission(2));
    }

    private static void BuildMenu(Scene scene)
    {
        RenderSettings.Reset();
        RenderSettings.ambientLight = new Color(0.4f, 0.4f, 0.45f);
        RenderSettings.skyTop = new Color(0.1f, 0.14f, 0.22f);
        RenderSettings.skyHorizon = new Color(0.3f, 0.36f, 0.45f);
        AddCamera(new Vector3(0, 1.6f, -5), new Vector3(0, 1, 0));
        AddSun(new Vector3(50, 30, 0), 1f);
        AddShape("Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(30, 1, 30), new Color(0.25f, 0.27f, 0.3f));
        AddShape("Pedestal", PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0), new Vector3(2, 0.5f, 2), new Color(0.55f, 0.57f, 0.6f));
        AddShape("Showroom Gun", PrimitiveShape.Box, new Vector3(0, 1.1f, 0), new Vector3(1.4f, 0.25f, 0.2f), new Color(0.15f, 0.15f, 0.17f));
        AddShape("Mannequin", PrimitiveShape.Capsule, new Vector3(-2.2f, 0.9f, 1), new Vector3(0.5f, 0.9f, 0.5f), new Color(0.35f, 0.55f, 0.3f));
    }

    private static readonly Color[][] MissionPalettes =
    {
        new[] { new Color(0.62f, 0.55f, 0.42f), new Color(0.72f, 0.66f, 0.5f), new Color(0.5f, 0.4f, 0.3f) },
        new[] { new Color(0.45f, 0.48f, 0.52f), new Color(0.35f, 0.38f, 0.42f), new Color(0.6f, 0.6f, 0.62f) },
        new[] { new Color(0.3f, 0.42f, 0.25f), new Color(0.42f, 0.35f, 0.22f), new Color(0.25f, 0.3f, 0.2f) },
    };

    private static void BuildMission(int mode)
    {
        RenderSettings.Reset();
        var palette = MissionPalettes[mode];
        switch (mode)
        {
            case 0: // desert town
                RenderSettings.skyTop = new Color(0.25f, 0.5f, 0.85f);
                RenderSettings.skyHorizon = new Color(0.85f, 0.8f, 0.7f);
                break;
            case 1: // grey city in haze
                RenderSettings.fog = true;
                RenderSettings.fogColor = new Color(0.6f, 0.63f, 0.67f);
                RenderSettings.fogStartDistance = 10f;
                RenderSettings.fogEndDistance = 90f;
                RenderSettings.skyTop = new Color(0.45f, 0.5f, 0.56f);
                RenderSettings.skyHorizon = new Color(0.6f, 0.63f, 0.67f);
                break;
            default: // forest camp at dusk
                RenderSettings.ambientLight = new Color(0.25f, 0.27f, 0.33f);
                RenderSettings.fog = true;
                RenderSettings.fogColor = new Color(0.32f, 0.3f, 0.36f);
                RenderSettings.fogStartDistance = 20f;
                RenderSettings.fogEndDistance = 140f;
                RenderSettings.skyTop = new Color(0.12f, 0.12f, 0.3f);
                RenderSettings.skyHorizon = new Color(0.75f, 0.45f, 0.3f);
                break;
        }
        AddCamera(new Vector3(0, 1.7f, -12), new Vector3(0, 1.5f, 0));
        AddSun(new Vector3(45, 30 + mode * 40, 0), mode == 2 ? 0.7f : 1.1f);
        AddShape("Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(200, 1, 200), palette[2]);
        for (int i = 0; i < 6; i++)
        {
            float x = (i - 2.5f) * 7f;
            float z = 6f + (i % 3) * 9f;
            float h = 3f + (i * 37 % 5);
            AddShape("Building " + i, PrimitiveShape.Box, new Vector3(x, h / 2f, z), new Vector3(4, h, 4), palette[i % 2]);
        }
        AddShape("Crate", PrimitiveShape.Box, new Vector3(2, 0.5f, -4), Vector3.One, new Color(0.55f, 0.38f, 0.2f));
        AddShape("Barrel", PrimitiveShape.Cylinder, new Vector3(-2, 0.5f, -3), new Vector3(0.7f, 1f, 0.7f), new Color(0.2f, 0.35f, 0.2f));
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
